using System.Collections;
using System.Numerics;
using Engine;
using KorvoUtilities;

namespace Games.Glint;

public sealed partial class GlintGameManager
{
    /// <summary>The manager's first frame: handlers, stored indices, variant, wallet, content check.</summary>
    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        SubscribeOwnHandlers();
        WakePopUps();
        OnClaimPartyPointCoins += () => { };
        ReadStoredIndexAndAdVariant();
        ShowVariantPickerOrStart();
        LoadWallet();
        GlintStatistics.StartFromStoredProgress(Settings, Sagas);
        LogLongLinkerAnswers();
        // The reminders of the timer gate and of new puzzles read the stored gate and release time.
        NotificationController.TimerGateSecondsRemaining = _timerGateReminder = () => GlintPlayButton.StoredGateSecondsRemaining(Settings, Time);
        NotificationController.SecondsUntilNewLevels = _newLevelsReminder = TimeRemainingForNewLevelsNotification;
    }

    private Func<int?>? _timerGateReminder;
    private Func<int>? _newLevelsReminder;

    /// <summary>The manager's own handlers, in the order of the design; the empty ones keep every event non-empty.</summary>
    private void SubscribeOwnHandlers()
    {
        OnPartyPointsChange += amount => Settings.SetInt(StoredKeys.StatsExperience, amount);
        OnGameStateChange += (_, _) => { };
        OnShowOneLetterHint += () =>
        {
            AudioManager.Instance?.PlayHintAddLetter();
            SelectionHaptic.Tick();
            PayForLetterHint();
            CurrentGameState = GameState.InPuzzle;
        };
        OnLetterPressed += (_, _) =>
        {
            AudioManager.Instance?.PlayLetterIn();
            SelectionHaptic.Tick();
        };
        OnClearLettersHint += _ => { };
        OnGameStart += () => CurrentGameState = GameState.InPuzzle;
        OnGameWon += _ =>
        {
            // A win in any onboarding step ends the onboarding: no saga level is counted.
            var onboarding = GameStates.IsOnboarding(_cachedGameState);
            Reveal();
            CurrentGameState = onboarding ? GameState.OnboardingPuzzleComplete : GameState.PuzzleComplete;
        };
        OnCoinsChange += amount => Settings.SetInt(StoredKeys.StatsCoins, amount);
        OnStarsChange += amount => Settings.SetInt(StoredKeys.StatsStars, amount);
        OnRocketHintChange += amount => Settings.SetInt(StoredKeys.StatsRocketHints, amount);
        OnLightbulbHintChange += amount => Settings.SetInt(StoredKeys.StatsLightbulbHints, amount);
        OnConfettiChange += amount => Settings.SetInt(StoredKeys.StatsConfetti, amount);
        OnTransitionToNextCategory += () =>
        {
            CurrentGameState = GameState.CategoryIntro;
            AudioManager.Instance?.PlayCategoryIntro();
        };
        OnCategoryOnDeck += (_, _) => { };
        OnTargetAnswerSet += (answer, _) => targetAnswer = answer;
        OnShowPopUp += _ => { };
        OnClosePopUp += _ => { };
    }

    /// <summary>Pop-ups start inactive; waking each once lets it subscribe to the pop-up events.</summary>
    private void WakePopUps()
    {
        foreach (var popUp in Runtime.Scene.FindObjectsOfType<PopUp>(includeInactive: true))
        {
            var o = popUp.SceneObject;
            o.SetActive(true);
            o.SetActive(false);
        }
    }

    private void ReadStoredIndexAndAdVariant()
    {
        CurrentCategoryIndex = Settings.GetInt(StoredKeys.StatsCategoryIndex, 0);
        var storedAdVariant = Settings.GetInt(StoredKeys.AssignedAdVariant, 0);
        adVariant = storedAdVariant == 1 ? AdVariant.WithAds : AdVariant.None;
    }

    private void ShowVariantPickerOrStart()
    {
        if (bypassVariantSelector)
        {
            variant = Variant.Control;
            StartGame();
        }
        else
        {
            CurrentGameState = GameState.VariantPicker;
        }
    }

    /// <summary>Each assignment raises its change event (which stores the value).</summary>
    private void LoadWallet()
    {
        Coins = Settings.GetInt(StoredKeys.StatsCoins, startingCoinAmount);
        RocketHints = Settings.GetInt(StoredKeys.StatsRocketHints, 1);
        LightbulbHints = Settings.GetInt(StoredKeys.StatsLightbulbHints, 1);
        Stars = Settings.GetInt(StoredKeys.StatsStars, 0);
        Confetti = Settings.GetInt(StoredKeys.StatsConfetti, startingConfettiAmount);
        PartyPoints = Settings.GetInt(StoredKeys.StatsExperience, 0);
    }

    /// <summary>The content check at start: letter-linking answers too long for the board are logged, and played all the same.</summary>
    private void LogLongLinkerAnswers()
    {
        foreach (var category in sagaProgressionForLinker.puzzleCategories)
        {
            foreach (var puzzle in category.puzzles)
            {
                if (puzzle.name.Replace(" ", string.Empty, StringComparison.Ordinal).Length > 8)
                    Log.Info(category.categoryName + " - " + puzzle.name);
            }
        }
    }

    /// <summary>Where the variant picker's back leads (the puzzle it was opened over, or the home screen); null when it was not opened from the game.</summary>
    private Action? _backFromVariantPicker;

    /// <summary>The variant picker was opened from the game (its settings) and can go back to it.</summary>
    public bool CanGoBackFromVariantPicker => _cachedGameState == GameState.VariantPicker && _backFromVariantPicker is not null;

    /// <summary>The settings' way to the variant picker: its back returns to the puzzle being played, where one was, else home.</summary>
    public void OpenVariantPickerFromGame()
    {
        var mode = gameplayMode;
        var played = variant;
        var puzzle = _puzzleInPlay && _cachedGameState is GameState.InPuzzle or GameState.SelectLetterForHint ? currentImageManger?.imageData : null;
        _backFromVariantPicker = puzzle is null
            ? () => OpenVariant(played)
            : () =>
            {
                // The puzzle was saved as it was left; it loads again as it was.
                gameplayMode = mode;
                LoadPuzzle(puzzle);
            };
        CurrentGameState = GameState.VariantPicker;
    }

    /// <summary>The variant picker's back button (Escape): back to where it was opened from.</summary>
    public void BackFromVariantPicker()
    {
        if (!CanGoBackFromVariantPicker) return;
        var back = _backFromVariantPicker!;
        _backFromVariantPicker = null;
        Click();
        back();
    }

    public void OpenVariant(Variant variantIn)
    {
        _backFromVariantPicker = null;
        AudioManager.Instance?.PlayClick();
        HapticManager.TriggerLight();
        variant = variantIn;
        Settings.SetInt(StoredKeys.LastPlayedVariant, (int)variantIn);
        StartGame();
        PartyPoints = PartyPoints;
    }

    public void OpenVariantPacks() => OpenVariant(Variant.Packs);

    public void OpenVariantTimed() => OpenVariant(Variant.Timed);

    public void OpenVariantPVP() => OpenVariant(Variant.PVP);

    public void OpenVariantKeyboard() => OpenVariant(Variant.Keyboard);

    public void OpenVariantControl() => OpenVariant(Variant.Control);

    public void OpenVariantWordSearch() => OpenVariant(Variant.WordSearch);

    public void OpenVariantLinker() => OpenVariant(Variant.Linker);

    public void OpenVariantLinker2() => OpenVariant(Variant.Linker2);

    public void OpenVariantTrivia() => OpenVariant(Variant.Trivia);

    /// <summary>Camera mode is a scene of its own.</summary>
    public void OpenVariantCamera() => Runtime.Scene.Load("Camera");

    public void StartGame()
    {
        _placePassedOver = false;
        // In Packs the pack played last is chosen again while it has puzzles left, at its own
        // stored progress.
        if (variant == Variant.Packs)
        {
            var pack = LastPlayedPack();
            CurrentCategory = pack;
            SetLevelIndexQuietly(pack is null ? 0 : Settings.GetInt(CategoryPackProgressKey(pack), 0));
        }
        else
        {
            var levelIndex = Settings.GetInt(StoredKeys.StatsLevelIndex, 0);
            _cachedCategoryIndex = Settings.GetInt(StoredKeys.StatsCategoryIndex, 0);
            CurrentLevelIndex = levelIndex;
            // A category begun already (the first one too) goes on without its intro; past the last
            // category there is none (endless mode).
            CurrentCategory = levelIndex > 0 ? CategoryAt(_cachedCategoryIndex) : null;
        }
        CurrentGameState = Settings.GetInt(StoredKeys.PlayerHasBeenOnboarded, 0) != 0
            ? GameState.HomeScreen
            : GameState.OnboardingPhase1;
        if (_cachedGameState == GameState.OnboardingPhase1)
        {
            if (numberOfColorReveals is not null) numberOfColorReveals.Text = "3";
            if (onboardingPuzzleImageData is not null) LoadPuzzle(onboardingPuzzleImageData);
        }
    }

    /// <summary>
    /// Plays on from the progress in storage, after it was replaced underneath the game (a backup
    /// restored): the puzzle shown is left without saving over what replaced it, the wallet and
    /// the place in the saga are read again, and the variant played last opens afresh from the
    /// variant picker (the picker itself when none was), as at a start.
    /// </summary>
    public void PlayFromReplacedProgress()
    {
        CancelHintPause();
        _bonusSequence?.Cancel();
        _bonusSequence = null;
        _showWinRewards = null;
        _puzzleInPlay = false;
        _backFromVariantPicker = null;
        gameplayMode = GameplayMode.None;
        LoadWallet();
        // The look and the motion the restored settings ask for, at once.
        ComfortSettings.Instance?.Refresh();
        GlintStatistics.StartFromStoredProgress(Settings, Sagas);
        ReadStoredIndexAndAdVariant();
        // Through the picker, so that every screen shows itself anew.
        CurrentGameState = GameState.VariantPicker;
        var last = (Variant)Settings.GetInt(StoredKeys.LastPlayedVariant, (int)Variant.None);
        if (!bypassVariantSelector && last != Variant.None && Enum.IsDefined(last)) OpenVariant(last);
        else if (bypassVariantSelector) OpenVariant(Variant.Control);
        if (AudioManager.Instance is { } audio)
        {
            if (audio.AmbientIsEnabledInSettings) audio.StartAmbient();
            else audio.StopAmbient();
        }
    }

    /// <summary>The pack played last in Packs, while it has puzzles left; else null.</summary>
    private PuzzleImageCategory? LastPlayedPack()
    {
        var id = Settings.GetInt(StoredKeyNames.PacksLastPlayed, 0);
        var pack = sagaProgressionForLinker.puzzleCategories.FirstOrDefault(c => c.id == id);
        return pack is not null && Settings.GetInt(CategoryPackProgressKey(pack), 0) < pack.puzzles.Length ? pack : null;
    }

    public void LoadPuzzle(PuzzleImageData puzzleData)
    {
        var entryState = _cachedGameState;

        if (CurrentLevel >= AdsRevealedAtLevel
            && Settings.GetInt(StoredKeyNames.IsFirstSession, -1) > 1
            && LevelsBetweenAds > 0 && CurrentLevel % LevelsBetweenAds == 0
            && Settings.GetInt(StoredKeyNames.HasShownAdOnLevel, 0) < CurrentLevel
            && _currentLevelIndex != 0)
        {
            adsManager?.ShowAd();
        }

        CancelHintPause();
        OnGameStart?.Invoke();
        ShowPuzzleTitle();

        // The last puzzle's holder goes: nothing reads it again, and kept it would hold on to its
        // picture for the rest of the session, one holder a puzzle.
        if (SceneObject.Exists(currentLevelSceneObject))
        {
            UnloadCurrentLevel();
            SceneObject.Destroy(currentLevelSceneObject);
        }
        var holder = new SceneObject("Onboarding");
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalScale = Vector3.One;
        currentLevelSceneObject = holder;

        var display = holder.AddComponent<GlintImageManager>();
        display.container = canvasImageContainer;
        display.dotTemplate = dotTemplate;
        display.dotPool = dotPool;
        // A picture that shows itself (Timed, the race's onboarding) waits while anything covers it.
        display.holdTimedReveal = () => KeyLayers.CoverScreens(Runtime);
        currentImageManger = display;
        _loadedPuzzleMode = gameplayMode;
        _puzzleInPlay = true;
        display.LoadFromPuzzleImageData(puzzleData);
        display.HideAllDotsImmediately();

        var withBlanks = PuzzleAnswer.WithBlanks(puzzleData.name);
        OnTargetAnswerSet?.Invoke(withBlanks.Replace(" ", string.Empty, StringComparison.Ordinal), withBlanks);

        _usedClearLetterHintThisRound = false;
        LevelAnalyticsTracker = new GlintLevelAnalyticsTracker(puzzleData);

        if (entryState == GameState.OnboardingPhase1)
        {
            if (variant == Variant.Timed)
            {
                CurrentGameState = GameState.OnboardingPuzzle;
            }
            else
            {
                CurrentGameState = GameState.OnboardingPhase1;
                display.RevealPercentageOfDots(0.03f);
            }
        }
        else
        {
            // The stored share comes back as the whole number of dots it was saved from.
            var stored = Settings.GetFloat(CurrentLevelProgressKey, 0f);
            var storedDots = GlintImageManager.DotsOfStoredFraction(stored, display.TotalDots);
            if (variant == Variant.Timed)
            {
                display.RevealNumberOfDots(storedDots);
                StartTimedReveal(display, (1f - stored) * 25f);
            }
            else if (stored != 0f)
            {
                display.RevealNumberOfDots(storedDots);
            }
            else
            {
                display.RevealPercentageOfDots(PercentageToStartImagesAt / 100f);
            }
        }

        SetUpBoard(puzzleData, withBlanks);
        ReapplyHints();
    }

    /// <summary>The board of the variant builds itself for the answer; the keyboard variants build theirs from the answer event.</summary>
    private void SetUpBoard(PuzzleImageData puzzleData, string answerWithBlanks)
    {
        var words = new[] { targetAnswer };
        switch (variant)
        {
            case Variant.Packs:
            case Variant.Linker2:
                if (LetterLinker2.inScene) LetterLinker2.Instance!.GenerateGridWithWords(words);
                break;
            case Variant.WordSearch:
                if (WordSearch.inScene) WordSearch.Instance!.GenerateGridWithWords(words);
                break;
            case Variant.Linker:
                if (LetterLinker.inScene) LetterLinker.Instance!.GenerateGridWithWords(words);
                break;
            case Variant.Trivia:
                // The answer is always offered, once, also without a current category (endless
                // mode, the onboarding), where the other names come from the saga.
                if (!TriviaPicker.inScene) break;
                var others = TriviaChoices.OtherNames(puzzleData, CurrentCategory, sagaProgression, Runtime.Random);
                TriviaPicker.Instance!.GenerateGridWithWords(TriviaChoices.Build(answerWithBlanks, others));
                break;
        }
    }

    /// <summary>
    /// In <c>Timed</c> the picture shows itself over <paramref name="seconds"/>; its progress is
    /// saved every second while it does, and once its last dot is counted.
    /// </summary>
    private void StartTimedReveal(GlintImageManager display, float seconds)
    {
        if (display.DotsLeft == 0) return;
        var showing = true;
        display.RevealPercentageOfDotsOverTime(1f, seconds, () =>
        {
            showing = false;
            SaveProgressOf(display);
        });
        // Hosted on the picture, so it also ends when the puzzle is left.
        display.StartRoutine(SaveEverySecond(display, () => showing));
    }

    private IEnumerator SaveEverySecond(GlintImageManager display, Func<bool> showing)
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (!showing() || currentImageManger != display || IsPuzzleWon) yield break;
            SaveCurrentPuzzleState();
        }
    }

    /// <summary>Saves the progress of <paramref name="display"/> if it is still the loaded puzzle's.</summary>
    private void SaveProgressOf(GlintImageManager display)
    {
        if (currentImageManger == display) SaveCurrentPuzzleState();
    }

    /// <summary>After the win, until the next puzzle: the picture takes no more reveals and its progress stays reset.</summary>
    private bool IsPuzzleWon => _cachedGameState is GameState.PuzzleComplete or GameState.OnboardingPuzzleComplete;

    /// <summary>One phase of the picture for an accepted word, a confetti tap or a tap on the picture; none once the puzzle is won.</summary>
    public void RevealNextPhaseOfImage(Vector3 touchPosition, bool playEndOfImageAudio)
    {
        if (IsPuzzleWon) return;
        var display = currentImageManger;
        if (display is not null && display.DotsLeft > 0)
        {
            AudioManager.Instance?.ConfettiReveal();
            SelectionHaptic.Tick();
            SpawnConfetti(display);

            var divisor = GameStates.IsOnboardingReveal(_cachedGameState) ? 2 : CurrentLevel < 5 ? 3 : 5;
            // Saved now and again once the step's dots have grown and been counted, so a kill after that loses nothing.
            display.RevealPercentageOfDotsOverTime((100f - PercentageToStartImagesAt) / divisor / 100f, 0.75f,
                () => SaveProgressOf(display));
            SaveCurrentPuzzleState();

            CurrentGameState = _cachedGameState switch
            {
                GameState.OnboardingPhase1 => GameState.OnboardingPhase2,
                GameState.OnboardingPhase2 => GameState.OnboardingPhase3,
                GameState.OnboardingPhase3 => GameState.OnboardingPuzzle,
                _ => _cachedGameState,
            };
        }
        else if (playEndOfImageAudio)
        {
            AudioManager.Instance?.PlayEndOfImage();
            SelectionHaptic.Tick();
        }
    }

    private void SpawnConfetti(GlintImageManager display)
    {
        var pool = PoolForConfettiParticleSystem;
        if (pool is null) return;
        var random = Runtime.Random;
        var position = new Vector3(random.Range(-5, 5), random.Range(3, 13), 90);
        var spawned = pool.Spawn(Transform, position, Quaternion.Identity).SceneObject;
        var colours = display.ColorsLeft;
        var burst = spawned.GetComponent<ParticleBurst>() ?? spawned.GetComponentInChildren<ParticleBurst>(includeInactive: true);
        if (burst is not null && colours.Count > 0)
        {
            burst.Colors.Clear();
            burst.Colors.Add(colours[random.Range(0, colours.Count)]);
        }
        spawned.SetActive(true);
        burst?.Play();
    }

    /// <summary>
    /// Stores the revealed share of the loaded puzzle under its progress key, while it is in play:
    /// never after its win, which reset it, nor once it was unloaded.
    /// </summary>
    public void SaveCurrentPuzzleState()
    {
        var display = currentImageManger;
        if (display is null || display.imageData is null || !_puzzleInPlay || IsPuzzleWon) return;
        Settings.SetFloat(CurrentLevelProgressKey, display.RevealedFraction);
    }

    /// <summary>Called by the answer entry when the answer is complete and right.</summary>
    public void DoGameWin()
    {
        AudioManager.Instance?.PlayLetterIn();
        SelectionHaptic.Tick();

        var display = currentImageManger;
        var fraction = display?.RevealedFraction ?? 1f;
        LevelAnalyticsTracker?.SetRevealedAmount(fraction);
        LevelAnalyticsTracker?.EndLevel(true);
        LevelAnalyticsTracker = null;

        var boardDecides = variant is Variant.Packs or Variant.WordSearch or Variant.Linker or Variant.Trivia or Variant.Linker2;
        var typed = GlintAnswerHandler.inScene ? GlintAnswerHandler.Instance!.CurrentAnswer : string.Empty;
        if (!boardDecides && !string.Equals(typed.ToLowerInvariant(), targetAnswer, StringComparison.Ordinal)) return;

        // Everything the win leaves behind (its stars, coins, the level, the category's bonus, the
        // puzzle's reset, the statistics) lands in one write, before anything shows it.
        using (Settings.Batch())
        {
            var starsBefore = Stars;
            var counted = !GameStates.IsOnboarding(_cachedGameState);
            var daily = gameplayMode == GameplayMode.Daily
                ? new GlintStatistics.DailyWin(Settings.GetString(StoredKeyNames.DailyPuzzleWonOn, string.Empty), GlintStatistics.Day(StoredDateTime.Now(Time).Date.AddDays(-1)))
                : (GlintStatistics.DailyWin?)null;
            var score = WinScore(display);
            ShowBonusPoints(score, false);
            OnGameWon?.Invoke(score);
            if (counted) GlintStatistics.CountWin(Settings, variant, Stars - starsBefore, daily);
        }
    }

    /// <summary>5 for a fully shown picture, up to 30 for one barely shown; an empty picture counts as fully shown.</summary>
    public static int WinScore(GlintImageManager? display)
    {
        if (display is null || display.TotalDots == 0) return 5;
        var total = (float)display.TotalDots;
        return (int)((total - display.RevealedDots) / total * 25f + 5f);
    }

    /// <summary>The end-of-category bonus the last win paid (0 when it did not finish a category), for the screens that show it.</summary>
    public int CategoryBonusOfLastWin { get; private set; }

    /// <summary>The win: resolve sound, progress reset, level advance, the whole picture.</summary>
    public void Reveal()
    {
        CategoryBonusOfLastWin = 0;
        AudioManager.Instance?.PlayResolve();
        if (currentImageManger?.imageData is not null)
        {
            Settings.SetFloat(CurrentLevelProgressKey, 0f);
            // A won puzzle played again (endless mode draws it anew) is dealt a fresh board.
            foreach (var kept in BoardKeys().Append(CurrentLevelFoundWordsKey))
            {
                if (Settings.HasKey(kept)) Settings.DeleteKey(kept);
            }
        }
        _puzzleInPlay = false;
        if (gameplayMode == GameplayMode.Daily) MarkDailyPuzzleWon();
        // Endless mode and the daily puzzle are played beside the saga: its position stays.
        if (!GameStates.IsOnboarding(_cachedGameState) && gameplayMode is not GameplayMode.Endless and not GameplayMode.Daily)
        {
            // Content passed over this run did not move the stored place; the win does, to where it stands now.
            if (_placePassedOver && variant != Variant.Packs) CurrentCategoryIndex = _cachedCategoryIndex;
            _placePassedOver = false;
            CurrentLevelIndex += 1;
            // Puzzles that cannot be used are passed over now, so that the win of the last usable
            // one finishes the category: its bonus, full meter, gift and outro all follow from that.
            if (CurrentCategory is { } category) PassOverUnusablePuzzles(category);
            // The end-of-category bonus is paid with the win that finishes the category, so that
            // neither leaving before the outro nor quitting during its count loses it.
            if (gameplayMode == GameplayMode.Saga && CurrentCategory is { } finished && _currentLevelIndex == finished.puzzles.Length)
            {
                Coins += coinBonusForEndOfCategory;
                CategoryBonusOfLastWin = coinBonusForEndOfCategory;
            }
        }
        UpdateProgressBubbles(false, true);
        currentImageManger?.RevealAllDotsImmediately();
    }

    /// <summary>
    /// Every way out of a puzzle comes through here (home, the variant picker, a category's intro,
    /// another puzzle), so a puzzle still in play saves its progress first, in any state it is
    /// left from (the slot pick too).
    /// </summary>
    public void UnloadCurrentLevel()
    {
        CancelHintPause();
        if (_puzzleInPlay) SaveCurrentPuzzleState();
        _puzzleInPlay = false;
        if (!SceneObject.Exists(currentLevelSceneObject)) return;
        currentImageManger?.CancelAllAnimations();
        dotPool?.DespawnAll();
        PoolForConfettiParticleSystem?.DespawnAll();
        currentLevelSceneObject!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        CancelHintPause();
        _bonusSequence?.Cancel();
        if (NotificationController.TimerGateSecondsRemaining == _timerGateReminder) NotificationController.TimerGateSecondsRemaining = null;
        if (NotificationController.SecondsUntilNewLevels == _newLevelsReminder) NotificationController.SecondsUntilNewLevels = null;
    }

    // Also while the slot pick of a letter hint is open: the puzzle is still in play.
    protected override void OnApplicationPause(bool paused) => SaveCurrentPuzzleState();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        // Closing the window mid-puzzle keeps the progress, as a pause does.
        SaveCurrentPuzzleState();
        if (_cachedGameState == GameState.InPuzzle) LevelAnalyticsTracker?.EndLevel(false);
    }
}
