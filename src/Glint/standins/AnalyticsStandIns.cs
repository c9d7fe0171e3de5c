/*
 * Holds one puzzle's play figures in memory: each Mark call adds one to its own counter, while the
 * revealed amount and the outcome keep only the last value given.
 */
namespace Games.Glint;

/// <summary>Stand-in for the per-puzzle analytics tracker; counts what it was told.</summary>
public sealed class GlintLevelAnalyticsTracker
{
    public GlintLevelAnalyticsTracker(PuzzleImageData puzzle) => Puzzle = puzzle;

    public PuzzleImageData Puzzle { get; }

    public float RevealedAmount { get; private set; }

    /// <summary>
    /// Null until EndLevel runs, which tells a puzzle still in play from one ended without
    /// completion (false).
    /// </summary>
    public bool? Completed { get; private set; }

    public int numHint1used;
    public int numHint2Used;
    public int incorrectLetters;
    public int numInvalidWords;
    public int numValidWords;
    public int numInvalidWordLength;
    public string invalidWords = string.Empty;

    public void SetRevealedAmount(float amount) => RevealedAmount = amount;

    public void EndLevel(bool didComplete) => Completed = didComplete;

    public void MarkHint1Used() => numHint1used++;

    public void MarkHint2Used() => numHint2Used++;

    public void MarkIncorrectLetterTried() => incorrectLetters++;

    public void MarkValidWord() => numValidWords++;

    public void MarkInvalidWord() => numInvalidWords++;

    public void MarkInvalidWordLength() => numInvalidWordLength++;

    /// <summary>
    /// Repeats are kept and numInvalidWords is not touched; "cat" then "dog" gives "cat, dog", with
    /// no leading comma.
    /// </summary>
    public void AddNewInvalidWord(string invalidWord) =>
        invalidWords = invalidWords.Length == 0 ? invalidWord : invalidWords + ", " + invalidWord;
}
