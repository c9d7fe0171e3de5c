using System.Globalization;

namespace Games.Glint;

/// <summary>
/// A square letter board: n × n cells numbered row by row from the top left, cell k at row
/// k div n and column k mod n, each holding one upper-case letter, and the cells of the answer
/// in the order it is spelled. Linking moves to any of the up to eight cells around a cell.
/// </summary>
public sealed class LetterGrid
{
    public LetterGrid(int size, string[] letters, int[] answerPath)
    {
        if (size < 1) throw new ArgumentOutOfRangeException(nameof(size), size, "A board has at least one cell.");
        if (letters.Length != size * size) throw new ArgumentException("One letter per cell.", nameof(letters));
        Size = size;
        Letters = letters;
        AnswerPath = answerPath;
    }

    public int Size { get; }

    public int CellCount => Size * Size;

    /// <summary>The letter of each cell, upper case.</summary>
    public string[] Letters { get; }

    /// <summary>The answer's cells in spelling order.</summary>
    public int[] AnswerPath { get; }

    public bool IsAnswerCell(int cell) => Array.IndexOf(AnswerPath, cell) >= 0;

    /// <summary>The rows as text, "ELO/TPP/BOA".</summary>
    public override string ToString() =>
        string.Join("/", Enumerable.Range(0, Size).Select(r => string.Concat(Letters.Skip(r * Size).Take(Size))));

    /// <summary>
    /// The board as kept while its puzzle is in play: the rows, the answer's cells and the coin's
    /// cell (−1 for none), "ELO/TPP/BOA|8,5,4,1,0|3"; null when a cell holds something else than
    /// one letter, which the text could not carry.
    /// </summary>
    public string? ToStoredText(int coinCell) =>
        Letters.All(l => l.Length == 1 && char.IsLetter(l[0]))
            ? ToString() + "|" + string.Join(",", AnswerPath.Select(c => c.ToString(CultureInfo.InvariantCulture))) + "|" + coinCell.ToString(CultureInfo.InvariantCulture)
            : null;

    /// <summary>
    /// A board kept by <see cref="ToStoredText"/>, if it is one that spells <paramref name="answer"/>
    /// along its answer's linked cells; null otherwise (the answer was renamed, another board's
    /// text, or the text is damaged).
    /// </summary>
    public static LetterGrid? FromStoredText(string text, string answer, out int coinCell)
    {
        coinCell = -1;
        var parts = text.Split('|');
        if (parts.Length != 3) return null;
        var rows = parts[0].Split('/');
        var n = rows.Length;
        if (rows.Any(r => r.Length != n || !r.All(char.IsLetter))) return null;
        var letters = string.Concat(rows).Select(c => c.ToString()).ToArray();
        var path = new List<int>();
        foreach (var cell in parts[1].Split(','))
        {
            if (!int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k >= n * n || path.Contains(k)) return null;
            // The answer's cells are linked one to the next, or the board could not be won along them.
            if (path.Count > 0 && !AreNeighbours(path[^1], k, n)) return null;
            path.Add(k);
        }
        var spelled = string.Concat(path.Select(k => letters[k]));
        if (!string.Equals(spelled, answer, StringComparison.OrdinalIgnoreCase)) return null;
        if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out coinCell) || coinCell < -1 || coinCell >= n * n || path.Contains(coinCell))
        {
            coinCell = -1;
            return null;
        }
        return new LetterGrid(n, letters, path.ToArray());
    }

    /// <summary>
    /// The cells around <paramref name="p"/>, in this order: left, right; the cell above, its
    /// left, its right; the cell below, its left, its right — each only if it is on the board.
    /// </summary>
    public static List<int> GetNeighboringIndexes(int p, int n)
    {
        var list = new List<int>(8);
        AddNeighbours(p, n, list);
        return list;
    }

    private static void AddNeighbours(int p, int n, List<int> list)
    {
        var count = n * n;
        AddLeftRight(p, n, count, list);
        var up = p - n;
        if (up >= 0)
        {
            list.Add(up);
            AddLeftRight(up, n, count, list);
        }
        var down = p + n;
        if (down < count)
        {
            list.Add(down);
            AddLeftRight(down, n, count, list);
        }
    }

    private static void AddLeftRight(int p, int n, int count, List<int> list)
    {
        if (HasLeft(p, n)) list.Add(p - 1);
        if (HasRight(p, n, count)) list.Add(p + 1);
    }

    internal static bool HasLeft(int p, int n) => p > 0 && p % n != 0;

    internal static bool HasRight(int p, int n, int count) => p < count - 1 && p % n != n - 1;

    private static readonly Dictionary<int, int[][]> s_neighbours = new();

    /// <summary>The neighbour lists of every cell of an n × n board, made once per size.</summary>
    public static int[][] NeighbourTable(int n)
    {
        lock (s_neighbours)
        {
            if (s_neighbours.TryGetValue(n, out var table)) return table;
            table = new int[n * n][];
            for (var p = 0; p < table.Length; p++) table[p] = GetNeighboringIndexes(p, n).ToArray();
            s_neighbours[n] = table;
            return table;
        }
    }

    public static bool AreNeighbours(int a, int b, int n)
    {
        if (a == b || a < 0 || b < 0 || a >= n * n || b >= n * n) return false;
        return Math.Abs(a / n - b / n) <= 1 && Math.Abs(a % n - b % n) <= 1;
    }

    /// <summary>
    /// Cells that spell <paramref name="word"/> (any letter case) as a linkable path, each cell
    /// used once; null when the board cannot make it. Paths that begin with
    /// <paramref name="preferredStart"/> come first, so typing extends the path already shown.
    /// </summary>
    public int[]? FindPath(string word, IReadOnlyList<int>? preferredStart = null)
    {
        if (word.Length == 0 || word.Length > CellCount) return null;
        var upper = word.ToUpperInvariant();
        var path = new int[upper.Length];
        var table = NeighbourTable(Size);
        if (preferredStart is { Count: > 0 } && preferredStart.Count <= upper.Length)
        {
            var valid = true;
            var used = new bool[CellCount];
            for (var i = 0; i < preferredStart.Count && valid; i++)
            {
                var c = preferredStart[i];
                valid = c >= 0 && c < CellCount && !used[c] && Holds(c, upper[i])
                    && (i == 0 || AreNeighbours(preferredStart[i - 1], c, Size));
                if (!valid) break;
                used[c] = true;
                path[i] = c;
            }
            if (valid && Extend(upper, preferredStart.Count, path, used, table)) return path;
        }
        for (var start = 0; start < CellCount; start++)
        {
            if (!Holds(start, upper[0])) continue;
            var used = new bool[CellCount];
            used[start] = true;
            path[0] = start;
            if (Extend(upper, 1, path, used, table)) return path;
        }
        return null;
    }

    private bool Holds(int cell, char upperLetter) => Letters[cell].Length == 1 && Letters[cell][0] == upperLetter;

    private bool Extend(string upper, int depth, int[] path, bool[] used, int[][] table)
    {
        if (depth == upper.Length) return true;
        var letter = upper[depth];
        foreach (var next in table[path[depth - 1]])
        {
            if (used[next] || !Holds(next, letter)) continue;
            used[next] = true;
            path[depth] = next;
            if (Extend(upper, depth + 1, path, used, table)) return true;
            used[next] = false;
        }
        return false;
    }
}
