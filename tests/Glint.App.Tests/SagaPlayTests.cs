using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// A whole category played from the keyboard in the game's own scene: the first category's intro, its
/// ten puzzles typed to a win (the tutorials that come on the way answered with Enter), the
/// category's gift, its outro with every picture and the bonus, and the next category's intro.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SagaPlayTests() : AppDataTest("glint-saga-")
{
    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static int Coins(JsonElement dump) => Session(dump).GetProperty("coins").GetInt32();

    /// <summary>The open pop-ups (a pop-up's root sits right under the pop-up canvas and describes its type).</summary>
    private static List<string> OpenPopUps(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("path").GetString()!.Count(c => c == '/') == 1 && o.GetProperty("path").GetString()!.StartsWith("PopUps/", StringComparison.Ordinal)
                && o.TryGetProperty("state", out var s) && s.EnumerateObject().Any(p => p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("popUpType", out _)))
            .Select(o => o.GetProperty("path").GetString()!)
            .ToList();

    private static string Text(JsonElement dump, string path) => Dump.Object(dump, path).GetProperty("text").GetString() ?? string.Empty;

    [Fact]
    public void The_first_category_is_played_through_its_gift_and_outro_to_the_next_intro_from_the_keyboard()
    {
        using (var settings = new SqliteSettings(_data))
        {
            settings.SetInt("PlayerHasBeenOnboarded", 1);
            settings.SetInt("IsFirstSession", 3);
            using var game = new GameWorld(settings, _data, new GameWorldOptions { Desktop = true });
            var dump = game.WaitFor(d => State(d) == "VariantPicker", "the variant picker");
            game.ClickAt(dump, "Screens/VariantPicker/VariantClassic");
            game.WaitFor(d => State(d) == "HomeScreen", "the home screen");

            game.Press(Key.Enter);
            dump = game.WaitFor(d => State(d) == "CategoryIntro" && Text(d, "Screens/Home/Intro/Name") == "Fruit", "the first category's intro");
            Assert.Equal("First Category", Text(dump, "Screens/Home/Intro/UpNext"));
            Assert.Equal("START", Text(dump, "Screens/Home/PlayArea/Play/Caption"));
            game.Press(Key.Enter);

            var gifts = 0;
            for (var puzzle = 0; puzzle < 10; puzzle++)
            {
                dump = game.WaitFor(d => State(d) == "InPuzzle", $"puzzle {puzzle + 1}");
                var answer = Session(dump).GetProperty("targetAnswer").GetString()!;
                // A hint's tutorial may show half a second after the keyboard: Enter answers it.
                game.RunFor(0.9);
                if (OpenPopUps(game.Dump()).Count > 0)
                {
                    game.Press(Key.Enter);
                    game.WaitFor(d => OpenPopUps(d).Count == 0, "the tutorial to close");
                }
                game.Type(answer);
                game.WaitFor(d => State(d) == "PuzzleComplete", $"puzzle {puzzle + 1} ({answer}) typed to a win");

                // The meter's turn: a feature tutorial or the category's gift may come before the continue button.
                while (true)
                {
                    dump = game.WaitFor(d => OpenPopUps(d).Count > 0 || Dump.Has(d, "Screens/Puzzle/Next"), "the continue button or a pop-up");
                    var open = OpenPopUps(dump);
                    if (open.Count == 0) break;
                    game.RunFor(0.3);
                    var coins = Coins(game.Dump());
                    game.Press(Key.Enter);
                    dump = game.WaitFor(d => OpenPopUps(d).Count == 0, "the pop-up " + open[0] + " to close");
                    if (open[0] == "PopUps/CategoryGiftPopUp")
                    {
                        gifts++;
                        Assert.Equal(coins + 25, Coins(dump));
                    }
                }
                Assert.Equal(puzzle == 9 ? 1 : 0, gifts);
                game.Press(Key.Enter);
            }

            dump = game.WaitFor(d => State(d) == "CategoryOutro", "the category's outro");
            Assert.Equal("Fruit complete!", Text(dump, "Screens/Outro/Title"));
            dump = game.WaitFor(d => Text(d, "Screens/Outro/Bonus/Count") == "+50", "the category bonus, shown as won");
            Assert.Equal(10, Dump.State(dump, "Screens/Outro", "CategoryOutroUI").GetProperty("pictures").GetInt32());
            // 100 to start, the gift's 25 and the category's 50.
            Assert.Equal(175, Coins(dump));

            game.Press(Key.Enter);
            dump = game.WaitFor(d => State(d) == "CategoryIntro" && Text(d, "Screens/Home/Intro/Name") == "Animals", "the next category's intro");
            Assert.Equal("Next Category", Text(dump, "Screens/Home/Intro/UpNext"));
            Assert.Equal(11, Session(dump).GetProperty("currentLevel").GetInt32());
        }

        using var stored = new SqliteSettings(_data);
        Assert.Equal((1, 0, 1), (stored.GetInt("StatsCategoryIndex"), stored.GetInt("StatsLevelIndex"), stored.GetInt("ClaimedPartyPointGifts")));
    }
}
