namespace Games.Glint;

/// <summary>
/// The letter board's dictionary: the word-list text split at line feeds, looked up in a hash set
/// built once. Empty lines are no words (the file's final line feed would otherwise make "" one),
/// and a carriage return before a line feed is not part of the word. Entries are compared exactly,
/// so the list holds lower-case words and callers look up lower-cased ones.
/// </summary>
public sealed class WordList
{
    private readonly HashSet<string> _words;
    private WordTrie? _trie;

    private WordList(HashSet<string> words) => _words = words;

    public static WordList Empty { get; } = new(new HashSet<string>(StringComparer.Ordinal));

    public static WordList FromText(string? text)
    {
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in (text ?? string.Empty).Split('\n'))
        {
            var word = line.EndsWith('\r') ? line[..^1] : line;
            if (word.Length > 0) words.Add(word);
        }
        return new WordList(words);
    }

    public static WordList FromWords(IEnumerable<string> words) =>
        new(new HashSet<string>(words.Where(w => w.Length > 0), StringComparer.Ordinal));

    public int Count => _words.Count;

    public bool Contains(string word) => word.Length > 0 && _words.Contains(word);

    /// <summary>The words of letters a–z as a trie, for finding every word on a board; built on first use.</summary>
    public WordTrie Trie => _trie ??= WordTrie.Build(_words);
}
