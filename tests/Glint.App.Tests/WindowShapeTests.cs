using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The game in portrait, square and landscape windows and in full screen. Every screen, pop-up
/// and tutorial, and each board's puzzle screen, is measured through the dump: its texts lie
/// inside the window and inside their panels, fit their boxes and are drawn at 14 pixels or
/// more. The puzzle screen puts its picture beside its controls in a landscape window,
/// nothing overlaps the picture, and the clicks that play land where the dump says things are.
/// </summary>
public sealed class WindowShapeTests() : AppDataTest("glint-shape-")
{
    private const double Slack = 0.5;
    private const double SmallestText = 14;

    private record struct Box(double X, double Y, double W, double H)
    {
        public double Right => X + W;

        public double Bottom => Y + H;

        public bool Inside(Box outer) =>
            X >= outer.X - Slack && Y >= outer.Y - Slack && Right <= outer.Right + Slack && Bottom <= outer.Bottom + Slack;

        public bool Overlaps(Box b) => X < b.Right - Slack && b.X < Right - Slack && Y < b.Bottom - Slack && b.Y < Bottom - Slack;

        public bool Empty => W < 1 || H < 1;
    }

    private static Box RectOf(JsonElement o)
    {
        var r = o.GetProperty("rect");
        return new Box(r.GetProperty("x").GetDouble(), r.GetProperty("y").GetDouble(), r.GetProperty("width").GetDouble(),
            r.GetProperty("height").GetDouble());
    }

    private static Box Rect(JsonElement dump, string path) => RectOf(Dump.Object(dump, path));

    private static Box Window(JsonElement dump) =>
        new(0, 0, dump.GetProperty("window").GetProperty("width").GetInt32(), dump.GetProperty("window").GetProperty("height").GetInt32());

    private static double Scale(JsonElement dump) => dump.GetProperty("window").GetProperty("scale").GetDouble();

    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static bool Has(JsonElement o, string component) => o.GetProperty("components").EnumerateArray().Any(c => c.GetString() == component);

    /// <summary>The open pop-ups: roots right under the pop-up canvas that describe their type.</summary>
    private static List<string> OpenPopUps(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString() is { } p && p.StartsWith("PopUps/", StringComparison.Ordinal) && p.Count(c => c == '/') == 1
                && o.TryGetProperty("state", out var s) && s.EnumerateObject().Any(c => c.Value.ValueKind == JsonValueKind.Object && c.Value.TryGetProperty("popUpType", out _)))
            .Select(o => o.GetProperty("path").GetString()!)
            .ToList();

