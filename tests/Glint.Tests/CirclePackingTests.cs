/*
 * Checks how GlintConverter turns a picture into coloured dots, and how the camera mode swaps
 * scenes and prepares its dot pool. The packing tests paint a small texture, wrap it in a
 * converter through the helpers, and either run PowerUp for the whole path or call
 * ProcessImageByColor on a raw pixel array to look at the packing alone. Both classes replace the
 * static Log.Handler with a recording one and put the previous handler back in Dispose, because
 * later tests share it.
 */
using System.Numerics;
using Engine;
using Games.Glint;
using KorvoUtilities;

namespace Glint.Tests;

public class CirclePackingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old handler before
    /// it is replaced.
    /// </summary>
    private readonly ILogHandler _previousLog = Log.Handler;
    private readonly RecordingLogHandler _log = new();

    public CirclePackingTests() => Log.Handler = _log;

    public void Dispose()
    {
        Log.Handler = _previousLog;
        _host.Dispose();
    }

    /// <summary>A w × h picture: <paramref name="paint"/> gives each pixel's colour (x right, y up).</summary>
    private static Texture2D Picture(int w, int h, Func<int, int, Color> paint)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) t.SetPixel(x, y, paint(x, y));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Makes a converter ready to run. The shade count includes white, so the default of 2 means
    /// white plus one packed colour, and the circle budget is divided among all the shades.
    /// </summary>
    private static GlintConverter Converter(Texture2D source, int shades = 2, int budget = 40)
    {
        var holder = new SceneObject("Dots");
        // A leftover child shows whether a run clears the holder: a full run removes it, a
        // preview-only run keeps it.
        new SceneObject("Stale dot").Transform.SetParent(holder.Transform);
        var renderer = new SceneObject("Source").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.FromTexture("square", source);
        var c = new SceneObject("Converter").AddComponent<GlintConverter>();
        c.originalSpriteRenderer = renderer;
        c.previewSpriteRenderer = new SceneObject("Preview").AddComponent<SpriteRenderer>();
        c.parent = holder.Transform;
        // Resizing to the source's own width keeps the pixel size, so tests can predict
        // coordinates; only the one-pixel border shifts them by 1.
        c.resizeWidth = source.Width;
        c.numberOfColors = shades;
        c.loopsCountMax = budget;
        c.maxRadius = 100;
        c.radiusMod = 0.02f;
        c.colorForPaintedPixels = Color.FromHex("#3050C0");
        return c;
    }

    [Fact]
    public void A_dark_square_is_packed_from_its_middle_outwards_into_dots_inside_it()
    {
        // 11 × 11 black pixels at 5 … 15 of a 21 × 21 white picture; 6 … 16 once the border is added.
        var c = Converter(Picture(21, 21, (x, y) => x is >= 5 and <= 15 && y is >= 5 and <= 15 ? Color.Black : Color.White));
        c.minRadius = 1.5f;
        var data = c.PowerUp()!;

        var first = data.elements[0];
        // The middle pixel 10 becomes 11 with the border. At 0.1 per pixel, centred on a picture
        // 21 + 2 = 23 wide, that gives 1.1 - 1.15 = -0.05 on both axes.
        Assert.Equal(new Vector3(11 * 0.1f - 23 * 0.05f, 11 * 0.1f - 23 * 0.05f, 0), first.position);
        Assert.Equal(0.12f, first.scale.X, 5); // radius 6 × 0.02
        Assert.Equal(1.2f, c.parent!.Children[0].LocalScale.X, 4); // the dot is ten times its element's scale
        Assert.Equal(data.elements.Count, c.parent.Children.Count); // the stale child is gone
        Assert.All(data.elements, e =>
        {
            Assert.Equal(c.colorForPaintedPixels, e.color);
            // Undoes the position formula to get back to pixel coordinates: add half the width,
            // 1.15, and divide by 0.1. The 0.1 margin in the ranges absorbs float rounding.
            var (px, py) = ((e.position.X + 1.15f) / 0.1f, (e.position.Y + 1.15f) / 0.1f);
            Assert.InRange(px, 5.9f, 16.1f);
            Assert.InRange(py, 5.9f, 16.1f);
        });
        // Each circle is at most as large as the one before; the last, not above the minimum radius, still counts.
        var radii = data.elements.Select(e => e.scale.X / 0.02f).ToList();
        Assert.Equal(radii.OrderByDescending(r => r), radii);
        Assert.True(radii[^1] <= 1.5f + 1e-4f, $"last radius {radii[^1]}");
        // Packing stops after the first circle that is not above the minimum, so every earlier one
        // has to be larger than 1.5.
        Assert.All(radii.SkipLast(1), r => Assert.True(r > 1.5f));
        Assert.True(radii.Count <= 20, "two shades (white counted) share the budget of 40");

        // Bounds hold the dots' drawn boxes; the holder is scaled so the larger half-extent is 1.
        Assert.Equal(ImageConverter.DrawnBounds(data.elements), data.bounds);
        Assert.Equal(1 / MathF.Max(data.bounds.X, data.bounds.Y), c.parent.LocalScale.X, 5);
        Assert.Same(c.preview, c.previewSpriteRenderer!.Sprite!.Texture);
        // Pixel (11, 11) is the middle of the square, which the preview shows in the paint colour
        // instead of black.
        Assert.Equal(c.colorForPaintedPixels.ToHex(), c.preview!.GetPixel(11, 11).ToHex());
        Assert.Contains(_log.Entries, e => e.Message == "Created puzzle: " + GlintConverter.StagingFolder + "square.asset");
    }

    [Theory]
    [InlineData(60, 3, 20)]
    [InlineData(60, 7, 9)] // 60 ÷ 7 is not whole: passes 0 … 8 run
    public void Each_shade_gets_an_equal_share_of_the_circle_budget(int budget, int shades, int circles)
    {
        // The 4 × 4 picture only satisfies the helper; the pixels to pack are passed in directly
        // below.
        var c = Converter(Picture(4, 4, (_, _) => Color.White), budget: budget);
        c.maxRadius = 1.5f; // small circles, so the shade never runs out
        const int w = 40;
        // The index splits into x = i % w and y = i / w. The outer ring is white, leaving 38 × 38
        // black pixels inside.
        var pixels = Enumerable.Range(0, w * w).Select(i => i % w is 0 or w - 1 || i / w is 0 or w - 1 ? Color.White : Color.Black).ToArray();
        var found = new List<PositionAndRadius>();
        c.ProcessImageByColor(pixels, Color.Black, w, w, shades, found);
        Assert.Equal(circles, found.Count);
        // After packing, the count still holds all 1444 black pixels found at first, not the
        // number left over.
        Assert.Equal(38 * 38, c.blackPixelCount);
    }

    [Fact]
    public void A_used_up_shade_ends_without_an_empty_circle_at_the_corner()
    {
        // With two shades, 100 allows 50 circles, far more than three black pixels can take, so
        // the run has to end because the shade is used up.
        var c = Converter(Picture(4, 4, (_, _) => Color.White), budget: 100);
        c.minRadius = 0.5f;
        const int w = 8;
        var pixels = Enumerable.Repeat(Color.White, w * w).ToArray();
        // An L of three pixels: (3, 3), (4, 3) and (3, 4), at indices 27, 28 and 35.
        foreach (var i in new[] { 3 * w + 3, 3 * w + 4, 4 * w + 3 }) pixels[i] = Color.Black;
        var found = new List<PositionAndRadius>();
        c.ProcessImageByColor(pixels, Color.Black, w, w, 2, found);
        Assert.InRange(found.Count, 1, 3);
        Assert.All(found, f =>
        {
            // The nearest white pixel is one step away from each black one, so a real circle here
            // has a radius of at least 1, whereas a search that found nothing would give 0.
            Assert.True(f.radius >= 1, "a circle of radius 0 is no circle");
            Assert.Contains(f.pixelIndex, new[] { 3 * w + 3, 3 * w + 4, 4 * w + 3 });
        });
    }

    [Fact]
    public void Shades_are_packed_in_the_order_first_seen_and_dots_can_take_the_source_colours()
    {
        var brown = new Color(0.55f, 0.45f, 0.45f);
        // Inside the white edge, black fills columns 1 to 14 and brown 15 to 28, so a scan along
        // the rows meets black first. Black, brown and white make up the three shades.
        var c = Converter(Picture(30, 14, (x, y) => y is 0 or 13 || x is 0 or 29 ? Color.White : x < 15 ? Color.Black : brown), shades: 3, budget: 30);
        c.useOriginalImageColors = true;
        var data = c.PowerUp()!;

        Assert.Equal(Color.Black, data.elements[0].color);
        var firstBrown = data.elements.FindIndex(e => e.color != Color.Black);
        // FindIndex gives -1 when there is no brown dot and 0 when brown comes first, so this one
        // check rules out both.
        Assert.True(firstBrown > 0);
        Assert.All(data.elements.Take(firstBrown), e => Assert.True(e.position.X < 0, "black dots sit on the left"));
        Assert.All(data.elements.Skip(firstBrown), e =>
        {
            Assert.Equal(brown.ToHex(), e.color.ToHex());
            // With the border the picture is 32 wide, so its middle is at 1.6. Brown starts at
            // pixel 16, giving 1.6 - 1.6 = 0, while black ends at 15, giving -0.1.
            Assert.True(e.position.X >= 0, "brown dots sit on the right");
        });
    }

    [Fact]
    public void Transparency_turns_white_or_grey_whatever_the_colour_and_an_empty_picture_has_no_dots()
    {
        // Half-transparent red: grey of 0.5, which the colour source keeps too.
        var source = Picture(12, 12, (x, y) => x is > 2 and < 9 && y is > 2 and < 9 ? new Color(1, 0, 0, 0.5f) : Color.Clear);
        var c = Converter(source, shades: 3);
        c.useOriginalImageColors = true;
        var data = c.PowerUp()!;
        Assert.NotEmpty(data.elements);
        // The grey is one minus the alpha, so the red plays no part. Alpha is read back from the
        // texture so that any rounding in storage is carried into the expected value.
        var grey = 1 - source.GetPixel(5, 5).A;
        Assert.All(data.elements, e => Assert.Equal(new Color(grey, grey, grey).ToHex(), e.color.ToHex()));
        SceneObject.Destroy(c.SceneObject);

        var empty = Converter(Picture(12, 12, (_, _) => Color.Clear));
        var none = empty.PowerUp()!;
        Assert.Empty(none.elements);
        Assert.Equal(Vector3.Zero, none.bounds);
        // Zero bounds leave nothing to divide by, so the holder keeps its scale, although its
        // stale child is still removed.
        Assert.Equal(Vector3.One, empty.parent!.LocalScale);
        Assert.Empty(empty.parent.Children);
    }

    [Fact]
    public void A_preview_only_run_posterizes_and_creates_nothing()
    {
        // A ramp from black at x = 0 to white at x = 19. Three shades reduce it to the levels 0,
        // 0.5 and 1, which are the three hex values checked below.
        var c = Converter(Picture(20, 10, (x, _) => new Color(x / 19f, x / 19f, x / 19f)), shades: 3);
        c.stopAtPreview = true;
        Assert.Null(c.PowerUp());
        Assert.Null(c.createdPuzzle);
        Assert.Single(c.parent!.Children); // the stale child stays
        // 20 × 10 plus a one-pixel border on each side.
        Assert.Equal((22, 12), (c.preview!.Width, c.preview.Height));
        Assert.All(c.preview.GetPixels(), p => Assert.Contains(p.ToHex(), new[] { "#000000", "#808080", "#FFFFFF" }));
        Assert.Same(c.preview, c.previewSpriteRenderer!.Sprite!.Texture);
    }

    /// <summary>
    /// The columns are the half-extents, the target size and the expected scale. For example,
    /// half-extents 2 and 1 in a size of 1 give 1 ÷ 2 = 0.5; 3 and 3 in a size of 1 by 2 give 2 ÷
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 1, 1, 0.5f)]
    [InlineData(1, 4, 1, 1, 0.25f)]
    [InlineData(3, 3, 1, 2, 2 / 3f)]
    [InlineData(0, 0, 1, 1, 7f)] // nothing to fit: the scale stays
    public void Fitting_scales_the_larger_half_extent_to_the_size(float bx, float by, float sx, float sy, float scale)
    {
        var t = new SceneObject("Holder").Transform;
        // Starting from 7 shows that the fitted scale replaces the old one: the first case ends at
        // 0.5, not 3.5. It is also the value that must survive when the bounds are zero.
        t.LocalScale = new Vector3(7, 7, 7);
        GlintConverter.FitImageInBounds(t, new Vector3(bx, by, 0), new Vector2(sx, sy));
        Assert.Equal(scale, t.LocalScale.X, 5);
        Assert.Equal(t.LocalScale.X, t.LocalScale.Z);
    }
}

