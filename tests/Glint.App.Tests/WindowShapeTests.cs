using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The game in portrait, square and landscape windows and in full screen: the canvas fits the
/// window with its aspect kept, the background fills the rest, and every text of the home and
/// puzzle screens lies inside its panel and inside the window.
/// </summary>
public sealed class WindowShapeTests() : AppDataTest("glint-shape-")
{
    private const double Slack = 0.5;

    private static string State(JsonElement dump) =>
        Dump.State(dump, "GlintGameManager", "GlintGameManager").GetProperty("gameState").GetString()!;

    private static (double X, double Y, double W, double H) Rect(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return (r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(),
            r.GetProperty("height").GetDouble());
    }

    private static bool Inside((double X, double Y, double W, double H) inner, (double X, double Y, double W, double H) outer) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.X + inner.W <= outer.X + outer.W + Slack
        && inner.Y + inner.H <= outer.Y + outer.H + Slack;

    private static bool Overlap((double X, double Y, double W, double H) a, (double X, double Y, double W, double H) b) =>
        a.X < b.X + b.W - Slack && b.X < a.X + a.W - Slack && a.Y < b.Y + b.H - Slack && b.Y < a.Y + a.H - Slack;

    /// <summary>
    /// Texts that leave the window, or that run across the edge of the nearest panel (an object
    /// with an image) above them; a caption wholly beside its button is not in its panel at all.
    /// </summary>
    private static List<string> TextsOutside(JsonElement dump)
    {
        var window = (0.0, 0.0, (double)dump.GetProperty("window").GetProperty("width").GetInt32(),
            (double)dump.GetProperty("window").GetProperty("height").GetInt32());
        // Paths repeat (an answer's slots); the dump lists parents first, so the last object seen
        // under a path is the parent of what follows it.
        var objects = new Dictionary<string, JsonElement>();
        var outside = new List<string>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            objects[path] = o;
            if (!o.TryGetProperty("text", out var text) || string.IsNullOrEmpty(text.GetString())) continue;
            var rect = Rect(o);
            if (!Inside(rect, window)) outside.Add($"{path} leaves the window");
            for (var parent = path; parent.Contains('/');)
            {
                parent = parent[..parent.LastIndexOf('/')];
                if (!objects.TryGetValue(parent, out var p) || !p.GetProperty("components").EnumerateArray().Any(c => c.GetString() == "Image")) continue;
                if (Overlap(rect, Rect(p)) && !Inside(rect, Rect(p))) outside.Add($"{path} runs across the edge of its panel {parent}");
                break;
            }
        }
        return outside;
    }

    private void AssertFitted(JsonElement dump, int width, int height, string screen)
    {
        var window = dump.GetProperty("window");
        Assert.Equal((width, height), (window.GetProperty("width").GetInt32(), window.GetProperty("height").GetInt32()));
        Assert.Equal(Math.Min(width / 1125.0, height / 2001.0), window.GetProperty("scale").GetDouble(), 4);
        var outside = TextsOutside(dump);
        Assert.True(outside.Count == 0, $"{screen} at {width}x{height}: {string.Join("; ", outside)}");
    }

    private void AssertBackgroundAtTheEdges(AppProcess app, int width, int height, string name)
    {
        var file = Path.Combine(_data, name + ".png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        var png = Png.Load(file);
        Assert.Equal((width, height), (png.Width, png.Height));
        foreach (var (x, y) in new[] { (2, height / 2), (width - 3, height / 2), (width / 2, height - 3) })
        {
            Assert.True(png.IsNear(x, y, "#FAF7F0"), $"{name}: the window's edge at ({x}, {y}) is not the background");
        }
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    [InlineData(1600, 900)]
    public void The_home_and_puzzle_screens_keep_their_texts_inside_their_panels(int width, int height)
    {
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
        }
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data, "--size", $"{width}x{height}");

        var dump = app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/VariantLinkwords");
        Assert.Equal("ok", app.Send($"click {x} {y}"));
        dump = app.WaitFor(d => State(d) == "HomeScreen", "the home screen");
        // Let the screen's entrance settle before measuring it.
        Assert.Equal("ok", app.Send("wait 1"));
        dump = app.Dump();
        AssertFitted(dump, width, height, "home");
        AssertBackgroundAtTheEdges(app, width, height, "home");

        (x, y) = Dump.WindowCentre(dump, "Screens/Home/PlayArea/Play");
        Assert.Equal("ok", app.Send($"click {x} {y}"));
        app.WaitFor(d => State(d) == "CategoryIntro", "the first category's intro");
        Assert.Equal("ok", app.Send("wait 1.5"));
        AssertFitted(app.Dump(), width, height, "intro");
        Assert.Equal("ok", app.Send($"click {x} {y}"));
        app.WaitFor(d => State(d) == "InPuzzle", "the first puzzle");
        Assert.Equal("ok", app.Send("wait 1.5"));
        AssertFitted(app.Dump(), width, height, "puzzle");
        AssertBackgroundAtTheEdges(app, width, height, "puzzle");
    }

    [SkippableFact]
    public void F11_fills_the_screen_and_the_layout_follows_both_ways()
    {
        using var screen = VirtualScreen.StartOrSkip("1600x1000");
        using var app = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data, "--size", "540x960");
        app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        var window = screen.FindWindow("Glint");
        screen.Xdo("windowfocus", "--sync", window);

        screen.Xdo("key", "--window", window, "F11");
        var dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 1600, "the full screen");
        AssertFitted(dump, 1600, 1000, "the variant picker");
        // The title sits where a fitted canvas puts it: centred across the wide window.
        var (titleX, _) = Dump.WindowCentre(dump, "Screens/VariantPicker/Title");
        Assert.InRange(titleX, 795, 805);

        screen.Xdo("key", "--window", window, "F11");
        dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 540, "the window again");
        AssertFitted(dump, 540, 960, "the variant picker");
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }
}
