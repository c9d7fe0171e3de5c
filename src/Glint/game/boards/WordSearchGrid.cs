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
