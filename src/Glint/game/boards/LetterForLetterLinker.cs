using Engine;

namespace Games.Glint;

/// <summary>One letter of the ring. A press starts the word on it; entering it while the pointer is held links it next.</summary>
public sealed class LetterForLetterLinker : BoardLetter
{
    /// <summary>Its place on the ring, from the top clockwise.</summary>
    public int index;

    /// <summary>The place in the answer of the letter it carries.</summary>
    public int answerPosition;

    public bool IsLinked => InWord;

    private static LetterLinker? Board => LetterLinker.inScene ? LetterLinker.Instance : null;

    protected override void Pressed() => Board?.PressLetter(this);

    protected override void Entered()
    {
        if (Board is { mouseDown: true } board) board.AddLetter(this);
    }

    public void OnLinked() => JoinWord();

    public void OnUnlinked() => LeaveWord();

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["index"] = index,
        ["letter"] = Letter,
        ["linked"] = InWord,
        ["highlighted"] = isHighlighted,
    };
}
