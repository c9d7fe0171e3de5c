/*
 * Drives the game in process through GameWorld and judges texts by the fontPixels, fits and text
 * values in its dumps. One test changes the text size in the settings, compares the coins' number
 * with its first measured size, then starts new worlds on the same settings object to see the
 * stored size applied. The other is a theory over screen and window size: it seeds the settings,
 * builds the world, steers to the named screen and measures a fixed list of paths. In both,
 * settings a world should start with are seeded before it is built, and each step waits for a
 * state or object before the next input.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The texts players found too small or badly set, each on its screen in windows of every shape
/// the game opens, down to the smallest: measured with the window's own fonts, each one fits its
/// box and is drawn at 14 pixels or more.
/// </summary>
[Collection(InProcess.Name)]
public sealed class TextSizeTests() : AppDataTest("glint-text-")
{
    /// <summary>
    /// Width and height in pixels: portrait, square and landscape shapes. Each entry adds one case
    /// per screen, so five sizes and five screens make 25 cases.
    /// </summary>
    private static readonly (int W, int H)[] Sizes = [(540, 960), (900, 900), (1600, 900), (1280, 720), (388, 691)];

    /// <summary>
    /// These names are matched as strings by the switches in the theory below. A name without a
    /// case of its own there gets only the common seed and is then steered as the letter board,
    /// through the default branch.
    /// </summary>
    private static readonly string[] Screens = ["home", "timer gate", "free rewards", "category complete", "letter board"];

    /// <summary>
    /// The column order, screen then width then height, has to match the parameters of the theory
    /// that takes its cases from here.
    /// </summary>
    public static TheoryData<string, int, int> ScreenBySize()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
        foreach (var (w, h) in Sizes)
            data.Add(screen, w, h);
        return data;
    }

    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static double Pixels(JsonElement dump, string path) => Dump.Object(dump, path).GetProperty("fontPixels").GetDouble();

    /// <summary>
    /// Reads the state of the settings panel, so it is only meaningful while that pop-up is open.
    /// </summary>
    private static string? Focused(JsonElement dump) => Dump.State(dump, "PopUps/SettingsPopUp/Panel", "KeyboardFocus").GetProperty("focused").GetString();

    [Fact]
    public void A_text_size_chosen_in_the_settings_by_mouse_or_keys_is_stored_and_draws_every_text_that_much_larger_at_once()
    {
        const string coins = "Screens/Hud/TopBar/Coins/Value";
        var seed = new InMemorySettings();
        foreach (var (key, value) in new (string, int)[] { ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3) }) seed.SetInt(key, value);
        using (var game = new GameWorld(seed, _data, new GameWorldOptions { Width = 540, Height = 960, Desktop = true }))
        {
            game.ClickAt(game.WaitFor(d => State(d) == "VariantPicker", "the variant picker"), "Screens/VariantPicker/VariantClassic");
            game.WaitFor(d => State(d) == "HomeScreen", "the home screen");
            game.RunFor(0.5);
            // The yardstick for the later comparisons, taken before any text size is stored and
            // after half a second on the home screen.
            var built = Pixels(game.Dump(), coins);

            // Waits for the 200 % button itself rather than just the panel, since the steps that
            // follow act on the size buttons.
            void Settings()
            {
                game.ClickAt(game.Dump(), "Screens/Hud/TopBar/Settings");
                game.WaitFor(d => Dump.Has(d, "PopUps/SettingsPopUp/Panel/TextSize/Size200"), "the settings");
                game.RunFor(0.5);
            }
            void Close()
            {
                game.Press(Key.Escape);
                game.WaitFor(d => !Dump.Has(d, "PopUps/SettingsPopUp/Panel"), "the settings to close");
                game.RunFor(0.5);
            }

            Settings();
            game.ClickAt(game.Dump(), "PopUps/SettingsPopUp/Panel/TextSize/Size200");
            // Checked while the pop-up is still open: the click itself has to store the size, not
            // the closing.
            Assert.Equal(200, seed.GetInt("SettingsTextSize"));
            Close();
            game.WaitFor(d => Math.Abs(Pixels(d, coins) - 2 * built) < 0.1, "the coins' number twice as large");
            // Laid out anew for it at once: every text of the screen fits, at 28 pixels or more.
            ScreenChecks.Check(game, "home after the change to 200 %", 28);

            // By keys: Tab from Done round to the sizes, Enter on 125 %.
            Settings();
            game.Press(Key.Tab);
            while (Focused(game.Dump()) != "Size125") game.Press(Key.Tab);
            // Enter acts on the focused button, so it is pressed only after a fresh dump has
            // reported Size125 as focused.
            game.Press(Key.Enter);
            Assert.Equal(125, seed.GetInt("SettingsTextSize"));
            Close();
            // Measured against the first size, not the current one: a number built at 20 pixels
            // goes to 40 and then to 25. Were the factors to compound, it would be 50 and the wait
            // would fail.
            game.WaitFor(d => Math.Abs(Pixels(d, coins) - 1.25 * built) < 0.1, "the coins' number a quarter larger");
            ScreenChecks.Check(game, "home after the change to 125 %");
        }

        // The next start draws at the stored size; a value that is no size counts as 100 %.
        foreach (var (stored, factor) in new[] { (125, 1.25), (175, 1.0) })
        {
            // Overwrites the size left by the previous step; the world built next reads it from
            // the same settings object. At 125 the subtitle is expected at 1.25 * 44 = 55 pixels
            // times the window's scale, at 175 at plain 44 times the scale.
            seed.SetInt("SettingsTextSize", stored);
            using var again = new GameWorld(seed, _data, new GameWorldOptions { Width = 540, Height = 960, Desktop = true });
            // Once its cards and texts have grown in.
            again.WaitFor(d => State(d) == "VariantPicker"
                && Math.Abs(Pixels(d, "Screens/VariantPicker/Subtitle") - factor * 44 * ScreenChecks.Scale(d)) < 0.1, $"the picker's texts at {factor:P0}");
        }
    }

    [Theory]
    [MemberData(nameof(ScreenBySize))]
    public void Each_text_fits_its_box_at_14_pixels_or_more(string screen, int width, int height)
    {
        var seed = new InMemorySettings();
        foreach (var (key, value) in new (string, int)[] { ("PlayerHasBeenOnboarded", 1), ("IsFirstSession", 3), ("LetterHintTutorial", 1),
                     ("ImageHintTutorial", 1), ("MinimumLetterRequiredTutorial", 1), ("CoinLetterTutorial", 1) })
            seed.SetInt(key, value);
        // The home and free rewards screens need nothing beyond the common seed, so they have no
        // case here.
        switch (screen)
        {
            case "timer gate":
                // The fifth category begins with a timer gate.
                seed.SetInt("StatsCategoryIndex", 4);
                break;
            case "category complete":
                // Indexes count from zero, so 9 is the tenth and last puzzle of the first
                // category; solving it completes the category.
                seed.SetInt("StatsLevelIndex", 9);
                break;
            case "letter board":
                // Puzzle 15: a long word's board, which asks for four letters a word.
                seed.SetInt("StatsCategoryIndex", 1);
                seed.SetInt("StatsLevelIndex", 4);
                break;
        }
        using var game = new GameWorld(seed, _data, new GameWorldOptions { Width = width, Height = height, Desktop = true });
        var dump = game.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
        game.ClickAt(dump, screen == "letter board" ? "Screens/VariantPicker/VariantLinkwords" : "Screens/VariantPicker/VariantClassic");
        dump = game.WaitFor(d => State(d) == "HomeScreen", "the home screen");
        game.RunFor(1);

        string[] texts;
        // Each branch leads from the home screen to the screen under test and names the texts to
        // measure there.
        switch (screen)
        {
            case "home":
                texts = ["Screens/Home/Progress/Achievements/Caption", "Screens/Home/Progress/DailyReward/Caption", "Screens/Home/Progress/StarReward/Caption",
                    "Screens/Home/Progress/FreeVideos/Caption", "Screens/Home/Progress/Category/Meter/Ring/Count",
                    "Screens/Home/Progress/Category/Meter/Ring/Caption", "Screens/Home/PlayArea/Play/Caption", "Screens/Home/Progress/DailyPuzzle/Caption",
                    "Screens/Home/Progress/Statistics/Caption"];
                break;
            case "timer gate":
                dump = game.Dump();
                Assert.Equal("Unlocks in 4 h", Dump.Object(dump, "Screens/Home/PlayArea/TimerGate/Locked/Countdown").GetProperty("text").GetString());
                texts = ["Screens/Home/PlayArea/TimerGate/Locked/Countdown", "Screens/Home/PlayArea/TimerGate/OpenNow/Caption"];
                break;
            case "free rewards":
                game.ClickAt(game.Dump(), "Screens/Home/Progress/FreeVideos");
                game.WaitFor(d => Dump.Has(d, "PopUps/AdsStorePopUp/Panel/Confetti"), "the free rewards");
                game.RunFor(0.5);
                texts = ["PopUps/AdsStorePopUp/Panel/Title", "PopUps/AdsStorePopUp/Panel/Body", "PopUps/AdsStorePopUp/Panel/VideoForCoins/Caption",
                    "PopUps/AdsStorePopUp/Panel/VideoForConfetti/Caption", "PopUps/AdsStorePopUp/Panel/Confetti"];
                break;
            case "category complete":
                game.Press(Key.Enter);
                dump = game.WaitFor(d => State(d) == "InPuzzle", "the category's last puzzle");
                // The answer comes from the dump taken once the puzzle was open, so the test does
                // not depend on which word the content has there.
                game.Type(Session(dump).GetProperty("targetAnswer").GetString()!);
                const string count = "Screens/Puzzle/Complete/Meter/Ring/Count";
                // Waits for the final wording, not just for the object, so the texts are not
                // measured while the count still reads something else.
                game.WaitFor(d => Dump.Has(d, count) && Dump.Object(d, count).GetProperty("text").GetString() == "Category complete", "the full meter");
                texts = [count, "Screens/Puzzle/Complete/Won/Caption", "Screens/Puzzle/Complete/Won/Rows/CategoryBonus/Caption",
                    "Screens/Puzzle/Complete/Won/Rows/CategoryBonus/Count", "Screens/Puzzle/Complete/Meter/Ring/Category"];
                break;
            default:
                game.Press(Key.Enter);
                game.WaitFor(d => State(d) == "InPuzzle" && Dump.Has(d, "Screens/Puzzle/BoardArea/MinimumLetters/Text"), "the long word's board");
                game.RunFor(1);
                texts = ["Screens/Puzzle/BoardArea/MinimumLetters/Text", "Screens/Puzzle/BoardArea/FoundWords/Count", "Screens/Puzzle/BoardArea/FoundWords/Caption",
                    "Screens/Puzzle/Confetti/Caption", "Screens/Puzzle/Confetti/Count/Value"];
                break;
        }

        // Taken anew because the branches may leave dump at an earlier moment, such as the home
        // screen or the puzzle before its answer was typed.
        dump = game.Dump();
        // Problems are gathered over all paths, so one failure message lists every bad text of the
        // screen.
        var problems = new List<string>();
        foreach (var path in texts)
        {
            if (!Dump.Has(dump, path))
            {
                problems.Add(path + " does not show");
                continue;
            }
            var o = Dump.Object(dump, path);
            var text = o.GetProperty("text").GetString();
            // A path reports at most one problem, the first that applies. Exactly 14 pixels
            // passes; 13.96 fails although the message rounds it to 14.0.
            if (string.IsNullOrEmpty(text)) problems.Add(path + " is empty");
            else if (!o.GetProperty("fits").GetBoolean()) problems.Add($"{path} (\"{text}\") does not fit its box");
            else if (o.GetProperty("fontPixels").GetDouble() < 14) problems.Add($"{path} (\"{text}\") is drawn at {o.GetProperty("fontPixels").GetDouble():0.0} pixels");
        }
        Assert.True(problems.Count == 0, $"{screen} at {width}x{height}: {string.Join("; ", problems)}");
    }
}
