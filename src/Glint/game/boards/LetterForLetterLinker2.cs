using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// One tile of the letter board. A press starts or extends the word; entering it while the
/// pointer is held drags the word on. Its hit area is the whole tile until a word is being made,
/// then a diamond inside it, so a diagonal drag does not catch the corner tiles it passes.
/// </summary>
public sealed class LetterForLetterLinker2 : Component
{
    public static readonly Color IdleBackground = Color.FromHex("#DFDFDF");
    public static readonly Color IdleLetter = Color.FromHex("#676767");
    public static readonly Color CoinBackground = Color.FromHex("#F7C400");
    public static readonly Color LinkedBackground = Color.FromHex("#93C834");

    public Label? letter;
    public Image? background;
    public Image? usedLetterIndicator;
    public Image? hitArea;
    public bool hasCoinMechanic;
    public ParticleBurst? coinParticles;

    /// <summary>Shown while the tile holds its coin, so that the coin tile differs by more than its colour.</summary>
    public SceneObject? coinMark;
    public bool hasBeenUsed;
    public bool isNecessary;
    public Command? pulseCommand;

    /// <summary>The tile's own canvas, which tutorials lift above their scrim.</summary>
    public Canvas? canvas;

    /// <summary>The cell of the board it stands on.</summary>
    public int cell;

    /// <summary>Inset of the small hit area on every side, in canvas units.</summary>
    public float smallHitAreaInset = 7f;

    private bool _isHighlighted;

    public string Letter => letter?.Text ?? string.Empty;

    public bool IsHighlighted => _isHighlighted;

    private static LetterLinker2? Board => LetterLinker2.inScene ? LetterLinker2.Instance : null;

    protected override void Awake()
    {
        var trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        trigger.PointerDown += _ => OnPressed();
        trigger.PointerEnter += _ => OnEntered();
    }

    protected override void Start()
    {
        ShowColours();
        coinParticles?.SceneObject.SetActive(false);
        ResetValidWordIndicator();
    }

    private void OnPressed()
    {
        var board = Board;
        if (board is null) return;
        board.mouseDown = true;
        board.AddLetter(this, addViaDrag: false);
        board.currentHoverLetter = this;
    }

    private void OnEntered()
    {
        var board = Board;
        if (board is null || !board.mouseDown) return;
        board.AddLetter(this, addViaDrag: true);
        board.currentHoverLetter = this;
    }

    public void SetLetter(string text)
    {
        if (letter is not null) letter.Text = text;
    }

    public void OnAdded()
    {
        AudioManager.Instance?.PlayLetterIn();
        _isHighlighted = true;
        ShowColours();
    }

    public void OnRemoved()
    {
        _isHighlighted = false;
        ShowColours();
        ResetValidWordIndicator();
    }

    /// <summary>Idle, coin or linked colours, from the tile's state.</summary>
    public void ShowColours()
    {
        var (back, front) = _isHighlighted ? (LinkedBackground, Color.White)
            : hasCoinMechanic ? (CoinBackground, Color.White)
            : (IdleBackground, IdleLetter);
        if (background is not null) background.Color = back;
        if (letter is not null) letter.Color = front;
        if (coinMark is not null && coinMark.ActiveSelf != hasCoinMechanic) coinMark.SetActive(hasCoinMechanic);
    }

    /// <summary>Pays the tile's coin: it bursts and becomes a plain tile.</summary>
    public void CollectCoin()
    {
        if (!hasCoinMechanic) return;
        hasCoinMechanic = false;
        ShowColours();
        if (coinParticles is null) return;
        coinParticles.SceneObject.SetActive(true);
        coinParticles.Play();
    }

    public void ResetValidWordIndicator()
    {
        hasBeenUsed = true;
        pulseCommand?.Cancel();
        pulseCommand = null;
        if (usedLetterIndicator is not null) usedLetterIndicator.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
    }

    /// <summary>The indicator swells and settles, again and again, until the indicator is reset; under calm motion it only swells.</summary>
    public void Pulse()
    {
        if (usedLetterIndicator is null) return;
        var o = usedLetterIndicator.SceneObject;
        if (Runtime.ReducedMotion)
        {
            pulseCommand?.Cancel();
            pulseCommand = null;
            o.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1.1f);
            return;
        }
        var pulse = new SerialCommand(
            new SceneObjectTweenScaleTo(o, new Vector3(1.35f, 1.35f, 1.35f), 0.25f, EaseType.Linear, 0f, true, null),
            new SceneObjectTweenScaleTo(o, new Vector3(1.1f, 1.1f, 1.1f), 0.25f, EaseType.Linear, 0f, true, null));
        pulse.CompleteEvent += _ =>
        {
            if (pulseCommand == pulse) Pulse();
        };
        pulseCommand = pulse;
        pulse.Execute();
    }

    public void MakeHitAreaBig()
    {
        if (hitArea?.Transform is not RectTransform rt) return;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        rt.LocalEulerAngles = Vector3.Zero;
    }

    public void MakeHitAreaSmall()
    {
        if (hitArea?.Transform is not RectTransform rt) return;
        rt.OffsetMin = new Vector2(smallHitAreaInset, smallHitAreaInset);
        rt.OffsetMax = new Vector2(-smallHitAreaInset, -smallHitAreaInset);
        rt.LocalEulerAngles = new Vector3(0, 0, 45);
    }

    protected override void OnDestroy()
    {
        pulseCommand?.Cancel();
        pulseCommand = null;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["cell"] = cell,
        ["letter"] = Letter,
        ["linked"] = _isHighlighted,
        ["coin"] = hasCoinMechanic,
        ["pulsing"] = pulseCommand is not null,
    };
}
