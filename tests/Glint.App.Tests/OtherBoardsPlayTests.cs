using System.Text.Json;
using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The word-search, ring and trivia variants played to a win in the real window: each from the
/// variant picker through its onboarding with the X server's own pointer, trivia from the
/// keyboard alone, and each across a change of category.
/// </summary>
public sealed class OtherBoardsPlayTests() : AppDataTest("glint-boards-")
{
    private const string Manager = "GlintGameManager";

    private static JsonElement Session(JsonElement dump) => Dump.State(dump, Manager, "GlintGameManager");

    private static string State(JsonElement dump) => Session(dump).GetProperty("gameState").GetString()!;

    private static string Answer(JsonElement dump) => Session(dump).GetProperty("targetAnswer").GetString()!;

    /// <summary>Every active object that describes itself as <paramref name="component"/>: its state and window centre.</summary>
    private static List<(JsonElement State, (int X, int Y) At)> All(JsonElement dump, string component)
    {
        var found = new List<(JsonElement, (int, int))>();
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (!o.TryGetProperty("state", out var s) || !s.TryGetProperty(component, out var state)) continue;
            var r = o.GetProperty("rect");
            found.Add((state, ((int)Math.Round(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2),
                (int)Math.Round(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2))));
        }
        return found;
    }

    private static JsonElement WaitFor(AppProcess app, Func<JsonElement, bool> condition, string what) =>
        app.WaitFor(condition, what, describe: d => Session(d).ToString());

    private (VirtualScreen Screen, AppProcess App, string Window) Start(string card)
    {
        var screen = VirtualScreen.Start(out var reason);
        Skip.If(screen is null, reason);
        var app = AppProcess.Start(screen!.Display, "--automation", "--no-audio", "--data-dir", _data);
        var window = screen.FindWindow("Glint");
        screen.Xdo("windowfocus", "--sync", window);
        var dump = WaitFor(app, d => State(d) == "VariantPicker", "the variant picker");
        var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/Variant" + card);
        screen.Click(window, x, y);
        return (screen, app, window);
    }

    /// <summary>The word-search cells as rows of letters, and the window centre of each cell.</summary>
    private static (string[] Rows, Dictionary<int, (int X, int Y)> At) Grid(JsonElement dump)
    {
        var board = Dump.State(dump, "Screens/Puzzle/WordSearchArea/Board", "WordSearch");
        var rows = board.GetProperty("board").GetString()!.Split('/');
        var at = All(dump, "LetterForWordSearch").ToDictionary(t => t.State.GetProperty("cell").GetInt32(), t => t.At);
        return (rows, at);
    }

    /// <summary>The first and last cell of the answer, read across or down as a player looks for it.</summary>
    private static (int First, int Last) Find(string[] rows, string answer)
    {
        var word = answer.ToUpperInvariant();
        var columns = rows[0].Length;
        for (var y = 0; y < rows.Length; y++)
        {
            var x = rows[y].IndexOf(word, StringComparison.Ordinal);
            if (x >= 0) return (y * columns + x, y * columns + x + word.Length - 1);
        }
        for (var x = 0; x < columns; x++)
        {
            var down = string.Concat(rows.Select(r => r[x]));
            var y = down.IndexOf(word, StringComparison.Ordinal);
            if (y >= 0) return (y * columns + x, (y + word.Length - 1) * columns + x);
        }
        throw new InvalidOperationException($"'{answer}' is not on {string.Join('/', rows)}");
    }

    private static void FindByDragging(VirtualScreen screen, AppProcess app, string window)
    {
        // Let the cells grow in before they are dragged over.
        Thread.Sleep(800);
        var dump = app.Dump();
        var (rows, at) = Grid(dump);
        var (first, last) = Find(rows, Answer(dump));
        screen.Drag(window, [at[first], at[last]]);
    }

    /// <summary>From the won onboarding: Enter once the continue button shows, then Enter on the first category's intro.</summary>
    private static void ContinueToTheFirstPuzzle(VirtualScreen screen, AppProcess app)
    {
        WaitFor(app, d => Dump.Has(d, "Screens/Puzzle/Next"), "the continue button");
        screen.Xdo("key", "Return");
        WaitFor(app, d => State(d) == "CategoryIntro", "the first category's intro");
        screen.Xdo("key", "Return");
    }

    [SkippableFact]
    public void Word_search_is_won_by_dragging_along_the_answer_in_the_onboarding_and_the_first_puzzle()
    {
        var (screen, app, window) = Start("Wordsearch");
        using var _ = screen;
        using var __ = app;
        var dump = WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "LetterForWordSearch").Count == 24, "the onboarding board");
        Assert.True(Dump.State(dump, "PopUps/BoardTutorial", "BoardTutorial").GetProperty("running").GetBoolean());
        FindByDragging(screen, app, window);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won");

        ContinueToTheFirstPuzzle(screen, app);
        dump = WaitFor(app, d => State(d) == "InPuzzle" && All(d, "LetterForWordSearch").Count == 32, "the first puzzle");
        Assert.Equal("apple", Answer(dump));
        FindByDragging(screen, app, window);
        WaitFor(app, d => State(d) == "PuzzleComplete", "the first puzzle won");
    }

    [SkippableFact]
    public void The_ring_is_won_by_dragging_across_its_letters_in_the_answers_order()
    {
        var (screen, app, window) = Start("Letterring");
        using var _ = screen;
        using var __ = app;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "LetterForLetterLinker").Count == 3, "the onboarding ring");
        Thread.Sleep(800);
        var tiles = All(app.Dump(), "LetterForLetterLinker");
        var path = "DOG".Select(c => tiles.Single(t => t.State.GetProperty("letter").GetString() == c.ToString()).At).ToArray();
        // A wrong order first: nothing is won, the word is dropped.
        screen.Drag(window, [path[1], path[0], path[2]]);
        Thread.Sleep(300);
        Assert.Equal("OnboardingPhase1", State(app.Dump()));
        screen.Drag(window, path);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won on the ring");
    }

    [SkippableFact]
    public void Trivia_is_won_by_clicking_the_right_name_after_a_wrong_one()
    {
        var (screen, app, window) = Start("Trivia");
        using var _ = screen;
        using var __ = app;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "TriviaPickerAnswer").Count == 8, "the onboarding names");
        Thread.Sleep(800);
        var names = All(app.Dump(), "TriviaPickerAnswer");
        var wrong = names.First(n => n.State.GetProperty("text").GetString() != "DOG");
        screen.Click(window, wrong.At.X, wrong.At.Y);
        WaitFor(app, d => All(d, "TriviaPickerAnswer").Any(n => n.State.GetProperty("choice").GetString() == "Wrong"), "a wrong name marked");
        Assert.Equal("OnboardingPhase1", State(app.Dump()));
        var right = names.Single(n => n.State.GetProperty("text").GetString() == "DOG");
        screen.Click(window, right.At.X, right.At.Y);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won in trivia");
    }

    [SkippableFact]
    public void Trivia_is_played_from_the_keyboard_alone_with_the_arrow_keys_and_enter()
    {
        var (screen, app, window) = Start("Trivia");
        using var _ = screen;
        using var __ = app;
        WaitFor(app, d => State(d) == "OnboardingPhase1" && All(d, "TriviaPickerAnswer").Count == 8, "the onboarding names");
        PickWithKeys(screen, app);
        WaitFor(app, d => State(d) == "OnboardingPuzzleComplete", "the onboarding won from the keyboard");

        ContinueToTheFirstPuzzle(screen, app);
        WaitFor(app, d => State(d) == "InPuzzle" && All(d, "TriviaPickerAnswer").Count == 8, "the first puzzle's names");
        PickWithKeys(screen, app);
        var dump = WaitFor(app, d => State(d) == "PuzzleComplete", "the first puzzle won from the keyboard");
        Assert.Equal("apple", Answer(dump));
    }

    [SkippableFact]
    public void After_the_eraser_every_name_left_is_reached_by_the_arrow_keys_across_the_columns_and_the_answer_picked()
    {
        using (var seed = new SqliteSettings(_data))
        {
            seed.SetInt("PlayerHasBeenOnboarded", 1);
            seed.SetInt("IsFirstSession", 3);
            // Puzzle 8, where both hints are out, their tutorials seen.
            seed.SetInt("StatsLevelIndex", 7);
            seed.SetInt("LetterHintTutorial", 1);
            seed.SetInt("ImageHintTutorial", 1);
        }
        var (screen, app, window) = Start("Trivia");
        using var _ = screen;
        using var __ = app;
        WaitFor(app, d => State(d) == "HomeScreen", "the home screen");
        screen.Xdo("key", "Return");
        var dump = WaitFor(app, d => State(d) == "InPuzzle" && Dump.Has(d, "Screens/Puzzle/Hints/ClearHint") && All(d, "TriviaPickerAnswer").Count == 8,
            "puzzle 8 with its eraser");
        Thread.Sleep(800);
        var (ex, ey) = Dump.WindowCentre(app.Dump(), "Screens/Puzzle/Hints/ClearHint");
        screen.Click(window, ex, ey);
        dump = WaitFor(app, d => Dump.Has(d, "PopUps/HintPopUp/Panel/Yes"), "the eraser's confirmation");
        Thread.Sleep(400);
        var (yx, yy) = Dump.WindowCentre(app.Dump(), "PopUps/HintPopUp/Panel/Yes");
        screen.Click(window, yx, yy);
        dump = WaitFor(app, d => All(d, "TriviaPickerAnswer").Count == 4, "four names taken away");

        // Each name left, then the answer, reached by arrows alone: across to the other column
        // first when it is there, as a player reading the board would press.
        var left = All(dump, "TriviaPickerAnswer").Select(n => n.State.GetProperty("text").GetString()!).ToList();
        var answer = left.Single(n => n.Replace(" ", "").ToLowerInvariant() == Answer(dump));
        screen.Xdo("key", "Down");
        foreach (var name in left.Where(n => n != answer).Append(answer)) ReachWithArrows(screen, app, name);
        screen.Xdo("key", "Return");
        WaitFor(app, d => State(d) == "PuzzleComplete", "the answer picked after the eraser");
    }

    /// <summary>Moves the trivia focus onto <paramref name="name"/> with the arrow keys, sideways before up or down; each press must move it.</summary>
    private static void ReachWithArrows(VirtualScreen screen, AppProcess app, string name)
    {
        for (var presses = 0; presses < 8; presses++)
        {
            var names = app.WaitFor(d => All(d, "TriviaPickerAnswer").Any(n => n.State.GetProperty("focused").GetBoolean()), "a focused name");
            var all = All(names, "TriviaPickerAnswer");
            var focus = all.Single(n => n.State.GetProperty("focused").GetBoolean());
            var target = all.Single(n => n.State.GetProperty("text").GetString() == name);
            if (focus.State.GetProperty("text").GetString() == name) return;
            var key = Math.Abs(target.At.X - focus.At.X) > 20 ? (target.At.X > focus.At.X ? "Right" : "Left")
                : target.At.Y > focus.At.Y ? "Down" : "Up";
            screen.Xdo("key", key);
            var before = focus.State.GetProperty("text").GetString();
            app.WaitFor(d => All(d, "TriviaPickerAnswer").Single(n => n.State.GetProperty("focused").GetBoolean()).State.GetProperty("text").GetString() != before,
                $"{key} to move the focus from {before} towards {name}", timeoutMs: 5000);
        }
        throw new InvalidOperationException($"the arrows did not reach {name}");
    }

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

        var (screen, app, window) = Start(card);
        using var _ = screen;
        using var __ = app;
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

    /// <summary>Moves the focus to the answer's name with the arrow keys, as a player reading the list would, and presses Enter.</summary>
    private static void PickWithKeys(VirtualScreen screen, AppProcess app)
    {
        screen.Xdo("key", "Down");
        for (var step = 0; step < 12; step++)
        {
            var dump = app.Dump();
            var names = All(dump, "TriviaPickerAnswer").Select(n => n.State).OrderBy(s => s.GetProperty("index").GetInt32()).ToList();
            var target = names.FindIndex(s => s.GetProperty("text").GetString()!.Replace(" ", "").ToLowerInvariant() == Answer(dump));
            var focus = names.FindIndex(s => s.GetProperty("focused").GetBoolean());
            if (focus < 0)
            {
                Thread.Sleep(100);
                continue;
            }
            if (focus == target)
            {
                screen.Xdo("key", "Return");
                return;
            }
            var key = target / 2 > focus / 2 ? "Down" : target / 2 < focus / 2 ? "Up" : target > focus ? "Right" : "Left";
            screen.Xdo("key", key);
            Thread.Sleep(150);
        }
        throw new InvalidOperationException("the focus did not reach the answer");
    }
}