    /// <summary>Every object with the occurrence of its path (an answer's slots share one), in dump order.</summary>
    private static IEnumerable<(string Key, string Path, JsonElement O)> Objects(JsonElement dump)
    {
        var seen = new Dictionary<string, int>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            var path = o.GetProperty("path").GetString()!;
            var n = seen[path] = seen.GetValueOrDefault(path) + 1;
            yield return ($"{path}#{n}", path, o);
        }
    }

    /// <summary>
    /// A dump of a screen at rest: taken twice a quarter of a second apart until no text moves
    /// (an entrance, a pulse), or with the texts still moving left out after a few tries.
    /// </summary>
    private static (JsonElement Dump, HashSet<string> Moving) Settled(AppProcess app)
    {
        var before = app.Dump();
        for (var attempt = 0; ; attempt++)
        {
            Assert.Equal("ok", app.Send("wait 0.25"));
            var after = app.Dump();
            var was = Objects(before).Where(o => o.O.TryGetProperty("text", out _)).ToDictionary(o => o.Key, o => RectOf(o.O));
            var moving = Objects(after).Where(o => o.O.TryGetProperty("text", out _) && (!was.TryGetValue(o.Key, out var r) || r != RectOf(o.O)))
                .Select(o => o.Key).ToHashSet();
            if (moving.Count == 0 || attempt == 3) return (after, moving);
            before = after;
        }
    }

    /// <summary>
    /// What a player would see wrong in the texts shown: one that leaves the window, runs across
    /// the edge of the nearest panel (an object with an image) above it, overflows its box, or is
    /// drawn smaller than <see cref="SmallestText"/> pixels. A text scrolled out of a list's view is not shown.
    /// </summary>
    private static List<string> TextProblems(JsonElement dump, ISet<string> moving)
    {
        var window = Window(dump);
        // The dump lists parents first, so the last object seen under a path is the parent of what follows it.
        var parents = new Dictionary<string, JsonElement>();
        var problems = new List<string>();
        foreach (var (key, path, o) in Objects(dump))
        {
            parents[path] = o;
            if (!o.TryGetProperty("text", out var text) || string.IsNullOrEmpty(text.GetString()) || moving.Contains(key)) continue;
            var rect = RectOf(o);
            if (rect.Empty) continue;
            var ancestors = Ancestors(path).Where(parents.ContainsKey).Select(p => (Path: p, O: parents[p])).ToList();
            if (ancestors.FirstOrDefault(a => Has(a.O, "Mask")) is { O.ValueKind: JsonValueKind.Object } view && !rect.Inside(RectOf(view.O))) continue;
            var shown = $"{path} (\"{text.GetString()}\")";
            if (!rect.Inside(window)) problems.Add($"{shown} leaves the window");
            if (ancestors.FirstOrDefault(a => Has(a.O, "Image")) is { O.ValueKind: JsonValueKind.Object } panel
                && rect.Overlaps(RectOf(panel.O)) && !rect.Inside(RectOf(panel.O)))
                problems.Add($"{shown} runs across the edge of its panel {panel.Path}");
            if (o.TryGetProperty("fits", out var fits) && !fits.GetBoolean()) problems.Add($"{shown} does not fit its box");
            if (o.TryGetProperty("fontPixels", out var px) && px.GetDouble() < SmallestText) problems.Add($"{shown} is drawn at {px.GetDouble():0.0} pixels");
        }
        return problems;
    }

    private static IEnumerable<string> Ancestors(string path)
    {
        for (var i = path.LastIndexOf('/'); i > 0; i = path.LastIndexOf('/', i - 1)) yield return path[..i];
    }

    /// <summary>Measures the screen as it shows now; answers the dump measured.</summary>
    private static JsonElement Check(AppProcess app, string screen)
    {
        var (dump, moving) = Settled(app);
        var window = Window(dump);
        var problems = TextProblems(dump, moving);
        Assert.True(problems.Count == 0, $"{screen} at {window.W}x{window.H}: {string.Join("; ", problems)}");
        return dump;
    }

    /// <summary>The window puts the picture beside the controls: wider than tall, with room for both at their portrait size.</summary>
    private static bool Wide(JsonElement dump) =>
        Window(dump).W > Window(dump).H && (Window(dump).W / Scale(dump) - 3 * 48) / (940 + 1029) >= 1 - 0.001;

    /// <summary>
    /// The puzzle screen's shape: nothing of the screen or the top bar overlaps the picture, the
    /// top bar's controls do not overlap each other; in a window wide enough for both at their
    /// portrait size the picture is left of every control, and both are at least that size.
    /// </summary>
    private static void AssertPuzzleLaidOut(JsonElement dump, string screen, bool won = false)
    {
        var window = Window(dump);
        var picture = Rect(dump, "Screens/Puzzle/PictureArea");
        Assert.True(picture.Inside(window), $"{screen}: the picture leaves the window");
        // A won answer's slots pop out of the row with their panels hidden: only their letters show, inside the row.
        var skipped = won ? "Screens/Puzzle/AnswerArea/" : "Screens/Puzzle/PictureArea";
        var controls = Objects(dump)
            .Where(o => (o.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal) && !o.Path.StartsWith("Screens/Puzzle/PictureArea", StringComparison.Ordinal)
                    && !o.Path.StartsWith(skipped, StringComparison.Ordinal)
                    || o.Path.StartsWith("Screens/Hud/TopBar/", StringComparison.Ordinal))
                && (Has(o.O, "Image") || o.O.TryGetProperty("text", out var t) && t.GetString() is { Length: > 0 }) && !RectOf(o.O).Empty)
            .ToList();
        foreach (var c in controls) Assert.False(RectOf(c.O).Overlaps(picture), $"{screen}: {c.Path} overlaps the picture");
        var bar = controls.Where(c => c.Path.Count(ch => ch == '/') == 3 && c.Path.StartsWith("Screens/Hud/TopBar/", StringComparison.Ordinal)).ToList();
        foreach (var a in bar)
        foreach (var b in bar)
            Assert.False(a.Key != b.Key && RectOf(a.O).Overlaps(RectOf(b.O)), $"{screen}: {a.Path} overlaps {b.Path}");

        if (!Wide(dump)) return;
        var scale = Scale(dump);
        var row = Rect(dump, "Screens/Puzzle/AnswerArea");
        foreach (var c in controls.Where(c => c.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal)))
            Assert.True(RectOf(c.O).X > picture.Right, $"{screen}: {c.Path} is not right of the picture");
        var pictureGrowth = picture.W / (940 * scale);
        var controlsGrowth = row.W / (1029 * scale);
        var alike = (window.W / scale - 3 * 48) / (940 + 1029);
        Assert.True(Math.Min(pictureGrowth, controlsGrowth) >= Math.Min(1, alike) - 0.01,
            $"{screen}: the picture ({pictureGrowth:0.00}) and the controls ({controlsGrowth:0.00}) are smaller than in portrait");
    }

    /// <summary>A card over the picture: its centre on the picture, clear of every control of the puzzle screen.</summary>
    private static void AssertOverPicture(JsonElement dump, string card, string screen)
    {
        var rect = Rect(dump, card);
        var picture = Rect(dump, "Screens/Puzzle/PictureArea");
        Assert.True(new Box(rect.X + rect.W / 2, rect.Y + rect.H / 2, 0, 0).Inside(picture), $"{screen}: {card} is not over the picture");
        foreach (var c in Objects(dump).Where(o => o.Path.StartsWith("Screens/Puzzle/", StringComparison.Ordinal)
                     && !o.Path.StartsWith("Screens/Puzzle/PictureArea", StringComparison.Ordinal) && Has(o.O, "Image") && !RectOf(o.O).Empty))
            Assert.False(rect.Overlaps(RectOf(c.O)), $"{screen}: {card} covers {c.Path}");
    }

    private static void Click(AppProcess app, JsonElement dump, string path)
    {
        var (x, y) = Dump.WindowCentre(dump, path);
        Assert.Equal("ok", app.Send($"click {x} {y}"));
    }

    private static JsonElement WaitForState(AppProcess app, params string[] states) =>
        app.WaitFor(d => states.Contains(State(d)), string.Join(" or ", states), describe: d => Session(d).ToString());

    /// <summary>Measures each pop-up that opens (a tutorial, a gift) and closes it with Enter, until none is open.</summary>
    private static void CheckAndClosePopUps(AppProcess app, string screen, string? overPicture = null)
    {
        for (var i = 0; i < 6; i++)
        {
            var open = OpenPopUps(app.Dump());
            if (open.Count == 0) return;
            var dump = Check(app, $"{screen}: the pop-up {open[0]}");
            if (overPicture is not null && open[0].EndsWith("Tutorial", StringComparison.Ordinal)) AssertOverPicture(dump, open[0] + "/Panel", overPicture);
            Assert.Equal("ok", app.Send("key <Enter>"));
            app.WaitFor(d => !OpenPopUps(d).Contains(open[0]), $"{open[0]} to close");
        }
    }

    /// <summary>From home, plays (through a category's intro) and measures the puzzle screen once its tutorials are answered.</summary>
    private static JsonElement PlayAndCheck(AppProcess app, string screen)
    {
        Click(app, app.Dump(), "Screens/Home/PlayArea/Play");
        if (State(WaitForState(app, "CategoryIntro", "InPuzzle")) == "CategoryIntro")
        {
            Check(app, $"{screen}: the category intro");
            Click(app, app.Dump(), "Screens/Home/PlayArea/Play");
            WaitForState(app, "InPuzzle");
        }
        // A hint's tutorial comes half a second after the board.
        Assert.Equal("ok", app.Send("wait 0.8"));
        CheckAndClosePopUps(app, screen, overPicture: screen);
        var dump = Check(app, screen);
        AssertPuzzleLaidOut(dump, screen);
        return dump;
    }

    /// <summary>Back to the variant picker through the settings' "Change game".</summary>
    private static void ChangeGame(AppProcess app)
    {
        Click(app, app.Dump(), "Screens/Hud/TopBar/Settings");
        var dump = app.WaitFor(d => Dump.Has(d, "PopUps/SettingsPopUp/Panel/ChangeGame"), "the settings");
        Assert.Equal("ok", app.Send("wait 0.4"));
        Click(app, app.Dump(), "PopUps/SettingsPopUp/Panel/ChangeGame");
        WaitForState(app, "VariantPicker");
    }

    private void Seed(params (string Key, int Value)[] values)
    {
        using var seed = new SqliteSettings(_data);
        foreach (var (key, value) in values) seed.SetInt(key, value);
    }

    private AppProcess Start(VirtualScreen screen, int width, int height) =>
        AppProcess.Start(screen.Display, "--automation", "--no-audio", "--data-dir", _data, "--size", $"{width}x{height}");

    private void AssertEdges(AppProcess app, JsonElement dump, string name, string colour)
    {
        var window = Window(dump);
        var file = Path.Combine(_data, name + ".png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        var png = Png.Load(file);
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
    public void Every_screen_pop_up_and_board_keeps_its_texts_in_place_and_the_puzzle_its_shape(int width, int height)
    {
        // Onboarded, with hints in hand (so that their buttons and tutorials show) and the first category's last puzzle next.
        Seed(("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("StatsRocketHints", 3), ("StatsLightbulbHints", 3), ("StatsLevelIndex", 9));
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = Start(screen, width, height);

        var dump = app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        Assert.Equal(Math.Min(width / 1125.0, height / 2001.0), Scale(dump), 4);
        Check(app, "the variant picker");
        Click(app, dump, "Screens/VariantPicker/VariantClassic");
        WaitForState(app, "HomeScreen");
        dump = Check(app, "home");
        AssertEdges(app, dump, "home", "#FAF7F0");

        // The backup's message, the list of backups and the question before a restore, from the settings.
        foreach (var (button, popUps) in new[]
                 {
                     ("BackUp", new[] { "PopUps/BackupMessagePopUp" }), ("Restore", new[] { "PopUps/RestorePopUp", "PopUps/RestoreConfirmPopUp" }),
                 })
        {
            Click(app, app.Dump(), "Screens/Hud/TopBar/Settings");
            app.WaitFor(d => Dump.Has(d, "PopUps/SettingsPopUp/Panel/" + button), "the settings");
            Assert.Equal("ok", app.Send("wait 0.4"));
            Click(app, app.Dump(), "PopUps/SettingsPopUp/Panel/" + button);
            foreach (var popUp in popUps)
            {
                app.WaitFor(d => OpenPopUps(d).Contains(popUp), popUp);
                Check(app, popUp);
                // The list's Enter takes its newest backup, to the question.
                Assert.Equal("ok", app.Send(popUp.EndsWith("RestorePopUp", StringComparison.Ordinal) ? "key <Enter>" : "key <Escape>"));
            }
            app.WaitFor(d => OpenPopUps(d).Count == 0, "the backup's pop-ups to close");
        }
        foreach (var (button, popUp) in new[] { ("Screens/Hud/TopBar/Settings", "PopUps/SettingsPopUp"), ("Screens/Home/Progress/Achievements", "PopUps/AchievementsPopUp"),
                     ("Screens/Home/Progress/Statistics", "PopUps/StatisticsPopUp"), ("Screens/Home/Progress/FreeVideos", "PopUps/AdsStorePopUp") })
        {
            Click(app, app.Dump(), button);
            app.WaitFor(d => OpenPopUps(d).Contains(popUp), popUp);
            Check(app, popUp);
            if (popUp.EndsWith("AdsStorePopUp", StringComparison.Ordinal)) break;
            Assert.Equal("ok", app.Send("key <Escape>"));
            app.WaitFor(d => OpenPopUps(d).Count == 0, popUp + " to close");
        }
        Click(app, app.Dump(), "PopUps/AdsStorePopUp/Panel/VideoForCoins");
        app.WaitFor(d => Dump.Has(d, "RewardedVideo/Video/Card/Sponsor"), "the rewarded video");
        dump = Check(app, "the rewarded video");
        AssertEdges(app, dump, "video", "#1F2430");
        Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => !Dump.Has(d, "RewardedVideo/Video"), "the video to close");
        if (OpenPopUps(app.Dump()).Count > 0) Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-ups to close");

        // The scrambled keyboard: its hint's pop-up, the answer clicked key by key, the won puzzle, the category's end.
        dump = PlayAndCheck(app, "the keyboard's puzzle");
        AssertEdges(app, dump, "puzzle", "#FAF7F0");
        Click(app, dump, "Screens/Puzzle/Hints/LetterHint");
        app.WaitFor(d => OpenPopUps(d).Contains("PopUps/HintPopUp"), "the hint's question");
        Check(app, "the hint's question");
        Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => OpenPopUps(d).Count == 0, "the hint's question to close");
        foreach (var letter in Session(dump).GetProperty("targetAnswer").GetString()!)
        {
            var keys = app.Dump();
            var key = Objects(keys).First(o => o.O.TryGetProperty("state", out var s) && s.TryGetProperty("GlintLetterInput", out var k)
                && string.Equals(k.GetProperty("letter").GetString(), letter.ToString(), StringComparison.OrdinalIgnoreCase) && !k.GetProperty("used").GetBoolean());
            var r = RectOf(key.O);
            Assert.Equal("ok", app.Send($"click {(int)(r.X + r.W / 2)} {(int)(r.Y + r.H / 2)}"));
        }
        WaitForState(app, "PuzzleComplete");
        Check(app, "the won puzzle");
        // The meter's turn (the category's gift, feature tutorials), then the continue button, then the outro.
        while (true)
        {
            dump = app.WaitFor(d => OpenPopUps(d).Count > 0 || Dump.Has(d, "Screens/Puzzle/Next") || State(d) == "CategoryOutro",
                "a pop-up, the continue button or the outro");
            if (State(dump) == "CategoryOutro") break;
            if (OpenPopUps(dump).Count > 0)
            {
                CheckAndClosePopUps(app, "the won puzzle");
                continue;
            }
            AssertPuzzleLaidOut(Check(app, "the won puzzle with its continue button"), "the won puzzle", won: true);
            Click(app, app.Dump(), "Screens/Puzzle/Next");
            WaitForState(app, "CategoryOutro");
        }
        Assert.Equal("ok", app.Send("wait 1"));
        dump = Check(app, "the category's outro");
        Click(app, dump, "Screens/Outro/Continue");
        WaitForState(app, "CategoryIntro");
        Check(app, "the next category's intro");

        // Each other board's puzzle screen.
        foreach (var (card, name) in new[] { ("Linkwords", "the letter board"), ("Keyboard", "the full keyboard"), ("Timed", "Timed"),
                     ("Wordsearch", "the word search"), ("Letterring", "the ring"), ("Trivia", "trivia"), ("Packs", "Packs") })
        {
            ChangeGame(app);
            Click(app, app.Dump(), "Screens/VariantPicker/Variant" + card);
            WaitForState(app, "HomeScreen");
            Check(app, $"home in {name}");
            dump = PlayAndCheck(app, name + "'s puzzle");
            if (card != "Linkwords") continue;
            Click(app, dump, "Screens/Puzzle/BoardArea/FoundWords");
            app.WaitFor(d => OpenPopUps(d).Contains("PopUps/FoundWordsPopUp"), "the found words");
            Check(app, "the found words");
            Assert.Equal("ok", app.Send("key <Escape>"));
            app.WaitFor(d => OpenPopUps(d).Count == 0, "the found words to close");
        }
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }

    [SkippableTheory]
    [InlineData(540, 960)]
    [InlineData(900, 900)]
    [InlineData(1600, 900)]
    public void The_message_about_damaged_progress_and_the_onboarding_tutorials_keep_their_texts_in_place_over_the_picture(int width, int height)
    {
        // A damaged settings file is set aside, the player is told, and the game starts afresh: with its onboarding.
        File.WriteAllBytes(Path.Combine(_data, "settings.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = Start(screen, width, height);

        app.WaitFor(d => Dump.Has(d, "DevicePopUps/Alert/Panel/Message"), "the message about the saved progress");
        Check(app, "the message about the saved progress");
        Assert.Equal("ok", app.Send("key <Enter>"));
        var dump = app.WaitFor(d => State(d) == "VariantPicker" && !Dump.Has(d, "DevicePopUps/Alert"), "the variant picker");

        // The boards' tutorial first: it leaves the settings in reach, the letter board's dims them.
        Click(app, dump, "Screens/VariantPicker/VariantWordsearch");
        app.WaitFor(d => Dump.Has(d, "PopUps/BoardTutorial/Frame/Textbox/Title"), "the word search's tutorial");
        dump = Check(app, "the word search's tutorial");
        AssertOverPicture(dump, "PopUps/BoardTutorial/Frame/Textbox", "the word search's tutorial");
        AssertPuzzleLaidOut(dump, "the word search's onboarding");

        ChangeGame(app);
        Click(app, app.Dump(), "Screens/VariantPicker/VariantLinkwords");
        app.WaitFor(d => Dump.Has(d, "PopUps/InputTutorial/Frame/Textbox/Title"), "the letter board's tutorial");
        dump = Check(app, "the letter board's tutorial");
        AssertOverPicture(dump, "PopUps/InputTutorial/Frame/Textbox", "the letter board's tutorial");
        AssertPuzzleLaidOut(dump, "the letter board's onboarding");
        // The ring that traces the tiles grows with them: at its full size it is as large a share of a tile in every layout.
        var tile = RectOf(Objects(dump).First(o => o.Path.EndsWith("/Board/Tile", StringComparison.Ordinal)).O);
        const string ring = "PopUps/InputTutorial/Frame/Highlight";
        app.WaitFor(d => Dump.Has(d, ring) && Rect(d, ring).W / tile.W is > 0.75 and < 0.85, "the ring at its full size over a tile");
    }

    [SkippableFact]
    public void A_puzzle_is_laid_out_anew_as_the_window_is_resized_and_its_keys_are_hit_where_they_are_drawn()
    {
        Seed(("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3));
        using var screen = VirtualScreen.StartOrSkip("1700x1100");
        using var app = Start(screen, 540, 960);
        var window = screen.FindWindow("Glint");
        var dump = app.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        Click(app, dump, "Screens/VariantPicker/VariantClassic");
        WaitForState(app, "HomeScreen");
        PlayAndCheck(app, "the puzzle");

        var typed = 0;
        foreach (var (w, h) in new[] { (1600, 900), (900, 900), (540, 960) })
        {
            screen.Xdo("windowsize", window, w.ToString(System.Globalization.CultureInfo.InvariantCulture), h.ToString(System.Globalization.CultureInfo.InvariantCulture));
            app.WaitFor(d => Window(d) == new Box(0, 0, w, h), $"the window at {w}x{h}");
            dump = Check(app, $"the puzzle resized to {w}x{h}");
            AssertPuzzleLaidOut(dump, $"the puzzle resized to {w}x{h}");
            // A key clicked where the dump says it is now types its letter.
            var key = Objects(dump).First(o => o.O.TryGetProperty("state", out var s) && s.TryGetProperty("GlintLetterInput", out var k) && !k.GetProperty("used").GetBoolean());
            var r = RectOf(key.O);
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
        screen.Xdo("windowfocus", "--sync", window);

        screen.Xdo("key", "--window", window, "F11");
        var dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 1600, "the full screen");
        Assert.Equal(1000 / 2001.0, Scale(dump), 4);
        Check(app, "the variant picker in full screen");
        // The title sits where a fitted canvas puts it: centred across the wide window.
        var (titleX, _) = Dump.WindowCentre(dump, "Screens/VariantPicker/Title");
        Assert.InRange(titleX, 795, 805);

        screen.Xdo("key", "--window", window, "F11");
        dump = app.WaitFor(d => d.GetProperty("window").GetProperty("width").GetInt32() == 540, "the window again");
        Assert.Equal(Math.Min(540 / 1125.0, 960 / 2001.0), Scale(dump), 4);
        Check(app, "the variant picker in a window again");
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
    }
}
