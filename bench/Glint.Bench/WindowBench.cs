using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Glint.Bench;

/// <summary>
/// Frame times in a real window, median over many frames after a warm-up. The yardstick is a
/// bare raylib loop drawing 5,000 tinted disc quads; the engine frame is the same number of
/// dots as scene objects plus a screen of interface, through the whole host (input, update,
/// scene walk, drawing), first drawn directly (the interface that stands still is kept in a
/// texture by the host) and then with the picture kept in a render texture. The frame bench
/// runs the yardstick first in its own window, so that their ratio holds on a noisy machine.
/// To see what the interface costs: GLINT_BENCH_NO_UI=1 leaves it out, GLINT_BENCH_UI=noshadow
/// or notext leaves out its shadows or texts.
/// </summary>
internal static class WindowBench
{
    public const int Dots = 5000;
    private const int Warmup = 60;
    private const int Measured = 300;

    private static string Threads => Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } t ? t : "unset (llvmpipe default)";

    public static int Yardstick(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        using (DisplayCheck.Hold()) Raylib.InitWindow(540, 960, "Glint yardstick");
        var times = MeasureYardstick();
        Raylib.CloseWindow();
        Report("yardstick: 5,000 tinted disc quads, bare raylib", times);
        return 0;
    }

    /// <summary>The bare raylib loop over the engine frame's dots, in the window that is open.</summary>
    private static List<double> MeasureYardstick()
    {
        var disc = MakeDisc();
        // The very dots of the engine frame, placed as the engine's camera and viewport place them.
        var camera = new Camera();
        var viewport = CanvasViewport.Fit(540, 960);
        var dots = BenchScene.Dots(Dots).Select(d =>
        {
            var (r, g, b, a) = d.Color.ToBytes();
            return (viewport.CanvasToWindow(camera.WorldToCanvas(d.Position)), d.Size * camera.PixelsPerUnit * viewport.Scale, new RlColor(r, g, b, a));
        }).ToArray();
        var src = new Rectangle(0, 0, disc.Width, disc.Height);
        var times = new List<double>();
        var watch = new Stopwatch();
        for (var frame = 0; frame < Warmup + Measured && !Raylib.WindowShouldClose(); frame++)
        {
            watch.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(250, 247, 240, 255));
            foreach (var (p, size, color) in dots)
                Raylib.DrawTexturePro(disc, src, new Rectangle(p.X, p.Y, size, size), new Vector2(size / 2), 0, color);
            Raylib.EndDrawing();
            if (frame >= Warmup) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Raylib.UnloadTexture(disc);
        return times;
    }

    private static unsafe Texture2D MakeDisc()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - 32) * (x + 0.5f - 32) + (y + 0.5f - 32) * (y + 0.5f - 32));
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(31.5f - d + 0.5f, 0f, 1f) * 255);
            }
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public static int Frame(string[] args)
    {
        DesktopHost host;
        try
        {
            host = new DesktopHost(new DesktopHostOptions
            {
                Title = "Glint frame bench", Font = "fonts/Quicksand-Regular.ttf", BoldFont = "fonts/Quicksand-Bold.ttf", Audio = false, Unthrottled = true,
            });
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        using (host)
        {
            // Every frame is drawn: the bench measures the drawing, not the still-screen rule.
            host.StillScreen.Enabled = false;
            // The yardstick in the same window and run, so that the ratio compares like with like.
            var yardstick = MeasureYardstick();
            Report("yardstick: 5,000 tinted disc quads, bare raylib", yardstick);
            var picture = BenchScene.Build(host.Runtime, Dots);

            var direct = Measure(host);
            Report("engine frame: 5,000 dots + a screen of interface, drawn directly", direct);

            var cache = picture.AddComponent<RenderCache>();
            cache.Area = BenchScene.PictureArea;
            var rebuildsBefore = host.CacheRebuilds;
            var cached = Measure(host);
            Report("engine frame: the same picture kept in a render texture", cached);
            Console.WriteLine($"  cache redrawn {host.CacheRebuilds - rebuildsBefore} times (once is expected)");

            // A still screen throughout: the interface kept in a render texture as well.
            var allCached = cached;
            if (host.Runtime.Scene.Find("Canvas") is { } canvas)
            {
                canvas.AddComponent<RenderCache>().Area = new Rect(0, 0, 1125, 2001);
                allCached = Measure(host);
                Report("engine frame: picture and interface both kept in render textures", allCached);
                Component.Destroy(canvas.GetComponent<RenderCache>());
            }

            var changing = new List<double>();
            var dots = picture.GetComponentsInChildren<SpriteRenderer>();
            var k = 0;
            for (var i = 0; i < Warmup + Measured; i++)
            {
                // One dot changes every frame: the cache is redrawn each time (the worst case).
                dots[k++ % dots.Count].Color = new Engine.Color(0.2f, 0.5f, (k % 10) / 10f);
                host.RunFrame();
                if (i >= Warmup) changing.Add(host.FrameTimes.LastMs);
            }
            Report("engine frame: cached picture redrawn every frame", changing);

            var summaryDirect = Median(direct);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"targets: direct < 16.7 ms and <= 1.1 x yardstick median; cached still < 4 ms (direct {summaryDirect:0.00} ms, picture cached {Median(cached):0.00} ms, all cached {Median(allCached):0.00} ms)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ratio: direct / yardstick in this run {summaryDirect / Median(yardstick):0.00}"));
        }
        return 0;
    }

    private static List<double> Measure(DesktopHost host)
    {
        var times = new List<double>(Measured);
        var phases = new List<FramePhases>(Measured);
        var allocated = 0L;
        for (var i = 0; i < Warmup + Measured; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (!host.RunFrame()) break;
            if (i < Warmup) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(host.FrameTimes.LastMs);
            phases.Add(host.LastFrame);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  medians: update {Median(phases.Select(p => p.UpdateMs).ToList()):0.00} ms, draw calls {Median(phases.Select(p => p.DrawMs).ToList()):0.00} ms, present {Median(phases.Select(p => p.PresentMs).ToList()):0.00} ms; allocated {allocated / (double)Math.Max(1, times.Count):0} bytes a frame"));
        return times;
    }

    private static double Median(List<double> times)
    {
        if (times.Count == 0) return double.NaN;
        var s = times.OrderBy(t => t).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static void Report(string what, List<double> times)
    {
        var s = times.OrderBy(t => t).ToList();
        var p95 = s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)Math.Ceiling(0.95 * s.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {Median(times):0.00} ms, mean {times.DefaultIfEmpty().Average():0.00} ms, p95 {p95:0.00} ms over {times.Count} frames (LP_NUM_THREADS {Threads})"));
    }
}

/// <summary>The measured picture: a grid of dots (world objects) under a screen of interface.</summary>
internal static class BenchScene
{
    /// <summary>The picture's square on the canvas: 1000 × 1000 units, like the game's picture area.</summary>
    public static readonly Rect PictureArea = new(62.5f, 600f, 1000f, 1000f);

    /// <summary>A grid of overlapping dots over the picture area, in world units, with sizes and colours.</summary>
    public static IEnumerable<(Vector3 Position, float Size, Engine.Color Color)> Dots(int count)
    {
        var random = new EngineRandom(5);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var position = new Vector3(-50f + 100f * (col + 0.5f) / columns, 60f + 100f * (row + 0.5f) / columns, 0);
            yield return (position, 1.6f + random.Value * 1.2f, new Engine.Color(random.Value, random.Value, random.Value));
        }
    }

    public static SceneObject Build(Runtime runtime, int dots)
    {
        runtime.Camera.BackgroundColor = Engine.Color.FromHex("#FAF7F0");
        var picture = new SceneObject("Picture");
        foreach (var (position, size, color) in Dots(dots))
        {
            var dot = new SceneObject("Dot");
            dot.Transform.SetParent(picture.Transform, false);
            dot.Transform.LocalPosition = position;
            dot.Transform.LocalScale = new Vector3(size, size, 1);
            dot.AddComponent<SpriteRenderer>().Color = color;
        }
        if (Environment.GetEnvironmentVariable("GLINT_BENCH_NO_UI") == "1") return picture;

        var canvas = new SceneObject("Canvas", isInterface: true);
        canvas.AddComponent<Canvas>();
        Panel(canvas, new Vector2(562.5f, 1921), new Vector2(1125, 160), "#FFFFFF", 0, shadow: true, "Level 12");
        for (var i = 0; i < 4; i++) Panel(canvas, new Vector2(150 + i * 275, 1921), new Vector2(200, 110), "#F2B705", 36, shadow: false, (i * 125).ToString(CultureInfo.InvariantCulture));
        for (var i = 0; i < 8; i++) Panel(canvas, new Vector2(100 + i * 132, 520), new Vector2(110, 120), "#FFFFFF", 24, shadow: true, ((char)('A' + i)).ToString());
        for (var r = 0; r < 3; r++)
        {
            for (var c = 0; c < 4; c++) Panel(canvas, new Vector2(180 + c * 255, 380 - r * 130), new Vector2(230, 110), "#93C834", 24, shadow: false, ((char)('K' + r * 4 + c)).ToString());
        }
        Panel(canvas, new Vector2(562.5f, 2001 - 260), new Vector2(1029, 90), "#FFFFFF", 45, shadow: true, "Animals of the savannah");
        return picture;
    }

    private static void Panel(SceneObject parent, Vector2 centre, Vector2 size, string color, float radius, bool shadow, string text)
    {
        var o = new SceneObject("Panel", isInterface: true);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = size;
        rt.AnchoredPosition = centre;
        var image = o.AddComponent<Engine.Image>();
        image.Color = Engine.Color.FromHex(color);
        image.CornerRadius = radius;
        image.Shadow = shadow && Environment.GetEnvironmentVariable("GLINT_BENCH_UI") != "noshadow";
        var label = new SceneObject("Text", isInterface: true);
        label.Transform.SetParent(o.Transform, false);
        label.RectTransform.Stretch(8, 8, 8, 8);
        var l = label.AddComponent<Label>();
        l.Text = Environment.GetEnvironmentVariable("GLINT_BENCH_UI") == "notext" ? "" : text;
        l.FontSize = 56;
        l.Color = Engine.Color.FromHex("#2B2B33");
    }
}
