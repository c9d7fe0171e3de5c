using Engine;
using Games.Glint;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The word-search, ring and trivia variants played in the game's own scene, headless and from
/// the keyboard: from the variant picker through the onboarding and categories of the variant's
/// saga (intro, puzzles, outro) into endless mode; the daily puzzle; and the hints across a
/// change of category and a restart.
/// </summary>
[Collection(InProcess.Name)]
public sealed class OtherSagasTests() : AppDataTest("glint-sagas-")
{
    private static InMemorySettings Onboarded(int categoryIndex, int levelIndex)
    {
        var s = new InMemorySettings();
        s.SetInt("PlayerHasBeenOnboarded", 1);
        s.SetInt("IsFirstSession", 3);
        s.SetInt("StatsCategoryIndex", categoryIndex);
        s.SetInt("StatsLevelIndex", levelIndex);
        return s;
    }

    private static string Card(Variant variant) => "Screens/VariantPicker/Variant" + variant switch
    {
        Variant.WordSearch => "Wordsearch",
        Variant.Linker => "Letterring",
        Variant.Linker2 => "Linkwords",
        _ => "Trivia",
    };

    /// <summary>Picks the variant's card with the pointer, as a player does on every start.</summary>
    private static void PickVariant(GameWorld game, Variant variant)
    {
        game.RunUntil(() => game.State == GameState.VariantPicker, "the variant picker");
        game.Click(Card(variant));
        Assert.Equal(variant, game.Manager.variant);
    }

    private static string Shown(string? name) => PuzzleAnswer.WithBlanks(name).ToUpperInvariant();