/// <summary>
/// Besides the log handler, these tests share the static pools of PoolController, which are reset
/// before and after each test so that a "CameraDot" pool cannot carry over.
/// </summary>
public class CameraModeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ILogHandler _previousLog = Log.Handler;
    private readonly RecordingLogHandler _log = new();

    public CameraModeTests()
    {
        Log.Handler = _log;
        PoolController.ResetForTests();
    }

    public void Dispose()
    {
        PoolController.ResetForTests();
        Log.Handler = _previousLog;
        _host.Dispose();
    }

    [Fact]
    public void The_switches_swap_the_game_and_the_camera_objects()
    {
        var game = new SceneObject("Game");
        var camera = new SceneObject("Camera");
        camera.SetActive(false);
        var toCamera = new SceneObject("To camera").AddComponent<GlintSwapFromGameToCamera>();
        var toGame = new SceneObject("To game").AddComponent<GlintSwapFromCameraToGame>();
        // Both switches are given the same two objects, so the second call has to undo exactly
        // what the first did.
        toCamera.gameScene = toGame.gameScene = game;
        toCamera.cameraScene = toGame.cameraScene = camera;

        toCamera.SwitchToCamera();
        Assert.Equal((false, true), (game.ActiveSelf, camera.ActiveSelf));
        toGame.SwitchToGame();
        Assert.Equal((true, false), (game.ActiveSelf, camera.ActiveSelf));
    }

    [Fact]
    public void The_camera_mode_takes_its_dot_pool_clears_its_holder_and_needs_a_playing_game()
    {
        var template = new SceneObjectTemplate("CameraDot", o => o.AddComponent<SpriteRenderer>());
        var holder = new SceneObject("Camera dots");
        new SceneObject("Old dot").Transform.SetParent(holder.Transform);
        var camera = new SceneObject("Camera").AddComponent<GlintCamera>();
        camera.dotTemplate = template;
        camera.parent = holder.Transform;

        // The fields are set before this first step, in which the component takes its pool and
        // empties the holder.
        _host.Step();
        Assert.True(PoolController.HasPoolForKey("CameraDot"));
        // The pool is found by the template's name, so asking again with the same key must return
        // the camera's own instance instead of making another.
        Assert.Same(camera.DotPool, PoolController.GetOrCreatePoolForObject("CameraDot", template));
        Assert.Equal(10, camera.DotPool!.Size);
        Assert.Empty(holder.Transform.Children);
        Assert.DoesNotContain(_log.Entries, e => e.Message == "Must be running to use webcam");

        _host.Runtime.IsPlaying = false;
        // The first step logged no error and this one does, so the playing check is made again on
        // later steps, not just once at the start.
        _host.Step();
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message == "Must be running to use webcam");
    }
}
