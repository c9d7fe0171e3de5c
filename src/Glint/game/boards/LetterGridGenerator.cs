using Engine;

namespace Games.Glint;

/// <summary>
/// Makes the letter board of a puzzle: the words laid out as a path of neighbouring cells (each
/// character, the last included, must leave a free cell to step on), the other cells filled with
/// letters drawn by English letter frequency, and the fixed boards of the first levels. Every
/// board it returns can spell each of its words.
/// </summary>
public static class LetterGridGenerator
{
    public const int MaxAttempts = 1000;
    private const string Vowels = "aeiou";

    // English letter frequencies in percent, a to z.
    private static readonly float[] s_frequencies =
    [
        8.167f, 1.492f, 2.782f, 4.253f, 12.702f, 2.228f, 2.015f, 6.094f, 6.966f, 0.153f, 0.722f, 4.025f, 2.406f,
        6.749f, 7.507f, 1.929f, 0.095f, 5.987f, 6.327f, 9.056f, 2.758f, 0.978f, 2.36f, 0.15f, 1.974f, 0.074f,
    ];

    /// <summary>Each letter a–z as often as ⌈10 × its frequency⌉: 1,012 entries.</summary>
    public static readonly char[] LetterPool = BuildPool("abcdefghijklmnopqrstuvwxyz");

    /// <summary>Each vowel as often as ⌈10 × its frequency⌉: 384 entries.</summary>
    public static readonly char[] VowelPool = BuildPool(Vowels);

    private static char[] BuildPool(string letters)
    {
        var pool = new List<char>();
        foreach (var letter in letters)
        {
            // One copy while ten times the frequency, less one per copy, stays above zero (in floats).
            for (var left = 10f * s_frequencies[letter - 'a']; left > 0f; left -= 1f) pool.Add(letter);
        }
        return pool.ToArray();
    }

    // One-letter texts of the characters a board holds, made once (boards are made often).
    private static readonly string[] s_texts = Enumerable.Range(0, 128).Select(i => ((char)i).ToString()).ToArray();

    private static string UpperText(char c)
    {
        var upper = char.ToUpperInvariant(c);
        return upper < s_texts.Length ? s_texts[upper] : upper.ToString();
    }

    public static bool IsVowel(char c) => Vowels.Contains(char.ToLowerInvariant(c));

    /// <summary>The boards that replace a generated one, when the puzzle's answer is their word.</summary>
    public static readonly IReadOnlyList<(string Word, string Rows, int[] Path)> FixedBoards =
    [
        ("dog", "DO/GL", [0, 1, 2]),
        ("apple", "ELO/TPP/BOA", [8, 5, 4, 1, 0]),
        ("orange", "ROB/ANT/EGO", [1, 0, 3, 4, 7, 6]),
        ("banana", "MOP/ANA/BAN", [6, 7, 8, 5, 4, 3]),
        ("pear", "MTA/OSR/PEA", [6, 7, 8, 5]),
    ];

    /// <summary>
    /// The fixed board for this moment, or null: the onboarding's D O G L in the first onboarding
    /// step, else the level's own board on levels 1 to 4 — each only when the answer is the
    /// board's word, so that any other puzzle at those levels gets a board it can be won on.
    /// </summary>
    public static LetterGrid? FixedBoard(GameState state, int level, string answer)
    {
        var index = state == GameState.OnboardingPhase1 ? 0 : level is >= 1 and <= 4 ? level : -1;
        if (index < 0) return null;
        var (word, rows, path) = FixedBoards[index];
        if (!string.Equals(answer, word, StringComparison.Ordinal)) return null;
        var cells = rows.Replace("/", string.Empty, StringComparison.Ordinal).Select(c => c.ToString()).ToArray();
        return new LetterGrid(rows.IndexOf('/'), cells, (int[])path.Clone());
    }

