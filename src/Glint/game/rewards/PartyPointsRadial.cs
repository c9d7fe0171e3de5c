using System.Globalization;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// The category meter: a ring that fills with the puzzles finished in the category ("3/10"),
/// on the puzzle-complete screen and on the home screen. After a puzzle it plays one sequence:
/// the meter shows and fills and the continue button comes; the next feature tutorial is then due,
/// and the home screen's meter shows it when the home screen (where those features are) shows.
/// When the puzzle finished the category it shows "Category complete" ("Pack complete" in Packs) with bursts and opens the
/// category gift once. The gift of a category is offered until it is claimed (the claim is
/// stored per category), so closing the game before claiming keeps it and claiming it twice is
/// not possible. Once the saga has been played through, and in endless mode, the meter shows
/// full and offers nothing.
/// </summary>
public sealed class PartyPointsRadial : Component
{
    public const string PackComplete = "Pack complete";
    public const string CategoryComplete = "Category complete";

    /// <summary>What the meter says once its category (or pack, in Packs) is finished.</summary>
    public static string CompleteText => Manager?.variant == Variant.Packs ? PackComplete : CategoryComplete;

    public float goalLine;
    public float _amount;
    public bool shownGiftPopup;
    public bool remainEmpty;

    public Image? radial;
    public Label? PackProgression;
    public SceneObject? CategoryProgression;

    /// <summary>Takes the meter's place once the gift has opened (the meter hides then), so that place is not left empty.</summary>
    public SceneObject? CategoryCompleteBadge;
    public SceneObject? BonusWordCounter;
    public PopUp? MyGiftPopUp;
    public Image? backgroundImage;
    public Color backgroundColor = Color.FromHex("#FFFFFF");
    public Color backgroundColorReadyToOpen = Color.FromHex("#FFF3C4");
    public Image? CategoryFillImage;
    public Image? ProgressBarFillImage;
    public Color DefaultCategoryColor = Color.FromHex("#E6E1D6");
    public Color DefaultProgressFillColor = Color.FromHex("#93C834");
    public Color MysteryCategoryColor = Color.FromHex("#E9E0F5");
    public Color MysteryProgressFillColor = Color.FromHex("#9B6FD1");
    public ParticleBurst? categoryCompleteParticle;
    public ParticleBurst? sliderProgressParticle;

    /// <summary>The continue (or play) button this meter shows at the end of its sequence.</summary>
    public VisibleOnGameState? playButtonContainer;

    public GlintStarRewardUI? starRewardUI;
    public GlintAchievementButtonUI? achievementButton;
    public SceneObject? nextAdButton;

    public readonly CommandQueue progressionsCommandQueue = new();

    private PuzzleImageCategory? _category;

    private static GlintGameManager? Manager => GlintGameManager.inScene ? GlintGameManager.Instance : null;

    /// <summary>Category gifts and daily rewards claimed so far; the manager's stored count.</summary>
    public static int ClaimedGifts
    {
        get => Manager?.ClaimedGifts ?? Runtime.Current?.Settings.GetInt(StoredKeys.ClaimedPartyPointGifts, 0) ?? 0;
        set
        {
            if (Manager is { } manager) manager.ClaimedGifts = value;
            else Runtime.Current?.Settings.SetInt(StoredKeys.ClaimedPartyPointGifts, value);
        }
    }

    /// <summary>The finished category's gift can be offered now (and has not been this time).</summary>
    public bool HasGiftAvailable => !shownGiftPopup && FinishedWithGiftUnclaimed();

    /// <summary>The meter's category is finished and its gift not claimed yet (refreshes the counts).</summary>
    private bool FinishedWithGiftUnclaimed()
    {
        UpdateValueOfAmountAndGoallineOfCategory();
        var manager = Manager;
        if (_category is null || manager is null || goalLine <= 0) return false;
        return (int)MathF.Floor(_amount / goalLine) == 1 && !manager.CategoryGiftClaimed(_category);
    }

    /// <summary>The meter's category and counts: the pack being played in Packs, the saga's current category elsewhere.</summary>
    public void UpdateValueOfAmountAndGoallineOfCategory()
    {
        var manager = Manager;
        _category = manager is null || manager.gameplayMode is GameplayMode.Endless ? null : manager.DisplayedCategory;
        var mystery = _category?.mysteryCategory == true;
        if (CategoryFillImage is not null) CategoryFillImage.Color = mystery ? MysteryCategoryColor : DefaultCategoryColor;
        if (ProgressBarFillImage is not null) ProgressBarFillImage.Color = mystery ? MysteryProgressFillColor : DefaultProgressFillColor;
        if (_category is null)
        {
            // Past the last category (endless mode) the meter shows full.
            goalLine = 1f;
            _amount = 1f;
            return;
        }
        goalLine = _category.puzzles.Length;
        _amount = Math.Min(manager!.CurrentLevelIndex, _category.puzzles.Length);
    }

