using System.Text.Json;
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The word-search, ring and trivia variants played in the real window across a change of
/// category: the last puzzle won, the gift, the outro, the next intro and its first puzzle.
/// </summary>
public sealed class CategoryBoundaryPlayTests() : OtherBoardsWindowTest("glint-boundary-")
{
    private static string Text(JsonElement dump, string path) => Dump.Object(dump, path).GetProperty("text").GetString() ?? string.Empty;

    private static bool PopUpOpen(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString()!.Count(c => c == '/') == 1
            && o.GetProperty("path").GetString()!.StartsWith("PopUps/", StringComparison.Ordinal)
            && o.TryGetProperty("state", out var s) && s.EnumerateObject().Any(p => p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("popUpType", out _)));

    [SkippableTheory]
    // The word search by real drags from Fruit to Animals; the ring typed from Sea Life into the
    // mystery category; trivia by the arrow keys from Animals to Food.
    [InlineData("Wordsearch", Variant.WordSearch, 0)]
    [InlineData("Letterring", Variant.Linker, 9)]
    [InlineData("Trivia", Variant.Trivia, 1)]
    public void A_category_boundary_is_crossed_from_its_last_puzzle_through_the_outro_and_the_next_intro_to_the_next_first_puzzle(
        string card, Variant variant, int categoryIndex)
    {
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
            seed.SetInt("StatsCategoryIndex", categoryIndex);
            seed.SetInt("StatsLevelIndex", 9);
            seed.SetInt("LetterHintTutorial", 1);
            seed.SetInt("ImageHintTutorial", 1);
        }
        var content = PuzzleContent.Load(new Resources(Resources.FindContentRoot()));
        var saga = (variant switch
        {
            Variant.WordSearch => content.sagaProgressionForWordSearch,
            Variant.Linker => content.sagaProgressionForLinker,
            _ => content.sagaProgressionForTrivia,
        }).puzzleCategories;
        var (last, next) = (saga[categoryIndex], saga[categoryIndex + 1]);

        using var session = Start(card);
        var (screen, app, window) = session;
        WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
        screen.Xdo("key", "Return");
        PlayToAWin(screen, app, window, variant, last.puzzles[9], last);

        // The category's gift comes with its last win; Enter takes it, then Enter continues.
        while (true)
        {
            var dump = WaitFor(app, d => PopUpOpen(d) || Dump.Has(d, "Screens/Puzzle/Next"), "the continue button or a pop-up");
            if (!PopUpOpen(dump)) break;
            Thread.Sleep(300);
            screen.Xdo("key", "Return");
            WaitFor(app, d => !PopUpOpen(d), "the pop-up to close");
        }
        screen.Xdo("key", "Return");
        var outro = WaitFor(app, d => State(d) == "CategoryOutro", "the outro");
        Assert.Equal(last.categoryName + " complete!", Text(outro, "Screens/Outro/Title"));
        Thread.Sleep(500);
        Assert.False(PopUpOpen(app.Dump()), "nothing covers the outro");
        screen.Xdo("key", "Return");

        var intro = WaitFor(app, d => State(d) == "CategoryIntro", "the next intro");
        Assert.Equal("Next Category", Text(intro, "Screens/Home/Intro/UpNext"));
        Assert.Equal(next.mysteryCategory ? "Mystery Category!" : next.categoryName, Text(intro, "Screens/Home/Intro/Name"));
        Thread.Sleep(500);
        Assert.False(PopUpOpen(app.Dump()), "nothing covers the intro");
        screen.Xdo("key", "Return");
        PlayToAWin(screen, app, window, variant, next.puzzles[0], next);
        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());

        using var stored = new SqliteSettings(_data);
        Assert.Equal((categoryIndex + 1, 1), (stored.GetInt("StatsCategoryIndex"), stored.GetInt("StatsLevelIndex")));
    }

    /// <summary>
    /// Waits for <paramref name="puzzle"/> on the variant's board, checks the board offers it (the
    /// trivia names from <paramref name="category"/>), and wins it: the word search by a real drag,
    /// the ring by typing, trivia by the arrow keys and Enter.
    /// </summary>
    private static void PlayToAWin(VirtualScreen screen, AppProcess app, string window, Variant variant, PuzzleImageData puzzle, PuzzleImageCategory category)
    {
        var answer = PuzzleAnswer.Derive(puzzle.name);
        var tile = variant switch
        {
            Variant.WordSearch => "LetterForWordSearch",
            Variant.Linker => "LetterForLetterLinker",
            _ => "TriviaPickerAnswer",
        };
        WaitFor(app, d => State(d) == "InPuzzle" && Answer(d) == answer && All(d, tile).Count > 0, $"the puzzle '{answer}'");
        switch (variant)
        {
            case Variant.WordSearch:
                FindByDragging(screen, app, window);
                break;
            case Variant.Linker:
                Thread.Sleep(800);
                Assert.Equal(answer.ToUpperInvariant().Order(), All(app.Dump(), tile).Select(t => t.State.GetProperty("letter").GetString()![0]).Order());
                screen.Xdo("type", "--delay", "80", answer);
                screen.Xdo("key", "Return");
                break;
            default:
                var names = All(app.Dump(), tile).Select(t => t.State.GetProperty("text").GetString()!).ToList();
                var pool = category.puzzles.Select(p => PuzzleAnswer.WithBlanks(p.name).ToUpperInvariant()).ToList();
                Assert.Single(names, PuzzleAnswer.WithBlanks(puzzle.name).ToUpperInvariant());
                Assert.All(names, n => Assert.Contains(n, pool));
                PickWithKeys(screen, app);
                break;
        }
        WaitFor(app, d => State(d) == "PuzzleComplete", $"'{answer}' won");
    }

}