    /// <summary>
    /// Lays <paramref name="words"/> out on an n × n board. A path steps left, right, up or down;
    /// with <paramref name="diagonalSteps"/> also to the sides of the cell above or below when that
    /// cell is free. Up to <see cref="MaxAttempts"/> random starts; if none succeeds the board
    /// grows until the words fit and, failing that too, they are laid out as a snake, so the
    /// answer can always be linked.
    /// </summary>
    public static LetterGrid Generate(IReadOnlyList<string> words, int n, bool diagonalSteps, EngineRandom random)
    {
        var length = 0;
        foreach (var w in words) length += w.Length;
        n = Math.Max(1, n);
        var cells = new char[n * n];
        var path = new int[length];
        var placed = false;
        while (!placed)
        {
            if (length + 1 <= n * n)
            {
                for (var attempt = 0; attempt < MaxAttempts && !placed; attempt++)
                    placed = TryPlace(words, n, diagonalSteps, random, cells, path);
                if (!placed)
                {
                    PlaceAsSnake(words, n, cells, path);
                    placed = true;
                }
            }
            else
            {
                n++;
                cells = new char[n * n];
            }
        }
        return Fill(cells, n, path, random);
    }

    private static bool TryPlace(IReadOnlyList<string> words, int n, bool diagonal, EngineRandom random, char[] cells, int[] path)
    {
        var count = n * n;
        Array.Clear(cells);
        Span<bool> used = stackalloc bool[count];
        Span<int> candidates = stackalloc int[8];
        var u = random.Range(0, count);
        var k = 0;
        foreach (var word in words)
        {
            foreach (var ch in word)
            {
                cells[u] = ch;
                used[u] = true;
                path[k++] = u;
                var found = 0;
                if (LetterGrid.HasLeft(u, n) && !used[u - 1]) candidates[found++] = u - 1;
                if (LetterGrid.HasRight(u, n, count) && !used[u + 1]) candidates[found++] = u + 1;
                var up = u - n;
                if (up >= 0 && !used[up])
                {
                    candidates[found++] = up;
                    if (diagonal) AddSides(up, n, count, used, candidates, ref found);
                }
                var down = u + n;
                if (down < count && !used[down])
                {
                    candidates[found++] = down;
                    if (diagonal) AddSides(down, n, count, used, candidates, ref found);
                }
                if (found == 0) return false;
                u = candidates[random.Range(0, found)];
            }
        }
        return true;
    }

    private static void AddSides(int p, int n, int count, Span<bool> used, Span<int> candidates, ref int found)
    {
        if (LetterGrid.HasLeft(p, n) && !used[p - 1]) candidates[found++] = p - 1;
        if (LetterGrid.HasRight(p, n, count) && !used[p + 1]) candidates[found++] = p + 1;
    }

    /// <summary>Row by row, turning at each end: always a path of neighbours.</summary>
    private static void PlaceAsSnake(IReadOnlyList<string> words, int n, char[] cells, int[] path)
    {
        Array.Clear(cells);
        var k = 0;
        foreach (var word in words)
        {
            foreach (var ch in word)
            {
                var row = k / n;
                var column = row % 2 == 0 ? k % n : n - 1 - k % n;
                var cell = row * n + column;
                cells[cell] = ch;
                path[k++] = cell;
            }
        }
    }

    /// <summary>
    /// Word characters become upper case; every other cell, in order, gets a letter: a consonant
    /// unlike its neighbours when a vowel is already next to it, else a vowel.
    /// </summary>
    private static LetterGrid Fill(char[] cells, int n, int[] path, EngineRandom random)
    {
        var letters = new string[n * n];
        var table = LetterGrid.NeighbourTable(n);
        Span<char> around = stackalloc char[8];
        for (var k = 0; k < cells.Length; k++)
        {
            if (cells[k] != '\0')
            {
                letters[k] = UpperText(cells[k]);
                continue;
            }
            var count = 0;
            var vowelNear = false;
            foreach (var j in table[k])
            {
                if (cells[j] == '\0') continue;
                var c = char.ToLowerInvariant(cells[j]);
                around[count++] = c;
                vowelNear |= IsVowel(c);
            }
            char drawn;
            if (vowelNear)
            {
                do drawn = LetterPool[random.Range(0, LetterPool.Length)];
                while (IsVowel(drawn) || around[..count].Contains(drawn));
            }
            else
            {
                drawn = VowelPool[random.Range(0, VowelPool.Length)];
            }
            cells[k] = drawn;
            letters[k] = UpperText(drawn);
        }
        return new LetterGrid(n, letters, (int[])path.Clone());
    }
}
