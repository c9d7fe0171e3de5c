using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>What every word board offers the game manager.</summary>
public interface IWordBoard
{
    void GenerateGridWithWords(string[] words);
}

/// <summary>
/// A board that shows the hints itself (word search, the ring, trivia): the letter hint shows the
/// answer's first letter in the board's own way, and the remove-letters hint takes away what the
/// board can spare. Payment is the game manager's.
/// </summary>
public interface IHintedBoard : IWordBoard
{
    /// <summary>Whether the letter hint would show something not shown yet.</summary>
    bool CanRevealFirstLetter { get; }

    /// <summary>Shows the answer's first letter.</summary>
    void RevealFirstLetter();

    /// <summary>Whether the remove-letters hint would show or take away something.</summary>
    bool ClearHintWouldShowSomething { get; }
}

/// <summary>
/// What the word-search, ring and trivia boards share: the game manager's state and answer, the
/// remove-letters hint event (heard while the board is enabled), the hint tutorials and the
/// onboarding tutorial a new board starts, the tiles' entry animation, when typing is taken, and
/// the win, which goes through the answer row like every board's.
/// </summary>
public abstract class WordBoard<T> : Singleton<T>, IHintedBoard where T : WordBoard<T>, new()
{
    /// <summary>The onboarding's hand-holding on this board, set by the scene.</summary>
    public BoardTutorial? tutorial;

    /// <summary>Holds a due hint tutorial for half a second, while the board pops in.</summary>
    public readonly CommandQueue tutorialQueue = new();

    /// <summary>The tiles' entry animation.</summary>
    public Command? currentCommand;

    /// <summary>The word being made, above the board (none on a board without words), and its pill.</summary>
    public Label? wordPreview;
    public Image? wordPreviewBackground;
    public Color wordPreviewColor = Color.FromHex("#93C834");
    public Color wrongWordPreviewColor = Color.FromHex("#E4572E");

    /// <summary>How far a word that is not the answer shakes its preview, in canvas units.</summary>
    public float shakeDistance = 18f;

    /// <summary>Runs the preview's one animation at a time.</summary>
    public readonly CommandQueue wordPreviewCommand = new();
    public Vector3 wordPreviewStartingPosition;
    private bool _previewPlaced;

    private GlintGameManager? _manager;

    protected GlintGameManager? Manager => _manager;

    protected GameState State => _manager?.CurrentGameState ?? GameState.HomeScreen;

    protected int Level => _manager?.CurrentLevel ?? 0;

    /// <summary>The loaded puzzle's answer, lower case without blanks.</summary>
    protected string TargetAnswer => _manager?.targetAnswer ?? string.Empty;

