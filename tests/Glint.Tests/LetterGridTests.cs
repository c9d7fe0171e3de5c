/*
 * Checks the rules behind the letter board as plain calls, with no scene: cell neighbours, board
 * sizes, letter pools, fixed and generated boards, word judging and the word list. Tables pin the
 * exact rules, while sweeps over many seeds check properties that a generated board must hold
 * whatever the random draw. Boards store upper-case letters in a flat array, row by row from 0,
 * and answers are passed in lower case. AssertSpells and AssertFillerRules are the shared checks
 * on a board.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The letter board's making and judging, without a scene: neighbours, sizes, pools, paths, fixed boards, the word list.</summary>
public class LetterGridTests
{
    /// <summary>
    /// The order is part of the contract: left, right, then above, above left, above right, then
    /// the same three below. Cells over the edge are left out and rows do not wrap: on a 4-wide
    /// board cell 7 ends its row, so 8 is not its neighbour. A single cell has none.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 1, 3, 4 })]
    [InlineData(4, 3, new[] { 3, 5, 1, 0, 2, 7, 6, 8 })]
    [InlineData(2, 3, new[] { 1, 5, 4 })]
    [InlineData(6, 3, new[] { 7, 3, 4 })]
    [InlineData(8, 3, new[] { 7, 5, 4 })]
    [InlineData(3, 2, new[] { 2, 1, 0 })]
    [InlineData(5, 4, new[] { 4, 6, 1, 0, 2, 9, 8, 10 })]
    [InlineData(7, 4, new[] { 6, 3, 2, 11, 10 })]
    [InlineData(0, 1, new int[0])]
    public void Neighbours_come_left_right_then_the_row_above_then_the_row_below(int cell, int n, int[] expected) =>
        Assert.Equal(expected, LetterGrid.GetNeighboringIndexes(cell, n));

    /// <summary>
    /// The onboarding states give 2 whatever the level. In a puzzle, eight letters need a 4-wide
    /// board where seven still get 3, and levels 15 and 20 give 4 even to "cat", while 10 and 16 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(GameState.OnboardingPhase1, "dog", 1, 2)]
    [InlineData(GameState.OnboardingPuzzle, "dog", 0, 2)]
    [InlineData(GameState.InPuzzle, "cat", 1, 3)]
    [InlineData(GameState.InPuzzle, "giraffe", 12, 3)]
    [InlineData(GameState.InPuzzle, "elephant", 12, 4)]
    [InlineData(GameState.InPuzzle, "cat", 15, 4)]
    [InlineData(GameState.InPuzzle, "bear", 15, 4)]
    [InlineData(GameState.InPuzzle, "bear", 16, 3)]
    [InlineData(GameState.InPuzzle, "bear", 10, 3)]
    [InlineData(GameState.InPuzzle, "bear", 20, 4)]
    public void The_board_size_follows_the_state_the_answer_and_the_level(GameState state, string answer, int level, int size) =>
        Assert.Equal(size, LetterLinkerRules.GridSize(state, answer, level));

    /// <summary>
    /// Both conditions must hold: level 15 asks a four-letter answer for long words but not a
    /// three-letter one, and level 10 is a multiple of five that comes too early.
    /// </summary>
    [Theory]
    [InlineData(15, 3, false)]
    [InlineData(15, 4, true)]
    [InlineData(16, 4, false)]
    [InlineData(10, 6, false)]
    [InlineData(14, 6, false)]
    [InlineData(20, 6, true)]
    public void Every_fifth_level_from_fifteen_asks_for_four_letter_words_when_the_answer_has_four(int level, int answerLength, bool longWords) =>
        Assert.Equal(longWords, LetterLinkerRules.AsksForLongWords(level, answerLength));

    [Fact]
    public void The_letter_pools_weigh_letters_by_english_frequency()
    {
        // The totals follow from the table below: its 26 counts add up to 1012, and a, e, i, o and
        // u give 82 + 128 + 70 + 76 + 28 = 384.
        Assert.Equal(1012, LetterGridGenerator.LetterPool.Length);
        Assert.Equal(384, LetterGridGenerator.VowelPool.Length);
        var counts = LetterGridGenerator.LetterPool.GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        int[] expected = [82, 15, 28, 43, 128, 23, 21, 61, 70, 2, 8, 41, 25, 68, 76, 20, 1, 60, 64, 91, 28, 10, 24, 2, 20, 1];
        Assert.Equal(expected, Enumerable.Range(0, 26).Select(i => counts[(char)('a' + i)]));
        // Distinct keeps the order of first appearance, so this also pins the order in which the
        // vowels enter the pool.
        Assert.Equal("aeiou", string.Concat(LetterGridGenerator.VowelPool.Distinct()));
    }

    /// <summary>
    /// The path lists cells in spelling order: in ROB/ANT/EGO the cells 1, 0, 3, 4, 7, 6 read O, R,
    /// A, N, G, E. The last row shows that the later onboarding state also gets the board of its
    /// level.
    /// </summary>
    [Theory]
    [InlineData(GameState.OnboardingPhase1, 1, "dog", "DO/GL", new[] { 0, 1, 2 })]
    [InlineData(GameState.InPuzzle, 1, "apple", "ELO/TPP/BOA", new[] { 8, 5, 4, 1, 0 })]
    [InlineData(GameState.InPuzzle, 2, "orange", "ROB/ANT/EGO", new[] { 1, 0, 3, 4, 7, 6 })]
    [InlineData(GameState.InPuzzle, 3, "banana", "MOP/ANA/BAN", new[] { 6, 7, 8, 5, 4, 3 })]
    [InlineData(GameState.InPuzzle, 4, "pear", "MTA/OSR/PEA", new[] { 6, 7, 8, 5 })]
    [InlineData(GameState.OnboardingPuzzle, 3, "banana", "MOP/ANA/BAN", new[] { 6, 7, 8, 5, 4, 3 })]
    public void The_first_levels_and_the_onboarding_have_fixed_boards_that_spell_their_answer(GameState state, int level, string answer,
        string rows, int[] path)
    {
        var grid = LetterGridGenerator.FixedBoard(state, level, answer)!;
        Assert.Equal(rows, grid.ToString());
        Assert.Equal(path, grid.AnswerPath);
        AssertSpells(grid, answer);
    }

    /// <summary>
    /// A fixed board needs both its level and its answer: "apple" has one at level 1 but not at 5
    /// or 0. Null tells the caller to generate a board.
    /// </summary>
    [Theory]
    [InlineData(GameState.InPuzzle, 1, "cat")]
    [InlineData(GameState.InPuzzle, 3, "cherry")]
    [InlineData(GameState.OnboardingPhase1, 1, "cat")]
    [InlineData(GameState.InPuzzle, 5, "apple")]
    [InlineData(GameState.InPuzzle, 0, "apple")]
    public void Other_puzzles_at_those_levels_get_a_generated_board(GameState state, int level, string answer) =>
        Assert.Null(LetterGridGenerator.FixedBoard(state, level, answer));

    /// <summary>
    /// Answer, requested size and whether diagonal steps are allowed. Some rows are tight: 15
    /// letters leave one free cell of 16. Others cannot fit as asked: 20 letters need at least a
    /// 5-wide board, and "pizza" at size 1 needs at least 3.
    /// </summary>
    public static TheoryData<string, int, bool> Sweeps => new()
    {
        { "dog", 2, false },
        { "cat", 3, false },
        { "banana", 3, false },
        { "giraffe", 3, true },
        { "elephant", 3, false },
        { "pineapple", 4, true },
        { "watermelon", 4, false },
        { "strawberry", 4, true },
        { "abcdefghijklmno", 4, false },
        { "abcdefghijklmnopqrst", 4, true },
        { "pizza", 1, false },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void Every_generated_board_holds_its_answer_as_a_linkable_path(string answer, int size, bool diagonal)
    {
        // Each row is tried with 300 seeds, and the same seed rebuilds the same board, so a
        // failure can be replayed.
        for (var seed = 0; seed < 300; seed++)
        {
            var grid = LetterGridGenerator.Generate([answer], size, diagonal, new EngineRandom(seed));
            Assert.True(grid.Size >= size);
            Assert.True(grid.CellCount > answer.Length, "a free cell remains after the answer");
            // No cell may be used twice along the path.
            Assert.Equal(answer.Length, grid.AnswerPath.Distinct().Count());
            for (var i = 0; i < answer.Length; i++)
            {
                Assert.Equal(answer[i].ToString().ToUpperInvariant(), grid.Letters[grid.AnswerPath[i]]);
                if (i > 0) Assert.True(LetterGrid.AreNeighbours(grid.AnswerPath[i - 1], grid.AnswerPath[i], grid.Size), $"seed {seed}: step {i} of {grid}");
            }
            AssertSpells(grid, answer);
            AssertFillerRules(grid);
        }
    }

    /// <summary>
    /// Row distance plus column distance must be exactly 1. From cell 4 to 5 it is 0 + 1, while the
    /// diagonal from 4 to 8 gives 2 and a wrap from 2 to 3 gives 3. Dividing by 3 relies on the
    /// board keeping its width, which holds as eight letters leave one of nine cells free.
    /// </summary>
    [Fact]
    public void Without_side_steps_a_path_moves_only_across_and_up_or_down()
    {
        for (var seed = 0; seed < 200; seed++)
        {
            var grid = LetterGridGenerator.Generate(["elephant"], 3, diagonalSteps: false, new EngineRandom(seed));
            for (var i = 1; i < grid.AnswerPath.Length; i++)
            {
                var (a, b) = (grid.AnswerPath[i - 1], grid.AnswerPath[i]);
                Assert.Equal(1, Math.Abs(a / 3 - b / 3) + Math.Abs(a % 3 - b % 3));
            }
        }
    }

    /// <summary>
    /// Two separate generators with one seed are used, as a shared one would have moved on after
    /// the first board.
    /// </summary>
    [Fact]
    public void The_same_seed_makes_the_same_board()
    {
        var a = LetterGridGenerator.Generate(["lemon"], 3, false, new EngineRandom(42));
        var b = LetterGridGenerator.Generate(["lemon"], 3, false, new EngineRandom(42));
        Assert.Equal(a.ToString(), b.ToString());
        Assert.Equal(a.AnswerPath, b.AnswerPath);
    }

    /// <summary>A filler next to a vowel already placed is a consonant unlike its placed neighbours; otherwise a vowel.</summary>
    private static void AssertFillerRules(LetterGrid grid)
    {
        for (var k = 0; k < grid.CellCount; k++)
        {
            if (grid.IsAnswerCell(k)) continue;
            // Fillers are taken to be placed in cell order after the whole answer, so a neighbour
            // counts only if it has a lower index or belongs to the answer. A later filler did not
            // exist yet when this letter was chosen. With no placed neighbours the list is empty
            // and a vowel is required.
            var placed = LetterGrid.GetNeighboringIndexes(k, grid.Size).Where(j => j < k || grid.IsAnswerCell(j))
                .Select(j => char.ToLowerInvariant(grid.Letters[j][0])).ToList();
            var letter = char.ToLowerInvariant(grid.Letters[k][0]);
            if (placed.Any(LetterGridGenerator.IsVowel))
            {
                Assert.False(LetterGridGenerator.IsVowel(letter), $"cell {k} of {grid} is a vowel beside a vowel");
                Assert.DoesNotContain(letter, placed);
            }
            else
            {
                Assert.True(LetterGridGenerator.IsVowel(letter), $"cell {k} of {grid} has no vowel around yet is {letter}");
            }
        }
    }

    /// <summary>
    /// Compares letters, not cells, because with repeated letters FindPath may return another valid
    /// path than the answer's own.
    /// </summary>
    private static void AssertSpells(LetterGrid grid, string word)
    {
        var path = grid.FindPath(word);
        Assert.NotNull(path);
        Assert.Equal(word.ToUpperInvariant(), string.Concat(path!.Select(c => grid.Letters[c])));
    }

    /// <summary>
    /// Columns are the word, the minimum length, whether the answer counts, the words found before
    /// and the outcome. "cat" is not in the list used below yet is too short at a minimum of 4, so
    /// length is judged ahead of the list, but the single letter "x" is invalid. The answer matches
    /// in any case and wins even when found before; when it does not count, it is an ordinary new
    /// word.
    /// </summary>
    public static TheoryData<string, int, bool, string, WordOutcome> Judgements => new()
    {
        { "", 3, true, "", WordOutcome.Empty },
        { "ox", 3, true, "", WordOutcome.TooShort },
        { "cat", 4, true, "", WordOutcome.TooShort },
        { "x", 3, true, "", WordOutcome.Invalid },
        { "APPLE", 3, true, "", WordOutcome.Answer },
        { "apple", 3, true, "apple", WordOutcome.Answer },
        { "apple", 3, false, "", WordOutcome.NewWord },
        { "pal", 3, true, "", WordOutcome.NewWord },
        { "pal", 3, true, "pal", WordOutcome.RepeatedWord },
        { "lpa", 3, true, "", WordOutcome.Invalid },
        { "ape", 4, true, "", WordOutcome.TooShort },
        { "dog", 3, false, "", WordOutcome.NewWord },
    };

    [Theory]
    [MemberData(nameof(Judgements))]
    public void A_finished_word_is_too_short_the_answer_a_new_or_repeated_word_or_invalid(string word, int minimum, bool answerCounts,
        string foundBefore, WordOutcome expected)
    {
        var words = WordList.FromText("ape\napple\npal\ndog\nox\n");
        var found = foundBefore.Length > 0 ? new[] { foundBefore } : Array.Empty<string>();
        Assert.Equal(expected, LetterLinkerRules.Judge(word, "apple", minimum, answerCounts, words, found));
    }

    /// <summary>
    /// Blank lines and the end of the text add no entry. Lookup is case-sensitive, so a word has to
    /// be in lower case before it is asked for.
    /// </summary>
    [Fact]
    public void The_word_list_has_no_empty_word_and_ignores_carriage_returns()
    {
        var list = WordList.FromText("cat\r\n\ndog\n");
        Assert.Equal(2, list.Count);
        Assert.True(list.Contains("cat"));
        Assert.True(list.Contains("dog"));
        Assert.False(list.Contains(""));
        Assert.False(list.Contains("Cat"));
    }

    /// <summary>
    /// The vocabulary uses only nine common letters in words of one to five, so that many of them
    /// turn up on a 3x3 board. The slow side asks the grid for each word's path and is the
    /// reference for the trie.
    /// </summary>
    [Fact]
    public void The_trie_finds_exactly_the_words_a_brute_force_search_finds()
    {
        var random = new Random(7);
        var vocabulary = Enumerable.Range(0, 400)
            .Select(_ => new string(Enumerable.Range(0, random.Next(1, 6)).Select(_ => "aeiolnrst"[random.Next(9)]).ToArray()))
            .Distinct().ToList();
        var list = WordList.FromWords(vocabulary);
        for (var seed = 0; seed < 20; seed++)
        {
            var grid = LetterGridGenerator.Generate([vocabulary[seed]], 3, true, new EngineRandom(seed));
            var found = list.Trie.FindAll(grid, minLength: 2);
            var expected = vocabulary.Where(w => w.Length >= 2 && grid.FindPath(w) is not null).ToHashSet();
            // The count is compared as well because SetEquals ignores duplicates, so a word
            // reported twice would otherwise pass.
            Assert.Equal(expected.Count, found.Count);
            Assert.True(expected.SetEquals(found));
        }
    }
}
