using System.Globalization;

namespace Games.Glint;

/// <summary>
/// A word-search board: <see cref="Columns"/> × <see cref="Rows"/> cells numbered row by row from
/// the top left (cell k at row k div columns, column k mod columns), each holding one upper-case
/// letter, and the cells of the hidden words in the order they were written.
/// </summary>
public sealed class WordSearchGrid
{
    private readonly bool[] _answerCell;

    public WordSearchGrid(int columns, int rows, string[] letters, int[] answerCells)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(columns), "A board has at least one cell.");
        if (letters.Length != columns * rows) throw new ArgumentException("One letter per cell.", nameof(letters));
        Columns = columns;
        Rows = rows;
        Letters = letters;
        AnswerCells = answerCells;
        _answerCell = new bool[letters.Length];
        foreach (var c in answerCells) _answerCell[c] = true;
    }

    public int Columns { get; }

    public int Rows { get; }

    public int CellCount => Columns * Rows;

    /// <summary>The letter of each cell, upper case.</summary>
    public string[] Letters { get; }

    /// <summary>The hidden words' cells, in writing order: the first is the answer's first letter.</summary>
    public int[] AnswerCells { get; }

    public bool IsAnswerCell(int cell) => cell >= 0 && cell < _answerCell.Length && _answerCell[cell];

    /// <summary>The rows as text, "CATXMOPA/…".</summary>
    public override string ToString() =>
        string.Join("/", Enumerable.Range(0, Rows).Select(r => string.Concat(Letters.Skip(r * Columns).Take(Columns))));

    /// <summary>What a kept word-search board starts with, so that no other board reads it as its own.</summary>
    public const string StoredPrefix = "search:";

    /// <summary>
    /// The board as kept while its puzzle is in play: the rows and the hidden words' cells,
    /// "search:CATXMOPA/…|0,1,2"; null when a cell holds something else than one letter.
    /// </summary>
    public string? ToStoredText() =>
        Letters.All(l => l.Length == 1 && char.IsLetter(l[0]))
            ? StoredPrefix + ToString() + "|" + string.Join(",", AnswerCells.Select(c => c.ToString(CultureInfo.InvariantCulture)))
            : null;

    /// <summary>
    /// A board kept by <see cref="ToStoredText"/>, if its cells spell <paramref name="answer"/> in
    /// a straight run that a drag or typing can select; null otherwise (another answer, another
    /// board's text, damaged text).
    /// </summary>
    public static WordSearchGrid? FromStoredText(string text, string answer)
    {
        if (!text.StartsWith(StoredPrefix, StringComparison.Ordinal) || answer.Length == 0) return null;
        var parts = text[StoredPrefix.Length..].Split('|');
        if (parts.Length != 2) return null;
        var rows = parts[0].Split('/');
        var columns = rows[0].Length;
        if (columns == 0 || rows.Any(r => r.Length != columns || !r.All(c => char.IsLetter(c) && c == char.ToUpperInvariant(c)))) return null;
        var letters = string.Concat(rows).Select(c => c.ToString()).ToArray();
        var cells = new List<int>();
        foreach (var cell in parts[1].Split(','))
        {
            if (!int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k >= letters.Length || cells.Contains(k)) return null;
            cells.Add(k);
        }
        if (!string.Equals(string.Concat(cells.Select(k => letters[k])), answer, StringComparison.OrdinalIgnoreCase)) return null;
        return IsStraightRun(cells, columns) ? new WordSearchGrid(columns, rows.Length, letters, cells.ToArray()) : null;
    }

    /// <summary>Cells one step apart in one direction (across within a row, or up or down a column).</summary>
    private static bool IsStraightRun(List<int> cells, int columns)
    {
        if (cells.Count < 2) return true;
        var step = cells[1] - cells[0];
        if (Math.Abs(step) != 1 && Math.Abs(step) != columns) return false;
        for (var i = 1; i < cells.Count; i++)
        {
            if (cells[i] - cells[i - 1] != step) return false;
        }
        return Math.Abs(step) == columns || cells[0] / columns == cells[^1] / columns;
    }

    // Right, down, left, up: the order a typed word looks for its run.
    private static readonly (int Dx, int Dy)[] s_directions = [(1, 0), (0, 1), (-1, 0), (0, -1)];

    /// <summary>
    /// The cells of a straight run (rightwards, downwards, leftwards or upwards) that spells
    /// <paramref name="word"/> (any letter case), or null. A run from <paramref name="preferredStart"/>
    /// comes first, so that typing extends the run already shown.
    /// </summary>
    public int[]? FindRun(string word, int? preferredStart = null)
    {
        if (word.Length == 0) return null;
        var upper = word.ToUpperInvariant();
        if (preferredStart is { } start && RunFrom(start, upper) is { } preferred) return preferred;
        for (var cell = 0; cell < CellCount; cell++)
        {
            if (RunFrom(cell, upper) is { } run) return run;
        }
        return null;
    }

    private int[]? RunFrom(int start, string upper)
    {
        if (start < 0 || start >= CellCount) return null;
        foreach (var (dx, dy) in s_directions)
        {
            var x = start % Columns;
            var y = start / Columns;
            var run = new int[upper.Length];
            var fits = true;
            for (var i = 0; i < upper.Length && fits; i++)
            {
                int cx = x + dx * i, cy = y + dy * i;
                fits = cx >= 0 && cx < Columns && cy >= 0 && cy < Rows && Holds(cy * Columns + cx, upper[i]);
                if (fits) run[i] = cy * Columns + cx;
            }
            if (fits) return run;
        }
        return null;
    }

    private bool Holds(int cell, char upperLetter) => Letters[cell].Length == 1 && Letters[cell][0] == upperLetter;

    /// <summary>
    /// The straight run a drag selects: from <paramref name="firstCell"/> towards the pointer,
    /// which is <paramref name="dx"/> cells to the right and <paramref name="dy"/> cells up from
    /// the first cell's centre. Sideways wins as soon as the pointer is half a cell or more to
    /// the side; otherwise up or down from half a cell; the run stops at the board's edge.
    /// </summary>
    public static List<int> RunTowards(int firstCell, int columns, int rows, float dx, float dy)
    {
        var run = new List<int> { firstCell };
        var c = (int)MathF.Floor(dx + 0.5f);
        var r = (int)MathF.Floor(dy + 0.5f);
        var count = columns * rows;
        var row = firstCell / columns;
        if (c != 0)
        {
            var step = Math.Sign(c);
            for (var i = 1; i <= Math.Abs(c); i++)
            {
                var cell = firstCell + i * step;
                if (cell < 0 || cell >= count || cell / columns != row) break;
                run.Add(cell);
            }
        }
        else if (r != 0)
        {
            // Up the screen is back through the rows.
            var step = r > 0 ? -columns : columns;
            for (var i = 1; i <= Math.Abs(r); i++)
            {
                var cell = firstCell + i * step;
                if (cell < 0 || cell >= count) break;
                run.Add(cell);
            }
        }
        return run;
    }
}