    /// <summary>Both steps, as a button or screen asks for them.</summary>
    public void UpdateCategoryProgression()
    {
        UpdateValueOfAmountAndGoallineOfCategory();
        UpdateProgress();
    }

    private bool _started;

    protected override void Start()
    {
        _started = true;
        if (Manager?.CurrentGameState == GameState.HomeScreen)
        {
            CategoryProgression?.SetActive(false);
            UpdateCategoryProgression();
            return;
        }
        UpdateValueOfAmountAndGoallineOfCategory();
        ShowCount();
    }

    /// <summary>The home screen's meter plays its sequence each time the home screen shows again.</summary>
    protected override void OnEnable()
    {
        if (_started && Manager?.CurrentGameState == GameState.HomeScreen) UpdateCategoryProgression();
    }

    /// <summary>Replaces the running sequence with the one the state and the gift call for.</summary>
    public void UpdateProgress()
    {
        var manager = Manager;
        if (manager is null) return;
        var state = manager.CurrentGameState;
        var home = state == GameState.HomeScreen;
        var finished = FinishedWithGiftUnclaimed();
        // Offered already in this showing of the meter: nothing more to play.
        if (shownGiftPopup && finished) return;
        var gift = finished;
        var sequence = new SerialCommand();
        progressionsCommandQueue.CancelAndClearCommands();
        _steps.Clear();
        var onlyContainer = false;
        // After a puzzle the meter comes in with its sequence.
        if (!home)
        {
            CategoryProgression?.SetActive(false);
            CategoryCompleteBadge?.SetActive(false);
        }
        if (!home && !gift)
        {
            if (state is GameState.OnboardingPuzzleComplete or GameState.CategoryIntro)
            {
                Then(sequence, 1f, ShowContainer);
                onlyContainer = true;
            }
            else
            {
                Then(sequence, 1.2f, ShowMeter);
                Then(sequence, 0.75f, () =>
                {
                    ShowCount();
                    shownGiftPopup = false;
                    Burst(sliderProgressParticle, 50);
                    AudioManager.Instance?.ProgressBarParticle();
                });
                // The features the chain introduces are on the home screen: it runs when that shows.
                Then(sequence, 0.55f, () => manager.featureTutorialDue = true);
                Then(sequence, 0f, ShowContainer);
            }
        }
        else if (!home)
        {
            var category = _category!;
            Then(sequence, 1.2f, ShowMeter);
            Then(sequence, 0.55f, ShowPackComplete);
            Then(sequence, 0.55f, () =>
            {
                Burst(sliderProgressParticle, 50);
                AudioManager.Instance?.ProgressBarParticle();
            });
            Then(sequence, 0.35f, () => Burst(categoryCompleteParticle, 50));
            Then(sequence, 1.5f, () => OpenGift(category));
            Then(sequence, 0f, ShowContainer);
        }
        else if (!gift)
        {
            ShowMeter();
            ShowContainer();
            ShowCount();
            shownGiftPopup = false;
            onlyContainer = true;
            if (manager.featureTutorialDue)
            {
                // Once the home screen has come in, and not over another pop-up (it waits for the next showing then).
                Then(sequence, 0.6f, () =>
                {
                    if (PopUp.AnyOpen(Runtime)) return;
                    manager.featureTutorialDue = false;
                    TutorialChain();
                });
            }
        }
        else
        {
            var category = _category!;
            ShowMeter();
            ShowPackComplete();
            Then(sequence, 0.25f, () => Burst(categoryCompleteParticle, 50));
            Then(sequence, 1.5f, () => OpenGift(category));
            Then(sequence, 0f, ShowContainer);
        }

        if (sequence.SubCommands.Count > 0)
        {
            progressionsCommandQueue.AddCommand(sequence);
            progressionsCommandQueue.StartProcessingCommands();
        }
        if (!onlyContainer && backgroundImage is not null) backgroundImage.Color = HasGiftAvailable ? backgroundColorReadyToOpen : backgroundColor;
    }

    /// <summary>The sequence's steps not run yet, in order: a skip runs them all at once.</summary>
    private readonly Queue<Action> _steps = new();

    /// <summary>Adds a step to <paramref name="sequence"/>: a wait of <paramref name="seconds"/>, then <paramref name="step"/>.</summary>
    private void Then(SerialCommand sequence, float seconds, Action step)
    {
        if (seconds > 0f) sequence.AddCommand(new WaitCommand(seconds));
        _steps.Enqueue(step);
        sequence.AddCommand(Do(() =>
        {
            if (_steps.TryDequeue(out var next)) next();
        }));
    }

