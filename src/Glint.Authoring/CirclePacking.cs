using Engine;
using Games.Glint;

namespace Glint.Authoring;

/// <summary>Settings of one circle-packing conversion; the defaults suit a flat icon.</summary>
public sealed class CircleSettings
{
    /// <summary>Working width in pixels; circle radii are measured in its pixels.</summary>
    public int WorkingWidth { get; set; } = 100;

    /// <summary>Shades after posterizing, white included.</summary>
    public int Shades { get; set; } = 3;

    /// <summary>Circle budget, shared among the shades.</summary>
    public int Circles { get; set; } = 150;

    public float MaxRadius { get; set; } = 12f;

    public float MinRadius { get; set; } = 0.75f;

    public float Contrast { get; set; } = 1f;

    public float Brighten { get; set; } = 1f;

    /// <summary>One colour for every dot; each circle takes the source's colour at its centre when null.</summary>
    public Color? Colour { get; set; }

    /// <summary>A dot's diameter over its circle's: 1 draws each dot as wide as the circle it stands for.</summary>
    public float DotSize { get; set; } = 1f;
}

/// <summary>Runs the circle-packing converter component on the current runtime and tidies its picture for a file.</summary>
public static class CirclePacking
{
    // A dot's drawn size is ten times its scale, and a working pixel is 0.1 picture units, so a
    // circle of radius r pixels (0.2 r units across) is drawn by a dot of scale 0.02 r.
    private const float RadiusModForCircleWidth = 0.02f;

    public static PuzzleImageData Make(Texture2D source, CircleSettings settings, string name = "", int id = 0, Action<int, int>? onShade = null)
    {
        if (Runtime.Current is null) throw new InvalidOperationException("Start a runtime (new HeadlessHost()) before converting.");
        if (settings.Shades < 2) throw new UsageException("--shades must be at least 2");
        if (settings.WorkingWidth <= 0 || settings.Circles <= 0 || settings.MaxRadius <= 0 || settings.MinRadius < 0 || settings.DotSize <= 0)
            throw new UsageException("--width, --circles, --max-radius and --dot-size must be positive, --min-radius at least 0");
        var holder = new SceneObject("Circle packing");
        try
        {
            var renderer = new SceneObject("Source").AddComponent<SpriteRenderer>();
            renderer.Transform.SetParent(holder.Transform, worldPositionStays: false);
            renderer.Sprite = Sprite.FromTexture(name.Length > 0 ? name : "source", source);
            var dots = new SceneObject("Dots");
            dots.Transform.SetParent(holder.Transform, worldPositionStays: false);
            var converter = holder.AddComponent<GlintConverter>();
            converter.originalSpriteRenderer = renderer;
            converter.parent = dots.Transform;
            converter.resizeWidth = settings.WorkingWidth;
            converter.numberOfColors = settings.Shades;
            converter.loopsCountMax = settings.Circles;
            converter.maxRadius = settings.MaxRadius;
            converter.minRadius = settings.MinRadius;
            converter.contrastAmount = settings.Contrast;
            converter.brighten = settings.Brighten;
            converter.useOriginalImageColors = settings.Colour is null;
            converter.colorForPaintedPixels = settings.Colour ?? Color.Black;
            converter.radiusMod = RadiusModForCircleWidth * settings.DotSize;
            if (onShade is not null) converter.ShadeProcessed += onShade;
            var data = converter.PowerUp() ?? throw new InvalidDataException("the converter made no picture");
            if (data.elements.Count == 0) throw new InvalidDataException($"'{(name.Length > 0 ? name : "the picture")}' has no shade darker than white: there is nothing to pack.");
            data.name = name;
            data.id = id;
            PictureMaker.Tidy(data);
            return data;
        }
        finally
        {
            SceneObject.Destroy(holder);
        }
    }
}
