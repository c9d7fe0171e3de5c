using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Authoring;

/// <summary>Settings of one picture's conversion; the defaults suit flat, coloured artwork.</summary>
public sealed class PictureSettings
{
    /// <summary>Working width in pixels for the stippling; the saved picture is mapped onto −5 … 5 whatever it is.</summary>
    public int WorkingWidth { get; set; } = 200;

    /// <summary>Dots to place; 0 picks a count from how much of the frame the subject covers.</summary>
    public int Dots { get; set; }

    public int Seed { get; set; } = 1;

    /// <summary>
    /// The lightest luminance a dot may have; white maps to it. Just below white, so that a white
    /// dot is not the background's colour: the game draws dots too pale to read on the background
    /// with a darker rim, so light colours need not be muddied to show, and white reads as white.
    /// </summary>
    public float MaxLuminance { get; set; } = 0.97f;

    /// <summary>
    /// How far neutral greys are lifted towards white (0 to 1). Icons draw white things (a
    /// coconut's flesh) in light grey so they show on white; on the game's cream background that
    /// grey reads as grey, not as the white a player knows.
    /// </summary>
    public float LightenGreys { get; set; }

    /// <summary>Luminances above this are compressed into the range up to <see cref="MaxLuminance"/> (order kept, so light details stay apart).</summary>
    public float LuminanceKnee { get; set; } = 0.5f;

    /// <summary>Share of the dot density that every opaque pixel gets; the rest follows darkness.</summary>
    public float DensityFloor { get; set; } = 0.55f;

    /// <summary>Dot diameter in units of the mean dot spacing, for the lightest and the darkest colours.</summary>
    public float LightDiameter { get; set; } = 1.25f;

    public float DarkDiameter { get; set; } = 1.55f;

    public int MinDots { get; set; } = 900;

    public int MaxDots { get; set; } = 1600;

    /// <summary>Dots per unit of covered frame area when the count is automatic.</summary>
    public float DotsPerCoverage { get; set; } = 2200;

    /// <summary>Extra dot density along the silhouette (0 for none), so that a sparse reveal still shows the outline.</summary>
    public float EdgeBoost { get; set; } = 1.5f;

    /// <summary>How much darker dots on the silhouette are drawn (0 to 1): a soft outline that pale subjects need.</summary>
    public float EdgeDarken { get; set; } = 0.2f;

    /// <summary>Width of the silhouette band in units of the mean dot spacing.</summary>
    public float EdgeWidth { get; set; } = 1.2f;
}

