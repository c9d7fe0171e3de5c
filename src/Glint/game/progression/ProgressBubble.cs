using Engine;

namespace Games.Glint;

/// <summary>
/// One progress bubble of the current category: a finished puzzle shows its whole picture small;
/// the current one a ring; one still ahead the template's empty look.
/// </summary>
public sealed class ProgressBubble : Component
{
    /// <summary>The bubble's own image; transparent once the picture shows.</summary>
    public Image? background;

    /// <summary>The ring that marks the puzzle being played next.</summary>
    public SceneObject? currentMark;

    public DotPictureView? picture;

    public bool Finished { get; private set; }

    public bool Current { get; private set; }

    public void ShowFinished(PuzzleImageData puzzle)
    {
        Finished = true;
        Current = false;
        if (background is not null) background.Color = background.Color.WithAlpha(0f);
        currentMark?.SetActive(false);
        picture?.Show(puzzle);
    }

    public void ShowAhead(bool current)
    {
        Finished = false;
        Current = current;
        currentMark?.SetActive(current);
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["finished"] = Finished,
        ["current"] = Current,
        ["dots"] = picture?.DotCount ?? 0,
    };
}

/// <summary>The bubbles' holder: coming into view, it asks for the current category's bubbles.</summary>
public sealed class ProgressBubbleHolder : Component
{
    protected override void OnEnable()
    {
        if (GlintGameManager.inScene) GlintGameManager.Instance!.UpdateProgressBubbles(false, false);
    }
}
