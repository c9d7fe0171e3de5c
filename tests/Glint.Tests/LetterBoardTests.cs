/*
 * Plays the letter board through real pointer and key input and checks what the player would see,
 * hear and keep. Each test builds a Board, which wraps a SpineWorld with its audio, board and
 * manager, and loads a puzzle by name. It then drags, taps or types, stepping the world after each
 * input so that the board can react. Cells are numbered row by row from the top left, so a grid
 * printed as "ELO/TPP/BOA" has E at 0 and A at 8. Results are read from the manager's state, the
 * preview text, the answer row, the list of sounds and the settings store, which a test can pass
 * in to begin from earlier progress or to inspect what was written.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The letter board in play: linking by drag, tap and keyboard, judging and its feedback, prompts, hints, coins.</summary>
public class LetterBoardTests
{
    /// <summary>
    /// Owns the world and disposes of it, so a test needs only one using declaration. Its helpers
    /// speak in cells and words and turn them into pointer positions.
    /// </summary>
    private sealed class Board : IDisposable
    {
        /// <summary>
        /// The order matters: the hook runs after the board exists and before the world starts, so
        /// pop-ups and tutorials it attaches are there from the first frame. The variant opens
        /// last. Without a store the player counts as onboarded; an empty store leads into the
        /// onboarding instead.
        /// </summary>
        public Board(InMemorySettings? store = null, Variant variant = Variant.Linker2, string? words = null, Action<SpineWorld>? before = null)
        {
            World = new SpineWorld(store ?? SpineWorld.OnboardedStore());
            World.AddAudio();
            Linker = World.AddBoard(words);
            before?.Invoke(World);
            World.Start();
            World.Manager.OpenVariant(variant);
        }

        public SpineWorld World { get; }

        public LetterLinker2 Linker { get; }

        public GlintGameManager M => World.Manager;

        public Input In => World.Runtime.Input;

        /// <summary>
        /// The default id of 500 is also the one tests use to build stored key names, so the two
        /// must stay equal. The extra second in Settle counts towards no time a test measures after
        /// Load.
        /// </summary>
        public void Load(string name, int id = 500)
        {
            M.gameplayMode = GameplayMode.Saga;
            M.LoadPuzzle(SpineWorld.Puzzle(id, name, 100));
            Settle();
        }

        /// <summary>Lets the tiles grow in.</summary>
        public void Settle() => World.RunFor(1);

        public Vector2 At(int cell) => Linker.lettersGrid[cell].Transform.Position.AsVector2();

        /// <summary>The cells that spell the word on the board.</summary>
        public int[] Cells(string word) => Linker.Grid!.FindPath(word) ?? throw new InvalidOperationException($"'{word}' is not on {Linker.Grid}");

        /// <summary>
        /// Takes one step per pointer event, because several moves within one step could hide the
        /// tiles between them. The release lands on the last cell and submits the word. At least
        /// one cell is needed.
        /// </summary>
        public void Drag(params int[] cells)
        {
            In.PressPointer(At(cells[0]));
            World.Step();
            foreach (var c in cells.Skip(1))
            {
                In.MovePointer(At(c));
                World.Step();
            }
            In.ReleasePointer(At(cells[^1]));
            World.Step();
        }

        public void Link(string word) => Drag(Cells(word));

        /// <summary>
        /// Press and release fall on the same tile with no move between them, which is what tells a
        /// tap from a drag.
        /// </summary>
        public void Tap(int cell)
        {
            In.PressPointer(At(cell));
            World.Step();
            In.ReleasePointer(At(cell));
            World.Step();
        }

        public string Preview => Linker.wordPreview!.Text;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void The_onboarding_board_teaches_log_then_dog_and_the_win_ends_the_onboarding()
    {
        // An empty store has no mark of a finished onboarding, so the game opens in the first
        // onboarding step.
        var store = new InMemorySettings();
        using var b = new Board(store, before: w =>
        {
            var tutorial = SceneObject.CreateInactive("InputTutorial", isInterface: true);
            tutorial.Transform.SetParent(w.Canvas.Transform, false);
            var t = tutorial.AddComponent<InputTutorial>();
            t.tutorialScrim = new SceneObject("Scrim", isInterface: true);
            t.circleHighlight = new SceneObject("Ring", isInterface: true);
            t.answerPreview = w.Canvas.Transform.Find("Preview")!.SceneObject;
            t.gameboard = LetterLinker2.Instance;
            w.Manager.inputTutorial = t;
        });
        b.Settle();
        var m = b.M;
        var tutorial = m.inputTutorial!;
        Assert.Equal(GameState.OnboardingPhase1, m.CurrentGameState);
        // The cells are D 0, O 1, G 2 and L 3. In a 2 × 2 grid all tiles touch, so "log" (3, 1,
        // 2), "dog" (0, 1, 2) and "god" (2, 1, 0) can all be linked.
        Assert.Equal("DO/GL", b.Linker.Grid!.ToString());
        Assert.Equal(1, tutorial.Step);
        Assert.True(tutorial.tutorialScrim!.ActiveSelf);
        Assert.All(b.Linker.lettersGrid, t => Assert.Equal(InputTutorial.TUTORIAL_SORTING_LAYER, t.canvas!.SortingOrder));

        // "god" is a word, yet the first step asks for "log": a sound, the feedback, no reveal.
        var hidden = b.World.Display.DotsLeft;
        b.Link("god");
        Assert.Equal(GameState.OnboardingPhase1, m.CurrentGameState);
        Assert.Equal(hidden, b.World.Display.DotsLeft);
        Assert.Contains("endOfImage", b.World.OneShots);

        b.Link("log");
        Assert.Equal(GameState.OnboardingPuzzle, m.CurrentGameState);
        Assert.Equal(2, tutorial.Step);
        Assert.False(tutorial.tutorialScrim.ActiveSelf);
        Assert.All(b.Linker.lettersGrid, t => Assert.False(t.canvas!.OverrideSorting));
        Assert.True(b.World.Display.DotsLeft < hidden, "the tutorial word revealed a phase");
        // The ring sits out the first pass of the new loop, then shows.
        Assert.False(tutorial.circleHighlight!.ActiveSelf);
        b.World.RunFor(4);
        Assert.True(tutorial.circleHighlight.ActiveSelf);

        b.World.RunFor(1);
        b.Link("dog");
        Assert.Equal(GameState.OnboardingPuzzleComplete, m.CurrentGameState);
        Assert.Equal(0, tutorial.Step);
        Assert.Equal(1, store.GetInt("PlayerHasBeenOnboarded"));
        // The onboarding win sets its own mark but does not advance the level index, so the first
        // saga puzzle is still level 1.
        Assert.Equal(0, store.GetInt("StatsLevelIndex"));
    }

    [Fact]
    public void The_first_saga_puzzle_is_won_on_its_fixed_board()
    {
        using var b = new Board();
        b.Load("Apple");
        Assert.Equal("ELO/TPP/BOA", b.Linker.Grid!.ToString());
        Assert.Equal(1, b.M.CurrentLevel);
        // Cells 8, 5, 4, 1 and 0 read A, P, P, L, E: up the right edge, left to the middle, then
        // up and left.
        b.Drag(8, 5, 4, 1, 0);
        Assert.Equal(GameState.PuzzleComplete, b.M.CurrentGameState);
        Assert.Equal("APPLE", b.World.AnswerRow.CurrentAnswer);
        Assert.Equal(1, b.World.Settings.GetInt("StatsLevelIndex"));
    }

    [Fact]
    public void Dragging_back_removes_the_last_letter_and_a_jump_drops_the_word()
    {
        using var b = new Board();
        // The level index is set before loading because it takes part in choosing the board, whose
        // exact letters the cell numbers below rely on.
        b.M.CurrentLevelIndex = 2;
        b.Load("Banana");
        Assert.Equal("MOP/ANA/BAN", b.Linker.Grid!.ToString());
        b.In.PressPointer(b.At(6));
        b.World.Step();
        b.In.MovePointer(b.At(7));
        b.World.Step();
        b.In.MovePointer(b.At(8));
        b.World.Step();
        Assert.Equal("BAN", b.Linker.CurrentWord);
        // Cell 7 is the letter before the last, so returning to it takes the N at 8 off again and
        // leaves "BA".
        b.In.MovePointer(b.At(7));
        b.World.Step();
        Assert.Equal("BA", b.Linker.CurrentWord);
        Assert.Equal("letterOut", b.World.OneShots[^1]);
        // Cell 2 is in the top row and cell 7 in the bottom one, so they do not touch. The link
        // cannot be extended, and the whole word is dropped rather than only its last letter.
        b.In.MovePointer(b.At(2));
        b.World.Step();
        Assert.Equal(string.Empty, b.Linker.CurrentWord);
        Assert.All(b.Linker.lettersGrid, t => Assert.False(t.IsHighlighted));
        b.In.ReleasePointer(b.At(2));
        b.World.Step();
    }

    [Fact]
    public void Tapping_builds_a_word_that_a_tap_on_its_last_tile_submits()
    {
        using var b = new Board();
        b.Load("Apple");
        b.Tap(1);
        Assert.True(b.Linker.tapperMode);
        Assert.Equal("L", b.Linker.CurrentWord);
        // With a single letter chosen, a second tap on it takes it back. It is not submitted, so
        // it adds nothing to the invalid count checked at the end.
        b.Tap(1);
        Assert.Equal(string.Empty, b.Linker.CurrentWord);

        b.Tap(1);
        b.Tap(2);
        b.Tap(5);
        Assert.Equal("LOP", b.Linker.CurrentWord);
        Assert.True(b.Linker.tapperMode);
        // Tapping the last tile of a longer word submits it. "LOP" is judged no word here: the
        // link clears and tap mode ends, while the preview keeps the text and the tracker counts
        // one invalid word.
        b.Tap(5);
        Assert.False(b.Linker.tapperMode);
        Assert.Equal(string.Empty, b.Linker.CurrentWord);
        Assert.Equal("LOP", b.Preview);
        Assert.Equal(1, b.M.LevelAnalyticsTracker!.numInvalidWords);
        Assert.Equal("lop", b.M.LevelAnalyticsTracker.invalidWords);
    }

    [Fact]
    public void In_tap_mode_the_last_tile_of_a_word_pulses_until_the_word_changes()
    {
        // The list holds "lop" so that the tapped letters form a valid word; cells 1, 2 and 5
        // spell it.
        using var b = new Board(words: "lop\n");
        b.Load("Apple");
        b.Tap(1);
        b.Tap(2);
        b.Tap(5);
        var last = b.Linker.lettersGrid[5];
        Assert.NotNull(last.pulseCommand);
        // 1.35 and 1.1 in turn, every 0.25 s.
        var scales = new List<float>();
        for (var i = 0; i < 60; i++)
        {
            b.World.Step();
            scales.Add(last.usedLetterIndicator!.Transform.LocalScale.X);
        }
        // The three windows are samples 0 to 29, 15 to 44 and 30 to 59. They overlap so that high,
        // low and high again are each caught without relying on the exact step at which the pulse
        // turns.
        Assert.InRange(scales.Take(30).Max(), 1.33f, 1.35f);
        Assert.InRange(scales.Skip(15).Take(30).Min(), 1.1f, 1.12f);
        Assert.InRange(scales.Skip(30).Max(), 1.33f, 1.35f);
        Assert.False(last.hasBeenUsed);
        // Tapping the letter before the last cuts the word back to "LO", which is not in the list,
        // so the pulse has to stop.
        b.Tap(2);
        Assert.Null(last.pulseCommand);
        Assert.Equal("LO", b.Linker.CurrentWord);
    }

    [Fact]
    public void The_preview_turns_valid_at_the_minimum_length_and_the_judging_follows_its_order()
    {
        // "pa" is in the list although it is below the minimum of three letters. This proves that
        // length is judged first: the preview does not turn valid and the player is told the
        // length, not that the word is unknown.
        using var b = new Board(words: "pa\nlop\nope\n");
        b.Load("Apple");
        var valid = b.Linker.validWordPreviewColor;
        b.In.PressPointer(b.At(5));
        b.World.Step();
        b.In.MovePointer(b.At(8));
        b.World.Step();
        Assert.Equal("PA", b.Linker.CurrentWord);
        Assert.NotEqual(valid, b.Linker.wordPreview!.Color);
        b.In.ReleasePointer(b.At(8));
        b.World.Step();
        Assert.Equal("Use 3 letters or more", b.Preview);
        Assert.Equal(1, b.M.LevelAnalyticsTracker!.numInvalidWordLength);

        b.World.RunFor(3);
        b.In.PressPointer(b.At(1));
        b.World.Step();
        b.In.MovePointer(b.At(2));
        b.World.Step();
        b.In.MovePointer(b.At(5));
        b.World.Step();
        Assert.Equal(valid, b.Linker.wordPreview.Color);
        var before = b.World.Display.RevealedDots;
        b.In.ReleasePointer(b.At(5));
        b.World.Step();
        b.World.RunFor(1);
        Assert.True(b.World.Display.RevealedDots > before, "a new word reveals a phase");
        Assert.Equal(["lop"], b.M.bonusWordsCounter!.foundWords);
        Assert.Equal(1, b.World.Settings.GetInt("ThreeLetterWords"));

        // The same word again is still valid but no longer new, so the dot count has to stay where
        // it was and the found list keeps its single entry.
        var after = b.World.Display.RevealedDots;
        b.Link("lop");
        b.World.RunFor(1);
        Assert.Equal(after, b.World.Display.RevealedDots);
        Assert.Single(b.M.bonusWordsCounter.foundWords);
    }

    [Fact]
    public void A_release_that_linked_nothing_is_not_judged()
    {
        using var b = new Board();
        b.Load("Apple");
        var sounds = b.World.OneShots.Count;
        // The point lies away from the tiles, so press and release link nothing. An empty word
        // that was judged would show up as a sound or as an invalid word.
        b.World.Tap(new Vector2(100, 1900));
        b.World.Tap(new Vector2(100, 1900));
        Assert.Equal(sounds, b.World.OneShots.Count);
        Assert.Equal(0, b.M.LevelAnalyticsTracker!.numInvalidWords);
        Assert.Empty(b.M.bonusWordsCounter!.foundWords);
    }

    [Fact]
    public void Idle_prompts_come_early_on_the_first_levels_then_every_twelve_seconds_and_never_while_dragging()
    {
        using var b = new Board();
        b.Load("Apple");
        // Counted from the end of Load, the first prompt is up at 2.1 s and gone by 6.1 s. At 15.1
        // s the preview is still empty, and by 17.1 s the next prompt has come.
        b.World.RunFor(2.1);
        Assert.Equal("Make any word\nto reveal the image", b.Preview);
        b.World.RunFor(4);
        Assert.Equal(string.Empty, b.Preview);
        Assert.True(b.Linker.haveShownEarlyHint);
        b.World.RunFor(9);
        Assert.Equal(string.Empty, b.Preview);
        b.World.RunFor(2);
        Assert.Equal("Make any word\nto reveal the image", b.Preview);

        b.World.RunFor(5);
        b.In.PressPointer(new Vector2(100, 1900));
        b.World.Step();
        b.In.MovePointer(b.At(1));
        // The pointer is held on the L for 20 s, longer than the twelve-second interval, so a
        // prompt that ignored the drag would have replaced the letter in the preview.
        b.World.RunFor(20);
        Assert.Equal("L", b.Preview);
        b.In.ReleasePointer(b.At(1));
        b.World.Step();
    }

    [Fact]
    public void A_mostly_shown_picture_prompts_the_player_to_guess_it()
    {
        using var b = new Board();
        b.Load("Apple");
        // With nine tenths of the dots shown, the early prompt arrives as usual but asks for the
        // answer instead of for any word.
        b.World.Display.RevealPercentageOfDots(0.9f);
        b.World.RunFor(2.5);
        Assert.Equal("Guess the\nimage above!", b.Preview);
    }

    [Fact]
    public void Typing_links_the_word_on_the_board_and_enter_submits_it()
    {
        using var b = new Board();
        b.Load("Apple");
        // No tile carries an X, so that key is ignored and the letters before it stay linked.
        b.World.TypeKeys("apx");
        Assert.Equal("AP", b.Linker.CurrentWord);
        b.World.TypeKeys(string.Empty, Key.Backspace);
        Assert.Equal("A", b.Linker.CurrentWord);
        b.World.TypeKeys("pple");
        Assert.Equal("APPLE", b.Linker.CurrentWord);
        // The typed word must settle on the same path that a drag would take. Two tiles carry a P,
        // so the order of the cells matters and not just the letters.
        Assert.Equal([8, 5, 4, 1, 0], b.Linker.lettersForWordViaPlayerInput.Select(t => t.cell));
        b.World.TypeKeys(string.Empty, Key.Enter);
        Assert.Equal(GameState.PuzzleComplete, b.M.CurrentGameState);
    }

    [Fact]
    public void In_the_first_onboarding_step_the_keyboard_links_only_the_word_asked_for()
    {
        using var b = new Board(new InMemorySettings());
        b.Settle();
        // All three letters are on the board, so it is the onboarding step that keeps them out.
        // Once "log" is submitted, the same keys are accepted.
        b.World.TypeKeys("dog");
        Assert.Equal(string.Empty, b.Linker.CurrentWord);
        b.World.TypeKeys("log", Key.Enter);
        Assert.Equal(GameState.OnboardingPuzzle, b.M.CurrentGameState);
        b.World.TypeKeys("dog", Key.Enter);
        Assert.Equal(GameState.OnboardingPuzzleComplete, b.M.CurrentGameState);
    }

    [Fact]
    public void The_letter_hints_show_the_next_letter_in_the_row_and_the_picture_hint_shows_the_picture_once()
    {
        using var b = new Board(before: w => w.AddHintPopUps());
        b.Load("Apple");
        var m = b.M;
        var yes = m.hintUseConfirmationPopUp!.actionButton!;
        // The first hint uses up the rocket hint, bringing the count to 0. The second finds none
        // left and is paid in coins, which drop from 100 to 50.
        m.TryUseLetterHint();
        yes.Click();
        b.World.RunFor(0.5);
        Assert.Equal("A", b.World.AnswerRow.CurrentAnswer);
        Assert.Equal(0, m.RocketHints);
        m.TryUseLetterHint();
        yes.Click();
        b.World.RunFor(0.5);
        Assert.Equal("AP", b.World.AnswerRow.CurrentAnswer);
        Assert.Equal(50, m.Coins);
        Assert.Equal("01", b.World.Settings.GetString(m.CurrentLevelHint1Key));

        // Both letters paid for come back with the puzzle, for nothing.
        m.CurrentGameState = GameState.HomeScreen;
        b.Load("Apple");
        Assert.Equal("AP", b.World.AnswerRow.CurrentAnswer);
        Assert.Equal((50, 0), (m.Coins, m.RocketHints));

        m.TryUseClearLetterHint();
        Assert.Equal("Show the whole picture?", m.hintUseConfirmationPopUp.titleText!.Text);
        yes.Click();
        b.World.RunFor(1.5);
        Assert.Equal(0, b.World.Display.DotsLeft);
        Assert.Equal(0, m.LightbulbHints);
        // The picture is already fully shown, so a second request must not even open the question,
        // and nothing more can be spent.
        m.TryUseClearLetterHint();
        Assert.False(m.hintUseConfirmationPopUp.SceneObject.ActiveSelf);
    }

    [Fact]
    public void In_packs_the_paid_first_letter_shows_in_the_answer_row()
    {
        using var b = new Board(variant: Variant.Packs, before: w =>
        {
            w.AddHintPopUps();
            w.AnswerRow.visibility = w.AnswerRow.SceneObject.AddComponent<VisibleOnGameStateAnswer>();
        });
        b.Load("Apple");
        var row = b.World.AnswerRow;
        // In this variant the row is scaled to zero until there is a letter to show, then appears
        // at its small size once the hint is paid for.
        Assert.Equal(Vector3.Zero, row.Transform.LocalScale);
        b.M.RocketHints = 3;
        b.M.TryUseLetterHint();
        Assert.Equal("Highlight 1st letter?", b.M.hintUseConfirmationPopUp!.titleText!.Text);
        b.M.hintUseConfirmationPopUp.actionButton!.Click();
        b.World.RunFor(0.5);
        Assert.Equal("A", row.CurrentAnswer);
        Assert.Equal(2, b.M.RocketHints);
        Assert.Equal(new Vector3(VisibleOnGameStateAnswer.SmallRowScale), row.Transform.LocalScale);
        // Two rocket hints remain, so the pop-up stays closed for another reason than cost: only
        // the first letter is on offer here.
        b.M.TryUseLetterHint();
        b.World.Step();
        Assert.False(b.M.hintUseConfirmationPopUp.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The three stored forms differ in their digits, yet each brings back as many letters as it
    /// has characters: "1" gives A, "11" gives AP and "012" gives APP.
    /// </summary>
    [Theory]
    [InlineData("1", "A")]
    [InlineData("11", "AP")]
    [InlineData("012", "APP")]
    public void Letters_kept_by_an_earlier_version_or_this_one_come_back_on_the_board_s_answer_row(string stored, string shown)
    {
        var store = SpineWorld.OnboardedStore();
        store.SetString(StoredKeyNames.PuzzleHint1(500, GameplayMode.Saga), stored);
        using var b = new Board(store);
        b.Load("Apple");
        Assert.Equal(shown, b.World.AnswerRow.CurrentAnswer);
        // Restored letters were paid for before, so the coins stay at their starting 100.
        Assert.Equal(100, b.M.Coins);
    }

    [Fact]
    public void A_puzzle_left_in_play_comes_back_with_its_board_its_coin_and_its_found_words_which_pay_at_the_win()
    {
        var store = SpineWorld.OnboardedStore(0, 5);
        store.SetInt("LetterHintTutorial", 1);
        using var b = new Board(store);
        b.Load("Lemon");
        var board = b.Linker.Grid!.ToString();
        // Assert.Single also returns the tile it found, so this both proves there is just one coin
        // and remembers its cell.
        var coin = Assert.Single(b.Linker.lettersGrid, t => t.hasCoinMechanic).cell;

        // Out and in again: the same board and the same coin, not a fresh one to collect.
        b.M.CurrentGameState = GameState.HomeScreen;
        b.Load("Lemon");
        Assert.Equal(board, b.Linker.Grid!.ToString());
        Assert.Equal(coin, Assert.Single(b.Linker.lettersGrid, t => t.hasCoinMechanic).cell);

        // A word through the coin: the word, its coin and the picture's share are one write.
        var neighbour = LetterGrid.GetNeighboringIndexes(coin, b.Linker.Grid.Size)[0];
        // Which letters surround the coin is not fixed, so the test makes its own word from the
        // coin tile and its first neighbour, then adjusts the dictionary and the minimum length to
        // make it count.
        var word = (b.Linker.lettersGrid[coin].Letter + b.Linker.lettersGrid[neighbour].Letter).ToLowerInvariant();
        b.Linker.dictionary = WordList.FromWords([word]);
        b.Linker.minimumLettersRequiredForWord = 2;
        var writes = new List<IReadOnlyCollection<string>>();
        // Subscribed just before the drag, so the list holds only the writes that this one word
        // causes.
        store.Wrote += writes.Add;
        b.Drag(coin, neighbour);
        var coins = b.M.Coins;
        Assert.Equal(101, coins);
        var found = Assert.Single(writes);
        // Superset asks that at least these four keys are in the write; others may join them.
        // Split over several writes, an interruption between them could keep the coin but lose the
        // word, and the coin could then be collected twice.
        Assert.Superset(new HashSet<string> { "StatsCoins", b.M.CurrentLevelBoardKey, b.M.CurrentLevelFoundWordsKey, b.M.CurrentLevelProgressKey }, found.ToHashSet());

        b.M.CurrentGameState = GameState.HomeScreen;
        b.Load("Lemon");
        Assert.Equal(board, b.Linker.Grid!.ToString());
        // The coin was collected, so the board returns without it, while the found word is back in
        // the counter and is not paid again on loading.
        Assert.DoesNotContain(b.Linker.lettersGrid, t => t.hasCoinMechanic);
        Assert.Equal([word], b.M.bonusWordsCounter!.foundWords);
        Assert.Equal(coins, b.M.Coins);

        // The word found before the break pays at the win, as the answer does.
        b.Drag(b.Linker.Grid.AnswerPath);
        Assert.True(b.M.CurrentGameState == GameState.PuzzleComplete, b.M.CurrentGameState.ToString());
        // The two coins are one for the word kept from before the break and one for the answer.
        Assert.Equal(coins + 2, b.M.Coins);
        // The win clears the stored board and found words, so a finished puzzle is not resumed.
        Assert.False(store.HasKey(StoredKeyNames.PuzzleBoard(500, GameplayMode.Saga)));
        Assert.False(store.HasKey(StoredKeyNames.PuzzleFoundWords(500, GameplayMode.Saga)));
    }

    [Fact]
    public void From_the_coin_level_one_tile_off_the_answer_carries_a_coin_that_a_new_word_collects()
    {
        var store = SpineWorld.OnboardedStore(0, 5);
        // The letter-hint tutorial due at this level has shown: the board is free for the coin letters'.
        store.SetInt("LetterHintTutorial", 1);
        using var b = new Board(store, before: w =>
        {
            var t = SceneObject.CreateInactive("CoinTutorial", isInterface: true);
            t.Transform.SetParent(w.Canvas.Transform, false);
            w.Manager.coinLetterTutorial = t.AddComponent<CoinLetterTutorial>();
        });
        b.Load("Lemon");
        var coins = b.Linker.lettersGrid.Where(t => t.hasCoinMechanic).ToList();
        var coin = Assert.Single(coins);
        // The coin sits on a tile that the answer does not need, so collecting it takes an extra
        // word.
        Assert.False(coin.isNecessary);
        Assert.True(b.M.coinLetterTutorial!.IsShowing);
        Assert.Equal(1, store.GetInt(CoinLetterTutorial.ShownKey));

        // A two-letter word through the coin tile, judged too short, collects nothing.
        var neighbour = LetterGrid.GetNeighboringIndexes(coin.cell, b.Linker.Grid!.Size)[0];
        var word = (coin.Letter + b.Linker.lettersGrid[neighbour].Letter).ToLowerInvariant();
        // The pair is put in the dictionary so that its length is the only thing that can fail it.
        // The coin and the tutorial must both survive that rejection.
        b.Linker.dictionary = WordList.FromWords([word, word + "x"]);
        b.Drag(coin.cell, neighbour);
        Assert.True(coin.hasCoinMechanic);
        Assert.True(b.M.coinLetterTutorial.IsShowing);
        // With the minimum lowered to two, the very same drag now makes a new word. It pays one
        // coin, clears the tile and closes the tutorial.
        b.Linker.minimumLettersRequiredForWord = 2;
        var before = b.M.Coins;
        b.World.RunFor(3);
        b.Drag(coin.cell, neighbour);
        Assert.Equal(before + 1, b.M.Coins);
        Assert.False(coin.hasCoinMechanic);
        Assert.False(b.M.coinLetterTutorial.IsShowing);
    }
}
