using System.Text.Json;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// A first start played as a new player plays it, headless over the automation protocol: the
/// variant picker, the onboarding puzzle won on the letter board, and the next start finding the
/// progress. With the window test of <see cref="GameTests"/> these are the smoke tests (trait
/// Category=Smoke) that .ci/run also plays through the published release (GLINT_APP), where they
/// catch what the native build dropped: a component's per-frame call, a JSON record, a content file.
/// </summary>
public sealed class SmokeTests() : AppDataTest("glint-smoke-")
{
    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d).ToString());

    private static int Tiles(JsonElement dump) => dump.GetProperty("objects").EnumerateArray()
        .Count(o => o.TryGetProperty("state", out var s) && s.TryGetProperty("LetterForLetterLinker2", out _));

    private AppProcess Start() => AppProcess.Start(null, "--headless", "--automation", "--no-audio", "--data-dir", _data);

    [Fact]
    [Trait("Category", "Smoke")]
    public void The_game_prints_the_version_it_was_built_as()
    {
        using var app = AppProcess.Start(null, "--version");

        Assert.Equal(0, app.WaitForExit());
        Assert.Equal(AppRunner.VersionText(), app.RemainingOutput().Trim());
        Assert.Matches(@"^Glint \d+\.\d+\.\d+", AppRunner.VersionText());
    }

    [Fact]
    [Trait("Category", "Smoke")]
    public void A_new_player_wins_the_onboarding_puzzle_headless_and_the_next_start_remembers_it()
    {
        using (var app = Start())
        {
            var dump = WaitFor(app, d => State(d) == "VariantPicker", "the variant picker");
            Assert.Equal(100, Session(dump).GetProperty("coins").GetInt32());
            var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/VariantLinkwords");
            Assert.Equal("ok", app.Send($"click {x} {y}"));

            dump = WaitFor(app, d => State(d) == "OnboardingPhase1" && Tiles(d) == 4, "the onboarding board");
            Assert.Equal("dog", Session(dump).GetProperty("targetAnswer").GetString());
            var total = Session(dump).GetProperty("totalDots").GetInt32();
            Assert.True(total > 100, "the onboarding picture has its dots");
            Assert.Equal("DOGL", Dump.State(dump, "Screens/Puzzle/BoardArea/Board", "LetterLinker2").GetProperty("board").GetString()!.Replace("/", ""));
            Assert.Equal(1, Dump.State(dump, "PopUps/InputTutorial", "InputTutorial").GetProperty("step").GetInt32());

            // The tiles grow in over frames: every frame's calls run.
            Assert.Equal("ok", app.Send("wait 1"));
            Assert.Equal("ok", app.Send("key log<Enter>"));
            dump = WaitFor(app, d => State(d) == "OnboardingPuzzle", "the tutorial word");
            Assert.Contains("log", Dump.State(dump, "Screens/Puzzle/BoardArea/FoundWords", "BonusWordsCounter").GetProperty("foundWords")
                .EnumerateArray().Select(w => w.GetString()));
            Assert.Equal("ok", app.Send("wait 1"));
            Assert.True(Session(app.Dump()).GetProperty("revealedDots").GetInt32() > total / 3, "the word revealed the next part");

            Assert.Equal("ok", app.Send("key dog<Enter>"));
            WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the win on dog");
            Assert.Equal("ok", app.Send("wait 3"));
            Assert.True(Dump.Has(app.Dump(), "Screens/Puzzle/Next"), "the continue button shows");
            Assert.Equal("ok", app.Send("quit"));
            Assert.Equal(0, app.WaitForExit());
        }

        using (var again = Start())
        {
            var dump = WaitFor(again, d => State(d) == "VariantPicker", "the variant picker again");
            Assert.True(Dump.State(dump, "Screens/VariantPicker/VariantLinkwords", "LastPlayedVariantMark").GetProperty("lastPlayed").GetBoolean());
            Assert.Equal("ok", again.Send("key <Enter>"));
            dump = WaitFor(again, d => State(d) == "HomeScreen", "the home screen of a player who was onboarded");
            Assert.Equal("Linker2", Session(dump).GetProperty("variant").GetString());
            Assert.Equal("ok", again.Send("quit"));
            Assert.Equal(0, again.WaitForExit());
        }
        // Both starts' records went into the analytics queue, the second one's after those it read back.
        Assert.Equal(2, GameTests.QueuedEvents(_data).Count(e => e == "AppOpened"));
    }
}
