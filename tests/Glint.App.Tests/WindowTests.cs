/*
 * Starts the app as a process of its own on a virtual X screen and judges it from outside. A test
 * opens the screen, starts the app on it and sends input through xdotool, then uses WaitFor to
 * hold until the JSON dump shows the expected state, since input and resizing take effect some
 * time after they are sent. Screenshots go into the test's data folder, and their pixels are
 * compared with positions taken from the dump or from constants of the scene. The order matters: a
 * picture taken before the dots have grown, or a click at coordinates from before a resize, would
 * test the wrong thing.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The real app in a real window on a virtual screen, driven with the X server's own pointer
/// and keyboard events (xdotool), checked through the automation dump and screenshots.
/// </summary>
public sealed class WindowTests() : AppDataTest("glint-window-")
{

    private static VirtualScreen Screen() => VirtualScreen.StartOrSkip();

    /// <summary>
    /// The extras follow the defaults, so a test that repeats --scene or --data-dir counts on the
    /// later value being the one used.
    /// </summary>
    private AppProcess StartApp(VirtualScreen screen, params string[] extra) =>
        AppProcess.Start(screen.Display, ["--scene", "First", "--automation", "--no-audio", "--data-dir", _data, .. extra]);

    /// <summary>
    /// Reads one integer counter, such as "regrows" or "grown", from the controller's state in a
    /// dump. GetProperty throws when the key is missing, so a renamed counter fails the test
    /// instead of reading as zero.
    /// </summary>
    private static int Count(JsonElement dump, string key) => Dump.State(dump, "Canvas", "FirstSceneController").GetProperty(key).GetInt32();

    /// <summary>
    /// Takes the spread between the strongest and weakest channel, which is near zero for greys.
    /// The background #FAF7F0 gives 250 - 240 = 10 and does not count; the button green #93C834
    /// gives 200 - 52 = 148 and does.
    /// </summary>
    private static bool IsColourful((byte R, byte G, byte B, byte A) p) =>
        Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60;

    [SkippableFact]
    public void A_click_from_the_x_server_reaches_the_button_and_the_screenshot_shows_the_dots()
    {
        // Disposal runs in reverse order of declaration, so the app is disposed while its screen
        // still exists.
        using var screen = Screen();
        using var app = StartApp(screen);
        var dump = app.Dump();
        var window = screen.FindWindow("Glint");
        Assert.Equal(540, dump.GetProperty("window").GetProperty("width").GetInt32());
        Assert.Equal(960, dump.GetProperty("window").GetProperty("height").GetInt32());

        var (x, y) = Dump.WindowCentre(dump, "Canvas/Regrow");
        screen.Click(window, x, y);
        app.WaitFor(d => Count(d, "regrows") == 1, "the click on Regrow");

        // Centres are sampled below, so the picture must wait until the growing is over. The dump
        // is replaced too, because the regrow may have changed the dots' rectangles.
        dump = app.WaitFor(d => Count(d, "grown") == Count(d, "dots"), "every dot growing in");
        var file = Path.Combine(_data, "shot.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));

        var png = Png.Load(file);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        Assert.True(png.IsNear(4, 4, "#FAF7F0"), "the background is the warm off-white");
        // The dump lists objects of the scene one by one; their number must agree with the
        // controller's own count.
        var dots = dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("path").GetString() == "Picture/Dot").ToList();
        Assert.Equal(Count(dump, "dots"), dots.Count);
        var hues = new HashSet<int>();
        var colourful = 0;
        foreach (var dot in dots)
        {
            // The rectangle is used directly as screenshot pixels, so both must share the same
            // origin and scale.
            var r = dot.GetProperty("rect");
            var cx = (int)(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2);
            var cy = (int)(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2);
            var p = png[cx, cy];
            if (!IsColourful(p)) continue;
            colourful++;
            // Whole division sorts hues of 0 to 359 into twelve bands of 30 degrees, numbered 0 to
            // 11. Counting distinct bands catches a picture whose dots are colourful but nearly
            // alike.
            hues.Add(Hue(p) / 30);
        }
        Assert.True(colourful >= dots.Count * 0.95, $"only {colourful} of {dots.Count} dot centres show a dot colour");
        Assert.True(hues.Count >= 5, $"the dots show only {hues.Count} hue bands");
        var (bx, by) = Dump.WindowCentre(dump, "Canvas/Regrow");
        Assert.True(png.IsNear(bx - 90, by, "#93C834", 12), "the primary button is green");

        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }

    /// <summary>
    /// Standard hue in whole degrees, found from which channel is largest. Red as the maximum can
    /// give a negative angle, which adding 360 before the remainder brings back into range: (255,
    /// 0, 128) gives about -30 and ends as 329.
    /// </summary>
    private static int Hue((byte R, byte G, byte B, byte A) p)
    {
        double r = p.R / 255.0, g = p.G / 255.0, b = p.B / 255.0;
        double max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b)), d = max - min;
        // A grey has no hue, and the division by d below would be by zero.
        if (d == 0) return 0;
        var h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (int)((h * 60 + 360) % 360);
    }

    [SkippableFact]
    public void Keys_typed_on_the_x_server_reach_the_game()
    {
        using var screen = Screen();
        using var app = StartApp(screen);
        // The result is dropped; the call is made for its round trip, so the app has answered
        // before its window is looked for.
        app.Dump();
        var window = screen.FindWindow("Glint");
        // xdotool sends the keys below to whichever window has the focus, so the focus must have
        // arrived first; --sync waits for that.
        screen.Xdo("windowfocus", "--sync", window);

        screen.Xdo("type", "--delay", "60", "dots");
        screen.Xdo("key", "--delay", "60", "BackSpace");
        var dump = app.WaitFor(d => Dump.Object(d, "Canvas/Field/Typed").GetProperty("text").GetString() == "dot", "typing 'dots' and a backspace");
        Assert.Equal("dot", Dump.State(dump, "Canvas", "FirstSceneController").GetProperty("typed").GetString());

        screen.Xdo("key", "Return");
        // The same text object shows the prompt once the field is empty, so the prompt's return
        // proves the typed word is gone.
        app.WaitFor(d => Dump.Object(d, "Canvas/Field/Typed").GetProperty("text").GetString() == "Type a word", "Enter clearing the field");
    }

    [SkippableFact]
    public void Losing_and_regaining_focus_reaches_the_components()
    {
        using var screen = Screen();
        using var first = StartApp(screen);
        first.Dump();
        var firstWindow = screen.FindWindow("Glint");
        screen.Xdo("windowfocus", "--sync", firstWindow);
        // A window starts focused, so nothing need be reported yet.
        first.WaitFor(d => Focus(d) != false, "focus on the first window");

        // A second window taking the focus takes it from the first.
        using var second = StartApp(screen, "--data-dir", Path.Combine(_data, "second"));
        second.Dump();
        // Both windows carry the same title, so the search prints two ids, one a line. The second
        // window is the one whose id is not the first's, and Single fails if there is not exactly
        // one such id.
        var windows = screen.Xdo("search", "--name", "^Glint$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var secondWindow = windows.Single(w => w != firstWindow);
        screen.Xdo("windowfocus", "--sync", secondWindow);
        first.WaitFor(d => Focus(d) == false, "the first window losing focus");

        screen.Xdo("windowfocus", "--sync", firstWindow);
        first.WaitFor(d => Focus(d) == true, "the first window regaining focus");
    }

    /// <summary>
    /// Three-valued: null means the app has not yet reported a focus change, which the first wait
    /// above accepts and the later ones do not.
    /// </summary>
    private static bool? Focus(JsonElement dump)
    {
        var f = Dump.State(dump, "Canvas", "FirstSceneController").GetProperty("focused");
        return f.ValueKind == JsonValueKind.Null ? null : f.GetBoolean();
    }

    [SkippableFact]
    public void A_resized_window_keeps_the_canvas_centred_on_the_background_and_the_pointer_mapped()
    {
        using var screen = Screen();
        using var app = StartApp(screen);
        app.Dump();
        var window = screen.FindWindow("Glint");

        screen.Xdo("windowsize", "--sync", window, "900", "700");
        var dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 900, "the resize");
        Assert.Equal(700, dump.GetProperty("window").GetProperty("height").GetInt32());

        // At 900 by 700 the canvas is scaled by 700 / 2001 and starts at about x = (900 - 394) / 2
        // = 253, so the button's place must be read from the dump made after the resize.
        var (x, y) = Dump.WindowCentre(dump, "Canvas/Shuffle");
        screen.Click(window, x, y);
        app.WaitFor(d => Count(d, "shuffles") == 1, "the click on the moved Colours button");
        app.WaitFor(d => Count(d, "grown") == Count(d, "dots"), "every dot growing in");

        var file = Path.Combine(_data, "wide.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        var png = Png.Load(file);
        Assert.Equal(900, png.Width);
        // 700 / 2001 of the canvas is 394 pixels wide; the side margins are background, never black.
        foreach (var (px, py) in new[] { (10, 10), (10, 690), (889, 350), (200, 350), (700, 350) })
            Assert.True(png.IsNear(px, py, "#FAF7F0"), $"pixel {px},{py} outside the canvas is {png[px, py]}");
        // The cached picture was drawn again for the new size: its dots are where the dump says.
        AssertDotsWhereTheDumpSays(app.Dump(), png);

        // Wider still at the same height: the same scale, the canvas further right.
        screen.Xdo("windowsize", "--sync", window, "1000", "700");
        // The canvas now starts at about (1000 - 394) / 2 = 303, some 50 pixels further right.
        // Since the scale is unchanged, a cached picture redrawn only on a change of scale could
        // be caught here.
        dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 1000, "the second resize");
        file = Path.Combine(_data, "wider.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        AssertDotsWhereTheDumpSays(dump, Png.Load(file));
    }

    /// <summary>
    /// Samples the screenshot at the centre of each dot's rectangle and asks for a dot colour
    /// there. One in twenty may miss.
    /// </summary>
    private static void AssertDotsWhereTheDumpSays(JsonElement dump, Png png)
    {
        var dots = dump.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("path").GetString() == "Picture/Dot").ToList();
        var hit = dots.Count(d =>
        {
            var r = d.GetProperty("rect");
            return IsColourful(png[(int)(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2),
                (int)(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2)]);
        });
        Assert.True(hit >= dots.Count * 0.95, $"only {hit} of {dots.Count} dots are where they should be after the resize");
    }

    [SkippableFact]
    public void A_cached_picture_looks_the_same_as_the_picture_drawn_directly()
    {
        using var screen = Screen();
        // At one pixel per canvas unit both copies sit on the pixel grid alike.
        using var app = StartApp(screen, "--scene", "Gallery", "--size", "1125x2001");
        var dump = app.Dump();
        // The pixel arithmetic below takes scene units as pixels, which holds only at a scale of
        // one.
        Assert.Equal(1.0, dump.GetProperty("window").GetProperty("scale").GetDouble(), 4);
        var file = Path.Combine(_data, "gallery.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));

        var png = Png.Load(file);
        var direct = Scenes.GalleryScene.DirectArea;
        var cached = Scenes.GalleryScene.CachedArea;
        // The copies lie side by side at the same height, so a shift in x alone pairs their
        // pixels.
        var dx = (int)(cached.X - direct.X);
        // Scene y grows upwards and image rows grow downwards, so the area's upper edge gives the
        // first row to read.
        var top = (int)(2001 - direct.YMax);
        int worst = 0, differing = 0, dotted = 0;
        for (var y = top; y < top + (int)direct.Height; y++)
        {
            for (var x = (int)direct.X + 1; x < (int)direct.XMax; x++)
            {
                var a = png[x, y];
                var b = png[x + dx, y];
                var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                worst = Math.Max(worst, d);
                if (d > 3) differing++;
                // Counts pixels that differ from the background in the direct copy. Without this,
                // two blank areas would match perfectly and pass.
                if (!png.IsNear(x, y, "#FAF7F0", 3)) dotted++;
            }
        }
        Assert.True(dotted > 20000, $"the direct copy shows too little ({dotted} pixels)");
        // Soft, half see-through edges would come out lighter or darker through a wrongly blended cache.
        Assert.True(differing < 50 && worst <= 8, $"{differing} pixels differ by more than 3 (worst {worst})");
    }

    [SkippableFact]
    public void A_pale_outlined_dot_shows_a_darker_rim_of_its_own_colour_around_its_centre()
    {
        using var screen = Screen();
        using var app = StartApp(screen, "--scene", "Gallery", "--size", "1125x2001");
        var file = Path.Combine(_data, "pale.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));

        var png = Png.Load(file);
        var c = Scenes.GalleryScene.PaleDotCentre;
        // The y axis is turned over, as scene y runs up from the bottom of the 2001 pixel high
        // picture.
        int x = (int)c.X, y = (int)(2001 - c.Y);
        var r = Scenes.GalleryScene.PaleDotSize / 2f;
        var (tr, tg, tb, _) = Scenes.GalleryScene.PaleDotColor.ToBytes();
        Assert.True(png.IsNear(x, y, $"#{tr:X2}{tg:X2}{tb:X2}", 6), "the centre has the dot's own colour");
        // Half-way through the rim, on all four sides: the tint times the rim's shade.
        var rim = (int)MathF.Round(tr * Sprite.OutlineShade);
        // The outline's width is a fraction of the radius, so the rim runs from r * (1 - width) to
        // r and this is its middle. With a radius of 50 and a width of 0.2 it would be 45.
        var d = (int)(r * (1 - Sprite.OutlineWidth / 2));
        foreach (var (px, py) in new[] { (x + d, y), (x - d, y), (x, y + d), (x, y - d) })
        {
            var p = png[px, py];
            // Only red is compared, with 16 levels of slack either way.
            Assert.InRange(p.R, rim - 16, rim + 16);
        }
        Assert.True(png.IsNear(x + (int)r + 6, y, "#FAF7F0", 3), "outside the dot is the background");
    }

    [SkippableFact]
    public void The_screenshot_option_also_saves_the_picture_when_the_app_is_told_to_quit()
    {
        using var screen = Screen();
        var file = Path.Combine(_data, "at-quit.png");
        using var app = StartApp(screen, "--screenshot", file);
        app.Send("wait 0.5");

        Assert.Equal("ok", app.Send("quit"));
        // The file is read only after the process has ended, since the picture is saved as part of
        // quitting.
        Assert.Equal(0, app.WaitForExit());
        Assert.Equal(540, Png.Load(file).Width);
    }

    [SkippableFact]
    public void The_screenshot_option_saves_the_last_frame_at_quit()
    {
        using var screen = Screen();
        var file = Path.Combine(_data, "last.png");
        // Started without --automation, so no command can end it; the app must stop by itself
        // after its 120 frames.
        using var app = AppProcess.Start(screen.Display, "--scene", "First", "--frames", "120", "--screenshot", file, "--frame-report", "--no-audio", "--data-dir", _data);

        Assert.Equal(0, app.WaitForExit(60000));
        // The pattern accepts 120 to 129 frames, leaving room for a few beyond the number asked
        // for.
        Assert.Matches(@"frames 12\d, mean [\d.]+ ms, 95th percentile [\d.]+ ms", app.RemainingOutput());
        // The last check below looks at column 270, half of 540. Its height of 640 + 500 = 1140
        // canvas units becomes 1140 * 960 / 2001 = 546 pixels from the bottom, which is row 414
        // from the top.
        var png = Png.Load(file);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The middle of the picture is a dot.
        Assert.True(IsColourful(png[270, 960 - (int)((640 + 500) * 960 / 2001.0)]));
    }
}
