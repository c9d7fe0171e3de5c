using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The onboarding's hand-holding on the word-search, ring and trivia boards: a card over the
/// picture says what to do, and a ring traces the answer's places on the board (its letters in
/// order, or the right name) again and again. The board starts it when it makes the onboarding
/// board; it ends when the onboarding is won or left.
/// </summary>
public sealed class BoardTutorial : Component
{
    /// <summary>The card and the ring, on a canvas lifted above the screens.</summary>
    public SceneObject? tutorialPopup;
    public SceneObject? circleHighlight;
    public readonly CommandQueue tutorialCommand = new();

    /// <summary>The ring's full size, as a scale of its object.</summary>
    public float highlightScale = 1f;

    private readonly List<Transform> _targets = new();
    private GlintGameManager? _manager;

    /// <summary>Whether the tracing loops.</summary>
    public bool Running { get; private set; }

    public IReadOnlyList<Transform> Targets => _targets;

    protected override void Awake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChange += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        tutorialCommand.CancelAndClearCommands();
        if (_manager is not null) _manager.OnGameStateChange -= OnStateChanged;
    }

    protected override void OnDisable()
    {
        tutorialCommand.CancelAndClearCommands();
        Running = false;
    }

    private void OnStateChanged(GameState state, GameState previous)
    {
        // The onboarding's steps are where the board is taught; a win or leaving ends it.
        if (!GameStates.IsOnboardingReveal(state) && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    /// <summary>Shows the card and traces <paramref name="targets"/>, in order, until the tutorial ends.</summary>
    public void Begin(IEnumerable<Transform> targets)
    {
        _targets.Clear();
        _targets.AddRange(targets);
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        tutorialPopup?.SetActive(true);
        if (circleHighlight is not null) circleHighlight.Transform.LocalScale = Vector3.Zero;
        Running = true;
        Loop();
    }

    private void Loop()
    {
        tutorialCommand.CancelAndClearCommands();
        tutorialCommand.AddCommand(Trace());
        tutorialCommand.AddCommand(new SimpleCommand(Loop));
        tutorialCommand.StartProcessingCommands();
    }

    /// <summary>One pass: the ring grows on the first place, moves through the others, and shrinks.</summary>
    private Command Trace()
    {
        var ring = circleHighlight;
        var places = _targets.Where(t => SceneObject.Exists(t.SceneObject)).ToList();
        if (ring is null || places.Count == 0) return new WaitCommand(1f);
        var grown = new Vector3(highlightScale, highlightScale, highlightScale);
        var trace = new SerialCommand();
        trace.AddCommand(new SimpleCommand(() =>
        {
            ring.Transform.LocalScale = Vector3.Zero;
            ring.Transform.Position = places[0].Position;
        }));
        trace.AddCommand(new SceneObjectTweenScaleTo(ring, grown, 0.35f, EaseType.Linear, 0f, true, null));
        if (places.Count == 1) trace.AddCommand(new WaitCommand(1f));
        foreach (var place in places.Skip(1))
        {
            trace.AddCommand(new SceneObjectTweenMoveTo(ring, place.Position, 0.55f, EaseType.Linear));
            trace.AddCommand(new WaitCommand(0.25f));
        }
        trace.AddCommand(new SceneObjectTweenScaleTo(ring, Vector3.Zero, 0.35f, EaseType.Linear, 0f, true, null));
        trace.AddCommand(new WaitCommand(0.5f));
        return trace;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["running"] = Running,
        ["targets"] = _targets.Count,
    };
}
