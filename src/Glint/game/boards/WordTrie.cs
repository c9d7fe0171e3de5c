using System.Numerics;

namespace Games.Glint;

/// <summary>
/// The words of letters a–z in a compact trie, to find every word a board can spell. A node is
/// 8 bytes: a bit per child letter (bit 31 marks the end of a word) and the index of its first
/// child; the children of a node sit side by side in letter order, so a child is found by
/// counting the bits below its letter.
/// </summary>
public sealed class WordTrie
{
    private const uint WordEnd = 1u << 31;
    private const uint LetterBits = (1u << 26) - 1;
    private readonly Node[] _nodes;
    // The word that ends at a node, so that a search hands out the list's own strings.
    private readonly string?[] _wordAt;
    private Search? _search;
    private int[] _foundStamp;
    private int _stamp;

    private struct Node
    {
        public uint Mask;
        public int FirstChild;
    }

    private WordTrie(Node[] nodes, string?[] wordAt)
    {
        _nodes = nodes;
        _wordAt = wordAt;
        _foundStamp = new int[nodes.Length];
    }

    public int NodeCount => _nodes.Length;

    public static WordTrie Build(IEnumerable<string> words)
    {
        // A plain trie first, then laid out breadth first so that siblings are contiguous.
        var children = new List<int[]?> { null };
        var terminal = new List<bool> { false };
        var ends = new Dictionary<int, string>();
        foreach (var word in words)
        {
            if (word.Length == 0 || !word.All(c => c is >= 'a' and <= 'z')) continue;
            var node = 0;
            foreach (var c in word)
            {
                var slots = children[node] ??= new int[26];
                if (slots[c - 'a'] == 0)
                {
                    slots[c - 'a'] = children.Count;
                    children.Add(null);
                    terminal.Add(false);
                }
                node = slots[c - 'a'];
            }
            terminal[node] = true;
            ends[node] = word;
        }

        var count = children.Count;
        var order = new int[count];
        var newIndex = new int[count];
        var queue = new Queue<int>();
        queue.Enqueue(0);
        var next = 0;
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            order[next] = node;
            newIndex[node] = next++;
            if (children[node] is not { } slots) continue;
            for (var l = 0; l < 26; l++)
            {
                if (slots[l] != 0) queue.Enqueue(slots[l]);
            }
        }
        var nodes = new Node[count];
        var wordAt = new string?[count];
        for (var i = 0; i < count; i++)
        {
            var old = order[i];
            nodes[i].FirstChild = -1;
            if (terminal[old])
            {
                nodes[i].Mask |= WordEnd;
                wordAt[i] = ends[old];
            }
            if (children[old] is not { } slots) continue;
            for (var l = 0; l < 26; l++)
            {
                if (slots[l] == 0) continue;
                nodes[i].Mask |= 1u << l;
                if (nodes[i].FirstChild < 0) nodes[i].FirstChild = newIndex[slots[l]];
            }
        }
        return new WordTrie(nodes, wordAt);
    }

    /// <summary>
    /// Every distinct word of <paramref name="minLength"/> or more letters that links on the
    /// board, each once, in the order first found. Cells that are not a single letter a–z are
    /// never part of a word.
    /// </summary>
    public List<string> FindAll(LetterGrid grid, int minLength = 1)
    {
        var cellCount = grid.CellCount;
        if (cellCount > 64) throw new ArgumentOutOfRangeException(nameof(grid), "Boards of up to 8 × 8 cells.");
        var search = _search ??= new Search(this);
        var letters = search.Letters;
        for (var i = 0; i < cellCount; i++)
        {
            var text = grid.Letters[i];
            var c = text.Length == 1 ? char.ToLowerInvariant(text[0]) : '\0';
            letters[i] = c is >= 'a' and <= 'z' ? (byte)(c - 'a') : byte.MaxValue;
        }
        if (++_stamp == int.MaxValue)
        {
            _foundStamp = new int[_nodes.Length];
            _stamp = 1;
        }
        var found = new List<string>();
        search.Begin(Neighbours.For(grid.Size), cellCount, Math.Max(1, minLength), found);
        for (var start = 0; start < cellCount; start++) search.From(start);
        return found;
    }

    /// <summary>The neighbour lists of a board size, flat: eight slots per cell and a count per cell.</summary>
    private sealed class Neighbours
    {
        private static readonly Dictionary<int, Neighbours> s_bySize = new();

        public readonly int[] Cells;
        public readonly int[] Counts;

        private Neighbours(int n)
        {
            var table = LetterGrid.NeighbourTable(n);
            Cells = new int[table.Length * 8];
            Counts = new int[table.Length];
            for (var p = 0; p < table.Length; p++)
            {
                Counts[p] = table[p].Length;
                table[p].CopyTo(Cells, p * 8);
            }
        }

        public static Neighbours For(int n)
        {
            lock (s_bySize)
            {
                if (!s_bySize.TryGetValue(n, out var table)) s_bySize[n] = table = new Neighbours(n);
                return table;
            }
        }
    }

    /// <summary>One search's scratch, kept by the trie between searches (main thread only).</summary>
    private sealed class Search(WordTrie trie)
    {
        private readonly Node[] _nodes = trie._nodes;
        private readonly string?[] _wordAt = trie._wordAt;
        private readonly uint[] _lettersAround = new uint[64];
        // Per cell and letter, the neighbouring cells holding that letter, as a bit set.
        private readonly ulong[] _cellsByLetter = new ulong[64 * 26];
        private int[] _stamps = trie._foundStamp;
        private int _stamp;
        private int _minLength;
        private List<string> _found = new();

        public byte[] Letters { get; } = new byte[64];

        public void Begin(Neighbours neighbours, int cellCount, int minLength, List<string> found)
        {
            _stamps = trie._foundStamp;
            _stamp = trie._stamp;
            _minLength = minLength;
            _found = found;
            Array.Clear(_lettersAround, 0, cellCount);
            Array.Clear(_cellsByLetter, 0, cellCount * 26);
            for (var cell = 0; cell < cellCount; cell++)
            {
                for (var i = 0; i < neighbours.Counts[cell]; i++)
                {
                    var next = neighbours.Cells[cell * 8 + i];
                    var letter = Letters[next];
                    if (letter >= 26) continue;
                    _lettersAround[cell] |= 1u << letter;
                    _cellsByLetter[cell * 26 + letter] |= 1UL << next;
                }
            }
        }

        public void From(int start)
        {
            var letter = Letters[start];
            if (letter >= 26) return;
            var mask = _nodes[0].Mask;
            var bit = 1u << letter;
            if ((mask & bit) == 0) return;
            Visit(start, _nodes[0].FirstChild + BitOperations.PopCount(mask & LetterBits & (bit - 1)), 1UL << start, 1);
        }

        private void Visit(int cell, int node, ulong used, int depth)
        {
            var mask = _nodes[node].Mask;
            if ((mask & WordEnd) != 0 && depth >= _minLength && _stamps[node] != _stamp)
            {
                _stamps[node] = _stamp;
                _found.Add(_wordAt[node]!);
            }
            var candidates = mask & _lettersAround[cell];
            if (candidates == 0) return;
            var first = _nodes[node].FirstChild;
            var row = cell * 26;
            while (candidates != 0)
            {
                var letter = BitOperations.TrailingZeroCount(candidates);
                var bit = 1u << letter;
                candidates &= candidates - 1;
                var cells = _cellsByLetter[row + letter] & ~used;
                if (cells == 0) continue;
                var child = first + BitOperations.PopCount(mask & LetterBits & (bit - 1));
                while (cells != 0)
                {
                    var next = BitOperations.TrailingZeroCount(cells);
                    cells &= cells - 1;
                    Visit(next, child, used | (1UL << next), depth + 1);
                }
            }
        }
    }
}
