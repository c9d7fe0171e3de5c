using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

public enum PopUpType
{
    None = 0,
    HintLetterReveal = 2,
    NoMorePuzzlesRightNow = 3,
    AppUpdateAvailable = 4,
    DailyPuzzle = 5,
    Settings = 6,
    PartyPoints = 7,
    OutOfPuzzles = 8,
    PartyPointsBonus = 9,
    BonusWords = 10,
    DailyReward = 11,
    AdsStore = 12,
    GenericTutorial = 13,
    InGamePopup = 14,
}

/// <summary>
/// A full-screen pop-up: the object's own image dims the screen, its first child is the panel.
/// It opens and closes from its buttons, from a tap outside the panel, or when anyone raises the
/// manager's pop-up events with its type. The object starts inactive; the manager wakes it once
/// at its first frame so that it subscribes. While it shows (opening and closing included) it is
/// a key layer of its own, in front of the screens: the keys are its own.
/// </summary>
public class PopUp : Component, IKeyPressHandler
{
    private static readonly Color TransparentBlack = new(0, 0, 0, 0);

    public PopUpType PopUpType;
    public Transform? popUpArea;
    public Image? backgroundImage;
    public Color backgroundColor;
    public ParallelCommand? currentAnimation;

    /// <summary>
    /// For this long after it opens the pop-up takes no click (nor Enter on its buttons): one that
    /// comes up by itself is not dismissed unseen by a click meant for the screen under it.
    /// </summary>
    public float clickGuardSeconds;

    /// <summary>The back key (Escape) closes it, for a pop-up without a close button of its own.</summary>
    public bool closeOnBackKey;

    private CanvasGroup? _guard;
    private GlintGameManager? _manager;
    private PointerTrigger? _trigger;
    private bool _closing;

    protected override void Awake()
    {
        SceneObject.GetOrAddComponent<KeyLayer>().Order = KeyLayers.PopUpOrder;
        backgroundImage = GetComponent<Image>();
        // The dimming covers the whole window, also beyond the canvas.
        if (backgroundImage is not null) backgroundImage.CoversWindow = true;
        backgroundColor = backgroundImage?.Color ?? new Color(0, 0, 0, 0.45f);
        popUpArea = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        _trigger = SceneObject.GetOrAddComponent<PointerTrigger>();
        _trigger.Clicked += OnBackgroundClicked;

        var manager = GlintGameManager.Instance;
        if (manager is not null && _manager is null)
        {
            _manager = manager;
            manager.OnShowPopUp += OnShowPopUpRaised;
            manager.OnClosePopUp += OnClosePopUpRaised;
        }
    }

    private void OnShowPopUpRaised(PopUpType type)
    {
        if (type == PopUpType) ShowPopUp();
    }

    private void OnClosePopUpRaised(PopUpType type)
    {
        if (type == PopUpType) ClosePopUp();
    }

    /// <summary>A destroyed pop-up leaves the manager's events and its running animation.</summary>
    protected override void OnDestroy()
    {
        currentAnimation?.Cancel();
        if (_trigger is not null) _trigger.Clicked -= OnBackgroundClicked;
        if (_manager is not null)
        {
            _manager.OnShowPopUp -= OnShowPopUpRaised;
            _manager.OnClosePopUp -= OnClosePopUpRaised;
            _manager = null;
        }
    }

    private void OnBackgroundClicked(PointerEventData data)
    {
        // Only a tap outside the panel closes; taps on the panel bubble up here too.
        if (popUpArea is RectTransform panel && panel.WorldRect.Contains(data.Position)) return;
        if (_guard is { Interactable: false }) return;
        ClosePopUp();
    }

