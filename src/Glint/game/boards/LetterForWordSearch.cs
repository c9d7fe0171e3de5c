using Engine;

namespace Games.Glint;

/// <summary>
/// One cell of the word-search board. A press starts a selection on it; entering it while the
/// pointer is held cuts the selection back to it when it is already selected (the board's frame
/// step extends the run towards the pointer).
/// </summary>
public sealed class LetterForWordSearch : BoardLetter
{
    /// <summary>The visible face (background and letter), which the remove-letters hint takes off the tiles that are not in the answer.</summary>
    public SceneObject? face;

    /// <summary>The cell of the board it stands on.</summary>
    public int cell;

    public bool IsSelected => InWord;

    public bool FaceShown => face is null || face.ActiveSelf;

    private static WordSearch? Board => WordSearch.inScene ? WordSearch.Instance : null;

    protected override void Pressed() => Board?.PressLetter(this);

    protected override void Entered()
    {
        if (Board is { mouseDown: true } board) board.AddLetter(this);
    }

    public void OnAdded() => JoinWord();

    public void OnRemoved() => LeaveWord();

    /// <summary>Only the answer's letters stay visible.</summary>
    public void HideFace() => face?.SetActive(false);

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["cell"] = cell,
        ["letter"] = Letter,
        ["selected"] = InWord,
        ["highlighted"] = isHighlighted,
        ["shown"] = FaceShown,
    };
}
