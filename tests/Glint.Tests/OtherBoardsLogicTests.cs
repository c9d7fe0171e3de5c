/*
 * Checks the rules behind the three boards by calling their static makers directly:
 * WordSearchGenerator and WordSearchGrid, RingLetters, and TriviaChoices. Cells are numbered row
 * by row from the top left, so a step of 1 goes right and a step of the column count goes down.
 * Random results are drawn from an EngineRandom with a fixed seed and repeated over many draws, so
 * a failure can be reproduced. The tests assert properties that each draw must have, plus a few
 * that must show up somewhere among the draws.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The word-search, ring and trivia boards' making and selecting, without a scene.</summary>
public class OtherBoardsLogicTests
{
    // Word search.

    [Theory]
    // On the first cell's centre, or less than half a cell away: the first cell alone.
    [InlineData(10, 0f, 0f, new[] { 10 })]
    [InlineData(10, 0.49f, 0.3f, new[] { 10 })]
    [InlineData(10, -0.49f, -0.49f, new[] { 10 })]
    // Half a cell or more sideways: along the row, and sideways wins over up and down.
    [InlineData(10, 0.5f, 0f, new[] { 10, 11 })]
    [InlineData(10, 2.2f, 0f, new[] { 10, 11, 12 })]
    [InlineData(10, 2.6f, -1.9f, new[] { 10, 11, 12, 13 })]
    [InlineData(10, -0.51f, 0f, new[] { 10, 9 })]
    [InlineData(10, -2f, 3f, new[] { 10, 9, 8 })]
    // Past the row's end the run stops at the edge.
    [InlineData(10, 9f, 0f, new[] { 10, 11, 12, 13, 14, 15 })]
    [InlineData(8, -3f, 0f, new[] { 8 })]
    // Up and down once the pointer is within half a cell sideways.
    [InlineData(10, 0f, -1f, new[] { 10, 18 })]
    [InlineData(10, 0.3f, -2.4f, new[] { 10, 18, 26 })]
    [InlineData(10, 0f, -0.51f, new[] { 10, 18 })]
    [InlineData(10, 0f, 0.5f, new[] { 10, 2 })]
    [InlineData(10, 0f, 5f, new[] { 10, 2 })]
    [InlineData(26, 0f, -3f, new[] { 26 })]
    public void A_drag_selects_the_straight_run_from_the_first_cell_towards_the_pointer(int first, float dx, float dy, int[] expected) =>
        Assert.Equal(expected, WordSearchGrid.RunTowards(first, 8, 4, dx, dy));

    /// <summary>
    /// The column count is the answer's length but at least 8: seven letters still give 8 columns
    /// and ten give 10. The row count depends on the state alone, with three rows for the first
    /// onboarding step.
    /// </summary>
    [Theory]
    [InlineData(GameState.OnboardingPhase1, "dog", 8, 3)]
    [InlineData(GameState.InPuzzle, "horse", 8, 4)]
    [InlineData(GameState.InPuzzle, "giraffe", 8, 4)]
    [InlineData(GameState.InPuzzle, "elephant", 8, 4)]
    [InlineData(GameState.OnboardingPuzzle, "strawberry", 10, 4)]
    [InlineData(GameState.InPuzzle, "abcdefghijk", 11, 4)]
    public void The_board_has_three_rows_in_the_first_onboarding_step_and_as_many_columns_as_a_long_answer(GameState state, string answer,
        int columns, int rows)
    {
        Assert.Equal(columns, WordSearchGenerator.Columns(answer));
        Assert.Equal(rows, WordSearchGenerator.Rows(state));
    }

    [Theory]
    [InlineData("dog", 3)]
    [InlineData("cat", 4)]
    [InlineData("horse", 4)]
    [InlineData("elephant", 4)]
    [InlineData("strawberry", 4)]
    [InlineData("abcdefghijklmno", 4)]
    [InlineData("x", 4)]
    public void Every_generated_board_holds_its_answer_in_a_straight_line(string answer, int rows)
    {
        var columns = WordSearchGenerator.Columns(answer);
        // Counts the seeds that laid the word downwards; the check after the loop compares it with
        // what the word's length permits.
        var vertical = 0;
        for (var seed = 0; seed < 400; seed++)
        {
            var grid = WordSearchGenerator.Generate([answer], columns, rows, new EngineRandom(seed));
            Assert.Equal(columns, grid.Columns);
            Assert.Equal(rows, grid.Rows);
            Assert.Equal(answer.Length, grid.AnswerCells.Length);
            Assert.Equal(answer.ToUpperInvariant(), string.Concat(grid.AnswerCells.Select(c => grid.Letters[c])));
            // Holds the distinct steps between neighbouring answer cells. A straight word has one,
            // either 1 for across or the column count for down, and a one-letter word has none,
            // which is why an empty list passes too.
            var across = grid.AnswerCells.Zip(grid.AnswerCells.Skip(1), (a, b) => b - a).Distinct().ToArray();
            Assert.True(across.Length <= 1 && (across.Length == 0 || across[0] == 1 || across[0] == columns), $"seed {seed}: {grid}");
            // The pattern matches a list of exactly one step, so the one-letter word is not
            // counted as vertical.
            if (across is [var step] && step == columns) vertical++;
            Assert.Equal(grid.AnswerCells, grid.FindRun(answer, grid.AnswerCells[0]));
            // Without a start cell the search may find another run that the fillers happen to
            // spell, so the test asks for a run but not for this one.
            Assert.NotNull(grid.FindRun(answer));
            for (var k = 0; k < grid.CellCount; k++)
            {
                Assert.Equal(grid.AnswerCells.Contains(k), grid.IsAnswerCell(k));
                // The grid holds upper-case letters and the filler list lower-case ones, hence the
                // conversion before the lookup.
                if (!grid.IsAnswerCell(k)) Assert.Contains(grid.Letters[k].ToLowerInvariant()[0], WordSearchGenerator.FillerLetters);
            }
        }
        // Words that fit down the board are sometimes laid downwards; longer ones never.
        if (answer.Length > rows) Assert.Equal(0, vertical);
        else if (answer.Length > 1) Assert.InRange(vertical, 40, 360);
    }

    [Fact]
    public void Filler_letters_are_the_twenty_from_a_to_u_without_q_each_drawn()
    {
        Assert.Equal("abcdefghijklmnoprstu", WordSearchGenerator.FillerLetters);
        // Collects fillers over 50 boards, since one board with 29 free cells need not show all
        // twenty letters. Answer cells are left out so that the letters of the word itself do not
        // count as drawn.
        var seen = new HashSet<char>();
        for (var seed = 0; seed < 50; seed++)
        {
            var grid = WordSearchGenerator.Generate(["cat"], 8, 4, new EngineRandom(seed));
            foreach (var k in Enumerable.Range(0, grid.CellCount).Where(k => !grid.IsAnswerCell(k))) seen.Add(grid.Letters[k][0]);
        }
        Assert.Equal("ABCDEFGHIJKLMNOPRSTU", string.Concat(seen.Order()));
    }

    /// <summary>
    /// The first cell is y * 8 + x, so x 5 and y 1 give 13 and the word fills 13 to 15. Reversed,
    /// it fills the same cells but is spelled from 15 back to 13.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, new[] { 0, 1, 2 })]
    [InlineData(true, 0, 0, new[] { 2, 1, 0 })]
    [InlineData(false, 5, 1, new[] { 13, 14, 15 })]
    [InlineData(true, 5, 1, new[] { 15, 14, 13 })]
    public void Placement_across_writes_rightwards_or_reversed_and_records_the_cells_in_spelling_order(bool reverse, int x, int y,
        int[] cells)
    {
        var grid = new char[32];
        // The list starts with an unrelated cell to show that a placement appends to it, which
        // lets several words share one list.
        var answer = new List<int> { 30 };
        Assert.True(WordSearchGenerator.InsertWordToGridHorizontal("cat", grid, 8, x, y, reverse, answer));
        Assert.Equal(new[] { 30 }.Concat(cells), answer);
        Assert.Equal("cat", string.Concat(cells.Select(c => grid[c])));
    }

    [Theory]
    // Across: the word must end inside the row and find its cells empty.
    [InlineData(false, 5, 0, "cat", true)]
    [InlineData(false, 6, 0, "cat", false)]
    [InlineData(false, 0, 4, "cat", false)]
    [InlineData(false, 0, 2, "cat", false)]
    // Down: the last letter must land on the board, on an empty cell.
    [InlineData(true, 7, 1, "cat", true)]
    [InlineData(true, 7, 2, "cat", false)]
    [InlineData(true, 0, 0, "horse", false)]
    [InlineData(true, 2, 0, "cat", false)]
    [InlineData(true, 8, 0, "cat", false)]
    public void A_placement_fails_off_the_board_or_over_a_letter(bool vertical, int x, int y, string word, bool fits)
    {
        // A new char array holds zero characters, which the placement treats as empty cells.
        var grid = new char[32];
        // This letter sits on cell 18. Across from (0, 2) the word needs 16, 17, 18 and down from
        // (2, 0) it needs 2, 10, 18, so in both cases the clash comes at the third letter, after
        // two free cells.
        grid[2 * 8 + 2] = 'z';
        var answer = new List<int>();
        // Compared after a refused placement, so that letters written before the clash was found
        // would be noticed.
        var before = (char[])grid.Clone();
        // The downward case at x 8 would need cells 8, 16 and 24. These are valid indexes but
        // belong to column 0 of the next rows, so the column has to be checked as well as the
        // array's end.
        var placed = vertical
            ? WordSearchGenerator.InsertWordToGridVertical(word, grid, 8, x, y, false, answer)
            : WordSearchGenerator.InsertWordToGridHorizontal(word, grid, 8, x, y, false, answer);
        Assert.Equal(fits, placed);
        if (!fits)
        {
            Assert.Empty(answer);
            Assert.Equal(before, grid);
        }
        else
        {
            Assert.Equal(word, string.Concat(answer.Select(c => grid[c])));
        }
    }

    [Fact]
    public void Words_that_cannot_be_placed_at_random_are_written_across_and_no_cell_of_a_failed_try_is_kept()
    {
        // Eleven three-letter words never fit the 32 cells of an 8 × 4 board.
        string[] words = ["cat", "dog", "pig", "cow", "owl", "ant", "bee", "emu", "elk", "yak", "ram"];
        // The words need 33 letters, one more than the 32 cells, so random placement must fail for
        // any seed.
        var grid = WordSearchGenerator.Generate(words, 8, 4, new EngineRandom(1));
        // The fallback gives each word a row of its own and starts it at column 0, so the board
        // grows from the four rows asked for to eleven.
        Assert.Equal(11, grid.Rows);
        Assert.Equal(33, grid.AnswerCells.Length);
        for (var i = 0; i < words.Length; i++)
            Assert.Equal(Enumerable.Range(i * 8, 3), grid.AnswerCells.Skip(i * 3).Take(3));
    }

    [Theory]
    [InlineData("DOG", null, new[] { 4, 5, 6 })]
    [InlineData("dog", 4, new[] { 4, 5, 6 })]
    [InlineData("GOD", null, new[] { 6, 5, 4 })]
    [InlineData("DA", null, new[] { 4, 12 })]
    [InlineData("AD", null, new[] { 12, 20 })]
    [InlineData("ADO", null, null)]
    [InlineData("D", 20, new[] { 20 })]
    [InlineData("D", 2, new[] { 4 })]
    [InlineData("DOGS", null, null)]
    [InlineData("DGO", null, null)]
    [InlineData("", null, null)]
    public void A_typed_word_finds_its_run_in_any_of_the_four_directions(string word, int? start, int[]? expected)
    {
        // DOG lies across cells 4 to 6, and D, A, D run down cells 4, 12 and 20. For AD both 12 to
        // 20 and 12 to 4 would do, and the downward run is expected. A lone D with start 2, where
        // no D stands, falls back to the first D at cell 4.
        var letters = "XXXXDOGX" + "XXXXAXXX" + "XXXXDXXX" + "XXXXXXXX";
        var grid = new WordSearchGrid(8, 4, letters.Select(c => c.ToString()).ToArray(), [4, 5, 6]);
        Assert.Equal(expected, grid.FindRun(word, start));
    }

    // The ring.

    [Theory]
    [InlineData(3, 60f)]
    [InlineData(4, 60f)]
    [InlineData(5, 60f)]
    [InlineData(6, 70f)]
    [InlineData(10, 70f)]
    public void The_ring_is_wider_from_six_letters(int length, float radius) => Assert.Equal(radius, RingLetters.Radius(length));

    [Fact]
    public void Four_letters_sit_at_the_top_right_bottom_and_left_and_six_on_the_wider_ring()
    {
        // Y grows upwards here: the first letter is at the top with a positive Y and the third at
        // the bottom with a negative one.
        Vector2[] expected = [new(0, 60), new(60, 0), new(0, -60), new(-60, 0)];
        for (var i = 0; i < 4; i++)
        {
            var p = RingLetters.Position(i, 4, RingLetters.Radius(4));
            Assert.Equal(expected[i].X, p.X, 3);
            Assert.Equal(expected[i].Y, p.Y, 3);
        }
        for (var i = 0; i < 6; i++)
        {
            var p = RingLetters.Position(i, 6, RingLetters.Radius(6));
            Assert.Equal(70f, p.Length(), 3);
            // Passing X before Y measures the angle clockwise from the top instead of
            // anticlockwise from the right. Adding 360 and taking the remainder turns a negative
            // angle into its positive equal: the sixth letter gives -60, which becomes 300.
            Assert.Equal(60.0 * i, (Math.Atan2(p.X, p.Y) * 180 / Math.PI + 360) % 360, 3);
        }
    }

    [Theory]
    [InlineData("dog")]
    [InlineData("banana")]
    [InlineData("strawberry")]
    [InlineData("x")]
    public void Every_dealt_ring_holds_each_letter_of_the_word_once_and_can_be_linked_in_its_order(string word)
    {
        var orders = new HashSet<string>();
        for (var seed = 0; seed < 300; seed++)
        {
            var tiles = RingLetters.Deal(word, new EngineRandom(seed));
            Assert.Equal(word.Length, tiles.Length);
            // The sorted positions must be 0 to length - 1 without gaps or repeats. Comparing
            // letters alone would not show this for banana, where three tiles carry the same A.
            Assert.Equal(Enumerable.Range(0, word.Length), tiles.Select(t => t.AnswerPosition).Order());
            foreach (var t in tiles) Assert.Equal(word[t.AnswerPosition].ToString().ToUpperInvariant(), t.Letter);
            // The first tile whose drawn index is 0 carries the answer's first letter.
            Assert.Equal(0, tiles.First(t => t.DrawnIndex == 0).AnswerPosition);
            orders.Add(string.Concat(tiles.Select(t => t.Letter)));
        }
        // A one-letter word has a single order, so variety is asked for from three letters up.
        if (word.Length >= 3) Assert.True(orders.Count > 1, "the letters are shuffled");
    }

    [Fact]
    public void Every_shipped_answer_of_the_word_search_and_ring_sagas_gets_boards_it_can_be_won_on()
    {
        var content = PuzzleContent.Load(new Resources(ShippedContentTests.ContentRoot()));
        var answers = content.sagaProgressionForWordSearch.AllPuzzles().Concat(content.sagaProgressionForLinker.AllPuzzles())
            .Append(content.onboardingPuzzleImageData).Select(p => p.Answer).Distinct().ToList();
        // Guards against content that loads empty or nearly so, with which the loop below would
        // pass without testing anything.
        Assert.True(answers.Count > 100);
        foreach (var answer in answers)
        {
            for (var seed = 0; seed < 20; seed++)
            {
                // The board and the ring draw from the same generator one after the other, so the
                // seed fixes both.
                var random = new EngineRandom(seed);
                var grid = WordSearchGenerator.Generate([answer], WordSearchGenerator.Columns(answer), 4, random);
                Assert.Equal(grid.AnswerCells, grid.FindRun(answer, grid.AnswerCells[0]));
                var ring = RingLetters.Deal(answer, random);
                Assert.Equal(answer.ToUpperInvariant(), string.Concat(ring.OrderBy(t => t.AnswerPosition).Select(t => t.Letter)));
            }
        }
    }

    // Trivia.

    [Fact]
    public void The_answer_is_offered_once_with_seven_other_names_at_most()
    {
        string[] category = ["cat", "cow", "pig", "horse", "elephant", "monkey", "rabbit", "giraffe", "zebra", "lion"];
        foreach (var answer in category)
        {
            // The answer takes the first place and the rest follow in category order until there
            // are eight. For cat the others are cow to giraffe; for lion they are the first seven
            // names, cat to rabbit.
            var choices = TriviaChoices.Build(answer, category);
            Assert.Equal(8, choices.Length);
            Assert.Equal(answer, choices[0]);
            Assert.Single(choices, answer);
            Assert.Equal(choices.Length, choices.Distinct().Count());
            Assert.Equal(category.Where(n => n != answer).Take(7), choices.Skip(1));
        }
    }

    /// <summary>
    /// Names are compared without regard to case or blanks, so Hot Dog and hotdog both repeat the
    /// answer and ta co repeats Taco. Listed names come out in lower case, null and blank ones are
    /// passed over, and an empty answer is not listed itself.
    /// </summary>
    [Theory]
    [InlineData("hot dog", new[] { "Hot Dog", "hotdog", " ", "", null, "Taco", "TACO", "ta co" }, new[] { "hot dog", "taco" })]
    [InlineData("cat", new[] { "cat", "cow" }, new[] { "cat", "cow" })]
    [InlineData("cat", new string[0], new[] { "cat" })]
    [InlineData("", new[] { "cow", "pig" }, new[] { "cow", "pig" })]
    public void Names_that_spell_one_already_listed_or_nothing_are_left_out(string answer, string?[] others, string[] expected) =>
        Assert.Equal(expected, TriviaChoices.Build(answer, others));

    [Fact]
    public void Outside_the_current_category_the_names_come_from_the_puzzles_own_category_else_from_the_whole_saga()
    {
        PuzzleImageCategory Category(params string[] names) => new() { puzzles = names.Select(n => new PuzzleImageData { name = n }).ToArray() };
        var animals = Category("cat", "cow", "pig");
        var food = Category("egg", "taco", "pie", "bacon");
        var saga = new PuzzleSagaProgression { puzzleCategories = [animals, food] };
        var random = new EngineRandom(3);

        // The puzzle's own name is still in the result here; Build is what leaves out the repeat
        // of the answer.
        Assert.Equal(new[] { "cat", "cow", "pig" }, TriviaChoices.OtherNames(animals.puzzles[1], animals, saga, random));
        // No current category (endless mode), or one the puzzle is not in (the daily puzzle).
        Assert.Equal(new[] { "egg", "taco", "pie", "bacon" }, TriviaChoices.OtherNames(food.puzzles[1], null, saga, random));
        Assert.Equal(new[] { "egg", "taco", "pie", "bacon" }, TriviaChoices.OtherNames(food.puzzles[1], animals, saga, random));

        // This puzzle is in neither category, so the names come from the whole saga. Its seven
        // names and the answer make exactly eight, which means the lists can differ in their order
        // alone.
        var dog = new PuzzleImageData { name = "Dog" };
        var lists = Enumerable.Range(0, 20).Select(_ => TriviaChoices.Build("dog", TriviaChoices.OtherNames(dog, null, saga, random))).ToList();
        foreach (var list in lists)
        {
            Assert.Equal("dog", list[0]);
            Assert.Equal(8, list.Length);
            Assert.Equal(list.Length, list.Distinct().Count());
        }
        Assert.True(lists.Select(l => string.Join(",", l)).Distinct().Count() > 1, "each list is drawn afresh");
    }

    [Fact]
    public void The_shuffle_keeps_every_name_and_reaches_every_order()
    {
        var seen = new HashSet<string>();
        // One generator serves all rounds, so each shuffle continues the sequence instead of
        // repeating the first result.
        var random = new EngineRandom(7);
        for (var i = 0; i < 600; i++)
        {
            var items = new List<string> { "a", "b", "c" };
            TriviaChoices.Shuffle(items, random);
            Assert.Equal(new[] { "a", "b", "c" }, items.Order());
            seen.Add(string.Concat(items));
        }
        // Three names have 3 * 2 * 1 = 6 orders, and 600 shuffles must show them all.
        Assert.Equal(6, seen.Count);
    }
}
