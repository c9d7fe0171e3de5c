namespace Games.Glint;

/// <summary>What a finished word on the letter board comes to, in the order the rules are tried.</summary>
public enum WordOutcome
{
    /// <summary>Nothing was linked: not judged at all.</summary>
    Empty,
    TooShort,
    Answer,
    NewWord,
    RepeatedWord,
    Invalid,
}

/// <summary>The letter board's rules that depend only on the puzzle: board size, minimum word length, judging.</summary>
public static class LetterLinkerRules
{
    /// <summary>Levels from which every fifth puzzle asks for longer words and a larger board.</summary>
    public const int FirstLongWordLevel = 14;

    /// <summary>A puzzle of a level 15, 20, 25… with an answer of 4 or more letters wants words of 4 or more.</summary>
    public static bool AsksForLongWords(int level, int answerLength) =>
        level >= FirstLongWordLevel && level % 5 == 0 && answerLength >= 4;

    /// <summary>2 outside a puzzle proper (the onboarding's first step); 4 for long answers and the long-word levels; else 3.</summary>
    public static int GridSize(GameState state, string firstWord, int level)
    {
        if (state != GameState.InPuzzle) return 2;
        return firstWord.Length < 8 && (level < FirstLongWordLevel || level % 5 != 0) ? 3 : 4;
    }

    /// <summary>Paths may step to the sides of the cell above or below late in the saga.</summary>
    public static bool DiagonalPathSteps(GameplayMode mode, int level) => mode == GameplayMode.Saga && level > 10;

    /// <summary>
    /// Judges a finished word (any letter case). The answer wins only where
    /// <paramref name="answerCounts"/> (not in the onboarding's first step); a dictionary word is
    /// new or repeated by <paramref name="found"/>, the words already found on this puzzle.
    /// </summary>
    public static WordOutcome Judge(string word, string answer, int minimumLetters, bool answerCounts, WordList words,
        IReadOnlyCollection<string> found)
    {
        if (word.Length == 0) return WordOutcome.Empty;
        if (word.Length > 1 && word.Length < minimumLetters) return WordOutcome.TooShort;
        var lower = word.ToLowerInvariant();
        if (answerCounts && string.Equals(lower, answer, StringComparison.Ordinal)) return WordOutcome.Answer;
        if (words.Contains(lower)) return found.Contains(lower) ? WordOutcome.RepeatedWord : WordOutcome.NewWord;
        return WordOutcome.Invalid;
    }
}
