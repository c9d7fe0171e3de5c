/*
 * Drives the real app through its automation commands and reads its JSON dumps to follow a player
 * from variant picker to puzzle. The first test uses a window on a virtual screen and also checks
 * pixels and log files; the others run headless, end the app by quitting or killing it, and start
 * it again on the same data folder to compare dot counts. Waits poll for a game state, since
 * clicks take effect in later frames. Helpers at the top read the manager's state, and two more
 * read the analytics queue from disk.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The game as a player meets it: the variant picker, the onboarding puzzle, the home screen.</summary>
public sealed class GameTests() : AppDataTest("glint-game-")
{
    private const string Manager = "GlintGameManager";
    private const string ClassicCard = "Screens/VariantPicker/VariantClassic";
    private const string PictureArea = "Screens/Puzzle/PictureArea";

    /// <summary>
    /// The other state helpers go through this one, so a renamed manager object or component has to
    /// be changed only here.
    /// </summary>
    private static JsonElement Session(JsonElement dump) => Dump.State(dump, Manager, "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static int Counter(JsonElement dump, string name) => Session(dump).GetProperty(name).GetInt32();

    /// <summary>
    /// The description puts the manager's last state into the failure message when the wait runs
    /// out.
    /// </summary>
    private static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d).ToString());

    /// <summary>The play button, pressed until a puzzle shows: a category not begun shows its intro (START) first.</summary>
    private static JsonElement Play(AppProcess app)
    {
        Assert.Equal("ok", app.Send("click canvas 562 620"));
        // Either state may follow the click, so both end the wait. Waiting for the puzzle alone
        // would hang on the intro of a category not yet begun.
        var dump = WaitFor(app, d => State(d) is "CategoryIntro" or "InPuzzle", "the intro or a puzzle");
        // The START button lies under the same point as the play button. The second click is sent
        // only when the intro shows, as it would otherwise land on the puzzle.
        if (State(dump) == "CategoryIntro") Assert.Equal("ok", app.Send("click canvas 562 620"));
        return WaitFor(app, d => State(d) == "InPuzzle", "a puzzle");
    }

    /// <summary>
    /// Objects without a Button state are skipped, and a button with a null text gives an empty
    /// string.
    /// </summary>
    private static IEnumerable<string> ButtonTexts(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("state", out var s) && s.TryGetProperty("Button", out _))
            .Select(o => o.GetProperty("state").GetProperty("Button").GetProperty("text").GetString() ?? string.Empty);

    [SkippableFact]
    [Trait("Category", "Smoke")]
    public void A_new_player_picks_a_variant_in_the_window_and_sees_the_first_dots_of_the_onboarding_puzzle()
    {
        var screen = VirtualScreen.Start(out var reason);
        // Where no virtual screen can be started, the test is skipped with the reason given and
        // not failed.
        Skip.If(screen is null, reason);
        using var _ = screen;
        using var app = AppProcess.Start(screen!.Display, "--automation", "--no-audio", "--data-dir", _data);
        var window = screen.FindWindow("Glint");

        var dump = WaitFor(app, d => State(d) == "VariantPicker", "the variant picker");
        // The first argument is the superset, so the four variants must be among the buttons and
        // others may be there too.
        Assert.Subset(ButtonTexts(dump).ToHashSet(), new HashSet<string> { "Classic", "Keyboard", "Timed", "Trivia" });
        Assert.Equal(100, Counter(dump, "coins"));
        Assert.Equal(25, Counter(dump, "confetti"));

        var (x, y) = Dump.WindowCentre(dump, ClassicCard);
        screen.Click(window, x, y);
        dump = WaitFor(app, d => State(d) == "OnboardingPhase1", "the onboarding puzzle");
        Assert.Equal("Control", Session(dump).GetProperty("variant").GetString());
        Assert.Equal("dog", Session(dump).GetProperty("targetAnswer").GetString());
        var total = Counter(dump, "totalDots");
        Assert.True(total > 100, "the onboarding picture has its dots");
        // Three percent of the dots, rounded up: a total of 250 gives 7.5, so 8 are revealed and
        // 242 are left.
        var start = (int)Math.Ceiling(total * 0.03);
        Assert.Equal(start, Counter(dump, "revealedDots"));
        Assert.Equal(total - start, Counter(dump, "dotsLeft"));

        // Once grown, the few dots show on the picture area and nowhere else has them.
        Thread.Sleep(600);
        var file = Path.Combine(_data, "onboarding.png");
        Assert.Equal("ok", app.Send($"screenshot {file}"));
        var png = Png.Load(file);
        var area = Dump.Object(app.Dump(), PictureArea).GetProperty("rect");
        // The rectangle is cut to whole pixels and used directly as screenshot coordinates.
        var (ax, ay, aw, ah) = ((int)area.GetProperty("x").GetDouble(), (int)area.GetProperty("y").GetDouble(),
            (int)area.GetProperty("width").GetDouble(), (int)area.GetProperty("height").GetDouble());
        var marked = 0;
        // Every second pixel in both directions is enough to estimate the cover, at a quarter of
        // the reads.
        for (var py = ay; py < ay + ah; py += 2)
        {
            for (var px = ax; px < ax + aw; px += 2)
            {
                // A sample counts as marked when it is not within the tolerance of 24 of this pale
                // colour.
                if (!png.IsNear(px, py, "#FAF7F0", 24)) marked++;
            }
        }
        // Divides by the number of samples and not of pixels. An area of 400 by 300 has 30000
        // samples, so between 60 and 2400 of them may be marked: the lower bound catches an empty
        // picture, the upper one a picture shown too far.
        var share = marked / (aw / 2.0 * (ah / 2.0));
        Assert.True(share is > 0.002 and < 0.08, $"a few dots cover the picture area ({share:P1})");

        // A tap on the picture reveals the next phase.
        var (px2, py2) = Dump.WindowCentre(app.Dump(), PictureArea);
        screen.Click(window, px2, py2);
        // Phase and count must hold in the same dump, so the wait goes on if the phase changes
        // before enough dots are counted.
        dump = WaitFor(app, d => State(d) == "OnboardingPhase2" && Counter(d, "revealedDots") > total / 3, "the next phase");
        Assert.True(Counter(dump, "dotsLeft") < total - start);

        // The window's stand-ins of the analytics and attribution SDKs write what they were told beside the settings.
        var calls = File.ReadAllText(Path.Combine(_data, "localytics.log"));
        Assert.Contains(" openSession\n", calls);
        Assert.Contains(" tagEvent \"AppOpened\" {\"CoinBalance\":\"100\"", calls);
        Assert.Contains(" start {\"appToken\":", File.ReadAllText(Path.Combine(_data, "attribution.log")));

        // The analytics records reach their file while the game runs, and name the platform it runs on.
        var platforms = new List<string>();
        // The file is written while the game runs, at no fixed moment, so it is polled for about
        // 10 seconds at most.
        for (var i = 0; i < 100 && platforms.Count == 0; i++)
        {
            Thread.Sleep(100);
            platforms = QueuedPlatforms();
        }
        // Several payloads may be queued, so repeats are folded. An empty list, from a file that
        // did not appear in time, fails here.
        Assert.Equal(["Linux"], platforms.Distinct());
    }

    /// <summary>The "device_platform" of every payload in the analytics queue of "tallyx_data"; none before the file is written.</summary>
    private List<string> QueuedPlatforms()
    {
        var path = Path.Combine(_data, "tallyx_data");
        // A missing file or queue gives an empty list, which the polling caller takes as "not
        // yet".
        if (!File.Exists(path)) return new List<string>();
        using var file = JsonDocument.Parse(File.ReadAllText(path));
        var queue = file.RootElement.GetProperty("data").EnumerateArray()
            .SingleOrDefault(p => p.GetProperty("k").GetString() == "analytics_records_queue");
        // JsonElement is a struct, so SingleOrDefault returns one of kind Undefined, not null,
        // when the key is absent.
        if (queue.ValueKind == JsonValueKind.Undefined) return new List<string>();
        // The queue is stored as a string that itself holds JSON, so it needs a second parse. The
        // names are copied into a list before both documents are disposed.
        using var payloads = JsonDocument.Parse(queue.GetProperty("v").GetString()!);
        return payloads.RootElement.GetProperty("payloads").EnumerateArray()
            .SelectMany(p => p.GetProperty("header").GetProperty("default_dimensions").EnumerateArray())
            .Where(d => d.GetProperty("k").GetString() == "device_platform")
            .Select(d => d.GetProperty("v").GetString()!)
            .ToList();
    }

    /// <summary>The names of the events in the analytics queue of "tallyx_data" in a data folder.</summary>
    internal static List<string> QueuedEvents(string data)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "tallyx_data")));
        var queue = file.RootElement.GetProperty("data").EnumerateArray()
            .Single(p => p.GetProperty("k").GetString() == "analytics_records_queue").GetProperty("v").GetString()!;
        using var payloads = JsonDocument.Parse(queue);
        return payloads.RootElement.GetProperty("payloads").EnumerateArray()
            .SelectMany(p => p.GetProperty("events").EnumerateArray())
            .Select(e => e.GetProperty("name").GetString()!)
            .ToList();
    }

    [Fact]
    public void A_returning_player_goes_home_plays_and_finds_the_picture_as_left_after_quitting()
    {
        // The seed marks the player as onboarded, so picking a variant leads to the home screen
        // and not to the onboarding puzzle. It is disposed before the game opens the same
        // settings.
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
        }

        int revealed;
        int total;
        using (var app = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data))
        {
            // This point lies on the Classic card of the variant picker.
            Assert.Equal("ok", app.Send("click canvas 300 1380"));
            var dump = WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
            Assert.Contains("Puzzle 1", ButtonTexts(dump));

            dump = Play(app);
            Assert.Equal("apple", Session(dump).GetProperty("targetAnswer").GetString());
            total = Counter(dump, "totalDots");
            // A puzzle of this kind opens with 35 percent of its dots, rounded up: 210 dots give
            // 73.5, so 74.
            Assert.Equal((int)Math.Ceiling(total * 0.35), Counter(dump, "revealedDots"));

            Assert.Equal("ok", app.Send("click canvas 562 1250"));
            Assert.Equal("ok", app.Send("wait 1.5"));
            dump = app.Dump();
            revealed = Counter(dump, "revealedDots");
            // A third of the remaining 65 percent added to the first 35 makes about 57 percent, so
            // half is a bound with some room.
            Assert.True(revealed > total * 0.5, "a tap revealed a third of the rest");
            Assert.Equal("ok", app.Send("quit"));
            // Waiting for the exit lets the quit-time writes finish before the queue is read and
            // the folder is opened again.
            Assert.Equal(0, app.WaitForExit());
        }
        // Without a key the analytics stay on this machine, the quit-time attempt of the puzzle included.
        Assert.Equal(["AppOpened", "NewCategory", "PuzzleAttempted"], QueuedEvents(_data));

        using (var again = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data))
        {
            Assert.Equal("ok", again.Send("click canvas 300 1380"));
            WaitFor(again, d => State(d) == "HomeScreen", "the home screen again");
            var dump = Play(again);
            Assert.Equal(total, Counter(dump, "totalDots"));
            // An equal total shows that the same picture came back, and an equal count that no
            // revealed dot was lost or added.
            Assert.Equal(revealed, Counter(dump, "revealedDots"));
        }
    }

    /// <summary>
    /// The second value is the height of the variant's card on the picker, clicked in both runs so
    /// that the same variant is resumed.
    /// </summary>
    [Theory]
    [InlineData("Classic", 1380)]
    [InlineData("Timed", 1090)]
    public void A_puzzle_killed_after_its_dots_have_grown_reopens_as_it_was(string variant, int cardY)
    {
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
        }

        int counted;
        int total;
        using (var app = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data))
        {
            Assert.Equal("ok", app.Send($"click canvas 300 {cardY}"));
            WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
            total = Counter(Play(app), "totalDots");

            // Classic: a tap shows the next part, whose dots have grown after 1.5 s. Timed: the picture shows itself.
            if (variant == "Classic") Assert.Equal("ok", app.Send("click canvas 562 1250"));
            Assert.Equal("ok", app.Send("wait 3.2"));
            // Read just before the kill, so it is the most that the next run can be expected to
            // restore.
            counted = Counter(app.Dump(), "revealedDots");
            // No quit is sent, so what comes back can only be what was saved during play.
            app.Kill();
        }

        using var again = AppProcess.Start(null, "--headless", "--automation", "--data-dir", _data);
        Assert.Equal("ok", again.Send($"click canvas 300 {cardY}"));
        WaitFor(again, d => State(d) == "HomeScreen", "the home screen again");
        var back = Counter(Play(again), "revealedDots");

        if (variant == "Classic")
        {
            // Guards the comparison below: if the tap had not been counted yet, equal numbers
            // would prove nothing about saving it.
            Assert.True(counted > total * 0.5, "the tap's dots were counted before the kill");
            Assert.Equal(counted, back);
        }
        else
        {
            // Saved at least once a second: at most a second of the 25-second self-reveal is lost.
            Assert.True(counted > total / 10, "the picture had shown some of itself");
            // With 500 dots, 64 may be showing after 3.2 of the 25 seconds. One second is worth 20
            // dots, so 44 to 64 may come back, and more than was counted is a failure too.
            Assert.InRange(back, counted - (int)Math.Ceiling(total / 25.0), counted);
        }
    }
}