    protected override void SingletonAwake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStart += tutorialQueue.CancelAndClearCommands;
    }

    protected override void OnDestroy()
    {
        tutorialQueue.CancelAndClearCommands();
        wordPreviewCommand.CancelAndClearCommands();
        currentCommand?.Cancel();
        if (_manager is not null) _manager.OnGameStart -= tutorialQueue.CancelAndClearCommands;
    }

    protected override void OnEnable()
    {
        if (_manager is not null) _manager.OnClearLettersHint += OnClearLettersHint;
        PlacePreview();
    }

    /// <summary>Remembers where the preview belongs, once, before anything moves it.</summary>
    private void PlacePreview()
    {
        if (wordPreview is null || _previewPlaced) return;
        wordPreviewStartingPosition = wordPreview.Transform.LocalPosition;
        _previewPlaced = true;
    }

    protected override void OnDisable()
    {
        if (_manager is not null) _manager.OnClearLettersHint -= OnClearLettersHint;
        currentCommand?.Cancel();
        currentCommand = null;
        foreach (var o in EntryItems())
        {
            if (SceneObject.Exists(o)) o.Transform.LocalScale = Vector3.One;
        }
        StopPreviewAnimation();
        SetPreview(string.Empty);
    }

    /// <summary>The preview shows <paramref name="text"/>, on the accepted colour unless told otherwise.</summary>
    protected void SetPreview(string text, Color? colour = null, WordSignal signal = WordSignal.None) =>
        WordPreview.Set(wordPreview, wordPreviewBackground, text, colour ?? wordPreviewColor, signal);

    /// <summary>Ends a running shake, leaving the preview where it belongs.</summary>
    protected void StopPreviewAnimation()
    {
        if (!wordPreviewCommand.IsRunning) return;
        wordPreviewCommand.CancelAndClearCommands();
        if (wordPreview is not null && _previewPlaced) wordPreview.Transform.LocalPosition = wordPreviewStartingPosition;
    }

    /// <summary>A word that is not the answer: it shows in coral with a cross, shakes (or, under calm motion, stays as long), then goes.</summary>
    protected void ShakePreview(string word)
    {
        StopPreviewAnimation();
        PlacePreview();
        if (wordPreview is null) return;
        var label = wordPreview.SceneObject;
        var start = wordPreviewStartingPosition;
        wordPreviewCommand.AddCommand(new SerialCommand(
            new SimpleCommand(() =>
            {
                AudioManager.Instance?.PlayEndOfImage();
                SetPreview(word, wrongWordPreviewColor, WordSignal.Wrong);
            }),
            WordPreview.Shake(Runtime, label, start, shakeDistance),
            new WaitCommand(0.3f),
            new SimpleCommand(() => SetPreview(string.Empty))));
        wordPreviewCommand.StartProcessingCommands();
    }

    public abstract void GenerateGridWithWords(string[] words);

    public abstract bool CanRevealFirstLetter { get; }

    public abstract void RevealFirstLetter();

    public abstract bool ClearHintWouldShowSomething { get; }

    /// <summary>The remove-letters hint, raised by the game manager with the number of letters to take away.</summary>
    protected abstract void OnClearLettersHint(int amount);

    /// <summary>The objects that pop in when a board is made.</summary>
    protected abstract IEnumerable<SceneObject> EntryItems();

    /// <summary>What every new board does once its tiles are made: they pop in, a due tutorial shows.</summary>
    protected void BoardMade(IEnumerable<Transform> onboardingTargets)
    {
        PopIn();
        _manager?.QueueHintTutorial(tutorialQueue);
        if (State == GameState.OnboardingPhase1) tutorial?.Begin(onboardingTargets);
    }

    /// <summary>Each item grows from flat to full height, one after another.</summary>
    private void PopIn()
    {
        currentCommand?.Cancel();
        var entry = new ParallelCommand();
        var k = 0;
        foreach (var o in EntryItems())
        {
            o.Transform.LocalScale = new Vector3(1f, 0f, 1f);
            entry.AddCommand(new SceneObjectTweenScaleTo(o, Vector3.One, 0.45f, EaseType.BackOut, 0.025f * k++, true, null));
        }
        currentCommand = entry;
        entry.Execute();
    }

    /// <summary>
    /// Typing plays while a puzzle (or the onboarding's steps) is played; what covers the board
    /// (a pop-up, the video) takes the keys before they reach it.
    /// </summary>
    protected bool TakesTyping()
    {
        var state = State;
        return GameStates.IsPlaying(state) || GameStates.IsOnboardingReveal(state);
    }

    /// <summary>Whether <paramref name="made"/> (any letter case) is the answer of the loaded puzzle.</summary>
    protected bool IsAnswer(string made) =>
        _manager is not null && made.Length > 0 && string.Equals(made.ToLowerInvariant(), TargetAnswer, StringComparison.Ordinal);

    /// <summary>The answer made on the board: the row shows it, and the puzzle is won.</summary>
    protected void Win()
    {
        _manager?.LevelAnalyticsTracker?.MarkValidWord();
        GlintAnswerHandler.Instance?.DoGameWin();
    }

    /// <summary>A word made on the board that is not the answer, for the puzzle's record.</summary>
    protected void Missed(string made)
    {
        var tracker = _manager?.LevelAnalyticsTracker;
        if (tracker is null) return;
        tracker.AddNewInvalidWord(made.ToLowerInvariant());
        tracker.MarkInvalidWord();
    }
}