    /// <summary>
    /// Ends the running sequence at once, as if its waits were over: the count, the gift when
    /// it is due and the continue button, without the wait (the player skipped the animation).
    /// </summary>
    public void FinishSequence()
    {
        progressionsCommandQueue.CancelAndClearCommands();
        while (_steps.TryDequeue(out var step)) step();
    }

    private static SimpleCommand Do(Action action) => new(action);

    private void ShowMeter()
    {
        BonusWordCounter?.SetActive(false);
        CategoryCompleteBadge?.SetActive(false);
        CategoryProgression?.SetActive(true);
    }

    private void ShowCount()
    {
        if (radial is not null) radial.FillAmount = goalLine > 0 ? Math.Clamp(_amount / goalLine, 0f, 1f) : 0f;
        if (PackProgression is null) return;
        PackProgression.Text = _category is null && Manager is { } m && (m.SagaFinished || m.gameplayMode == GameplayMode.Endless)
            ? GlintGameManager.EndlessModeLabel
            : ((int)_amount).ToString(CultureInfo.InvariantCulture) + "/" + ((int)goalLine).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPackComplete()
    {
        if (radial is not null) radial.FillAmount = 1f;
        if (PackProgression is not null) PackProgression.Text = CompleteText;
    }

    private void ShowContainer()
    {
        if (playButtonContainer is null) return;
        playButtonContainer.MakeVisible();
        AudioManager.Instance?.ProgressBarContainerPopup();
    }

    /// <summary>Empties the meter for the next category and opens the finished one's gift.</summary>
    private void OpenGift(PuzzleImageCategory finished)
    {
        // Claimed meanwhile from the other meter: nothing to open.
        if (Manager is { } m && m.CategoryGiftClaimed(finished)) return;
        shownGiftPopup = true;
        UpdateToEmptyMeter();
        Manager?.OfferCategoryGift(finished);
        MyGiftPopUp?.ShowPopUp();
        CategoryProgression?.SetActive(false);
        CategoryCompleteBadge?.SetActive(true);
    }

    /// <summary>
    /// The meter at the start of the next category: 0 of its puzzles. After the last category,
    /// and in a pack (which has no next), it shows full instead.
    /// </summary>
    public void UpdateToEmptyMeter()
    {
        var manager = Manager;
        var next = manager is null || manager.variant == Variant.Packs ? null : manager.CategoryAt(manager.CurrentCategoryIndex + 1);
        remainEmpty = true;
        if (next is null)
        {
            if (radial is not null) radial.FillAmount = 1f;
            if (PackProgression is not null) PackProgression.Text = CompleteText;
            return;
        }
        goalLine = next.puzzles.Length;
        if (radial is not null) radial.FillAmount = 0f;
        if (PackProgression is not null) PackProgression.Text = "0/" + next.puzzles.Length.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>At most one feature tutorial on the home screen after puzzles were won, each once ever.</summary>
    private void TutorialChain()
    {
        var manager = Manager;
        if (manager is null) return;
        var settings = Runtime.Settings;
        bool Once(string key)
        {
            if (settings.GetInt(key, 0) != 0) return false;
            settings.SetInt(key, 1);
            return true;
        }
        if (starRewardUI is not null && starRewardUI.CanClaim() && settings.GetInt(StoredKeyNames.StarRewardTutorial, 0) == 0)
        {
            if (Once(StoredKeyNames.StarRewardTutorial)) manager.starRewardTutorialPopup?.ShowPopUp();
        }
        else if (manager.CurrentLevel >= manager.DailyRewardAtLevel && settings.GetInt(StoredKeyNames.DailyRewardTutorial, 0) == 0)
        {
            if (Once(StoredKeyNames.DailyRewardTutorial)) manager.dailyRewardTutorialPopup?.ShowPopUp();
        }
        else if (achievementButton is not null && achievementButton.AchievementUnlocked() && settings.GetInt(StoredKeyNames.AchievementTutorial, 0) == 0)
        {
            if (Once(StoredKeyNames.AchievementTutorial)) manager.achievementsTutorialPopup?.ShowPopUp();
        }
        else if (nextAdButton is { ActiveSelf: true } && settings.GetInt(StoredKeyNames.AdUITutorial, 0) == 0)
        {
            if (Once(StoredKeyNames.AdUITutorial)) manager.adUITutorialPopup?.ShowPopUp();
        }
    }

    private static void Burst(ParticleBurst? particles, int count) => AdsScript.Burst(particles, count);

    /// <summary>A meter that goes away (its screen was left) ends its sequence there.</summary>
    protected override void OnDisable()
    {
        progressionsCommandQueue.CancelAndClearCommands();
        _steps.Clear();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["amount"] = (int)_amount,
        ["goalLine"] = (int)goalLine,
        ["text"] = PackProgression?.Text,
        ["shownGiftPopup"] = shownGiftPopup,
        ["running"] = progressionsCommandQueue.IsRunning,
    };
}
