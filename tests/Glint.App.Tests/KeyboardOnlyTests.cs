using System.Text.Json;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The real window played with the X server's key presses alone, no pointer: the variant picker,
/// the onboarding and a puzzle won, the home screen and the settings pop-up, the picker's Enter on
/// the variant played last, and a message about saved progress in front of the picker.
/// </summary>
public sealed class KeyboardOnlyTests() : AppDataTest("glint-keys-")
{
    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static string? Focused(JsonElement dump, string group) =>
        Dump.State(dump, group, "KeyboardFocus").GetProperty("focused").GetString();

    private static bool Shows(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path);

    private WindowedApp Start() => WindowedApp.Start(["--automation", "--no-audio", "--data-dir", _data]);

    private static void Keys(VirtualScreen screen, params string[] keys) => screen.Xdo(["key", "--delay", "120", .. keys]);

    private static void Type(VirtualScreen screen, string text) => screen.Xdo("type", "--delay", "80", text);

    private static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d).ToString());

    [SkippableFact]
    public void A_new_player_goes_from_the_first_start_to_a_won_puzzle_and_home_and_back_by_keys_alone()
    {
        using (var session = Start())
        {
            var (screen, app, _) = session;
            WaitFor(app, d => State(d) == "VariantPicker", "the variant picker");
            // The first arrow lands on the first card (nothing was played yet); the arrows keep to the grid.
            Keys(screen, "Down");
            WaitFor(app, d => Focused(d, "Screens/VariantPicker") == "VariantClassic", "the focus on Classic");
            Keys(screen, "Down", "Right");
            WaitFor(app, d => Focused(d, "Screens/VariantPicker") == "VariantLinkwords", "the focus on Link words");
            Keys(screen, "Return");
            var dump = WaitFor(app, d => State(d) == "OnboardingPhase1", "the onboarding");
            Assert.Equal("Linker2", Session(dump).GetProperty("variant").GetString());

            // The tutorial's word, then the picture's name, typed and sent with Enter.
            Type(screen, "log");
            Keys(screen, "Return");
            WaitFor(app, d => State(d) == "OnboardingPuzzle", "the tutorial word");
            Type(screen, "dog");
            Keys(screen, "Return");
            WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won");
            // Enter once the continue button shows, then Enter on the first category's intro.
            WaitFor(app, d => Dump.Has(d, "Screens/Puzzle/Next"), "the continue button");
            Keys(screen, "Return");
            WaitFor(app, d => State(d) == "CategoryIntro", "the first category's intro");
            Keys(screen, "Return");
            dump = WaitFor(app, d => State(d) == "InPuzzle", "the first puzzle");
            Assert.Equal("apple", Session(dump).GetProperty("targetAnswer").GetString());
            Type(screen, "apple");
            Keys(screen, "Return");
            WaitFor(app, d => State(d) == "PuzzleComplete", "the puzzle won");
            Keys(screen, "Escape");
            WaitFor(app, d => State(d) == "HomeScreen", "the home screen");

            // Shift+Tab from nothing lands on the main button (Play), once more on the top bar's settings.
            Keys(screen, "shift+Tab", "shift+Tab");
            WaitFor(app, d => Focused(d, "Screens/Home") == "Settings", "the focus on the settings button");
            Keys(screen, "Return");
            WaitFor(app, d => Shows(d, "PopUps/SettingsPopUp/Panel"), "the settings pop-up");
            // In the pop-up: Done first (the main button), then round to the switches.
            Keys(screen, "Tab", "Tab", "Tab");
            WaitFor(app, d => Focused(d, "PopUps/SettingsPopUp/Panel") == "SettingsMusic", "the focus on the music switch");
            Keys(screen, "Return");
            WaitFor(app, d => !Dump.State(d, "PopUps/SettingsPopUp/Panel/SettingsMusic", "ToggleButton").GetProperty("on").GetBoolean(), "the music off");
            Keys(screen, "Escape");
            dump = WaitFor(app, d => !Shows(d, "PopUps/SettingsPopUp"), "the settings closed");
            Assert.Equal("HomeScreen", State(dump));

            // The focus stayed on the settings button; Tab moves it on to Play, and Enter plays the next puzzle.
            Keys(screen, "Tab");
            WaitFor(app, d => Focused(d, "Screens/Home") == "Play", "the focus on Play");
            Keys(screen, "Return");
            WaitFor(app, d => State(d) == "InPuzzle", "the next puzzle");
            Assert.Equal("ok", app.Send("quit"));
            Assert.Equal(0, app.WaitForExit());
        }

        // The next start: the picker marks the variant played last, and Enter picks it.
        using (var session = Start())
        {
            var (screen, app, _) = session;
            var dump = WaitFor(app, d => State(d) == "VariantPicker", "the variant picker again");
            Assert.True(Dump.State(dump, "Screens/VariantPicker/VariantLinkwords", "LastPlayedVariantMark").GetProperty("lastPlayed").GetBoolean());
            Keys(screen, "Return");
            dump = WaitFor(app, d => State(d) == "HomeScreen", "the home screen of the variant played last");
            Assert.Equal("Linker2", Session(dump).GetProperty("variant").GetString());
        }
    }

    [SkippableFact]
    public void A_message_about_saved_progress_takes_the_first_Enter_and_the_picker_the_next()
    {
        File.WriteAllText(Path.Combine(_data, "settings.db"), "this was never a database");
        using var session = Start();
        var (screen, app, _) = session;

        var dump = WaitFor(app, d => Shows(d, "DevicePopUps/Alert/Panel/Message") && State(d) == "VariantPicker", "the message over the picker");
        Assert.Contains("could not be read", Dump.Object(dump, "DevicePopUps/Alert/Panel/Message").GetProperty("text").GetString());
        // Arrows under the message stay with it.
        Keys(screen, "Down", "Return");
        dump = WaitFor(app, d => !Shows(d, "DevicePopUps/Alert"), "the message closed");
        Assert.Equal("VariantPicker", State(dump));
        Assert.Null(Focused(dump, "Screens/VariantPicker"));

        Keys(screen, "Return");
        dump = WaitFor(app, d => State(d) == "OnboardingPhase1", "the first card's onboarding");
        Assert.Equal("Control", Session(dump).GetProperty("variant").GetString());
    }
}
