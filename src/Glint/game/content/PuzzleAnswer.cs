namespace Games.Glint;

/// <summary>
/// How a puzzle's answer comes from its name: lower case with blanks kept for display (one slot
/// per character that is not a blank, a gap per blank), and without blanks for comparison.
/// Digits, hyphens and apostrophes stay part of the answer.
/// </summary>
public static class PuzzleAnswer
{
    public static string WithBlanks(string? name) => (name ?? string.Empty).ToLowerInvariant();

    public static string Derive(string? name) => WithBlanks(name).Replace(" ", string.Empty, StringComparison.Ordinal);

    /// <summary>Letters compare after lower-casing on both sides.</summary>
    public static bool Matches(string? guess, string? answer) =>
        string.Equals(WithBlanks(guess), WithBlanks(answer), StringComparison.Ordinal);
}
