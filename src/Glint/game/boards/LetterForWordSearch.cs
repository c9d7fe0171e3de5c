using Engine;

namespace Games.Glint;

/// <summary>
/// One cell of the word-search board. A press starts a selection on it; entering it while the
/// pointer is held cuts the selection back to it when it is already selected (the board's frame
/// step extends the run towards the pointer).
/// </summary>
public sealed class LetterForWordSearch : Component
{
    public static readonly Color IdleBackground = Color.FromHex("#D5D5D5");
    public static readonly Color IdleLetter = Color.FromHex("#676767");
    public static readonly Color SelectedBackground = Color.FromHex("#93C834");

    public Label? letter;
    public Image? background;
    public bool isNecessary;

    /// <summary>The visible face (background and letter), which the remove-letters hint takes off the tiles that are not in the answer.</summary>
    public SceneObject? face;

    /// <summary>The cell of the board it stands on.</summary>
    public int cell;

    private bool _isHighlighted;
    private bool _selected;

    public string Letter => letter?.Text ?? string.Empty;

    /// <summary>Marked by the letter hint: it keeps the selected colours.</summary>
    public bool isHighlighted
    {
        get => _isHighlighted;
        set
        {
            _isHighlighted = value;
            ShowColours();
        }
    }

    public bool IsSelected => _selected;

    public bool FaceShown => face is null || face.ActiveSelf;

    private static WordSearch? Board => WordSearch.inScene ? WordSearch.Instance : null;

    protected override void Awake()
    {
        var trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        trigger.PointerDown += _ => OnPressed();
        trigger.PointerEnter += _ => OnEntered();
    }

    protected override void Start() => ShowColours();

    private void OnPressed()
    {
        Board?.PressLetter(this);
    }

    private void OnEntered()
    {
        if (Board is { mouseDown: true } board) board.AddLetter(this);
    }

    public void SetLetter(string text)
    {
        if (letter is not null) letter.Text = text;
    }

    public void OnAdded()
    {
        AudioManager.Instance?.PlayLetterIn();
        _selected = true;
        ShowColours();
    }

    public void OnRemoved()
    {
        AudioManager.Instance?.PlayLetterOut();
        _selected = false;
        ShowColours();
    }

    /// <summary>Only the answer's letters stay visible.</summary>
    public void HideFace() => face?.SetActive(false);

    private void ShowColours()
    {
        var on = _selected || _isHighlighted;
        if (background is not null) background.Color = on ? SelectedBackground : IdleBackground;
        if (letter is not null) letter.Color = on ? Color.White : IdleLetter;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["cell"] = cell,
        ["letter"] = Letter,
        ["selected"] = _selected,
        ["highlighted"] = _isHighlighted,
        ["shown"] = FaceShown,
    };
}