    public virtual void ShowPopUp()
    {
        AudioManager.Instance?.PopupAppear();
        currentAnimation?.Cancel();
        // Opened again while it closes: it is shown afresh, so what its parts do when shown runs again.
        if (_closing) SceneObject.SetActive(false);
        _closing = false;
        SceneObject.SetActive(true);
        if (backgroundImage is not null)
        {
            backgroundImage.RaycastTarget = true;
            backgroundImage.Color = TransparentBlack;
        }
        if (clickGuardSeconds > 0f)
        {
            _guard ??= SceneObject.GetOrAddComponent<CanvasGroup>();
            _guard.Interactable = false;
            StartRoutine(LiftGuard(_guard, clickGuardSeconds));
        }
        var calm = Runtime.ReducedMotion;
        var animation = new ParallelCommand();
        if (popUpArea is not null)
        {
            // Under calm motion the panel fades in at its size instead of growing.
            var fade = PanelFade();
            fade.Alpha = calm ? 0f : 1f;
            popUpArea.LocalScale = calm ? Vector3.One : new Vector3(1, 0, 1);
            animation.AddCommand(calm
                ? new CanvasGroupFadeTo(fade, 1f, ComfortSettings.CalmFadeSeconds)
                : new SceneObjectTweenScaleTo(popUpArea.SceneObject, Vector3.One, 0.15f, EaseType.BackOut, 0f, true, null));
        }
        if (backgroundImage is not null)
            animation.AddCommand(new SceneObjectColorTint<Image>(backgroundImage, calm ? ComfortSettings.CalmFadeSeconds : 0.2f, backgroundColor, EaseType.QuadOut));
        currentAnimation = animation;
        animation.Execute();
    }

    /// <summary>The panel's own group, which calm motion fades it with.</summary>
    private CanvasGroup PanelFade() => popUpArea!.SceneObject.GetOrAddComponent<CanvasGroup>();

    /// <summary>Escape closes it when <see cref="closeOnBackKey"/>; a kind of pop-up with keys of its own answers them here.</summary>
    public virtual bool OnKeyPressed(KeyEventData key)
    {
        if (!closeOnBackKey || !key.IsCancel) return false;
        ClosePopUp();
        return true;
    }

    private static System.Collections.IEnumerator LiftGuard(CanvasGroup guard, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        guard.Interactable = true;
    }

    public virtual void ClosePopUp()
    {
        currentAnimation?.Cancel();
        if (!SceneObject.ActiveInHierarchy)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (backgroundImage is not null) backgroundImage.RaycastTarget = false;
        if (PopUpType is PopUpType.OutOfPuzzles or PopUpType.NoMorePuzzlesRightNow)
            GlintGameManager.Instance?.playButtonVisibility?.MakeVisible();
        var calm = Runtime.ReducedMotion;
        var animation = new ParallelCommand();
        if (popUpArea is not null)
        {
            animation.AddCommand(calm
                ? new CanvasGroupFadeTo(PanelFade(), 0f, ComfortSettings.CalmFadeSeconds)
                : new SceneObjectTweenScaleTo(popUpArea.SceneObject, new Vector3(1, 0, 1), 0.1f, EaseType.QuadOut, 0f, true, null));
        }
        if (backgroundImage is not null)
            animation.AddCommand(new SceneObjectColorTint<Image>(backgroundImage, calm ? ComfortSettings.CalmFadeSeconds : 0.2f, TransparentBlack, EaseType.Linear));
        _closing = true;
        animation.CompleteEvent += _ =>
        {
            _closing = false;
            SceneObject.SetActive(false);
        };
        currentAnimation = animation;
        animation.Execute();
    }

    /// <summary>
    /// True while any pop-up is open (or opening or closing), or a layer above the screens shows
    /// that keeps typing from them (a tutorial that asks for a word does not).
    /// </summary>
    public static bool AnyOpen(Runtime runtime) => KeyLayers.BlockTyping(runtime);

    /// <summary>Sends the player back to the variant picker.</summary>
    public void ChangeVariant()
    {
        GlintGameManager.Instance?.OpenVariantPickerFromGame();
        ClosePopUp();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["popUpType"] = PopUpType.ToString(),
    };
}

/// <summary>Opens its pop-up when clicked.</summary>
public sealed class OpenPopUpButton : Component
{
    public PopUp? MyPopUp;

    protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

    public void OnClick()
    {
        AudioManager.Instance?.PlayClick();
        SelectionHaptic.Tick();
        MyPopUp?.ShowPopUp();
    }
}

/// <summary>Closes the pop-up it sits in; it is the pop-up's cancel button (Escape on the desktop).</summary>
public sealed class ClosePopUpButton : Component
{
    public bool revealStartButton;
    public VisibleOnGameState? startButton;
    private PopUp? _popUp;
    private Button? _button;

    protected override void Awake()
    {
        _button = SceneObject.GetOrAddComponent<Button>();
        _button.Clicked += OnClick;
        SceneObject.GetOrAddComponent<CancelButton>();
    }

    private PopUp? PopUp => _popUp ??= GetComponentInParent<PopUp>();

    public void OnClick()
    {
        AudioManager.Instance?.PlayClick();
        SelectionHaptic.Tick();
        PopUp?.ClosePopUp();
        if (revealStartButton) startButton?.MakeVisible();
    }
}

/// <summary>Back to the home screen, from the button or the back key (it is its screen's cancel button).</summary>
public sealed class BackButton : Component
{
    protected override void Awake()
    {
        SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;
        SceneObject.GetOrAddComponent<CancelButton>();
    }

    public void OnClick()
    {
        var manager = GlintGameManager.Instance;
        manager?.PoolForProgressImages?.DespawnAll();
        if (manager is not null) manager.CurrentGameState = GameState.HomeScreen;
        AudioManager.Instance?.PlayClick();
        SelectionHaptic.Tick();
    }
}

/// <summary>
/// An on/off switch stored as 1 or 0 under one of the settings keys; the dot shows the state.
/// </summary>
public sealed class ToggleButton : Component
{
    public StoredKeys storedKey;
    public bool defaultValue = true;
    public Transform? statusImage;
    public Command? animationCommandForEnabledDot;

    /// <summary>Drawn in the track while the switch is off (the knob's resting outline), so an off switch still reads as one.</summary>
    public Graphic? offStateImage;

    /// <summary>Raised after the switch was turned and its new state stored, with that state.</summary>
    public event Action<bool>? Turned;

    public bool StatusAsBool => Runtime.Settings.GetInt(storedKey, defaultValue ? 1 : 0) == 1;

    public int StatusAsInt => StatusAsBool ? 1 : 0;

    protected override void Awake() => SceneObject.GetOrAddComponent<Button>().Clicked += OnClick;

    protected override void Start() => CheckStatusText(0.01f);

    // Shown again, it shows the stored state, which a restored backup may have changed meanwhile.
    protected override void OnEnable()
    {
        if (statusImage is not null) CheckStatusText(0.01f);
    }

    public void OnClick()
    {
        Runtime.Settings.SetInt(storedKey, StatusAsBool ? 0 : 1);
        Runtime.Settings.Save();
        CheckStatusText(StatusAsBool ? 0.25f : 0.1f);
        Turned?.Invoke(StatusAsBool);
    }

    public void CheckStatusText(float duration)
    {
        animationCommandForEnabledDot?.Cancel();
        var on = StatusAsBool;
        if (duration > 0.015f)
        {
            if (storedKey == StoredKeys.SettingsMusic)
            {
                if (on) AudioManager.Instance?.StartAmbient();
                else AudioManager.Instance?.StopAmbient();
            }
            if (on)
            {
                AudioManager.Instance?.PlayClick();
                SelectionHaptic.Tick();
            }
        }
        if (offStateImage is not null) offStateImage.Enabled = !on;
        if (statusImage is null) return;
        var target = on ? Vector3.One : Vector3.Zero;
        animationCommandForEnabledDot = new SceneObjectTweenScaleTo(statusImage.SceneObject, target, duration,
            on ? EaseType.BackOut : EaseType.QuadOut, 0f, true, null);
        animationCommandForEnabledDot.Execute();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["key"] = storedKey.Key(),
        ["on"] = StatusAsBool,
    };
}
