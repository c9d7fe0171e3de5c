using Engine;

namespace Games.Glint;

/// <summary>
/// A letter tile of the word-search board or of the ring: idle grey, or green with a white
/// letter while it is part of the word being made or lit up by the letter hint, which also shows
/// its <see cref="hintMark"/>. A press and an entry with the pointer held reach its board.
/// </summary>
public abstract class BoardLetter : Component
{
    public static readonly Color IdleBackground = Color.FromHex("#D5D5D5");
    public static readonly Color IdleLetter = Color.FromHex("#676767");
    public static readonly Color OnBackground = Color.FromHex("#93C834");

    public Label? letter;
    public Image? background;
    public bool isNecessary;

    /// <summary>Shown while the letter hint lights the tile up, so that a lit tile differs from one in the word by more than colour.</summary>
    public SceneObject? hintMark;

    private bool _isHighlighted;
    private bool _inWord;

    public string Letter => letter?.Text ?? string.Empty;

    /// <summary>Lit up by the letter hint: it keeps the green of a letter in the word.</summary>
    public bool isHighlighted
    {
        get => _isHighlighted;
        set
        {
            _isHighlighted = value;
            ShowColours();
        }
    }

    /// <summary>Part of the word being made.</summary>
    protected bool InWord => _inWord;

    protected override void Awake()
    {
        var trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        trigger.PointerDown += _ => Pressed();
        trigger.PointerEnter += _ => Entered();
    }

    protected override void Start() => ShowColours();

    /// <summary>A press on the tile.</summary>
    protected abstract void Pressed();

    /// <summary>The pointer came onto the tile (held or not).</summary>
    protected abstract void Entered();

    public void SetLetter(string text)
    {
        if (letter is not null) letter.Text = text;
    }

    /// <summary>Joins the word: letter-in sound, green.</summary>
    protected void JoinWord()
    {
        AudioManager.Instance?.PlayLetterIn();
        _inWord = true;
        ShowColours();
    }

    /// <summary>Leaves the word: letter-out sound, grey unless lit up.</summary>
    protected void LeaveWord()
    {
        AudioManager.Instance?.PlayLetterOut();
        _inWord = false;
        ShowColours();
    }

    private void ShowColours()
    {
        var on = _inWord || _isHighlighted;
        if (background is not null) background.Color = on ? OnBackground : IdleBackground;
        if (letter is not null) letter.Color = on ? Color.White : IdleLetter;
        if (hintMark is not null && hintMark.ActiveSelf != _isHighlighted) hintMark.SetActive(_isHighlighted);
    }
}
