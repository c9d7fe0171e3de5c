namespace Games.Glint;

/// <summary>
/// Gathers the numbers of one puzzle for its <see cref="GlintAnalyticsEvents.PuzzleAttemptedEvent"/>.
/// The game manager makes one when it loads a puzzle and ends it when the puzzle is won (after
/// setting the revealed share) or when the app quits mid-puzzle. The marks come from the answer
/// entry (hints, wrong letters) and the letter board (words); until those are built nobody calls them.
/// </summary>
public sealed class GlintLevelAnalyticsTracker
{
    /// <summary>The onboarding puzzle's name; it pays no star bonus.</summary>
    private const string ONBOARDING_PUZZLE_NAME = "dog";

    public readonly PuzzleImageData puzzle;
    public int numHint1used;
    public int numHint2Used;
    public int incorrectLetters;
    public int numInvalidWords;
    public int numValidWords;
    public int numInvalidWordLength;
    public float normalizedRevealedAmount;
    public string invalidWords = string.Empty;

    public GlintLevelAnalyticsTracker(PuzzleImageData puzzle) => this.puzzle = puzzle ?? throw new ArgumentNullException(nameof(puzzle));

    /// <summary>The reveal-letter hint was used (the answer entry's hint action).</summary>
    public void MarkHint1Used() => numHint1used++;

    /// <summary>The remove-extra-letters hint was used (the answer entry's hint action).</summary>
    public void MarkHint2Used() => numHint2Used++;

    /// <summary>A typed letter differs from the answer's letter at its place (the answer row); counted, not reported.</summary>
    public void MarkIncorrectLetterTried() => incorrectLetters++;

    /// <summary>The letter board accepted a word, the answer itself included.</summary>
    public void MarkValidWord() => numValidWords++;

    /// <summary>The letter board rejected a word as not in its dictionary (with <see cref="AddNewInvalidWord"/>).</summary>
    public void MarkInvalidWord() => numInvalidWords++;

    /// <summary>Joins the rejected words in the order they came: "cat, dgo, tac".</summary>
    public void AddNewInvalidWord(string invalidWord) =>
        invalidWords = invalidWords.Length == 0 ? invalidWord : invalidWords + ", " + invalidWord;

    /// <summary>The letter board rejected a word of more than one letter that is shorter than its minimum.</summary>
    public void MarkInvalidWordLength() => numInvalidWordLength++;

    /// <summary>The revealed dots over all dots, set by the game manager when the puzzle is won.</summary>
    public void SetRevealedAmount(float newRevealedAmount) => normalizedRevealedAmount = newRevealedAmount;

    /// <summary>5 stars under a quarter shown, 3 under four fifths, else 1; none for the onboarding puzzle.</summary>
    public int StarBonus
    {
        get
        {
            if (string.Equals(puzzle.name, ONBOARDING_PUZZLE_NAME, StringComparison.OrdinalIgnoreCase)) return 0;
            var f = normalizedRevealedAmount;
            return f < 0.25f ? 5 : f < 0.8f ? 3 : 1;
        }
    }

    /// <summary>The revealed share in whole percent, truncated (a puzzle left by quitting reports 0).</summary>
    public int PercentRevealed => (int)(normalizedRevealedAmount * 100f);

    /// <summary>Tracks the puzzle's attempt event.</summary>
    public void EndLevel(bool didComplete) =>
        new GlintAnalyticsEvents.PuzzleAttemptedEvent(puzzle.name, didComplete, numHint1used, numHint2Used, PercentRevealed,
            numValidWords, numInvalidWords, numInvalidWordLength, invalidWords, StarBonus).TrackEvent();
}
