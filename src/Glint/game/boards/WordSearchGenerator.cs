using Engine;

namespace Games.Glint;

/// <summary>
/// Makes a word-search board: each word written in a straight line across or down at a random
/// place, the other cells filled with letters drawn uniformly from <see cref="FillerLetters"/>.
/// Every board it returns holds each of its words.
/// </summary>
public static class WordSearchGenerator
{
    public const int MaxAttempts = 1000;
    public const int MaxTriesPerWord = 100;

    /// <summary>The filler letters: a to u without q.</summary>
    public const string FillerLetters = "abcdefghijklmnoprstu";

    /// <summary>Three rows in the onboarding's first step, else four.</summary>
    public static int Rows(GameState state) => state == GameState.OnboardingPhase1 ? 3 : 4;

    /// <summary>Eight columns, or as many as a longer first word has letters.</summary>
    public static int Columns(string firstWord) => firstWord.Length < 8 ? 8 : firstWord.Length;

    /// <summary>
    /// Up to <see cref="MaxAttempts"/> boards are tried, each inserting every word at random
    /// (<see cref="InsertWordRandomly"/>); the first in which all fit is filled. Should none fit,
    /// the words are written across, one row each from the left, so the board can always be won.
    /// A board too small for its words grows to fit them.
    /// </summary>
    public static WordSearchGrid Generate(IReadOnlyList<string> words, int columns, int rows, EngineRandom random)
    {
        foreach (var w in words) columns = Math.Max(columns, w.Length);
        rows = Math.Max(rows, 1);
        columns = Math.Max(columns, 1);
        var cells = new char[columns * rows];
        var answerCells = new List<int>();
        var placed = false;
        for (var attempt = 0; attempt < MaxAttempts && !placed; attempt++)
        {
            Array.Clear(cells);
            // Cells recorded by a failed attempt are no answer cells of the board that is kept.
            answerCells.Clear();
            placed = true;
            foreach (var word in words)
            {
                if (InsertWordRandomly(word, cells, columns, rows, false, answerCells, random)) continue;
                placed = false;
                break;
            }
        }
        if (!placed) WriteAcross(words, ref cells, columns, ref rows, answerCells);
        return Fill(cells, columns, rows, answerCells, random);
    }

    private static void WriteAcross(IReadOnlyList<string> words, ref char[] cells, int columns, ref int rows, List<int> answerCells)
    {
        rows = Math.Max(rows, words.Count);
        cells = new char[columns * rows];
        answerCells.Clear();
        for (var y = 0; y < words.Count; y++) InsertWordToGridHorizontal(words[y], cells, columns, 0, y, false, answerCells);
    }

    /// <summary>Up to <see cref="MaxTriesPerWord"/> random places and orientations; true at the first that fits.</summary>
    public static bool InsertWordRandomly(string word, char[] grid, int columns, int rows, bool reverse, List<int> answerCells,
        EngineRandom random)
    {
        for (var i = 0; i < MaxTriesPerWord; i++)
        {
            var x = random.Range(0, columns);
            var y = random.Range(0, rows);
            var vertical = random.Range(0, 2) == 1;
            var fits = vertical
                ? InsertWordToGridVertical(word, grid, columns, x, y, reverse, answerCells)
                : InsertWordToGridHorizontal(word, grid, columns, x, y, reverse, answerCells);
            if (fits) return true;
        }
        return false;
    }

    /// <summary>Writes the word rightwards from (x, y) if it fits on empty cells; reversed, it reads leftwards.</summary>
    public static bool InsertWordToGridHorizontal(string word, char[] grid, int columns, int x, int y, bool reverse, List<int> answerCells)
    {
        if (x < 0 || y < 0 || x + word.Length > columns || (y + 1) * columns > grid.Length) return false;
        for (var i = 0; i < word.Length; i++)
        {
            if (grid[y * columns + x + i] != '\0') return false;
        }
        Write(word, grid, reverse, answerCells, i => y * columns + x + i);
        return true;
    }

    /// <summary>Writes the word downwards from (x, y) if it fits on empty cells; reversed, it reads upwards.</summary>
    public static bool InsertWordToGridVertical(string word, char[] grid, int columns, int x, int y, bool reverse, List<int> answerCells)
    {
        if (x < 0 || y < 0 || x >= columns || word.Length == 0 || x + (y + word.Length - 1) * columns >= grid.Length) return false;
        for (var i = 0; i < word.Length; i++)
        {
            if (grid[(y + i) * columns + x] != '\0') return false;
        }
        Write(word, grid, reverse, answerCells, i => (y + i) * columns + x);
        return true;
    }

    /// <summary>The word's cells join the answer cells in spelling order, whichever way it reads.</summary>
    private static void Write(string word, char[] grid, bool reverse, List<int> answerCells, Func<int, int> cellAt)
    {
        var first = answerCells.Count;
        for (var i = 0; i < word.Length; i++)
        {
            var cell = cellAt(i);
            grid[cell] = reverse ? word[word.Length - 1 - i] : word[i];
            answerCells.Add(cell);
        }
        if (reverse) answerCells.Reverse(first, word.Length);
    }

    private static WordSearchGrid Fill(char[] cells, int columns, int rows, List<int> answerCells, EngineRandom random)
    {
        var letters = new string[cells.Length];
        for (var k = 0; k < cells.Length; k++)
        {
            var c = cells[k] != '\0' ? cells[k] : FillerLetters[random.Range(0, FillerLetters.Length)];
            letters[k] = char.ToUpperInvariant(c).ToString();
        }
        return new WordSearchGrid(columns, rows, letters, answerCells.ToArray());
    }
}
