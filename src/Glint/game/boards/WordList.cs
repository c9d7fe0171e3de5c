namespace Games.Glint;

/// <summary>
/// The letter board's dictionary: the word-list text split at line feeds, looked up in a hash set
/// built once, when the board first needs it (a start that shows no letter board spends neither
/// the time nor the memory of some 40,000 words). Empty lines are no words (the file's final line feed would
/// otherwise make "" one), and a carriage return before a line feed is not part of the word.
/// Entries are compared exactly, so the list holds lower-case words and callers look up lower-cased ones.
/// </summary>
public sealed class WordList
{
    private readonly Lazy<HashSet<string>> _words;
    private WordTrie? _trie;

    private WordList(Func<HashSet<string>> words) => _words = new Lazy<HashSet<string>>(words);

    public static WordList Empty { get; } = FromWords([]);

    public static WordList FromText(string? text) => FromText(() => text);

    /// <summary>The list of a text asked for only when the set is built.</summary>
    public static WordList FromText(Func<string?> text) => new(() =>
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in (text() ?? string.Empty).Split('\n'))
        {
            var word = line.EndsWith('\r') ? line[..^1] : line;
            if (word.Length > 0) words.Add(word);
        }
        return words;
    });

    public static WordList FromWords(IEnumerable<string> words)
    {
        var set = new HashSet<string>(words.Where(w => w.Length > 0), StringComparer.Ordinal);
        return new(() => set);
    }

    public int Count => _words.Value.Count;

    /// <summary>Builds the set now, so that the first look-up (a word released on the board) does not wait for it.</summary>
    public void Prepare() => _ = _words.Value;

    public bool Contains(string word) => word.Length > 0 && _words.Value.Contains(word);

    /// <summary>The words of letters a–z as a trie, for finding every word on a board; built on first use.</summary>
    public WordTrie Trie => _trie ??= WordTrie.Build(_words.Value);
}
