using Engine;

namespace Games.Glint;

/// <summary>The names the picture-trivia board offers for a puzzle: its answer and up to seven others.</summary>
public static class TriviaChoices
{
    public const int MaxChoices = 8;

    /// <summary>
    /// The answer (as shown, with its blanks, lower case) first, then <paramref name="others"/> in
    /// order, lower-cased, until the list holds <see cref="MaxChoices"/>. Empty names and names
    /// that spell one already listed (blanks aside, so that no two buttons both win) are skipped.
    /// </summary>
    public static string[] Build(string answerWithBlanks, IEnumerable<string?> others)
    {
        var list = new List<string>(MaxChoices);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Offer(string? name)
        {
            var shown = PuzzleAnswer.WithBlanks(name).Trim();
            var key = PuzzleAnswer.Derive(shown);
            if (key.Length > 0 && seen.Add(key)) list.Add(shown);
        }
        Offer(answerWithBlanks);
        foreach (var name in others)
        {
            if (list.Count >= MaxChoices) break;
            Offer(name);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The other names for <paramref name="puzzle"/>: those of the current category, in its
    /// order, when the puzzle is one of its own; otherwise (endless mode, the daily puzzle, which
    /// leaves the saga's category current, the onboarding) those of the puzzle's own category in
    /// the saga, else names drawn at random from the whole saga. Names of another category would
    /// give the answer away as the one that does not belong.
    /// </summary>
    public static IEnumerable<string> OtherNames(PuzzleImageData puzzle, PuzzleImageCategory? current, PuzzleSagaProgression? saga,
        EngineRandom random)
    {
        if (current is not null && current.puzzles.Contains(puzzle)) return current.puzzles.Select(p => p.name);
        var categories = saga?.puzzleCategories ?? [];
        var own = categories.FirstOrDefault(c => c.puzzles.Contains(puzzle));
        if (own is not null) return own.puzzles.Select(p => p.name);
        var all = categories.SelectMany(c => c.puzzles).Select(p => p.name).ToList();
        Shuffle(all, random);
        return all;
    }

    /// <summary>What a kept list of names starts with, so that no other board reads it as its own.</summary>
    public const string StoredPrefix = "trivia:";

    /// <summary>The names as kept while their puzzle is in play, in the order shown, one a line after <see cref="StoredPrefix"/>; null for a name the text could not carry.</summary>
    public static string? ToStoredText(IReadOnlyList<string> shown) =>
        shown.Any(n => n.Contains('\n', StringComparison.Ordinal)) ? null : StoredPrefix + string.Join("\n", shown);

    /// <summary>
    /// The names kept by <see cref="ToStoredText"/>, if they are the names <paramref name="offered"/>
    /// now in some order; null otherwise (the category's names changed, another board's text).
    /// </summary>
    public static List<string>? FromStoredText(string text, IReadOnlyCollection<string> offered)
    {
        if (!text.StartsWith(StoredPrefix, StringComparison.Ordinal)) return null;
        var names = text[StoredPrefix.Length..].Split('\n').ToList();
        var same = names.Count == offered.Count && names.Order(StringComparer.Ordinal).SequenceEqual(offered.Order(StringComparer.Ordinal), StringComparer.Ordinal);
        return same ? names : null;
    }

    /// <summary>Fisher–Yates: for n from the count down to 2, item n − 1 swaps with one drawn from [0, n).</summary>
    public static void Shuffle<T>(IList<T> items, EngineRandom random)
    {
        for (var n = items.Count; n >= 2; n--)
        {
            var k = random.Range(0, n);
            (items[n - 1], items[k]) = (items[k], items[n - 1]);
        }
    }
}
