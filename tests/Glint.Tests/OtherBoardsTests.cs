/*
 * Plays the word-search, ring and trivia boards through simulated pointer and key input and checks
 * the selection, the game state, the stored hints and the coins. BoardsWorld builds one world
 * holding the three boards, starts it, opens a variant and, unless told otherwise, loads a puzzle;
 * the test classes then drive it with Drag, Tap, TypeKeys and SayYes. Input takes effect only when
 * the world steps, so the helpers step after each pointer event. Tests of persistence open a
 * second BoardsWorld on the same store once the first is disposed.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>A world with the word-search, ring and trivia boards, a returning player, and a puzzle loaded in saga mode.</summary>
internal sealed class BoardsWorld : IDisposable
{
    /// <summary>
    /// Pass a null puzzle when the test loads its own, starts the saga itself or wants the
    /// onboarding. Without a store the player is already onboarded.
    /// </summary>
    public BoardsWorld(Variant variant, string? puzzle = "horse", InMemorySettings? store = null, Action<SpineWorld>? before = null)
    {
        World = new SpineWorld(store ?? SpineWorld.OnboardedStore());
        World.AddAudio();
        Search = World.AddWordSearch();
        Ring = World.AddRing();
        Trivia = World.AddTrivia();
        (Confirm, Yes, _) = World.AddHintPopUps();
        Tutorial = World.AddBoardTutorial();
        // Runs when the boards and pop-ups exist but before Start and OpenVariant, so a test can
        // still swap the content that the variant will use.
        before?.Invoke(World);
        World.Start();
        M.OpenVariant(variant);
        if (puzzle is not null) Load(puzzle);
    }

    public SpineWorld World { get; }

    public WordSearch Search { get; }

    public LetterLinker Ring { get; }

    public TriviaPicker Trivia { get; }

    public HintUseConfirmationPopUp Confirm { get; }

    public Button Yes { get; }

    public BoardTutorial Tutorial { get; }

    public GlintGameManager M => World.Manager;

    public Input In => World.Runtime.Input;

    public void Load(string name, int id = 500)
    {
        // The mode is set before LoadPuzzle so that the load already runs as saga. Settle then
        // gives the tiles a second, because tests read their positions straight afterwards.
        M.gameplayMode = GameplayMode.Saga;
        M.LoadPuzzle(SpineWorld.Puzzle(id, name, 100));
        Settle();
    }

    /// <summary>Lets the tiles grow in.</summary>
    public void Settle() => World.RunFor(1);

    public static Vector2 At(Component c) => c.Transform.Position.AsVector2();

    /// <summary>Presses at the first point, moves through the others a frame each, releases at the last.</summary>
    public void Drag(params Vector2[] points)
    {
        // Needs at least one point. Each event gets a frame of its own; without the steps between
        // them, the moves would run together and tiles on the way could be missed.
        In.PressPointer(points[0]);
        World.Step();
        foreach (var p in points.Skip(1))
        {
            In.MovePointer(p);
            World.Step();
        }
        In.ReleasePointer(points[^1]);
        World.Step();
    }

    /// <summary>Answers the hint pop-up with yes and waits out the pause before the hint's effect.</summary>
    public void SayYes()
    {
        // Fails here, with a clear message, when the hint was refused, instead of later on some
        // missing effect.
        Assert.True(Confirm.SceneObject.ActiveSelf, "the hint asks first");
        Yes.Click();
        World.RunFor(0.6);
    }

    /// <summary>
    /// The answer row as one string with "_" for an empty slot: only the first letter shown of a
    /// five-letter answer reads "F____".
    /// </summary>
    public string Slots => string.Concat(World.AnswerRow.answerLetters.Select(s => s.IsFilled ? s.Text : "_"));

    public GameState State => M.CurrentGameState;

    public void Dispose() => World.Dispose();
}

/// <summary>The word-search board in play: drags, typing, judging, its hints.</summary>
public class WordSearchBoardTests
{
    /// <summary>
    /// The answer's tiles in spelling order, so the first and last elements are the two ends of its
    /// run in the grid.
    /// </summary>
    private static LetterForWordSearch[] AnswerTiles(WordSearch board) => board.indexOfActualAnswerLetters.Select(c => board.lettersGrid[c]).ToArray();

    [Fact]
    public void A_board_is_made_for_the_answer_and_a_drag_from_its_first_letter_to_its_last_wins_on_release()
    {
        using var b = new BoardsWorld(Variant.WordSearch, "horse");
        var board = b.Search;
        // 8 columns by 4 rows make the 32 tiles. The row length of 8 is what the cell numbers in
        // the tests below rest on.
        Assert.Equal((8, 4, 32), (board.numberOfColumns, board.numberOfRows, board.lettersGrid.Count));
        var tiles = AnswerTiles(board);
        Assert.Equal("HORSE", string.Concat(tiles.Select(t => t.Letter)));
        // Checks both directions: the answer's tiles are marked necessary and no other tile is,
        // even one that happens to carry the same letter.
        Assert.All(board.lettersGrid, t => Assert.Equal(tiles.Contains(t), t.isNecessary));

        b.Drag(BoardsWorld.At(tiles[0]), BoardsWorld.At(tiles[2]), BoardsWorld.At(tiles[^1]));
        Assert.Equal(GameState.PuzzleComplete, b.State);
        Assert.Equal("HORSE", b.Slots);
        Assert.Empty(board.lettersForWordViaPlayerInput);
    }

    [Fact]
    public void A_shorter_run_only_clears_the_selection_shakes_and_is_recorded()
    {
        using var b = new BoardsWorld(Variant.WordSearch, "horse");
        var tiles = AnswerTiles(b.Search);
        // Stops at the tile before the last, so the run spells HORS and release judges it as
        // wrong.
        b.Drag(BoardsWorld.At(tiles[0]), BoardsWorld.At(tiles[^2]));
        Assert.Equal(GameState.InPuzzle, b.State);
        Assert.Empty(b.Search.lettersForWordViaPlayerInput);
        // The tracker keeps the word in lower case while the preview shows it in capitals.
        Assert.Equal("hors", b.M.LevelAnalyticsTracker!.invalidWords);
        // The selection is gone at once, but the preview still shows the wrong word in its own
        // colour while it shakes. A second later it is empty and back at its starting place, so a
        // shake leaves no offset behind.
        Assert.Equal("HORS", b.Search.wordPreview!.Text);
        Assert.Equal(b.Search.wrongWordPreviewColor, b.Search.wordPreview.Color);
        b.World.RunFor(1);
        Assert.Equal(string.Empty, b.Search.wordPreview.Text);
        Assert.Equal(b.Search.wordPreviewStartingPosition, b.Search.wordPreview.Transform.LocalPosition);
    }

    [Fact]
    public void The_selection_follows_the_pointer_along_a_straight_line_and_plays_a_sound_only_for_tiles_that_change()
    {
        using var b = new BoardsWorld(Variant.WordSearch, "horse");
        var board = b.Search;
        // The spacing is measured from two neighbours in the top row. Cell then turns a column and
        // row, fractions allowed, into a world point; the row is negated because rows run
        // downwards while Y grows upwards.
        var cell = board.lettersGrid[1].Transform.Position.X - board.lettersGrid[0].Transform.Position.X;
        Vector2 Cell(float column, float row) => BoardsWorld.At(board.lettersGrid[0]) + new Vector2(column * cell, -row * cell);
        string Selected() => string.Join(",", board.lettersForWordViaPlayerInput.Select(t => t.cell));
        int Sounds() => b.World.OneShots.Count(c => c is "letterIn" or "letterOut");

        b.In.PressPointer(Cell(1, 1));
        b.World.Step();
        // Cells are numbered row by row, so column 1 of row 1 is 1 * 8 + 1 = 9.
        Assert.Equal("9", Selected());
        b.In.MovePointer(Cell(4, 1.3f));
        b.World.Step();
        // The pointer is 3 columns and 0.3 of a row from the start, so the run stays on the row: 9
        // to 12.
        Assert.Equal("9,10,11,12", Selected());
        var sounds = Sounds();
        // Ten frames with the pointer at rest must add no sound; a board that rebuilt its
        // selection each frame and played for it would fail here.
        b.World.Step(10);
        Assert.Equal(sounds, Sounds());

        // Back towards the first tile shortens the run; a diagonal drag follows the row once half a cell aside.
        b.In.MovePointer(Cell(2, 1));
        b.World.Step();
        Assert.Equal("9,10", Selected());
        // The run shrank from four tiles to two, so tiles 11 and 12 each give one sound.
        Assert.Equal(sounds + 2, Sounds());
        // From the start this is 2.6 columns across and 1.3 rows down. The larger part decides the
        // direction and 2.6 reaches the third tile on, so the run is 9 to 12 again.
        b.In.MovePointer(Cell(3.6f, 2.3f));
        b.World.Step();
        Assert.Equal("9,10,11,12", Selected());
        // Now it is 0.3 of a column and 2 rows, so the run turns down the column, where each step
        // adds 8: 9, 17, 25.
        b.In.MovePointer(Cell(1.3f, 3f));
        b.World.Step();
        Assert.Equal("9,17,25", Selected());
        Assert.Equal(string.Concat(board.lettersForWordViaPlayerInput.Select(t => t.Letter)), board.wordPreview!.Text);
        b.In.ReleasePointer(Cell(1.3f, 3f));
        b.World.Step();
        Assert.Empty(board.lettersForWordViaPlayerInput);
    }

    [Fact]
    public void Typing_the_answer_selects_its_run_and_enter_wins_while_other_letters_are_ignored()
    {
        using var b = new BoardsWorld(Variant.WordSearch, "horse");
        var board = b.Search;
        // A press on a tile drops a typed word and starts a drag there.
        b.World.TypeKeys("ho");
        // The tapped tile is outside the answer. The tap both presses and releases, so neither the
        // typed letters nor the tile itself stay selected.
        b.World.Tap(BoardsWorld.At(board.lettersGrid.First(t => !t.isNecessary)));
        Assert.Empty(board.lettersForWordViaPlayerInput);
        b.World.TypeKeys("hor");
        Assert.Equal(board.indexOfActualAnswerLetters.Take(3), board.lettersForWordViaPlayerInput.Select(t => t.cell));
        b.World.TypeKeys("", Key.Backspace);
        Assert.Equal("HO", board.wordPreview!.Text);
        // After HO the letters r, s and e extend the run to HORSE, and z is dropped because it
        // does not continue the answer.
        b.World.TypeKeys("rsez");
        Assert.Equal("HORSE", board.wordPreview.Text);
        // A complete typed word does not win by itself; it waits for Enter.
        Assert.Equal(GameState.InPuzzle, b.State);
        // A click elsewhere neither drags nor judges a typed word.
        b.World.Tap(new Vector2(1000, 1900));
        Assert.Equal("HORSE", board.wordPreview.Text);
        b.World.TypeKeys("", Key.Enter);
        Assert.Equal(GameState.PuzzleComplete, b.State);
    }

    [Fact]
    public void The_letter_hint_lights_the_answers_first_tile_once_and_a_reload_lights_it_again_free()
    {
        var store = SpineWorld.OnboardedStore();
        // The first world is disposed before the second opens, so the second can know of the hint
        // only through the shared store.
        using (var b = new BoardsWorld(Variant.WordSearch, "horse", store))
        {
            b.M.TryUseLetterHint();
            Assert.Equal("Highlight 1st letter?", b.Confirm.titleText!.Text);
            b.SayYes();
            var first = AnswerTiles(b.Search)[0];
            Assert.True(first.isHighlighted);
            Assert.Single(b.Search.lettersGrid, t => t.isHighlighted);
            // The one rocket paid for the hint, so the coins stay at 100.
            Assert.Equal((0, 100), (b.M.RocketHints, b.M.Coins));
            Assert.Equal(1, b.M.LevelAnalyticsTracker!.numHint1used);
            // The tile is already lit, so a second request must not even ask; a pop-up here could
            // take coins for nothing.
            b.M.TryUseLetterHint();
            Assert.False(b.Confirm.SceneObject.ActiveSelf);

            // Linked and unlinked again, it keeps its light.
            b.Drag(BoardsWorld.At(first), BoardsWorld.At(AnswerTiles(b.Search)[1]));
            Assert.True(first.isHighlighted);
        }
        using (var again = new BoardsWorld(Variant.WordSearch, "horse", store))
        {
            // The light returns with the puzzle, and the unchanged counts show that restoring it
            // costs nothing.
            Assert.True(AnswerTiles(again.Search)[0].isHighlighted);
            Assert.Equal((0, 100), (again.M.RocketHints, again.M.Coins));
        }
    }

    [Fact]
    public void The_remove_letters_hint_leaves_only_the_answers_letters_showing_and_comes_back_on_reload()
    {
        var store = SpineWorld.OnboardedStore();
        using (var b = new BoardsWorld(Variant.WordSearch, "horse", store))
        {
            b.M.TryUseClearLetterHint();
            Assert.Equal("Remove unecessary letters?", b.Confirm.titleText!.Text);
            b.SayYes();
            // Compares the two flags tile by tile, so an answer tile that vanished fails as well
            // as a spare one that stayed.
            Assert.All(b.Search.lettersGrid, t => Assert.Equal(t.isNecessary, t.FaceShown));
            Assert.Equal(0, b.M.LightbulbHints);
            // With the spare letters gone there is nothing left to buy, so no question appears.
            b.M.TryUseClearLetterHint();
            Assert.False(b.Confirm.SceneObject.ActiveSelf);
        }
        using (var again = new BoardsWorld(Variant.WordSearch, "horse", store))
        {
            Assert.All(again.Search.lettersGrid, t => Assert.Equal(t.isNecessary, t.FaceShown));
            Assert.Equal((0, 100), (again.M.LightbulbHints, again.M.Coins));
        }
    }
}

/// <summary>The ring in play: its layout, linking, typing, shuffling and its hints.</summary>
public class RingBoardTests
{
    [Theory]
    [InlineData("pear", 60f)]
    [InlineData("banana", 70f)]
    public void The_letters_stand_on_a_ring_from_the_top_clockwise_wider_from_six_letters(string answer, float radius)
    {
        using var b = new BoardsWorld(Variant.Linker, answer);
        var tiles = b.Ring.lettersGrid;
        // The deal is random, so both sides are sorted: the ring must hold exactly the answer's
        // letters, repeats included.
        Assert.Equal(answer.ToUpperInvariant().Order(), string.Concat(tiles.Select(t => t.Letter)).Order());
        for (var i = 0; i < tiles.Count; i++)
        {
            var expected = RingLetters.Position(i, tiles.Count, radius * b.Ring.ringUnit);
            var at = tiles[i].RectTransform.AnchoredPosition;
            Assert.Equal(expected.X, at.X, 3);
            Assert.Equal(expected.Y, at.Y, 3);
        }
        // Stated without the layout helper: the first tile stands at the top, at Y 120 for the
        // four letters of pear and 140 for the six of banana.
        Assert.Equal(radius * 2f, tiles[0].RectTransform.AnchoredPosition.Y, 3);
    }

    /// <summary>Tiles that spell <paramref name="word"/> in order: for each letter the first unused tile that carries it.</summary>
    private static LetterForLetterLinker[] Spelling(LetterLinker ring, string word)
    {
        // Used tiles are skipped so that repeated letters get tiles of their own: banana takes
        // three different A tiles. A letter the ring does not hold makes First throw.
        var used = new List<LetterForLetterLinker>();
        foreach (var c in word.ToUpperInvariant())
            used.Add(ring.lettersGrid.First(t => !used.Contains(t) && t.Letter == c.ToString()));
        return used.ToArray();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Linking_the_letters_in_the_answers_order_wins_on_release_whichever_tiles_carry_them(int seed)
    {
        using var b = new BoardsWorld(Variant.Linker, puzzle: null);
        // Seeded after the world is up and just before the load, so that each seed gives a
        // repeatable deal of the ring.
        b.World.Runtime.Random.InitState(seed);
        b.Load("banana");
        b.Drag(Spelling(b.Ring, "banana").Select(BoardsWorld.At).ToArray());
        Assert.Equal(GameState.PuzzleComplete, b.State);
        Assert.Equal("BANANA", b.Slots);
    }

    [Fact]
    public void A_step_back_unlinks_the_last_letter_a_tile_further_back_is_ignored_and_a_wrong_word_is_recorded()
    {
        using var b = new BoardsWorld(Variant.Linker, "pear");
        var tiles = b.Ring.lettersGrid;
        b.In.PressPointer(BoardsWorld.At(tiles[0]));
        b.World.Step();
        // From tile 0, moving to 1 and 2 links 0, 1, 2. Going to 0 skips back over two tiles and
        // is ignored; going to 1, the one before the last, unlinks 2 and leaves 0, 1.
        foreach (var i in new[] { 1, 2, 0, 1 })
        {
            b.In.MovePointer(BoardsWorld.At(tiles[i]));
            b.World.Step();
        }
        Assert.Equal(new[] { tiles[0], tiles[1] }, b.Ring.lettersForWordViaPlayerInput);
        // The line has one point more than there are linked tiles while the pointer is held.
        Assert.Equal(3, b.Ring.lineRenderer!.PositionCount);
        // Read from the tiles because the deal is random. Two letters can never be the whole of
        // pear, so the release is wrong whatever they are.
        var made = tiles[0].Letter + tiles[1].Letter;
        b.In.ReleasePointer(BoardsWorld.At(tiles[1]));
        b.World.Step();
        Assert.Equal(GameState.InPuzzle, b.State);
        Assert.Empty(b.Ring.lettersForWordViaPlayerInput);
        Assert.Equal(0, b.Ring.lineRenderer.PositionCount);
        Assert.Equal(made.ToLowerInvariant(), b.M.LevelAnalyticsTracker!.invalidWords);
        Assert.Contains("endOfImage", b.World.OneShots);
        Assert.All(tiles, t => Assert.False(t.IsLinked));
    }

    [Fact]
    public void Typing_links_the_letters_backspace_unlinks_and_enter_submits()
    {
        using var b = new BoardsWorld(Variant.Linker, "banana");
        // There is no X on the ring, so only BAN is linked.
        b.World.TypeKeys("banx");
        Assert.Equal("BAN", b.Ring.CurrentWord);
        b.World.TypeKeys("", Key.Backspace);
        Assert.Equal("BA", b.Ring.CurrentWord);
        // N, A, N, A complete BANANA after BA. The last n finds both N tiles already linked and is
        // ignored.
        b.World.TypeKeys("nanan");
        Assert.Equal("BANANA", b.Ring.CurrentWord);
        b.World.TypeKeys("", Key.Enter);
        Assert.Equal(GameState.PuzzleComplete, b.State);
    }

    [Fact]
    public void The_shuffle_deals_the_letters_anew_and_drops_the_word_while_the_hinted_letter_keeps_its_light()
    {
        using var b = new BoardsWorld(Variant.Linker, "banana");
        b.M.TryUseLetterHint();
        b.SayYes();
        Assert.Equal("B", b.Ring.lettersGrid.Single(t => t.isHighlighted).Letter);
        // Position 0 ties the light to the answer's first letter, not just to some tile that reads
        // B.
        Assert.Equal(0, b.Ring.lettersGrid.Single(t => t.isHighlighted).answerPosition);

        // Eight rounds alternate the Shuffle call with the Space key, each with a word half typed,
        // so both ways must drop the word and keep the same letters and the light.
        var orders = new HashSet<string>();
        for (var i = 0; i < 8; i++)
        {
            b.World.TypeKeys("ba");
            if (i % 2 == 0) b.Ring.Shuffle();
            else b.World.TypeKeys("", Key.Space);
            Assert.Empty(b.Ring.lettersForWordViaPlayerInput);
            Assert.Equal("AAABNN", string.Concat(b.Ring.lettersGrid.Select(t => t.Letter).Order()));
            Assert.Equal("B", b.Ring.lettersGrid.Single(t => t.isHighlighted).Letter);
            orders.Add(string.Concat(b.Ring.lettersGrid.Select(t => t.Letter)));
        }
        // One shuffle may happen to repeat an order, so only two different orders among the eight
        // are asked for.
        Assert.True(orders.Count > 1);
    }

    [Fact]
    public void The_remove_letters_hint_shows_the_whole_picture()
    {
        using var b = new BoardsWorld(Variant.Linker, "pear");
        b.M.TryUseClearLetterHint();
        Assert.Equal("Show the whole picture?", b.Confirm.titleText!.Text);
        b.SayYes();
        // Gives the picture time to uncover after the hint has taken effect, before the dots are
        // counted.
        b.World.RunFor(1);
        Assert.Equal(0, b.World.Display.DotsLeft);
        Assert.Equal(0, b.M.LightbulbHints);
    }

    [Fact]
    public void The_remove_letters_hint_is_not_offered_once_the_whole_picture_shows()
    {
        using var b = new BoardsWorld(Variant.Linker, "pear");
        // With the picture already uncovered the hint would change nothing, so it must neither ask
        // nor take the lightbulb or coins.
        b.World.Display.RevealPercentageOfDots(1f);
        b.M.TryUseClearLetterHint();
        Assert.False(b.Confirm.SceneObject.ActiveSelf);
        Assert.Equal((1, 100), (b.M.LightbulbHints, b.M.Coins));
    }
}

/// <summary>Picture trivia in play: the names offered, picking by pointer and keyboard, its hints.</summary>
public class TriviaBoardTests
{
    private static string[] Choices(TriviaPicker board) => board.answers.Select(a => a.Text).ToArray();

    [Fact]
    public void Every_puzzle_of_a_category_offers_its_answer_once_among_at_most_eight_names()
    {
        // The second category has 12 puzzles: from the eighth on, the answer is not among the first names.
        for (var level = 0; level < 12; level++)
        {
            // A fresh store for each level puts the player right at that puzzle, untouched by the
            // rounds before.
            using var b = new BoardsWorld(Variant.Trivia, puzzle: null, SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: level));
            b.M.PlaySaga();
            var choices = Choices(b.Trivia);
            // Level 0 gives FOOD A and level 11 gives FOOD L.
            var answer = ("Food " + (char)('a' + level)).ToUpperInvariant();
            Assert.Equal(8, choices.Length);
            Assert.Equal(choices.Length, choices.Distinct().Count());
            Assert.Single(choices, answer);
            // The wrong names come from the same category, so the answer does not stand out.
            Assert.All(choices, c => Assert.StartsWith("FOOD ", c));
        }
    }

    [Fact]
    public void Without_a_current_category_a_fresh_list_still_offers_the_answer()
    {
        using var b = new BoardsWorld(Variant.Trivia, puzzle: null);
        var saga = b.World.Categories;
        b.M.gameplayMode = GameplayMode.Endless;
        b.M.CurrentCategory = null;
        // Puzzles late in two categories, and the onboarding puzzle. With no current category set,
        // the board has to find its wrong names some other way.
        foreach (var puzzle in new[] { saga[0].puzzles[9], saga[1].puzzles[11], b.World.Onboarding })
        {
            b.M.LoadPuzzle(puzzle);
            var choices = Choices(b.Trivia);
            Assert.Single(choices, puzzle.name.ToUpperInvariant());
            // At least one wrong name must stand beside the answer; the exact number is left open
            // here.
            Assert.InRange(choices.Length, 2, 8);
            Assert.Equal(choices.Length, choices.Distinct().Count());
        }
    }

    [Fact]
    public void A_wrong_name_turns_coral_and_may_be_followed_by_the_right_one_whose_blank_does_not_matter()
    {
        using var b = new BoardsWorld(Variant.Trivia, puzzle: null, SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 3));
        b.M.PlaySaga();
        b.World.RunFor(1);
        // Level 3 is "Food D". The target has no blank but the choice shown does, so comparing the
        // two texts directly would reject the right name.
        Assert.Equal("foodd", b.M.targetAnswer);
        var wrong = b.Trivia.answers.First(a => a.Text != "FOOD D");
        b.World.Tap(BoardsWorld.At(wrong));
        Assert.Equal(TriviaPickerAnswer.Choice.Wrong, wrong.State);
        Assert.Equal(TriviaPickerAnswer.WrongBackground, wrong.background!.Color);
        Assert.True(wrong.wrongMark!.ActiveSelf);
        Assert.Contains("endOfImage", b.World.OneShots);
        Assert.Equal(wrong.Text.ToLowerInvariant(), b.M.LevelAnalyticsTracker!.invalidWords);
        // The puzzle stays open after a wrong pick, which is what lets the second tap win.
        Assert.Equal(GameState.InPuzzle, b.State);

        var right = b.Trivia.answers.Single(a => a.Text == "FOOD D");
        b.World.Tap(BoardsWorld.At(right));
        Assert.Equal(GameState.PuzzleComplete, b.State);
        Assert.Equal(TriviaPickerAnswer.Choice.Right, right.State);
    }

    [Fact]
    public void The_arrow_keys_move_the_focus_past_removed_names_and_enter_picks()
    {
        using var b = new BoardsWorld(Variant.Trivia, puzzle: null, SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 0));
        b.M.PlaySaga();
        b.World.RunFor(1);
        var board = b.Trivia;
        // -1 means that no name has the focus yet, so the Enter that follows must pick nothing.
        Assert.Equal(-1, board.Focus);
        b.World.TypeKeys("", Key.Enter);
        Assert.All(board.answers, a => Assert.Equal(TriviaPickerAnswer.Choice.Idle, a.State));

        b.World.TypeKeys("", Key.Down);
        Assert.Equal(0, board.Focus);
        // The names stand in two columns, two indices to a row: Right goes from 0 to 1, Down from
        // 1 to 3, and another Right at the edge stays on 3.
        b.World.TypeKeys("", Key.Right);
        b.World.TypeKeys("", Key.Down);
        Assert.Equal(3, board.Focus);
        b.World.TypeKeys("", Key.Right);
        Assert.Equal(3, board.Focus);
        Assert.True(board.answers[3].focusRing!.ActiveSelf);
        Assert.Single(board.answers, a => a.Focused);

        var target = board.answers.FindIndex(a => a.Names(b.M.targetAnswer));
        // Index / 2 is the row, so the row is settled first and the column after. For a target of
        // 4 from focus 3, Down leads to 5 and Left to 4. The check that the focus moved keeps a
        // stuck key from looping forever.
        while (board.Focus != target)
        {
            var before = board.Focus;
            b.World.TypeKeys("", target / 2 > board.Focus / 2 ? Key.Down : target / 2 < board.Focus / 2 ? Key.Up : target > board.Focus ? Key.Right : Key.Left);
            Assert.NotEqual(before, board.Focus);
        }
        b.World.TypeKeys("", Key.Enter);
        Assert.Equal(GameState.PuzzleComplete, b.State);
    }

    [Fact]
    public void The_remove_letters_hint_takes_four_wrong_names_the_same_ones_after_a_reload()
    {
        var store = SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 2);
        string[] removed;
        using (var b = new BoardsWorld(Variant.Trivia, puzzle: null, store))
        {
            b.M.PlaySaga();
            b.World.Tap(BoardsWorld.At(b.Trivia.answers.First(a => !a.Names(b.M.targetAnswer))));
            b.M.TryUseClearLetterHint();
            Assert.Equal("Remove wrong answers?", b.Confirm.titleText!.Text);
            b.SayYes();
            // Sorted, so the comparison after the reload is about which names were taken and not
            // where they stood.
            removed = b.Trivia.answers.Where(a => a.State == TriviaPickerAnswer.Choice.Removed).Select(a => a.Text).Order().ToArray();
            Assert.Equal(4, removed.Length);
            Assert.All(b.Trivia.answers.Where(a => a.State == TriviaPickerAnswer.Choice.Removed), a => Assert.False(a.SceneObject.ActiveSelf));
            // Left: the answer, the name picked wrong, and two more.
            Assert.Equal(4, b.Trivia.answers.Count(a => a.Available));
        }
        using (var again = new BoardsWorld(Variant.Trivia, puzzle: null, store))
        {
            again.M.PlaySaga();
            // The same four must be gone again; a new random choice on each load would let a
            // player narrow the names down by reloading.
            Assert.Equal(removed, again.Trivia.answers.Where(a => a.State == TriviaPickerAnswer.Choice.Removed).Select(a => a.Text).Order());
            Assert.Equal(100, again.M.Coins);
        }
    }

    [Fact]
    public void The_remove_letters_hint_is_not_offered_when_no_wrong_name_is_left_to_take()
    {
        using var b = new BoardsWorld(Variant.Trivia, puzzle: null, SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 2));
        b.M.PlaySaga();
        // Picks the wrong names one after another, which leaves the hint nothing to remove. The
        // list is copied first because Pick changes the answers while the loop runs.
        foreach (var a in b.Trivia.answers.Where(a => !a.Names(b.M.targetAnswer)).ToList()) b.Trivia.Pick(a);
        b.M.TryUseClearLetterHint();
        Assert.False(b.Confirm.SceneObject.ActiveSelf);
        Assert.Equal((1, 100), (b.M.LightbulbHints, b.M.Coins));
    }

    [Fact]
    public void The_letter_hint_shows_the_answers_first_letter_on_the_answer_row()
    {
        using var b = new BoardsWorld(Variant.Trivia, puzzle: null, SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 2));
        b.M.PlaySaga();
        b.M.TryUseLetterHint();
        Assert.Equal("Show the 1st letter?", b.Confirm.titleText!.Text);
        b.SayYes();
        // The answer is "foodc", five slots without the blank, and only its first letter is filled
        // in.
        Assert.Equal("F____", b.Slots);
        Assert.True(b.World.AnswerRow.HasHintedLetter);
        Assert.Equal(0, b.M.RocketHints);
    }
}

/// <summary>What the three boards share: onboarding on the variant's own board, and hints that never pay for nothing.</summary>
public class OtherBoardsSessionTests
{
    [Theory]
    [InlineData(Variant.WordSearch, 3)]
    [InlineData(Variant.Linker, 3)]
    [InlineData(Variant.Trivia, 1)]
    public void A_new_player_is_taught_on_the_variants_board_and_the_win_ends_the_onboarding_once(Variant variant, int traced)
    {
        // An empty store has no onboarding flag, so opening the variant leads to the lesson
        // instead of the saga.
        var store = new InMemorySettings();
        using var b = new BoardsWorld(variant, puzzle: null, store);
        b.World.RunFor(1);
        Assert.Equal(GameState.OnboardingPhase1, b.State);
        Assert.True(b.Tutorial.Running);
        // DOG is traced letter by letter on the word-search and ring boards, hence three targets;
        // in trivia it is a single name to tap.
        Assert.Equal(traced, b.Tutorial.Targets.Count);
        Assert.True(b.Tutorial.tutorialPopup!.ActiveSelf);

        switch (variant)
        {
            case Variant.WordSearch:
                // The lesson's grid has three rows, one fewer than the grid made for horse.
                Assert.Equal(3, b.Search.numberOfRows);
                var cells = b.Search.indexOfActualAnswerLetters;
                b.Drag(BoardsWorld.At(b.Search.lettersGrid[cells[0]]), BoardsWorld.At(b.Search.lettersGrid[cells[^1]]));
                break;
            case Variant.Linker:
                b.World.TypeKeys("dog", Key.Enter);
                break;
            default:
                b.World.Tap(BoardsWorld.At(b.Trivia.answers.Single(a => a.Text == "DOG")));
                break;
        }
        Assert.Equal(GameState.OnboardingPuzzleComplete, b.State);
        Assert.Equal(1, store.GetInt("PlayerHasBeenOnboarded"));
        // Winning the lesson sets the onboarded flag but must not move the player on in the saga.
        Assert.Equal(0, store.GetInt("StatsLevelIndex", 0));
        Assert.False(b.Tutorial.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Variant.Control)]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void Every_puzzle_of_the_variants_shipped_saga_is_won_on_its_board(Variant variant)
    {
        var content = PuzzleContent.Load(new Resources(ShippedContentTests.ContentRoot()));
        // The shipped progressions go in before the world starts, so that opening the variant
        // finds them instead of the test puzzles.
        using var b = new BoardsWorld(variant, puzzle: null, before: w =>
        {
            w.Manager.sagaProgressionDefault = content.sagaProgressionDefault;
            w.Manager.sagaProgressionForWordSearch = content.sagaProgressionForWordSearch;
            w.Manager.sagaProgressionForLinker = content.sagaProgressionForLinker;
            w.Manager.sagaProgressionForTrivia = content.sagaProgressionForTrivia;
        });
        var won = 0;
        foreach (var category in b.M.sagaProgression.puzzleCategories)
        {
            // Set along with the puzzle because trivia draws its wrong names from the current
            // category.
            b.M.CurrentCategory = category;
            foreach (var puzzle in category.puzzles)
            {
                // Set again for each puzzle, so that every load runs as saga whatever the win
                // before it left behind.
                b.M.gameplayMode = GameplayMode.Saga;
                b.M.LoadPuzzle(puzzle);
                b.World.Step();
                if (variant == Variant.Trivia)
                {
                    // The names pop in before they can be hit.
                    b.World.RunFor(0.5);
                    var names = b.Trivia.answers;
                    Assert.InRange(names.Count, 2, 8);
                    Assert.Single(names, a => a.Names(b.M.targetAnswer));
                    b.World.Tap(BoardsWorld.At(names.Single(a => a.Names(b.M.targetAnswer))));
                }
                else
                {
                    b.World.TypeKeys(b.M.targetAnswer, Key.Enter);
                }
                // The message names the category, the puzzle and the state reached, since one run
                // covers the whole saga and a bare failure would not say which puzzle cannot be
                // won.
                Assert.True(b.State == GameState.PuzzleComplete, $"{category.categoryName}: {puzzle.name} in {b.State}");
                won++;
            }
        }
        Assert.Equal(b.M.sagaProgression.AllPuzzles().Count(), won);
    }

    [Theory]
    [InlineData(Variant.WordSearch)]
    [InlineData(Variant.Linker)]
    [InlineData(Variant.Trivia)]
    public void Without_its_board_no_hint_asks_or_takes_payment(Variant variant)
    {
        // Built on SpineWorld directly because BoardsWorld adds the boards. The pop-ups are there,
        // so a hint that did ask would be seen.
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var (confirm, _, _) = world.AddHintPopUps();
        world.Start();
        world.Manager.OpenVariant(variant);
        world.Manager.gameplayMode = GameplayMode.Saga;
        world.Manager.LoadPuzzle(SpineWorld.Puzzle(500, "horse", 100));
        world.Manager.TryUseLetterHint();
        world.Manager.TryUseClearLetterHint();
        Assert.False(confirm.SceneObject.ActiveSelf);
        // Coins, rocket and lightbulb are all as they started: neither request was paid for.
        Assert.Equal((100, 1, 1), (world.Manager.Coins, world.Manager.RocketHints, world.Manager.LightbulbHints));
    }
}
