namespace Glint.Authoring;

/// <summary>
/// The letter-linking word list from SCOWL: the English, American and British word lists of sizes
/// 10 to 35, plain lower-case a–z words of two letters or more. Abbreviations, proper names,
/// upper-case words and contractions live in SCOWL's other lists and are not read; roman numerals
/// and offensive words are removed.
/// </summary>
public static class WordList
{
    public static readonly int[] Sizes = { 10, 20, 35 };
    public static readonly string[] Spellings = { "english", "american", "british" };

    /// <summary>Slurs, vulgarities and sexual words kept off a family word game's board.</summary>
    public static readonly HashSet<string> Excluded = new(StringComparer.Ordinal)
    {
        "anal", "arse", "ass", "bastard", "bastards", "bitch", "bitches", "bugger", "chink", "cock", "cocks",
        "crap", "cretin", "damn", "erection", "faggot", "harlot", "hell", "horny", "imbecile", "kinky", "moron",
        "muff", "orgasm", "penis", "pervert", "prick", "pussy", "queer", "rape", "raped", "rapist", "retard",
        "retarded", "semen", "sex", "sexy", "slag", "slut", "sluts", "stripper", "tit", "tits", "vagina",
        "whore", "whores",
    };

    public static List<string> Build(string scowlFolder, IEnumerable<string> requiredWords, IEnumerable<string>? extraWords = null)
    {
        if (!Directory.Exists(scowlFolder)) throw new DirectoryNotFoundException($"No SCOWL lists at '{scowlFolder}' (Debian package scowl: /usr/share/dict/scowl).");
        var roman = ReadList(Path.Combine(scowlFolder, "special-roman-numerals.35"), required: false).ToHashSet(StringComparer.Ordinal);
        var words = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var spelling in Spellings)
        {
            foreach (var size in Sizes)
            {
                foreach (var w in ReadList(Path.Combine(scowlFolder, $"{spelling}-words.{size}"), required: true))
                {
                    if (w.Length >= 2 && w.All(char.IsAsciiLetterLower) && !roman.Contains(w) && !Excluded.Contains(w)) words.Add(w);
                }
            }
        }
        foreach (var w in extraWords ?? Array.Empty<string>()) words.Add(w);
        var missing = requiredWords.Where(w => !words.Contains(w)).Distinct().OrderBy(w => w, StringComparer.Ordinal).ToList();
        if (missing.Count > 0)
            throw new InvalidDataException("answers not in the SCOWL word list (choose other answers or list them as extraWords): " + string.Join(", ", missing));
        return words.ToList();
    }

    private static IEnumerable<string> ReadList(string path, bool required)
    {
        if (!File.Exists(path))
        {
            if (required) throw new FileNotFoundException($"missing SCOWL list '{path}'");
            return Array.Empty<string>();
        }
        // The lists are UTF-8 (older releases Latin-1); non-ASCII words are dropped anyway.
        return File.ReadAllLines(path, System.Text.Encoding.UTF8).Select(l => l.Trim()).Where(l => l.Length > 0);
    }
}
