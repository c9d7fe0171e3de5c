using Engine;

namespace Games.Glint;

/// <summary>One letter of the ring. A press starts the word on it; entering it while the pointer is held links it next.</summary>
public sealed class LetterForLetterLinker : Component
{
    public static readonly Color IdleBackground = Color.FromHex("#D5D5D5");
    public static readonly Color IdleLetter = Color.FromHex("#676767");
    public static readonly Color LinkedBackground = Color.FromHex("#93C834");

    public Label? letter;
    public Image? background;
    public bool isNecessary;

    /// <summary>Its place on the ring, from the top clockwise.</summary>
    public int index;

    /// <summary>The place in the answer of the letter it carries.</summary>
    public int answerPosition;

    private bool _isHighlighted;
    private bool _linked;

    public string Letter => letter?.Text ?? string.Empty;

    public bool IsLinked => _linked;

    /// <summary>Marked by the letter hint: it keeps the linked colours.</summary>
    public bool isHighlighted
    {
        get => _isHighlighted;
        set
        {
            _isHighlighted = value;
            ShowColours();
        }
    }

    private static LetterLinker? Board => LetterLinker.inScene ? LetterLinker.Instance : null;

    protected override void Awake()
    {
        var trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        trigger.PointerDown += _ => OnPressed();
        trigger.PointerEnter += _ => OnEntered();
    }

    protected override void Start() => ShowColours();

    private void OnPressed()
    {
        if (Board is not { } board) return;
        board.mouseDown = true;
        board.AddLetter(this);
    }

    private void OnEntered()
    {
        if (Board is { mouseDown: true } board) board.AddLetter(this);
    }

    public void SetLetter(string text)
    {
        if (letter is not null) letter.Text = text;
    }

    public void OnLinked()
    {
        AudioManager.Instance?.PlayLetterIn();
        _linked = true;
        ShowColours();
    }

    public void OnUnlinked()
    {
        AudioManager.Instance?.PlayLetterOut();
        _linked = false;
        ShowColours();
    }

    private void ShowColours()
    {
        var on = _linked || _isHighlighted;
        if (background is not null) background.Color = on ? LinkedBackground : IdleBackground;
        if (letter is not null) letter.Color = on ? Color.White : IdleLetter;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["index"] = index,
        ["letter"] = Letter,
        ["linked"] = _linked,
        ["highlighted"] = _isHighlighted,
    };
}
