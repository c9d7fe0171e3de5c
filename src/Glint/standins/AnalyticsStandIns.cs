namespace Games.Glint;

/// <summary>Stand-in for the per-puzzle analytics tracker; records what it was told.</summary>
public sealed class GlintLevelAnalyticsTracker
{
    public GlintLevelAnalyticsTracker(PuzzleImageData puzzle) => Puzzle = puzzle;

    public PuzzleImageData Puzzle { get; }

    public float RevealedAmount { get; private set; }

    public bool? Completed { get; private set; }

    public void SetRevealedAmount(float amount) => RevealedAmount = amount;

    public void EndLevel(bool didComplete) => Completed = didComplete;
}
