/*
 * Drives the real window through automation commands and checks it by screenshots and by dumps of
 * its objects. A test that needs a player's history seeds the settings database first, then starts
 * the app at a given size and waits for each screen before it sends the next click. `AssertEdges`
 * looks at pixels, while the resize and full-screen tests act on the window from outside the app
 * and wait for a dump with the new size.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;
using static Glint.App.Tests.Support.ScreenChecks;

namespace Glint.App.Tests;

/// <summary>
/// The game in windows of every shape on a virtual screen, for what only the window shows: the
/// background at the window's edges around the canvas, a window resized by the X server with its
/// clicks landing where things are drawn, and F11's full screen. The screens' texts and shapes at
/// every size are measured in process (<see cref="ScreenShapeTests"/>).
/// </summary>
public sealed class WindowShapeTests() : AppDataTest("glint-shape-window-")
{
    /// <summary>
    /// Writes straight into the store that the app will open, and closes it on return. It must run
    /// before `Start`, so that the app finds the values when it loads.
    /// </summary>
    private void Seed(params (string Key, int Value)[] values)
    {
        using var seed = new SqliteSettings(_data);
        foreach (var (key, value) in values) seed.SetInt(key, value);
    }

    private AppProcess Start(VirtualScreen screen, int width, int height) =>
        AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data, "--size", $"{width}x{height}");

    /// <summary>
    /// Samples the middle of the left, right and bottom edges, just inside the window: (2, 480),
    /// (537, 480) and (270, 957) at 540x960. The dump must be of the window at its present size.
    /// `name` is also the picture's file name, so a repeated one writes over the earlier picture.
    /// </summary>
    private void AssertEdges(AppProcess app, JsonElement dump, string name, string colour)
    {
        var window = Window(dump);
        var file = Path.Combine(_data, name + ".png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        var png = Png.Load(file);
        // Equal sizes show that the screenshot covers the whole window, so the picture's edges are
        // the window's.
        Assert.Equal(((int)window.W, (int)window.H), (png.Width, png.Height));
        foreach (var (x, y) in new[] { (2, png.Height / 2), (png.Width - 3, png.Height / 2), (png.Width / 2, png.Height - 3) })
            Assert.True(png.IsNear(x, y, colour), $"{name}: the window's edge at ({x}, {y}) is not {colour}");
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    [InlineData(1600, 900)]
    // A short landscape window, and the smallest the game opens (a 768-pixel-high screen's).
    [InlineData(1280, 720)]
    [InlineData(388, 691)]
    public void The_window_s_edges_show_the_screen_s_background_around_home_a_video_and_a_puzzle(int width, int height)
    {
        Seed(("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("StatsRocketHints", 3), ("StatsLightbulbHints", 3), ("StatsLevelIndex", 9));
        // The screen is larger than the largest window listed, 1600x900, so each one fits on it
        // whole.
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = Start(screen, width, height);

        var dump = app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        Click(app, dump, "Screens/VariantPicker/VariantClassic");
        WaitForState(app, "HomeScreen");
        AssertEdges(app, app.Dump(), "home", "#FAF7F0");

        Click(app, app.Dump(), "Screens/Home/Progress/FreeVideos");
        app.WaitFor(d => OpenPopUps(d).Contains("PopUps/AdsStorePopUp"), "the free rewards");
        // Gives the opened pop-up time to come to rest. The click then takes a fresh dump, as the
        // button may have moved since the last one.
        Assert.Equal("ok", app.Send("wait 0.4"));
        Click(app, app.Dump(), "PopUps/AdsStorePopUp/Panel/VideoForCoins");
        dump = app.WaitFor(d => Dump.Has(d, "RewardedVideo/Video/Card/Sponsor"), "the rewarded video");
        AssertEdges(app, dump, "video", "#1F2430");
        Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => !Dump.Has(d, "RewardedVideo/Video"), "the video to close");
        // The rewards pop-up may still be open behind the video. Escape is sent only if something
        // is open, so that no stray key reaches the home screen.
        if (OpenPopUps(app.Dump()).Count > 0) Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");

        dump = PlayAndCheck(app, "the keyboard's puzzle");
        AssertEdges(app, dump, "puzzle", "#FAF7F0");
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }

    [SkippableFact]
    public void A_puzzle_is_laid_out_anew_as_the_window_is_resized_and_its_keys_are_hit_where_they_are_drawn()
    {
        Seed(("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3));
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = Start(screen, 540, 960);
        // The X window's id, with which the size is changed from outside, as a player dragging the
        // border would, and not by the app's own commands.
        var window = screen.FindWindow("Glint");
        var dump = app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        Click(app, dump, "Screens/VariantPicker/VariantClassic");
        WaitForState(app, "HomeScreen");
        PlayAndCheck(app, "the puzzle");

        // Letters already typed must survive each resize, so the number of filled answer slots has
        // to be 1, then 2, then 3.
        var typed = 0;
        foreach (var (w, h) in new[] { (1600, 900), (900, 900), (540, 960) })
        {
            screen.Xdo("windowsize", window, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The command can return before the app has taken the new size, so nothing is measured
            // until a dump shows exactly this window.
            app.WaitFor(d => Window(d) == new Box(0, 0, w, h), $"the window at {w}x{h}");
            dump = Check(app, $"the puzzle resized to {w}x{h}");
            AssertPuzzleLaidOut(dump, $"the puzzle resized to {w}x{h}");
            // A key clicked where the dump says it is now types its letter.
            var key = Objects(dump).First(o => o.O.TryGetProperty("state", out var s) && s.TryGetProperty("GlintLetterInput", out var k) && !k.GetProperty("used").GetBoolean());
            var r = RectOf(key.O);
            // The casts drop the fraction, which moves the click less than one pixel from the
            // key's centre.
            Assert.Equal("ok", app.Send($"click {(int)(r.X + r.W / 2)} {(int)(r.Y + r.H / 2)}"));
            typed++;
            app.WaitFor(d => Objects(d).Count(o => o.O.TryGetProperty("state", out var s) && s.TryGetProperty("GlintAnswerLetter", out var l) && l.GetProperty("filled").GetBoolean()) == typed,
                $"the letter typed at {w}x{h}");
        }
    }

    [SkippableFact]
    public void F11_fills_the_screen_and_the_layout_follows_both_ways()
    {
        using var screen = VirtualScreen.StartOrSkip("1600x1000");
        using var app = AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data, "--size", "540x960");
        app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        var window = screen.FindWindow("Glint");
        // The window gets the focus first, and `--sync` waits until it has it, so F11 is not sent
        // too early.
        screen.Xdo("windowfocus", "--sync", window);

        screen.Xdo("key", "--window", window, "F11");
        var dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 1600, "the full screen");
        // The height decides the scale: 1000 / 2001 is about 0.4998, far below 1600 / 1125, about
        // 1.42.
        Assert.Equal(1000 / 2001.0, Scale(dump), 4);
        Check(app, "the variant picker in full screen");
        // The title sits where a fitted canvas puts it: centred across the wide window.
        var (titleX, _) = Dump.WindowCentre(dump, "Screens/VariantPicker/Title");
        // Half of 1600 is 800, with 5 pixels allowed either way.
        Assert.InRange(titleX, 795, 805);

        screen.Xdo("key", "--window", window, "F11");
        dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 540, "the window again");
        // 540 / 1125 is 0.48 and 960 / 2001 about 0.4798, so the height decides here too, and four
        // decimals are enough to tell the two apart.
        Assert.Equal(Math.Min(540 / 1125.0, 960 / 2001.0), Scale(dump), 4);
        Check(app, "the variant picker in a window again");
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }
}
