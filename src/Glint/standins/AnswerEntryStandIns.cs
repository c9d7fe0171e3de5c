using Engine;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>Stand-in for a keyboard key; carries the letter it types.</summary>
public sealed class GlintLetterInput : Component
{
    public string letter = string.Empty;
}

/// <summary>Stand-in for the answer row: holds the letters typed so far.</summary>
public sealed class GlintAnswerHandler : Singleton<GlintAnswerHandler>
{
    public string targetAnswer = string.Empty;
    public string targetAnswerWithSpaces = string.Empty;

    /// <summary>Letters of the filled slots in slot order.</summary>
    public string CurrentAnswer { get; set; } = string.Empty;

    /// <summary>Filled slots.</summary>
    public int FilledSlots => CurrentAnswer.Length;
}
