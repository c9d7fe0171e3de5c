using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

public enum AnimateOnType
{
    None = 0,
    ScaleUp = 1,
    ScaleUpElastic = 2,
    ScaleUpChildrenElastic = 3,
}

public enum RewardTypes
{
    ConfettiTokens = 0,
    Coins = 1,
    RocketHints = 2,
    LightbulbHints = 3,
    None = 4,
}

/// <summary>
/// Shows its object only in the configured states and variants (empty lists mean all), from
/// the configured level on, animating it in (under calm motion it fades in); hides it at once otherwise. Reacts to state changes
/// only, so an object shown by hand stays until the next change says otherwise.
/// </summary>
public class VisibleOnGameState : Component
{
    public GameState[] visibleForGameStates = [];
    public List<Variant> variants = new();
    public AnimateOnType animationType;
    public int LevelNumberToRevealAt;
    public RewardTypes associatedReward = RewardTypes.None;
    public bool willNotAppearOnFirstSession;
    public bool canRevealEarly;
    public GameState gameState;
    public Command? currentCommand;
    private GlintGameManager? _manager;

    protected GlintGameManager? Manager => _manager;

    protected override void Awake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChange += OnStateChanged;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnGameStateChange -= OnStateChanged;
    }

    public bool shouldBeVisible
    {
        get
        {
            var current = _manager?.variant ?? Variant.None;
            if (variants.Count > 0 && !variants.Contains(current)) return false;
            return visibleForGameStates.Length == 0 || Array.IndexOf(visibleForGameStates, gameState) >= 0;
        }
    }

    private void OnStateChanged(GameState newState, GameState previousState)
    {
        gameState = newState;
        Evaluate();
    }

    protected virtual void Evaluate()
    {
        if (!SceneObject.ActiveSelf && shouldBeVisible)
        {
            if (!MayAppear()) return;
            if (willNotAppearOnFirstSession && Runtime.Settings.GetInt(StoredKeyNames.IsFirstSession, -1) < 2) return;
            MakeVisible();
        }
        else if (!shouldBeVisible)
        {
            MakeInvisible();
        }
    }

    private bool MayAppear()
    {
        var manager = _manager;
        if (manager is null) return true;
        if (manager.CurrentLevel >= LevelNumberToRevealAt) return true;
        return associatedReward switch
        {
            RewardTypes.LightbulbHints => manager.LightbulbHints > 1,
            RewardTypes.RocketHints => manager.RocketHints >= 2,
            _ => false,
        };
    }

    public virtual void MakeVisible()
    {
        currentCommand?.Cancel();
        SceneObject.SetActive(true);
        if (animationType != AnimateOnType.None && Runtime.ReducedMotion)
        {
            // Calm motion: at its size, fading in.
            Transform.LocalScale = Vector3.One;
            foreach (var child in Transform.Children) child.LocalScale = Vector3.One;
            var group = SceneObject.GetOrAddComponent<CanvasGroup>();
            group.Alpha = 0f;
            currentCommand = new CanvasGroupFadeTo(group, 1f, ComfortSettings.CalmFadeSeconds);
            currentCommand.Execute();
            return;
        }
        if (animationType != AnimateOnType.None && GetComponent<CanvasGroup>() is { Alpha: < 1f } faded) faded.Alpha = 1f;
        switch (animationType)
        {
            case AnimateOnType.ScaleUp:
                Transform.LocalScale = new Vector3(0, 0, 1);
                currentCommand = new SceneObjectTweenScaleTo(SceneObject, Vector3.One, 0.25f, EaseType.QuadOut, 0f, true, null);
                break;
            case AnimateOnType.ScaleUpElastic:
                Transform.LocalScale = new Vector3(1, 0, 1);
                currentCommand = new SceneObjectTweenScaleTo(SceneObject, Vector3.One, 0.45f, EaseType.BackOut, 0f, true, null);
                break;
            case AnimateOnType.ScaleUpChildrenElastic:
                var all = new ParallelCommand();
                foreach (var child in Transform.Children)
                {
                    child.LocalScale = new Vector3(1, 0, 1);
                    all.AddCommand(new SceneObjectTweenScaleTo(child.SceneObject, Vector3.One, 0.55f, EaseType.BackOut, 0f, true, null));
                }
                currentCommand = all;
                break;
            default:
                currentCommand = null;
                return;
        }
        currentCommand.Execute();
    }

    public virtual void MakeInvisible()
    {
        if (shouldBeVisible) return;
        currentCommand?.Cancel();
        SceneObject.SetActive(false);
    }

    public override IReadOnlyDictionary<string, object?>? DescribeState() => null;
}

/// <summary>
/// The answer row: hidden behind the board in the board variants while a puzzle is played —
/// smaller on the letter board, and shown at that size in Packs and Trivia once a hint has put a
/// letter in it, so that the paid letter can be seen. The word-search, ring and trivia boards
/// teach the onboarding on their own board, so the row hides during its steps there too.
/// </summary>
public sealed class VisibleOnGameStateAnswer : VisibleOnGameState
{
    /// <summary>The row's size beside a board: its letters still a caption's size, 14 pixels in the smallest window.</summary>
    public const float SmallRowScale = 0.75f;

    protected override void Evaluate()
    {
        Refresh();
        base.Evaluate();
    }

    /// <summary>Sets the row's scale for the current state, variant and hinted letters.</summary>
    public void Refresh()
    {
        var manager = Manager;
        var playing = gameState is GameState.InPuzzle or GameState.OnboardingPuzzle
            || (GameStates.IsOnboardingReveal(gameState) && manager?.variant is Variant.WordSearch or Variant.Linker or Variant.Trivia);
        var scale = 1f;
        if (manager is not null && playing)
        {
            var hinted = GlintAnswerHandler.inScene && GlintAnswerHandler.Instance!.HasHintedLetter;
            if (manager.variant == Variant.Linker2 || (hinted && manager.variant is Variant.Packs or Variant.Trivia)) scale = SmallRowScale;
            else if (manager.variant is Variant.Trivia or Variant.Linker or Variant.Packs or Variant.WordSearch) scale = 0f;
        }
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }
}

/// <summary>
/// Shown only when someone asks (<see cref="VisibleOnGameState.MakeVisible"/>: the end of a
/// sequence shows its continue button), and only in its states: leaving them hides it.
/// </summary>
public sealed class VisibleOnRequest : VisibleOnGameState
{
    protected override void Evaluate()
    {
        if (!shouldBeVisible) MakeInvisible();
    }

    public override void MakeVisible()
    {
        if (shouldBeVisible) base.MakeVisible();
    }
}

public sealed class VisibleOnGameStateAddMoreDots : VisibleOnGameState
{
}

/// <summary>The category list; showing it rebuilds the list (built by the progression screens).</summary>
public sealed class VisibleOnGameStateCategories : VisibleOnGameState
{
    public event Action? Shown;

    public override void MakeVisible()
    {
        base.MakeVisible();
        Shown?.Invoke();
    }
}

/// <summary>The home screen's category panel; showing it refreshes the progress bubbles.</summary>
public sealed class VisibleOnGameStateCategoriesUI : VisibleOnGameState
{
    public override void MakeVisible()
    {
        base.MakeVisible();
        Manager?.UpdateProgressBubbles(false, false);
    }
}
