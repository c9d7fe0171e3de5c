using Engine;

namespace Games.Glint;

/// <summary>
/// One answer slot: empty, or showing the letter of the key that flew into it (or, on the letter
/// boards, a letter a hint revealed). A letter placed by a hint stays put and carries a mark.
/// </summary>
public sealed class GlintAnswerLetter : Component
{
    public Label? textInput;
    public Image? letterPlaceholder;
    public Image? backgroundImage;
    public SceneObject? hintMark;
    public SceneObject? focusRing;
    public int position;
    private GlintLetterInput? _cachedLetterFromWhichICame;
    private bool _powerUpInitiated;

    /// <summary>The key whose letter sits here; setting it gives the previous key back to the keyboard.</summary>
    public GlintLetterInput? LetterFromWhichICame
    {
        get => _cachedLetterFromWhichICame;
        set
        {
            var previous = _cachedLetterFromWhichICame;
            _cachedLetterFromWhichICame = value;
            if (previous is not null && previous != value && Exists(previous)) previous.Enable(0f);
            Text = value?.Letter ?? string.Empty;
            if (value is null) powerUpInitiated = false;
        }
    }

    /// <summary>The letter was placed by a hint.</summary>
    public bool powerUpInitiated
    {
        get => _powerUpInitiated;
        set
        {
            _powerUpInitiated = value;
            hintMark?.SetActive(value);
        }
    }

    public string Text
    {
        get => textInput?.Text ?? string.Empty;
        set
        {
            if (textInput is not null) textInput.Text = value;
        }
    }

    public bool IsFilled => Text.Length > 0;

    public bool Focused
    {
        get => focusRing is not null && focusRing.ActiveSelf;
        set => focusRing?.SetActive(value);
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["position"] = position,
        ["letter"] = Text,
        ["filled"] = IsFilled,
        ["hinted"] = powerUpInitiated,
    };
}