/// <summary>
/// Makes a dot picture from a picture with transparency: prepares the colours (light ones darkened,
/// edges bled outwards so that no dot takes a transparent colour) and a density picture (every
/// opaque pixel gets dots, darker ones more), runs the converter component headless, and maps the
/// result onto the −5 … 5 frame with rounded numbers so that repeated builds write identical files.
/// </summary>
public static class PictureMaker
{
    public static PuzzleImageData Make(Texture2D source, PictureSettings settings, string name = "", int id = 0)
    {
        if (Runtime.Current is null) throw new InvalidOperationException("Start a runtime (new HeadlessHost()) before converting.");
        var w = settings.WorkingWidth;
        var bled = Bleed(source);
        var working = source.Width == w ? bled : ImageProcessing.ResizeTextureToMaxWidth(bled, w);
        var alpha = source.Width == w ? source.GetPixels() : ImageProcessing.ResizeBilinear(source.GetPixels(), source.Width, source.Height, working.Width, working.Height);
        var h = working.Height;

        var colours = working.GetPixels();
        var density = new Color[colours.Length];
        double coverage = 0;
        foreach (var p in alpha) coverage += Math.Clamp(p.A, 0f, 1f);
        var dots = settings.Dots > 0
            ? settings.Dots
            : Math.Clamp((int)Math.Round(settings.DotsPerCoverage * coverage / colours.Length), settings.MinDots, settings.MaxDots);
        var spacing = (float)Math.Sqrt(Math.Max(coverage, 1) / dots);
        var edge = EdgeBand(alpha, working.Width, h, settings.EdgeWidth * spacing);
        var raw = new float[colours.Length];
        float maxDensity = 0;
        for (var i = 0; i < colours.Length; i++)
        {
            var c = Adjust(LightenGrey(colours[i], settings.LightenGreys), settings.LuminanceKnee, settings.MaxLuminance);
            c = (c * (1 - settings.EdgeDarken * edge[i])) with { A = 1 };
            colours[i] = c;
            var a = Math.Clamp(alpha[i].A, 0f, 1f);
            raw[i] = a * (settings.DensityFloor + (1 - settings.DensityFloor) * (1 - ImageProcessing.Grayscale(c))) * (1 + settings.EdgeBoost * edge[i]);
            maxDensity = Math.Max(maxDensity, raw[i]);
        }
        for (var i = 0; i < colours.Length; i++)
        {
            var d = maxDensity > 0 ? raw[i] / maxDensity : 0;
            density[i] = new Color(1 - d, 1 - d, 1 - d);
        }
        working.SetPixels(colours);
        working.Apply();
        var densityTexture = new Texture2D(working.Width, h);
        densityTexture.SetPixels(density);
        densityTexture.Apply();

        var holder = new SceneObject("Converter");
        try
        {
            var renderer = new SceneObject("Source").AddComponent<SpriteRenderer>();
            renderer.Sprite = Sprite.FromTexture(name.Length > 0 ? name : "source", working);
            var converter = holder.AddComponent<ImageConverter>();
            converter.image = renderer;
            converter.densityImage = densityTexture;
            converter.random = new EngineRandom(settings.Seed);
            converter.resizeImageTo = w;
            converter.numberOfDots = dots;
            converter.useColorFromSource = true;
            converter.useGrayscale = true;
            // The converter's dot scale is twice the drawn diameter in working pixels.
            converter.minSize = 2 * settings.LightDiameter * spacing;
            converter.sizeMod = 2 * (settings.DarkDiameter - settings.LightDiameter) * spacing;
            converter.ConvertImage();
            converter.DoFullProcess();
            var data = converter.Save();
            SceneObject.Destroy(renderer.SceneObject);
            data.name = name;
            data.id = id;
            DropStrays(data, converter, alpha);
            Normalize(data, w, h / (float)w);
            return data;
        }
        finally
        {
            SceneObject.Destroy(holder);
        }
    }

