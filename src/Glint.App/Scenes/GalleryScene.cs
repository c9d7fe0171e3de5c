using System.Numerics;
using Engine;

namespace Glint.App.Scenes;

/// <summary>
/// Every kind of thing the renderer draws, on one screen, to look at and to test against:
/// fills, sprites, outlines, rotation, text that shrinks and wraps, a mask, a line, particles,
/// and the same dots, some of them outlined, drawn directly (left) and from a cached picture (right).
/// </summary>
internal static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>The two dot clusters' squares on the canvas: drawn directly, and cached.</summary>
    public static readonly Rect DirectArea = new(87.5f, 180f, 400f, 400f);

    public static readonly Rect CachedArea = new(637.5f, 180f, 400f, 400f);

    /// <summary>The large pale outlined dot beside the title, on the canvas.</summary>
    public static readonly Vector2 PaleDotCentre = new(125f, Canvas.DefaultReferenceResolution.Y - Ui.Margin - 70f);

    public const float PaleDotSize = 96f;

    public static readonly Color PaleDotColor = Color.FromHex("#E6E6E6");

    public static void Build(Scene scene)
    {
        scene.Runtime.Camera.BackgroundColor = Ui.Background;
        var canvas = Ui.Canvas();
        var top = Canvas.DefaultReferenceResolution.Y - Ui.Margin;
        Ui.Label(canvas, "Title", "Gallery", new Vector2(562.5f, top - 70f), new Vector2(1029f, 120f), Ui.TitleSize, Ui.Text, bold: true);

        // Pixels made in code (rows from the bottom): warm at the bottom, cool at the top.
        var pixels = new Engine.Texture2D(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++) pixels.SetPixel(x, y, Color.Lerp(Ui.Wrong, Ui.Secondary, y / 7f) * ((x + y) % 2 == 0 ? 1f : 0.85f) + new Color(0, 0, 0, 0.15f * ((x + y) % 2)));
        }
        pixels.Apply();
        var swatch = Ui.Node(canvas, "Swatch", new Vector2(1000, top - 70f), new Vector2(96, 96)).AddComponent<Image>();
        swatch.Sprite = Sprite.FromTexture("gallery-swatch", pixels);

        // A pale dot as pictures draw one: a disc with a rim of its own colour, darker.
        var pale = Ui.Node(canvas, "PaleDot", PaleDotCentre, new Vector2(PaleDotSize, PaleDotSize)).AddComponent<Image>();
        pale.Sprite = Sprite.OutlinedDisc;
        pale.Color = PaleDotColor;

        // Fills: a countdown ring, a pie, a progress bar, a level gauge.
        var row1 = top - 260f;
        Fill(canvas, "Radial", new Vector2(150, row1), Sprite.Disc, Ui.Secondary, FillMethod.Radial360, 0.7f, clockwise: true);
        Fill(canvas, "RadialSquare", new Vector2(370, row1), null, Ui.Wrong, FillMethod.Radial360, 0.375f, clockwise: false);
        var track = Ui.Panel(canvas, "Track", new Vector2(760, row1 + 40), new Vector2(500, 56), Color.FromHex("#E8E2D6"), 28, shadow: false);
        var bar = Ui.Panel(track.SceneObject, "Bar", Vector2.Zero, Vector2.Zero, Ui.Primary, 28, shadow: false);
        bar.RectTransform.Stretch();
        bar.Filled = true;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.65f;
        Ui.Label(canvas, "BarCaption", "65 %", new Vector2(760, row1 - 40), new Vector2(500, 60), Ui.CaptionSize, Ui.TextSecondary);

        // Sprites and outlines: stars, a ring, a coin, an answer slot, a tilted card.
        var row2 = row1 - 250f;
        for (var i = 0; i < 3; i++)
        {
            var star = Ui.Node(canvas, "Star", new Vector2(110 + i * 120, row2), new Vector2(110, 110)).AddComponent<Image>();
            star.Sprite = Sprite.Star;
            star.Color = i < 2 ? Ui.Stars : Color.FromHex("#E8E2D6");
        }
        var ring = Ui.Node(canvas, "Ring", new Vector2(500, row2), new Vector2(120, 120)).AddComponent<Image>();
        ring.Sprite = Sprite.Ring;
        ring.Color = Ui.Secondary;
        var coin = Ui.Node(canvas, "Coin", new Vector2(650, row2), new Vector2(110, 110)).AddComponent<Image>();
        coin.Sprite = Sprite.Disc;
        coin.Color = Ui.Coins;
        var slot = Ui.Panel(canvas, "Slot", new Vector2(800, row2), new Vector2(120, 140), Ui.PanelColor, 24, shadow: false);
        slot.OutlineWidth = 6;
        slot.OutlineColor = Color.FromHex("#D9D2C3");
        Ui.Label(slot.SceneObject, "Letter", "G", new Vector2(60, 70), new Vector2(120, 140), 72, Ui.Text, bold: true);
        var card = Ui.Panel(canvas, "Tilted", new Vector2(980, row2), new Vector2(150, 150), Ui.PanelColor, Ui.CornerRadius);
        card.Transform.LocalEulerAngles = new Vector3(0, 0, 12);
        Ui.Label(card.SceneObject, "Tag", "12°", new Vector2(75, 75), new Vector2(150, 150), Ui.BodySize, Ui.Text);

        // Text: a long name that shrinks into its box, and a paragraph that wraps.
        var row3 = row2 - 230f;
        var nameBox = Ui.Panel(canvas, "NameBox", new Vector2(300, row3), new Vector2(500, 120), Ui.PanelColor);
        var name = Ui.Label(nameBox.SceneObject, "Name", "Animals of the savannah", Vector2.Zero, Vector2.Zero, Ui.ButtonTextSize, Ui.Text, bold: true);
        name.RectTransform.Stretch(24, 12, 24, 12);
        var para = Ui.Label(canvas, "Paragraph", "A text that could overflow wraps onto the next line and then shrinks to fit its box.",
            new Vector2(810, row3), new Vector2(470, 160), Ui.BodySize, Ui.Text, alignment: TextAnchor.MiddleLeft);
        para.Wrap = true;

        // A mask: children reaching outside the window are cut at its edge.
        var row4 = row3 - 250f;
        var window = Ui.Panel(canvas, "MaskWindow", new Vector2(300, row4), new Vector2(500, 170), Color.FromHex("#EFE9DD"), 0, shadow: false);
        window.SceneObject.AddComponent<Mask>();
        for (var i = 0; i < 5; i++)
        {
            var tile = Ui.Panel(window.SceneObject, "Tile", new Vector2(-20 + i * 130, 85), new Vector2(110, 220), i % 2 == 0 ? Ui.Primary : Ui.Secondary, 24, shadow: false);
            tile.RectTransform.AnchorMin = tile.RectTransform.AnchorMax = Vector2.Zero;
        }

        // A line through points, and a burst of confetti every second.
        var line = Ui.Node(canvas, "Line", new Vector2(810, row4), new Vector2(10, 10)).AddComponent<LineRenderer>();
        line.Color = Ui.Wrong;
        line.Width = 14;
        for (var i = 0; i < 6; i++) line.AddPosition(new Vector3(620 + i * 76, row4 + (i % 2 == 0 ? -50 : 50), 0));
        // Confetti bursting inside a masked box: particles are clipped like any other child.
        var box = Ui.Panel(canvas, "ConfettiBox", new Vector2(562.5f, 725), new Vector2(1029, 230), Ui.PanelColor, Ui.CornerRadius);
        box.SceneObject.AddComponent<Mask>();
        var burst = Ui.Node(box.SceneObject, "Confetti", new Vector2(514.5f, 30), new Vector2(10, 10)).AddComponent<ParticleBurst>();
        burst.Colors.AddRange([Ui.Primary, Ui.Secondary, Ui.Coins, Ui.Wrong, Ui.Stars]);
        burst.Count = 40;
        burst.Speed = 800;
        burst.Spread = 120;
        burst.Gravity = -1600;
        canvas.AddComponent<ConfettiLoop>().Burst = burst;

        // The same cluster of dots twice: left drawn directly, right kept in a render texture.
        Cluster("DirectDots", DirectArea, cached: false, scene.Runtime.Camera);
        Cluster("CachedDots", CachedArea, cached: true, scene.Runtime.Camera);
    }

    private static void Fill(SceneObject parent, string name, Vector2 centre, Sprite? sprite, Color color, FillMethod method, float amount, bool clockwise)
    {
        var back = Ui.Node(parent, name + "Back", centre, new Vector2(160, 160)).AddComponent<Image>();
        back.Sprite = sprite;
        back.Color = Color.FromHex("#E8E2D6");
        var image = Ui.Node(parent, name, centre, new Vector2(160, 160)).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Filled = true;
        image.FillMethod = method;
        image.FillAmount = amount;
        image.FillClockwise = clockwise;
    }

    private static void Cluster(string name, Rect area, bool cached, Camera camera)
    {
        var root = new SceneObject(name);
        if (cached) root.AddComponent<RenderCache>().Area = area;
        var random = new EngineRandom(7);
        for (var i = 0; i < 160; i++)
        {
            var p = new Vector2(area.X + 30 + random.Value * (area.Width - 60), area.Y + 30 + random.Value * (area.Height - 60));
            var dot = new SceneObject("Dot");
            dot.Transform.SetParent(root.Transform, false);
            var w = camera.CanvasToWorld(p);
            dot.Transform.LocalPosition = w;
            var size = 2.2f + random.Value * 2.2f;
            dot.Transform.LocalScale = new Vector3(size, size, 1);
            var sr = dot.AddComponent<SpriteRenderer>();
            if (i % 3 == 0) sr.Sprite = Sprite.OutlinedDisc;
            // Half see-through, so any difference in blending between the two copies would show.
            sr.Color = new Color(random.Value, random.Value * 0.8f, random.Value, 0.55f + 0.45f * random.Value);
        }
    }
}

/// <summary>Plays its burst again every second.</summary>
internal sealed class ConfettiLoop : Component
{
    public ParticleBurst? Burst { get; set; }

    protected override void Start() => StartRoutine(Loop());

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            Burst?.Play();
            yield return new WaitForSeconds(1.2f);
        }
    }
}
