using Engine;

namespace Games.Glint;

/// <summary>
/// Introduces the gold coin letters: a scrim with a short explanation, the board's tiles and the
/// word preview lifted above it, until the player makes a word. The board activates it once, on
/// the first board that carries a coin letter (from <see cref="GlintGameManager.InitialCoinLetterLevel"/>
/// on) and marks it shown under <see cref="ShownKey"/>; leaving the puzzle, or Escape, ends it.
/// </summary>
public sealed class CoinLetterTutorial : Component, IKeyPressHandler
{
    public const int TUTORIAL_SORTING_LAYER = 3;
    public const int DEFAULT_SORTING_LAYER = 1;

    /// <summary>1 once the coin-letter tutorial has shown.</summary>
    public const string ShownKey = "CoinLetterTutorial";

    public SceneObject? tutorialPopup;
    public SceneObject? tutorialScrim;
    public SceneObject? answerPreview;
    public LetterLinker2? gameboard;
    public readonly List<LetterForLetterLinker2> lettersInPuzzle = new();

    private GlintGameManager? _manager;

    public bool IsShowing => SceneObject.ActiveSelf;

    protected override void Awake()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChange += OnStateChanged;
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnGameStateChange -= OnStateChanged;
    }

    protected override void OnEnable()
    {
        tutorialScrim?.SetActive(true);
        tutorialPopup?.SetActive(true);
        lettersInPuzzle.Clear();
        if (gameboard is not null) lettersInPuzzle.AddRange(gameboard.lettersGrid);
        Lift(true);
    }

    protected override void OnDisable() => Lift(false);

    /// <summary>Escape closes it as it closes a pop-up (the scene makes the tutorial a key layer that lets typing through).</summary>
    public bool OnKeyPressed(KeyEventData key)
    {
        if (!key.IsCancel) return false;
        FinishTutorial();
        return true;
    }

    private void OnStateChanged(GameState state, GameState previous)
    {
        if (state != GameState.InPuzzle && SceneObject.ActiveSelf) FinishTutorial();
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

    /// <summary>The player made a word: the scrim goes and the board is back as usual. Safe to call when not showing.</summary>
    public void FinishTutorial()
    {
        if (!SceneObject.ActiveSelf) return;
        Lift(false);
        tutorialScrim?.SetActive(false);
        tutorialPopup?.SetActive(false);
        SceneObject.SetActive(false);
    }
}
