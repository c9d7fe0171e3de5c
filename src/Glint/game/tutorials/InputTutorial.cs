using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The onboarding's hand-holding on the letter board. Step 1: a scrim dims the screen, the tiles
/// and the word preview are lifted above it, and a ring traces L-O-G until the player links "log".
/// Step 2: the scrim is gone and the ring traces D-O-G until the player links the answer. The
/// board activates the tutorial when it makes the onboarding board; leaving the onboarding ends it.
/// </summary>
public sealed class InputTutorial : Component
{
    public const int TUTORIAL_SORTING_LAYER = 3;
    public const int DEFAULT_SORTING_LAYER = 1;

    public SceneObject? tutorialPopup;
    public SceneObject? tutorialScrim;
    public SceneObject? tutorialTextbox;
    public SceneObject? answerPreview;
    public LetterLinker2? gameboard;
    public SceneObject? circleHighlight;
    public readonly List<LetterForLetterLinker2> lettersInPuzzle = new();
    public LetterForLetterLinker2? letter_L;
    public LetterForLetterLinker2? letter_O;
    public LetterForLetterLinker2? letter_G;
    public LetterForLetterLinker2? letter_D;
    public readonly CommandQueue inputTutorialCommand = new();
    public bool delayOneLoop = true;

    /// <summary>The ring's full size, as a scale of its object.</summary>
    public float highlightScale = 1f;

    private GlintGameManager? _manager;

    /// <summary>The step whose animation loops (1 or 2), or 0 when the tutorial is over.</summary>
    public int Step { get; private set; }

    protected override void Awake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChange += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        inputTutorialCommand.CancelAndClearCommands();
        if (_manager is not null) _manager.OnGameStateChange -= OnStateChanged;
    }

    /// <summary>Each activation starts at step 1 on the board's current tiles.</summary>
    protected override void OnEnable()
    {
        if (circleHighlight is not null) circleHighlight.Transform.LocalScale = Vector3.Zero;
        tutorialPopup?.SetActive(true);
        tutorialTextbox?.SetActive(true);
        tutorialScrim?.SetActive(true);
        delayOneLoop = true;
        lettersInPuzzle.Clear();
        if (gameboard is not null) lettersInPuzzle.AddRange(gameboard.lettersGrid);
        AssignTutorialLetters();
        Lift(true);
        TutorialAnimationHandler(1);
    }

    protected override void OnDisable()
    {
        inputTutorialCommand.CancelAndClearCommands();
        Lift(false);
        Step = 0;
    }

    private void OnStateChanged(GameState state, GameState previous)
    {
        // Only the onboarding's first step and its puzzle proper have the board to teach.
        if (state is not GameState.OnboardingPhase1 and not GameState.OnboardingPuzzle && SceneObject.ActiveSelf) SceneObject.SetActive(false);
    }

    public void AssignTutorialLetters()
    {
        foreach (var tile in lettersInPuzzle)
        {
            switch (tile.Letter.ToUpperInvariant())
            {
                case "L": letter_L = tile; break;
                case "O": letter_O = tile; break;
                case "G": letter_G = tile; break;
                case "D": letter_D = tile; break;
            }
        }
    }

    private void Lift(bool lifted)
    {
        foreach (var tile in lettersInPuzzle)
        {
            if (Exists(tile)) SetLayer(tile.canvas, lifted);
        }
        SetLayer(answerPreview?.GetComponent<Canvas>(), lifted);
        // The link line runs between the lifted tiles.
        SetLayer(gameboard?.lineRenderer?.GetComponent<Canvas>(), lifted);
    }

    private static void SetLayer(Canvas? canvas, bool lifted)
    {
        if (canvas is null) return;
        canvas.OverrideSorting = lifted;
        canvas.SortingOrder = lifted ? TUTORIAL_SORTING_LAYER : DEFAULT_SORTING_LAYER;
    }

    /// <summary>Loops the step's animation until the step is finished.</summary>
    public void TutorialAnimationHandler(int stepNumber)
    {
        Step = stepNumber;
        inputTutorialCommand.CancelAndClearCommands();
        inputTutorialCommand.AddCommand(stepNumber == 1 ? LogAnimationVisual() : DogAnimationVisual());
        inputTutorialCommand.AddCommand(new SimpleCommand(() => TutorialAnimationHandler(stepNumber)));
        inputTutorialCommand.StartProcessingCommands();
    }

    public Command LogAnimationVisual() => Trace(letter_L, letter_O, letter_G, 0f);

    public Command DogAnimationVisual() => Trace(letter_D, letter_O, letter_G, 0.65f);

    private Command Trace(LetterForLetterLinker2? first, LetterForLetterLinker2? second, LetterForLetterLinker2? third, float startWait)
    {
        var ring = circleHighlight;
        if (ring is null || first is null || second is null || third is null) return new WaitCommand(1f);
        // The ring stays hidden through the first pass of a loop.
        ring.SetActive(!delayOneLoop);
        var grown = new Vector3(highlightScale, highlightScale, highlightScale);
        var trace = new SerialCommand();
        if (startWait > 0f) trace.AddCommand(new WaitCommand(startWait));
        trace.AddCommand(new SimpleCommand(() =>
        {
            ring.Transform.LocalScale = Vector3.Zero;
            ring.Transform.Position = first.Transform.Position;
        }));
        trace.AddCommand(new SceneObjectTweenScaleTo(ring, grown, 0.35f, EaseType.Linear, 0f, true, null));
        trace.AddCommand(new SceneObjectTweenMoveTo(ring, second.Transform.Position, 0.55f, EaseType.Linear));
        trace.AddCommand(new WaitCommand(0.25f));
        trace.AddCommand(new SceneObjectTweenMoveTo(ring, third.Transform.Position, 0.55f, EaseType.Linear));
        trace.AddCommand(new WaitCommand(0.25f));
        trace.AddCommand(new SceneObjectTweenScaleTo(ring, Vector3.Zero, 0.35f, EaseType.Linear, 0f, true, null));
        trace.AddCommand(new WaitCommand(0.5f));
        trace.AddCommand(new SimpleCommand(() => delayOneLoop = false));
        return trace;
    }

    /// <summary>Step 1 done ("log" linked): the scrim goes and the D-O-G loop begins. Step 2 done: the tutorial ends.</summary>
    public void FinishTutorial(int stepNumber)
    {
        if (Step == 0) return;
        inputTutorialCommand.CancelAndClearCommands();
        Lift(false);
        tutorialScrim?.SetActive(false);
        tutorialTextbox?.SetActive(false);
        if (stepNumber == 1)
        {
            if (circleHighlight is not null) circleHighlight.Transform.LocalScale = Vector3.Zero;
            delayOneLoop = true;
            TutorialAnimationHandler(2);
        }
        else
        {
            Step = 0;
            tutorialPopup?.SetActive(false);
            SceneObject.SetActive(false);
        }
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?> { ["step"] = Step };
}
