using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

public delegate void OnLetterPressedHandler(GlintLetterInput letterInput, int index);

public delegate void PopUpHandler(PopUpType type);

/// <summary>
/// The spine of a play session: owns the game state, the variant and mode, the wallet, the
/// current category and puzzle, and the holder of the puzzle being played. Other components
/// talk to it through <see cref="Singleton{T}.Instance"/> and its events; handlers run
/// synchronously in subscription order. The scene sets the tuning values, content and
/// references before the manager's first frame.
/// </summary>
public sealed partial class GlintGameManager : Singleton<GlintGameManager>
{
    /// <summary>The coins a new player starts with (the default of <see cref="startingCoinAmount"/>).</summary>
    public const int StartingCoins = 100;

    // Tuning values.
    public int LevelsBetweenAds = 5;
    public int AdsRevealedAtLevel = 24;
    public int DailyRewardAtLevel = 3;
    public int InitialCoinLetterLevel = 4;
    public int LevelToRevealLetterHints = 6;
    public int LevelToRevealImageHints = 8;
    public int costForRevealLetterHint = 50;
    public int costForRemoveLettersHint = 50;
    public int startingCoinAmount = StartingCoins;
    public int startingConfettiAmount = 25;
    public int coinBonusForEndOfCategory;
    public int coinBonusForPartyPoints = 25;
    public int dailyRewardCoinBonus = 10;
    public int starRewardCoinBonus = 25;
    public int adWatchCoinBonus = 25;
    public int adWatchConfettiBonus = 5;
    public bool bypassVariantSelector;

    // Content.
    public PuzzleImageData? onboardingPuzzleImageData;
    public PuzzleSagaProgression sagaProgressionDefault = new();
    public PuzzleSagaProgression sagaProgressionForWordSearch = new();
    public PuzzleSagaProgression sagaProgressionForLinker = new();
    public PuzzleSagaProgression sagaProgressionForTrivia = new();
    public PuzzlePacksAsset? puzzlePacks;

    // Scene references (set by the scene; the ones later screens use may stay unset).
    public SceneObjectTemplate? dotTemplate;
    public SceneObjectTemplate? dotTemplateForProgressImages;
    public SceneObjectTemplate? dotTemplateForPackImages;
    public SceneObjectTemplate? confettiTemplate;
    public SceneObjectTemplate? bonusPointsTemplate;
    public SceneObjectTemplate? bonusPointsParticlesTemplate;
    public SceneObject? canvasImageContainer;
    public SceneObject? coinCounterButton;
    public SceneObject? categoriesSceneObject;
    public SceneObject? categoriesUISceneObject;
    public SceneObject? categoryProgressHolder;
    public SceneObject? newBadge;
    public Label? levelButtonText;
    public Label? topHudLevelNumberText;
    public Label? numberOfColorReveals;
    public AdsScript? adsManager;
    public VisibleOnGameState? playButtonVisibility;
    public GlintPlayButton? playButtonContainer;

    // Run-time state.
    public Variant variant;
    public AdVariant adVariant;
    public GameplayMode gameplayMode;
    private GameState _cachedGameState = GameState.HomeScreen;
    private GameState _previousGameState = GameState.HomeScreen;
    private int _cachedCategoryIndex;
    private int _currentLevelIndex;
    private PuzzleImageCategory? _cachedCurrentCategory;
    public SceneObject? currentLevelSceneObject;
    public GlintImageManager? currentImageManger;
    // From its load until its win or its unload: the loaded puzzle's progress is still the player's to keep.
    private bool _puzzleInPlay;
    // The loaded puzzle's keys stay those of the mode it was loaded in, whatever a way out sets first.
    private GameplayMode _loadedPuzzleMode;
    public string targetAnswer = string.Empty;
    private bool _usedClearLetterHintThisRound;

    public GlintLevelAnalyticsTracker? LevelAnalyticsTracker { get; set; }

    public event GenericEventHandler? OnGameStart;
    public event GenericIntHandler? OnGameWon;
    public event GenericEventHandler? OnTransitionToNextCategory;
    public event GenericStringHandler? OnTargetAnswerSet;
    public event GenericStringHandler? OnCategoryOnDeck;
    public event GameStateChangedHandler? OnGameStateChange;
    public event GenericIntHandler? OnClearLettersHint;
    public event GenericEventHandler? OnShowOneLetterHint;
    public event OnLetterPressedHandler? OnLetterPressed;
    public event PopUpHandler? OnShowPopUp;
    public event PopUpHandler? OnClosePopUp;
    public event GenericEventHandler? OnClaimPartyPointCoins;

    private ISettingsStore Settings => Runtime.Settings;

    public bool UsedClearLetterHintThisRound => _usedClearLetterHintThisRound;

    public GameState PreviousGameState => _previousGameState;

    /// <summary>The saga of the current variant.</summary>
    public PuzzleSagaProgression sagaProgression =>
        GameSagas.For(variant, sagaProgressionDefault, sagaProgressionForWordSearch, sagaProgressionForLinker, sagaProgressionForTrivia);

    /// <summary>The four sagas the scene gave the manager.</summary>
    public GameSagas Sagas => new(sagaProgressionDefault, sagaProgressionForWordSearch, sagaProgressionForLinker, sagaProgressionForTrivia);

    public int CurrentCategoryIndex
    {
        get => variant == Variant.Packs ? 0 : _cachedCategoryIndex;
        set
        {
            _cachedCategoryIndex = value;
            Settings.SetInt(StoredKeys.StatsCategoryIndex, value);
        }
    }