    /// <summary>
    /// The saga's first categories from the picker and the onboarding on (the first intro, the
    /// first timer gate); after a restart at its stored position, the mystery category; after
    /// another, the last categories (the last gate and outro) into endless mode. Every puzzle of
    /// every category is won on its board, without the scene, by the sweep over the shipped sagas.
    /// </summary>
    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void The_variant_is_played_from_the_picker_through_its_onboarding_and_the_saga_s_first_mystery_and_last_categories_into_endless_mode(Variant variant)
    {
        const int FirstCategories = 5, LastCategories = 5;
        var store = new InMemorySettings();
        int categories, mystery;
        using (var game = new GameWorld(store, _data))
        {
            var m = game.Manager;
            PickVariant(game, variant);

            game.RunUntil(() => game.State == GameState.OnboardingPhase1, "the onboarding");
            var tutorial = game.Runtime.Scene.FindObjectOfType<BoardTutorial>()!;
            Assert.True(tutorial.Running, "the onboarding teaches the board");
            Play(game, variant, m.onboardingPuzzleImageData!, names: m.sagaProgression.AllPuzzles().Select(p => p.name).Append("dog"));
            Assert.Equal(GameState.OnboardingPuzzleComplete, game.State);
            Continue(game);

            var saga = m.sagaProgression.puzzleCategories;
            categories = saga.Length;
            mystery = Array.FindIndex(saga, c => c.mysteryCategory);
            Assert.True(categories >= 50, $"{categories} categories");
            Assert.InRange(mystery, FirstCategories, categories - LastCategories - 1);
            Assert.Contains(saga.Take(FirstCategories), c => c.timerGate);
            PlayCategories(game, variant, store, 0, FirstCategories);
        }

        // Restarts where a player who got there left off.
        foreach (var (from, to) in new[] { (mystery, mystery + 1), (categories - LastCategories, categories) })
        {
            store.SetInt("StatsCategoryIndex", from);
            using var game = new GameWorld(store, _data);
            var m = game.Manager;
            PickVariant(game, variant);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            PlayCategories(game, variant, store, from, to);
            if (to < categories) continue;

            // Past the last category: home with the pop-up that says so; its button plays endless mode.
            var saga = m.sagaProgression.puzzleCategories;
            Assert.Contains(saga.Skip(from), c => c.timerGate);
            game.RunUntil(() => game.State == GameState.HomeScreen && game.PopUpOpen, "the out-of-puzzles pop-up");
            Assert.True(game.Shows("PopUps/OutOfPuzzlesPopUp"));
            Assert.Equal((categories, 0), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
            game.RunFor(0.3);
            game.Press(Key.Enter);
            for (var k = 0; k < 12; k++)
            {
                game.RunUntil(() => game.State == GameState.InPuzzle, "an endless puzzle");
                Assert.Equal(GameplayMode.Endless, m.gameplayMode);
                Assert.Null(m.CurrentCategory);
                var puzzle = m.currentImageManger!.imageData!;
                var own = saga.Single(cat => cat.puzzles.Contains(puzzle));
                Play(game, variant, puzzle, own.puzzles.Select(p => p.name));
                Continue(game);
            }
            Assert.Equal((categories, 0), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
        }
    }

    /// <summary>
    /// A player who left the catalogue of sixteen categories at the seventh puzzle of its
    /// fourteenth (Birds: the flamingo, id 1151) comes back to that puzzle in the catalogue of fifty.
    /// </summary>
    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void A_position_stored_with_the_earlier_catalogue_plays_the_same_puzzle(Variant variant)
    {
        using var game = new GameWorld(Onboarded(13, 6), _data);
        PickVariant(game, variant);
        game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
        Assert.Equal("Birds", game.Manager.CurrentCategory?.categoryName);
        game.Press(Key.Enter);
        game.RunUntil(() => game.State == GameState.InPuzzle, "the puzzle");
        Assert.Equal((1151, "Flamingo"), (game.Manager.currentImageManger!.imageData!.id, game.Manager.currentImageManger.imageData.name));
    }

    /// <summary>
    /// Categories <paramref name="from"/> up to <paramref name="to"/> played from their intro (its
    /// gate included) through every puzzle to the outro; each pays its gift (25) and its bonus (50) once.
    /// </summary>
    private static void PlayCategories(GameWorld game, Variant variant, InMemorySettings store, int from, int to)
    {
        var m = game.Manager;
        var saga = m.sagaProgression.puzzleCategories;
        var coins = m.Coins;
        for (var c = from; c < to; c++)
        {
            var category = saga[c];
            game.RunUntil(() => game.State == GameState.CategoryIntro, $"the intro of {category.categoryName}");
            NothingCovers(game, $"the intro of {category.categoryName}");
            Assert.Equal(c == 0 ? "First Category" : "Next Category", game.Text("Screens/Home/Intro/UpNext"));
            Assert.Equal(category.mysteryCategory ? "Mystery Category!" : category.categoryName, game.Text("Screens/Home/Intro/Name"));
            Assert.Equal(category, m.CurrentCategory);
            if (category.timerGate)
            {
                // The gate holds the intro: Enter waits, and four hours later the play button is back.
                Assert.True(game.Shows("Screens/Home/PlayArea/TimerGate"), $"{category.categoryName} begins with its timer gate");
                game.Press(Key.Enter);
                game.RunFor(0.5);
                Assert.Equal(GameState.CategoryIntro, game.State);
                game.Host.Clock.AdvanceWallClock(TimeSpan.FromHours(4));
                game.RunUntil(() => game.Shows("Screens/Home/PlayArea/Play"), "the play button after the gate");
            }
            Assert.Equal("START", game.Text("Screens/Home/PlayArea/Play/Caption"));
            game.Press(Key.Enter);

            for (var i = 0; i < category.puzzles.Length; i++)
            {
                Play(game, variant, category.puzzles[i], category.puzzles.Select(p => p.name));
                Assert.Equal(GameState.PuzzleComplete, game.State);
                Assert.Equal((c, i + 1), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
                Continue(game);
            }

            game.RunUntil(() => game.State == GameState.CategoryOutro, $"the outro of {category.categoryName}");
            NothingCovers(game, $"the outro of {category.categoryName}");
            Assert.Equal(category.categoryName + " complete!", game.Text("Screens/Outro/Title"));
            game.Press(Key.Enter);
        }
        Assert.Equal(coins + (to - from) * 75, m.Coins);
    }

    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void The_daily_puzzle_is_played_on_the_variants_board_with_names_of_its_own_category_and_leaves_the_saga_where_it_was(Variant variant)
    {
        var store = Onboarded(1, 3);
        using var game = new GameWorld(store, _data);
        var m = game.Manager;
        PickVariant(game, variant);
        game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
        var saga = m.sagaProgression.puzzleCategories;
        var current = saga[1];
        Assert.Equal(current, m.CurrentCategory);
        // A day whose puzzle is not of the category being played: the saga's names would give it away.
        while (current.puzzles.Contains(m.DailyPuzzle())) game.Host.Clock.AdvanceWallClock(TimeSpan.FromDays(1));
        var daily = m.DailyPuzzle()!;
        var own = saga.Single(c => c.puzzles.Contains(daily));

        game.RunFor(1.1);
        game.Click("Screens/Home/Progress/DailyPuzzle");
        game.RunUntil(() => game.State == GameState.InPuzzle, "the daily puzzle");
        Assert.Equal(GameplayMode.Daily, m.gameplayMode);
        Play(game, variant, daily, own.puzzles.Select(p => p.name));
        Continue(game);

        game.RunUntil(() => game.State == GameState.HomeScreen && game.PopUpOpen, "home with the daily puzzle's pop-up");
        Assert.True(game.Shows("PopUps/DailyPuzzlePopUp"));
        Assert.Equal((1, 3), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
        game.RunFor(0.3);
        game.Press(Key.Enter);
        game.RunUntil(() => !game.PopUpOpen, "the pop-up to close");
        Assert.False(m.DailyPuzzleAvailable);

        // The saga goes on where it was, with its own category's names again.
        game.Press(Key.Enter);
        Play(game, variant, current.puzzles[3], current.puzzles.Select(p => p.name));
        Assert.Equal((1, 4), (store.GetInt("StatsCategoryIndex"), store.GetInt("StatsLevelIndex")));
    }

    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void The_hints_work_on_the_last_puzzle_of_a_category_again_on_the_next_ones_first_and_come_back_free_after_a_restart(Variant variant)
    {
        var store = Onboarded(0, 9);
        store.SetInt("StatsCoins", 1000);
        store.SetInt("LetterHintTutorial", 1);
        store.SetInt("ImageHintTutorial", 1);
        string[] removed;
        using (var game = new GameWorld(store, _data))
        {
            PickVariant(game, variant);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            var fruit = game.Manager.sagaProgression.puzzleCategories[0];
            game.RunUntil(() => game.State == GameState.InPuzzle, "the last puzzle of the first category");
            Assert.Same(fruit.puzzles[9], game.Manager.currentImageManger!.imageData);
            UseBothHints(game, variant);
            Play(game, variant, fruit.puzzles[9], fruit.puzzles.Select(p => p.name));
            Continue(game);
            game.RunUntil(() => game.State == GameState.CategoryOutro, "the outro");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.CategoryIntro, "the next intro");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the first puzzle of the next category");
            Assert.Equal(0, HintsShown(game, variant).Letter + HintsShown(game, variant).Taken);
            removed = UseBothHints(game, variant);
        }

        // A restart in the middle of that puzzle: both hints come back, without payment.
        using (var again = new GameWorld(store, _data))
        {
            var m = again.Manager;
            PickVariant(again, variant);
            again.RunUntil(() => again.State == GameState.HomeScreen, "the home screen");
            var wallet = (m.Coins, m.RocketHints, m.LightbulbHints);
            again.Press(Key.Enter);
            again.RunUntil(() => again.State == GameState.CategoryIntro, "the intro of the category not begun");
            again.Press(Key.Enter);
            again.RunUntil(() => again.State == GameState.InPuzzle, "the puzzle again");
            Assert.Same(m.sagaProgression.puzzleCategories[1].puzzles[0], m.currentImageManger!.imageData);
            again.RunFor(0.6);
            Assert.Equal(1, HintsShown(again, variant).Letter);
            Assert.Equal(removed, TakenAway(again, variant));
            Assert.Equal(wallet, (m.Coins, m.RocketHints, m.LightbulbHints));
        }
    }

    /// <summary>
    /// A puzzle left in play on the ring (shuffled by the player), the word search or trivia, with
    /// both hints used, comes back on the same board with the same hints, free, after a trip
    /// home and after a restart; the win drops the board kept for it.
    /// </summary>
    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void A_puzzle_left_in_play_comes_back_on_its_board_with_its_hints_after_a_trip_home_and_a_restart_until_it_is_won(Variant variant)
    {
        // Both hints are offered from this level on.
        var store = Onboarded(0, 8);
        store.SetInt("StatsCoins", 1000);
        store.SetInt("LetterHintTutorial", 1);
        store.SetInt("ImageHintTutorial", 1);
        PuzzleImageData puzzle;
        string board;
        string[] removed;
        (int, int, int) wallet;

        void SameAsLeft(GameWorld game, string when)
        {
            var m = game.Manager;
            game.RunUntil(() => game.State == GameState.InPuzzle, "the puzzle " + when);
            game.RunFor(0.6);
            Assert.Equal(puzzle.id, m.currentImageManger!.imageData!.id);
            Assert.Equal(board, Board(variant));
            Assert.Equal(1, HintsShown(game, variant).Letter);
            Assert.Equal(removed, TakenAway(game, variant));
            Assert.Equal(wallet, (m.Coins, m.RocketHints, m.LightbulbHints));
        }

        using (var game = new GameWorld(store, _data))
        {
            var m = game.Manager;
            PickVariant(game, variant);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the puzzle");
            puzzle = m.currentImageManger!.imageData!;
            if (variant == Variant.Linker) LetterLinker.Instance!.Shuffle();
            removed = UseBothHints(game, variant);
            board = Board(variant);
            wallet = (m.Coins, m.RocketHints, m.LightbulbHints);

            game.Press(Key.Escape);
            game.RunUntil(() => game.State == GameState.HomeScreen, "home");
            game.Press(Key.Enter);
            SameAsLeft(game, "after a trip home");
        }

        var key = StoredKeyNames.PuzzleBoard(puzzle.id, GameplayMode.Saga, BoardKind(variant));
        using (var again = new GameWorld(store, _data))
        {
            PickVariant(again, variant);
            again.RunUntil(() => again.State == GameState.HomeScreen, "the home screen");
            again.Press(Key.Enter);
            SameAsLeft(again, "after a restart");
            Assert.True(store.HasKey(key));
            var fruit = again.Manager.sagaProgression.puzzleCategories[0];
            Play(again, variant, fruit.puzzles[8], fruit.puzzles.Select(p => p.name));
            Assert.False(store.HasKey(key));
        }
    }

    /// <summary>
    /// The ring and the letter board share their puzzles: a puzzle left in play on one and opened
    /// on the other keeps both boards, and the letter board's found words wait for its win.
    /// </summary>
    [Fact]
    public void The_ring_and_the_letter_board_keep_their_own_boards_of_a_puzzle_both_are_played_on()
    {
        var store = Onboarded(0, 2);
        int puzzleId;
        string letterBoard;
        var found = StoredKeyNames.PuzzleFoundWords(0, GameplayMode.Saga);
        using (var game = new GameWorld(store, _data))
        {
            PickVariant(game, Variant.Linker2);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the letter board's puzzle");
            puzzleId = game.Manager.currentImageManger!.imageData!.id;
            letterBoard = store.GetString(StoredKeyNames.PuzzleBoard(puzzleId, GameplayMode.Saga));
            Assert.NotEqual(string.Empty, letterBoard);
            found = StoredKeyNames.PuzzleFoundWords(puzzleId, GameplayMode.Saga);
            store.SetString(found, "pal");
        }
        string ring;
        using (var game = new GameWorld(store, _data))
        {
            PickVariant(game, Variant.Linker);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the ring's puzzle");
            Assert.Equal(puzzleId, game.Manager.currentImageManger!.imageData!.id);
            ring = Board(Variant.Linker);
            Assert.Equal(letterBoard, store.GetString(StoredKeyNames.PuzzleBoard(puzzleId, GameplayMode.Saga)));
            Assert.Equal("pal", store.GetString(found));
        }
        using (var game = new GameWorld(store, _data))
        {
            PickVariant(game, Variant.Linker);
            game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
            game.Press(Key.Enter);
            game.RunUntil(() => game.State == GameState.InPuzzle, "the ring's puzzle again");
            Assert.Equal(ring, Board(Variant.Linker));
        }
    }

    /// <summary>The stored prefix of <paramref name="variant"/>'s board, which also names its key.</summary>
    private static string BoardKind(Variant variant) => variant switch
    {
        Variant.WordSearch => WordSearchGrid.StoredPrefix,
        Variant.Linker => RingLetters.StoredPrefix,
        Variant.Trivia => TriviaChoices.StoredPrefix,
        _ => string.Empty,
    };

    /// <summary>The board as a player sees it: the word search's rows and the answer's run, the ring's letters from the top, trivia's names in order.</summary>
    private static string Board(Variant variant) => variant switch
    {
        Variant.WordSearch => WordSearch.Instance!.Grid + " " + string.Join(",", WordSearch.Instance.indexOfActualAnswerLetters),
        Variant.Linker => string.Join(",", LetterLinker.Instance!.lettersGrid.Select(t => t.Letter + t.answerPosition)),
        _ => string.Join(",", TriviaPicker.Instance!.answers.Select(a => a.Text)),
    };

    /// <summary>
    /// A board kept for the puzzle that no longer fits it (damaged, of another answer, another
    /// variant's, one the answer cannot be made on) is dropped: a fresh board is dealt, kept in
    /// its place, and the puzzle is played as usual.
    /// </summary>
    [Theory]
    [InlineData(Variant.WordSearch, "damaged")]
    [InlineData(Variant.WordSearch, "another answer")]
    [InlineData(Variant.WordSearch, "another board")]
    [InlineData(Variant.WordSearch, "not in line")]
    [InlineData(Variant.Linker, "damaged")]
    [InlineData(Variant.Linker, "another answer")]
    [InlineData(Variant.Linker, "another board")]
    [InlineData(Variant.Trivia, "damaged")]
    [InlineData(Variant.Trivia, "another answer")]
    [InlineData(Variant.Trivia, "another board")]
    [InlineData(Variant.Linker2, "damaged")]
    [InlineData(Variant.Linker2, "another answer")]
    [InlineData(Variant.Linker2, "another board")]
    [InlineData(Variant.Linker2, "not in line")]
    public void A_kept_board_that_no_longer_fits_its_puzzle_gives_way_to_a_fresh_one(Variant variant, string misfit)
    {
        var store = Onboarded(0, 2);
        using var game = new GameWorld(store, _data);
        var m = game.Manager;
        PickVariant(game, variant);
        game.RunUntil(() => game.State == GameState.HomeScreen, "the home screen");
        var category = m.sagaProgression.puzzleCategories[0];
        var puzzle = category.puzzles[2];
        var answer = PuzzleAnswer.Derive(puzzle.name).ToUpperInvariant();
        var key = StoredKeyNames.PuzzleBoard(puzzle.id, GameplayMode.Saga, BoardKind(variant));
        var kept = Misfit(variant, misfit, answer);
        store.SetString(key, kept);

        game.Press(Key.Enter);
        game.RunUntil(() => game.State == GameState.InPuzzle, "the puzzle");
        Assert.Same(puzzle, m.currentImageManger!.imageData);
        var dealt = store.GetString(key);
        Assert.NotEqual(kept, dealt);
        Assert.StartsWith(BoardKind(variant), dealt, StringComparison.Ordinal);
        if (variant != Variant.Linker2)
        {
            Play(game, variant, puzzle, category.puzzles.Select(p => p.name));
            return;
        }
        var grid = LetterLinker2.Instance!.Grid!;
        Assert.Equal(answer, string.Concat(grid.AnswerPath.Select(k => grid.Letters[k])));
        Assert.NotNull(LetterGrid.FromStoredText(dealt, answer, out _));
    }

    /// <summary>A kept board's text that does not fit <paramref name="answer"/> on <paramref name="variant"/>'s board, in the way named.</summary>
    private static string Misfit(Variant variant, string misfit, string answer)
    {
        var cells = string.Join(",", Enumerable.Range(0, answer.Length));
        var ring = RingLetters.StoredPrefix + answer + "|" + cells;
        switch (misfit)
        {
            case "damaged":
                return variant switch
                {
                    Variant.WordSearch => WordSearchGrid.StoredPrefix + answer + "|x",
                    Variant.Linker => RingLetters.StoredPrefix + answer + "|0,x",
                    Variant.Trivia => TriviaChoices.StoredPrefix,
                    _ => "ELO/TPP|8,5|z",
                };
            case "another answer":
                return variant switch
                {
                    Variant.WordSearch => WordSearchGrid.StoredPrefix + "ZZZZZZZZ/ZZZZZZZZ/ZZZZZZZZ/ZZZZZZZZ|0,1,2,3",
                    Variant.Linker => RingLetters.StoredPrefix + "ZZZZ|0,1,2,3",
                    Variant.Trivia => TriviaChoices.StoredPrefix + "zebra\nseagull",
                    _ => "ZZ/ZZ|0,1|-1",
                };
            case "another board":
                // The same answer, kept by another board.
                return variant == Variant.Linker ? WordSearchGrid.StoredPrefix + answer.PadRight(8, 'Q') + "/QQQQQQQQ/QQQQQQQQ/QQQQQQQQ|" + cells : ring;
            default:
            {
                // The answer's letters in reading order: the word search breaks the line before
                // the last letter, the letter board's cells do not link from one row to the next.
                if (variant == Variant.WordSearch)
                {
                    var columns = Math.Max(8, answer.Length);
                    var letters = Enumerable.Repeat('Q', columns * 4).ToArray();
                    var run = Enumerable.Range(0, answer.Length - 1).Append(columns + answer.Length - 2).ToArray();
                    for (var i = 0; i < run.Length; i++) letters[run[i]] = answer[i];
                    var rows = Enumerable.Range(0, 4).Select(r => new string(letters, r * columns, columns));
                    return WordSearchGrid.StoredPrefix + string.Join("/", rows) + "|" + string.Join(",", run);
                }
                var n = (int)Math.Ceiling(Math.Sqrt(answer.Length));
                var board = answer.PadRight(n * n, 'Q');
                return string.Join("/", Enumerable.Range(0, n).Select(r => board.Substring(r * n, n))) + "|" + cells + "|-1";
            }
        }
    }

    /// <summary>
    /// Asks for the letter hint, then the remove-letters hint, each from the keyboard (Tab to its
    /// button, Enter, Enter on "yes"), checks that each showed something and was paid for, and
    /// returns what the second took away.
    /// </summary>
    private static string[] UseBothHints(GameWorld game, Variant variant)
    {
        var m = game.Manager;
        game.RunFor(0.6);
        var (letter, clear) = variant == Variant.Linker ? ("BoardLetterHint", "BoardClearHint") : ("LetterHint", "ClearHint");
        var before = (m.Coins, m.RocketHints + m.LightbulbHints);
        PressWithTab(game, letter);
        Assert.Equal(1, HintsShown(game, variant).Letter);
        PressWithTab(game, clear);
        Assert.True(HintsShown(game, variant).Taken > 0, "the remove-letters hint showed something");
        // Each hint is paid with a held hint if there is one, else with coins.
        var after = (m.Coins, m.RocketHints + m.LightbulbHints);
        Assert.Equal(2 * 50, before.Coins - after.Coins + 50 * (before.Item2 - after.Item2));
        return TakenAway(game, variant);
    }

    private static void PressWithTab(GameWorld game, string button)
    {
        var focus = game.Find("Screens/Puzzle")!.GetComponent<KeyboardFocus>()!;
        for (var i = 0; i < 16 && focus.Focused?.SceneObject.Name != button; i++) game.Press(Key.Tab);
        Assert.Equal(button, focus.Focused?.SceneObject.Name);
        game.Press(Key.Enter);
        game.RunUntil(() => game.PopUpOpen, "the hint's question");
        game.RunFor(0.3);
        game.Press(Key.Enter);
        game.RunUntil(() => !game.PopUpOpen, "the question to close");
        game.RunFor(GlintGameManager.HintDelay + 0.8);
    }

    /// <summary>The first letter lit (1) or not (0), and how much the remove-letters hint took or showed.</summary>
    private static (int Letter, int Taken) HintsShown(GameWorld game, Variant variant)
    {
        var answer = game.Manager.targetAnswer.ToUpperInvariant();
        switch (variant)
        {
            case Variant.WordSearch:
            {
                var board = WordSearch.Instance!;
                var first = board.lettersGrid[board.indexOfActualAnswerLetters[0]];
                return (first.isHighlighted ? 1 : 0, board.lettersGrid.Count(t => !t.FaceShown));
            }
            case Variant.Linker:
            {
                var lit = LetterLinker.Instance!.lettersGrid.Where(t => t.isHighlighted).ToList();
                Assert.All(lit, t => Assert.Equal(answer[..1], t.Letter));
                return (lit.Count, game.Manager.currentImageManger!.DotsLeft == 0 ? 1 : 0);
            }
            default:
            {
                var slots = GlintAnswerHandler.Instance!.answerLetters;
                var shown = slots.Count(s => s.IsFilled);
                Assert.True(shown == 0 || slots[0].Text == answer[..1], "the answer row shows the first letter");
                return (shown, TriviaPicker.Instance!.answers.Count(a => !a.Available));
            }
        }
    }

    /// <summary>
    /// What the remove-letters hint left or took: the letters still showing on the word search, the
    /// names taken from trivia, the hidden dots of the ring's picture.
    /// </summary>
    private static string[] TakenAway(GameWorld game, Variant variant) => variant switch
    {
        Variant.WordSearch => WordSearch.Instance!.lettersGrid.Where(t => t.FaceShown).Select(t => t.Letter).Order().ToArray(),
        Variant.Trivia => TriviaPicker.Instance!.answers.Where(a => !a.Available).Select(a => a.Text).Order().ToArray(),
        _ => [game.Manager.currentImageManger!.DotsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture)],
    };

    /// <summary>Nothing shows over a category screen: no pop-up, no hint tutorial, no onboarding card.</summary>
    private static void NothingCovers(GameWorld game, string screen)
    {
        // Long enough for anything due (a hint tutorial comes half a second after a board) to have come.
        game.RunFor(1.5);
        Assert.False(game.PopUpOpen, "a pop-up over " + screen);
        Assert.False(game.Shows("PopUps/BoardTutorial"), "the onboarding card over " + screen);
        Assert.False(game.Shows("PopUps/LetterHintsTutorial") || game.Shows("PopUps/ImageHintsTutorial"), "a hint tutorial over " + screen);
    }

    /// <summary>
    /// Checks that the puzzle loaded is <paramref name="expected"/> on a board that can be won,
    /// then wins it from the keyboard: the answer typed on the word search and the ring, the arrow
    /// keys and Enter in trivia, whose names must come from <paramref name="names"/>.
    /// </summary>
    private static void Play(GameWorld game, Variant variant, PuzzleImageData expected, IEnumerable<string> names)
    {
        var m = game.Manager;
        game.RunUntil(() => GameStates.IsPlaying(game.State) || game.State == GameState.OnboardingPhase1, "a puzzle to play");
        Assert.Same(expected, m.currentImageManger?.imageData);
        var answer = m.targetAnswer;
        Assert.Equal(PuzzleAnswer.Derive(expected.name), answer);
        // The board pops in; a hint tutorial due comes half a second after it and is answered with Enter.
        game.RunFor(0.6);
        while (game.PopUpOpen)
        {
            game.RunFor(0.3);
            game.Press(Key.Enter);
            game.RunFor(0.5);
        }

        switch (variant)
        {
            case Variant.WordSearch:
            {
                var grid = WordSearch.Instance!.Grid!;
                Assert.Equal((Math.Max(8, answer.Length), game.State == GameState.OnboardingPhase1 ? 3 : 4), (grid.Columns, grid.Rows));
                var cells = grid.AnswerCells;
                Assert.Equal(answer.ToUpperInvariant(), string.Concat(cells.Select(k => grid.Letters[k])));
                var step = cells.Length < 2 ? 1 : cells[1] - cells[0];
                Assert.True(step == 1 ? cells[^1] / grid.Columns == cells[0] / grid.Columns : step == grid.Columns,
                    $"'{answer}' lies in a straight line on {grid}");
                Assert.All(cells.Zip(cells.Skip(1)), p => Assert.Equal(step, p.Second - p.First));
                game.Type(answer);
                game.Press(Key.Enter);
                break;
            }
            case Variant.Linker:
                Assert.Equal(answer.ToUpperInvariant().Order(), LetterLinker.Instance!.lettersGrid.Select(t => t.Letter[0]).Order());
                game.Type(answer);
                game.Press(Key.Enter);
                break;
            default:
            {
                var board = TriviaPicker.Instance!;
                var shown = board.answers.Select(a => a.Text).ToList();
                var pool = names.Select(Shown).Distinct().ToList();
                Assert.Single(shown, Shown(expected.name));
                Assert.Equal(shown.Count, shown.Distinct().Count());
                Assert.Equal(Math.Min(8, pool.Count), shown.Count);
                Assert.All(shown, s => Assert.Contains(s, pool));
                PickWithKeys(game, board, answer);
                break;
            }
        }
        game.Step();
        Assert.True(game.State is GameState.PuzzleComplete or GameState.OnboardingPuzzleComplete, $"'{answer}' won ({game.State})");
    }

    /// <summary>Moves the focus to the answer's name with the arrow keys (across to its column first, then up or down) and presses Enter.</summary>
    private static void PickWithKeys(GameWorld game, TriviaPicker board, string answer)
    {
        var target = board.answers.FindIndex(a => a.Names(answer));
        game.Press(Key.Down);
        for (var moves = 0; moves < 12 && board.Focus != target; moves++)
        {
            var (from, to) = (board.answers[board.Focus].Home, board.answers[target].Home);
            game.Press(MathF.Abs(to.X - from.X) > 1f ? (to.X > from.X ? Key.Right : Key.Left) : to.Y > from.Y ? Key.Up : Key.Down);
        }
        Assert.Equal(target, board.Focus);
        game.Press(Key.Enter);
    }

    /// <summary>After a win: the pop-ups that come on the way (feature tutorials, the category's gift) are answered with Enter, then Enter continues.</summary>
    private static void Continue(GameWorld game)
    {
        while (true)
        {
            game.RunUntil(() => game.PopUpOpen || game.Shows("Screens/Puzzle/Next"), "the continue button or a pop-up");
            if (!game.PopUpOpen) break;
            game.RunFor(0.3);
            game.Press(Key.Enter);
            game.RunUntil(() => !game.PopUpOpen, "the pop-up to close");
        }
        game.Press(Key.Enter);
    }
}