    /// <summary>1 on opaque pixels next to the silhouette, falling to 0 at <paramref name="width"/> pixels inside it.</summary>
    public static float[] EdgeBand(Color[] alpha, int w, int h, float width)
    {
        // Distance from each opaque pixel to the nearest transparent one, on a frame padded with a
        // transparent border wide enough for the chamfer passes, which stop short of the far edges.
        const int pad = 3;
        int pw = w + 2 * pad, ph = h + 2 * pad;
        var data = new double[pw * ph];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++) data[(y + pad) * pw + x + pad] = alpha[y * w + x].A >= 0.5f ? 1 : 0;
        }
        var dist = ImageProcessing.DistanceTransform(data, pw, ph);
        var band = new float[w * h];
        if (width <= 0) return band;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var d = dist[(y + pad) * pw + x + pad];
                band[y * w + x] = d <= 0 ? 0 : Math.Clamp(1 - (d - 1) / width, 0, 1);
            }
        }
        return band;
    }

    /// <summary>
    /// Removes dots left outside the subject: a dot whose 30 placement tries all missed stays where
    /// the last one fell and, owning no dark pixels, never moves in.
    /// </summary>
    private static void DropStrays(PuzzleImageData data, ImageConverter converter, Color[] alpha)
    {
        var points = converter.m_points!;
        var keep = new List<PuzzleImageDataElement>(data.elements.Count);
        for (var i = 0; i < data.elements.Count && i < points.Length; i++)
        {
            int x = Math.Clamp((int)points[i].X, 0, converter.width - 1), y = Math.Clamp((int)points[i].Y, 0, converter.height - 1);
            if (alpha[y * converter.width + x].A >= 0.25f) keep.Add(data.elements[i]);
        }
        data.elements = keep;
    }

    /// <summary>A neutral colour (channels within 0.08 of each other) moved <paramref name="amount"/> of the way to white; others unchanged.</summary>
    public static Color LightenGrey(Color c, float amount)
    {
        if (amount <= 0 || MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.08f) return c;
        return new Color(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);
    }

    /// <summary>
    /// Colours lighter than the knee are scaled (hue kept) so that luminance knee … 1 becomes
    /// knee … maxLuminance; darker colours stay. Alpha becomes 1.
    /// </summary>
    public static Color Adjust(Color c, float knee, float maxLuminance)
    {
        var lum = ImageProcessing.Grayscale(c);
        if (lum > knee && maxLuminance < 1)
        {
            var target = knee + (lum - knee) / (1 - knee) * (maxLuminance - knee);
            var k = target / lum;
            c = new Color(c.R * k, c.G * k, c.B * k);
        }
        return c with { A = 1 };
    }

    /// <summary>Maps a picture saved from a working width other than 100 onto the −5 … 5 frame and rounds its numbers.</summary>
    public static void Normalize(PuzzleImageData data, int workingWidth, float aspect)
    {
        var k = 100f / workingWidth;
        foreach (var e in data.elements)
        {
            e.position = new Vector3((e.position.X + 5f) * k - 5f, (e.position.Y + aspect * 5f) * k - aspect * 5f, 0);
            var s = e.scale.X * k;
            e.scale = new Vector3(s, s, s);
        }
        Tidy(data);
    }

    /// <summary>
    /// Rounds a picture's numbers (positions to 3 decimals, round scales to 4, colours to 3) and
    /// recomputes its bounds, so that files stay small and repeated builds write the same text.
    /// </summary>
    public static void Tidy(PuzzleImageData data)
    {
        foreach (var e in data.elements)
        {
            e.position = new Vector3(R(e.position.X, 3), R(e.position.Y, 3), 0);
            var s = R(e.scale.X, 4);
            e.scale = new Vector3(s, s, s);
            e.color = new Color(R(e.color.R, 3), R(e.color.G, 3), R(e.color.B, 3), R(e.color.A, 3));
        }
        var b = ImageConverter.DrawnBounds(data.elements);
        data.bounds = new Vector3(R(b.X, 4), R(b.Y, 4), R(b.Z, 4));
    }

    private static float R(float v, int digits)
    {
        var r = (float)Math.Round(v, digits, MidpointRounding.AwayFromZero);
        return r == 0 ? 0 : r; // no "-0" in files
    }

    /// <summary>
    /// A copy where every transparent pixel takes the colour of a nearby opaque one (grown ring by
    /// ring), so resampling and dots at the edge never pick up black from empty pixels.
    /// </summary>
    public static Texture2D Bleed(Texture2D source)
    {
        int w = source.Width, h = source.Height;
        var px = source.GetPixels();
        var known = new bool[px.Length];
        for (var i = 0; i < px.Length; i++)
        {
            known[i] = px[i].A >= 0.5f;
            px[i] = px[i] with { A = 1 };
        }
        var frontier = new List<int>();
        for (var pass = 0; pass < 64; pass++)
        {
            frontier.Clear();
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = y * w + x;
                    if (known[i]) continue;
                    float r = 0, g = 0, b = 0;
                    var n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                            var j = ny * w + nx;
                            if (!known[j]) continue;
                            r += px[j].R; g += px[j].G; b += px[j].B;
                            n++;
                        }
                    }
                    if (n == 0) continue;
                    px[i] = new Color(r / n, g / n, b / n);
                    frontier.Add(i);
                }
            }
            if (frontier.Count == 0) break;
            foreach (var i in frontier) known[i] = true;
        }
        var result = new Texture2D(w, h);
        result.SetPixels(px);
        result.Apply();
        return result;
    }
}