    public int CurrentLevelIndex
    {
        get => _currentLevelIndex;
        set
        {
            _currentLevelIndex = value;
            if (variant == Variant.Packs) Settings.SetInt(CurrentCategoryPackProgressKey, value);
            else Settings.SetInt(StoredKeys.StatsLevelIndex, value);
            UpdateLevelButton();
        }
    }

    public PuzzleImageCategory? CurrentCategory
    {
        get => _cachedCurrentCategory;
        set
        {
            _cachedCurrentCategory = value;
            UpdateProgressBubbles(false, false);
        }
    }

    /// <summary>The 1-based puzzle number across the saga; 0 during the onboarding puzzle.</summary>
    public int CurrentLevel
    {
        get
        {
            if (_cachedGameState == GameState.OnboardingPuzzle) return 0;
            var categories = sagaProgression.puzzleCategories;
            var sum = 0;
            for (var i = 0; i < CurrentCategoryIndex && i < categories.Length; i++) sum += categories[i].puzzles.Length;
            return sum + _currentLevelIndex + 1;
        }
    }

    /// <summary>Percent of the picture shown when a puzzle starts.</summary>
    public int PercentageToStartImagesAt
    {
        get
        {
            if (GameStates.IsOnboardingReveal(_cachedGameState)) return 5;
            var level = CurrentLevel;
            return level <= 2 ? 35 : level < 8 ? 20 : 10;
        }
    }

    /// <summary>Accepted words needed to show the whole picture.</summary>
    public int NumberOfRevealsPerPuzzle
    {
        get
        {
            if (GameStates.IsOnboardingReveal(_cachedGameState)) return 2;
            return CurrentLevel < 5 ? 3 : 5;
        }
    }

    // Pools, made on first use with the template's name as key, 10 instances, growing by 1.

    private SceneObjectPool? _dotPool;
    private SceneObjectPool? _confettiPool;
    private SceneObjectPool? _bonusPointsPool;
    private SceneObjectPool? _bonusPointsParticlesPool;
    private SceneObjectPool? _progressImagesPool;
    private SceneObjectPool? _packImagesPool;

    private static SceneObjectPool? PoolFor(ref SceneObjectPool? field, SceneObjectTemplate? template)
    {
        if (field is not null || template is null) return field;
        field = PoolController.GetOrCreatePoolForObject(template.Name, template, 10, 1, "default");
        return field;
    }

    public SceneObjectPool? dotPool => PoolFor(ref _dotPool, dotTemplate);

    public SceneObjectPool? PoolForConfettiParticleSystem => PoolFor(ref _confettiPool, confettiTemplate);

    public SceneObjectPool? PoolForBonusPoints => PoolFor(ref _bonusPointsPool, bonusPointsTemplate);

    public SceneObjectPool? PoolForBonusPointsParticles => PoolFor(ref _bonusPointsParticlesPool, bonusPointsParticlesTemplate);

    public SceneObjectPool? PoolForProgressImages => PoolFor(ref _progressImagesPool, dotTemplateForProgressImages);

    public SceneObjectPool? PoolForPackImages => PoolFor(ref _packImagesPool, dotTemplateForPackImages);

    // Events raised on behalf of other components.

    public void ShowPopUp(PopUpType type) => OnShowPopUp?.Invoke(type);

    public void ClosePopUp(PopUpType type) => OnClosePopUp?.Invoke(type);

    internal void RaiseTransitionToNextCategory() => OnTransitionToNextCategory?.Invoke();

    internal void RaiseCategoryOnDeck(string name) => OnCategoryOnDeck?.Invoke(name, string.Empty);

    internal void RaiseClaimPartyPointCoins() => OnClaimPartyPointCoins?.Invoke();

    internal void RaiseClearLettersHint(int count) => OnClearLettersHint?.Invoke(count);

    internal void RaiseShowOneLetterHint() => OnShowOneLetterHint?.Invoke();

    /// <summary>Types a letter into the answer; false when the slots are already full.</summary>
    public bool Answer(GlintLetterInput letterInput, int index)
    {
        var handler = GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance : null;
        if (handler is not null && handler.FilledSlots >= targetAnswer.Length) return false;
        OnLetterPressed?.Invoke(letterInput, index);
        return true;
    }

    /// <summary>Bound to buttons that pause; the game has nothing to pause.</summary>
    public void Pause()
    {
    }

    public void Resume()
    {
    }

    private static void Click()
    {
        AudioManager.Instance?.PlayClick();
        SelectionHaptic.Tick();
    }

    /// <summary>What the automation dump reports of the session.</summary>
    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["gameState"] = _cachedGameState.ToString(),
        ["variant"] = variant.ToString(),
        ["gameplayMode"] = gameplayMode.ToString(),
        ["currentLevel"] = CurrentLevel,
        ["coins"] = Coins,
        ["stars"] = Stars,
        ["confetti"] = Confetti,
        ["rocketHints"] = RocketHints,
        ["lightbulbHints"] = LightbulbHints,
        ["partyPoints"] = PartyPoints,
        ["targetAnswer"] = targetAnswer,
        ["totalDots"] = currentImageManger?.TotalDots ?? 0,
        ["dotsLeft"] = currentImageManger?.DotsLeft ?? 0,
        ["revealedDots"] = currentImageManger?.RevealedDots ?? 0,
    };
}
