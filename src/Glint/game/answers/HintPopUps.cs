using System.Globalization;
using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The yes/no pop-up before a hint is used. Its action button runs the action of the latest
/// <see cref="ShowPopUp(string, string, Action)"/>; its close controls dismiss it without running it.
/// </summary>
public sealed class HintUseConfirmationPopUp : PopUp
{
    public Label? titleText;
    public Label? subtitleText;
    public Button? actionButton;

    /// <summary>Where the title moves when there is no subtitle, so that it does not sit above an empty line.</summary>
    public Vector2 titleShiftWithoutSubtitle;

    private Action? _action;
    private Button? _subscribed;
    private Vector2? _titlePosition;

    public void ShowPopUp(string title, string subtitle, Action action)
    {
        GlintGameManager.Instance?.CloseGenericTutorial();
        AudioManager.Instance?.PlayClick();
        SelectionHaptic.Tick();
        var hasSubtitle = subtitle.Length > 0;
        if (titleText is not null)
        {
            titleText.Text = title;
            var at = _titlePosition ??= titleText.RectTransform.AnchoredPosition;
            titleText.RectTransform.AnchoredPosition = hasSubtitle ? at : at + titleShiftWithoutSubtitle;
        }
        if (subtitleText is not null)
        {
            subtitleText.Text = subtitle;
            subtitleText.SceneObject.SetActive(hasSubtitle);
        }
        _action = action;
        if (actionButton is not null && _subscribed != actionButton)
        {
            actionButton.Clicked += RunAction;
            _subscribed = actionButton;
        }
        ShowPopUp();
    }

    private void RunAction()
    {
        // One action per showing: a second press while it closes does nothing.
        var action = _action;
        _action = null;
        action?.Invoke();
    }

    public override void ClosePopUp()
    {
        _action = null;
        base.ClosePopUp();
    }
}

/// <summary>
/// Shown while the player picks the slot that the reveal-letter hint fills. The answer row is
/// lifted above its scrim so that its slots take the pick; by keyboard, Left and Right move
/// between the empty slots, Enter or the slot's number picks. Closing returns to the puzzle.
/// </summary>
public sealed class RevealLetterHintPopUp : PopUp, ITextInputHandler
{
    public const int LiftedOrder = 5;

    /// <summary>The canvases raised above the scrim while the pop-up is open (the answer row).</summary>
    public readonly List<Canvas> layersBroughtToFront = new();
    private int _focused = -1;

    public override void ShowPopUp()
    {
        foreach (var layer in layersBroughtToFront)
        {
            layer.OverrideSorting = true;
            layer.SortingOrder = LiftedOrder;
        }
        base.ShowPopUp();
        _focused = -1;
        MoveFocus(+1);
    }

    public override void ClosePopUp()
    {
        foreach (var layer in layersBroughtToFront)
        {
            layer.SortingOrder = 0;
            layer.OverrideSorting = false;
        }
        SetFocus(-1);
        base.ClosePopUp();
        var manager = GlintGameManager.Instance;
        if (manager is not null && manager.CurrentGameState == GameState.SelectLetterForHint) manager.CurrentGameState = GameState.InPuzzle;
    }

    private static GlintAnswerHandler? Handler => GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;

    private static GlintAnswerHandler? Picking =>
        GlintGameManager.Instance?.CurrentGameState == GameState.SelectLetterForHint ? Handler : null;

    public override bool OnKeyPressed(KeyEventData key)
    {
        if (base.OnKeyPressed(key)) return true;
        var handler = Picking;
        if (handler is null) return false;
        switch (key.Key)
        {
            case Key.Right or Key.Tab:
                MoveFocus(+1);
                return true;
            case Key.Left:
                MoveFocus(-1);
                return true;
            case Key.Enter when _focused >= 0 && handler.SlotAt(_focused) is { } slot:
                handler.PickSlotForHint(slot);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A slot's number picks it.</summary>
    public bool OnTextInput(string text)
    {
        var handler = Picking;
        if (handler is null) return false;
        foreach (var c in text)
        {
            if (c is >= '1' and <= '9' && handler.SlotAt(c - '1') is { } numbered) handler.PickSlotForHint(numbered);
        }
        return true;
    }

    private void MoveFocus(int step)
    {
        var handler = Handler;
        if (handler is null) return;
        var empty = handler.answerLetters.Where(s => !s.IsFilled).Select(s => s.position).ToList();
        if (empty.Count == 0)
        {
            SetFocus(-1);
            return;
        }
        var at = empty.IndexOf(_focused);
        var next = at < 0 ? (step > 0 ? 0 : empty.Count - 1) : (at + step + empty.Count) % empty.Count;
        SetFocus(empty[next]);
    }

    private void SetFocus(int position)
    {
        _focused = position;
        var handler = Handler;
        if (handler is null) return;
        foreach (var slot in handler.answerLetters) slot.Focused = slot.position == position;
    }
}

/// <summary>A hint button's badge: the number of free hints held, or, with none, the price.</summary>
public sealed class IGPUCounter : Component
{
    public Label? countUI;
    public SceneObject? counterSceneObject;
    public SceneObject? IGPUPrice;
    public RewardTypes IGPUreward = RewardTypes.RocketHints;
    private int? _shown;

    protected override void Update()
    {
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (manager is null) return;
        var held = IGPUreward == RewardTypes.LightbulbHints ? manager.LightbulbHints : manager.RocketHints;
        if (held == _shown) return;
        _shown = held;
        if (countUI is not null) countUI.Text = held.ToString(CultureInfo.InvariantCulture);
        var none = held < 1;
        if (counterSceneObject is not null && counterSceneObject.ActiveSelf == none) counterSceneObject.SetActive(!none);
        if (IGPUPrice is not null && IGPUPrice.ActiveSelf != none) IGPUPrice.SetActive(none);
    }
}

public enum IGPUType
{
    RevealALetter = 0,
    RemoveExtraLetters = 1,
}

/// <summary>A hint's price label.</summary>
public sealed class UpdateIGPUPrice : Component
{
    public IGPUType type;
    public Label? label;

    protected override void Start()
    {
        var manager = GlintGameManager.Instance;
        label ??= GetComponent<Label>();
        if (manager is null || label is null) return;
        var price = type == IGPUType.RevealALetter ? manager.costForRevealLetterHint : manager.costForRemoveLettersHint;
        label.Text = price.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A hint button that cannot be used now (used up on this puzzle, too dear, nothing left to show)
/// takes no press, by pointer or keys (and looks so: <see cref="DisabledLook"/>).
/// </summary>
public sealed class HintButtonState : Component
{
    public bool letterHint;
    private Button? _button;

    protected override void Awake() => _button = GetComponent<Button>();

    protected override void LateUpdate()
    {
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (manager is null || _button is null) return;
        var usable = letterHint ? manager.CanUseLetterHint() : manager.CanUseClearHint();
        if (_button.Interactable != usable) _button.Interactable = usable;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["usable"] = _button?.Interactable,
    };
}
