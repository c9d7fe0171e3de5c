using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The round logic: what comes after a puzzle (the next puzzle of the category, the category's
/// outro, the next category's intro, the end of a pack or of the saga), the other ways to play (a
/// chosen pack, endless mode, the daily puzzle), and the displays of where the player stands (the
/// level button, the progress bubbles). Outside Packs the pair (category index, level index) is
/// the whole saga position; once the category index is past the last category the saga has been
/// played through and the play button plays endless mode.
/// </summary>
public sealed partial class GlintGameManager
{
    public const string EndlessModeLabel = "Endless Mode";

    /// <summary>The scene's bubble template: one bubble per puzzle of the current category.</summary>
    public SceneObjectTemplate? previousPuzzleHolder;

    private Command? _levelButtonAnimation;
    private readonly List<Command> _bubbleAnimations = new();

    /// <summary>Every category of the active saga is available.</summary>
    public int TotalNumberOfCategoriesAvailableToPlayer => sagaProgression.puzzleCategories.Length;

    /// <summary>The saga has been played through: the stored category index is one past the last (never in Packs).</summary>
    public bool SagaFinished => variant != Variant.Packs && _cachedCategoryIndex >= TotalNumberOfCategoriesAvailableToPlayer;

    /// <summary>The active saga's category at <paramref name="index"/>, or null outside it (past the last one: endless mode).</summary>
    public PuzzleImageCategory? CategoryAt(int index)
    {
        var categories = sagaProgression.puzzleCategories;
        return index >= 0 && index < categories.Length ? categories[index] : null;
    }

    /// <summary>
    /// The category the labels and the meter show: in Packs the pack being played, elsewhere the
    /// saga's category at the category index (null once the saga has been played through).
    /// </summary>
    public PuzzleImageCategory? DisplayedCategory => variant == Variant.Packs ? CurrentCategory : CategoryAt(CurrentCategoryIndex);

    /// <summary>The mode whose keys hold a category's own progress: a pack's in Packs, the saga's elsewhere.</summary>
    public GameplayMode CategoryProgressMode => variant == Variant.Packs ? GameplayMode.Category : GameplayMode.Saga;

    /// <summary>The play action: endless mode once the saga is through, the next round otherwise.</summary>
    public void StartSaga()
    {
        if (gameplayMode == GameplayMode.Endless || SagaFinished)
        {
            StartEndlessMode();
            return;
        }
        if (variant == Variant.Packs)
        {
            // A pack keeps its own progress keys (mode Category); with none chosen yet, the first
            // pack not finished goes on where it was left.
            if (CurrentCategory is null)
            {
                LoadCategory(FirstUnfinishedPack());
                return;
            }
            gameplayMode = GameplayMode.Category;
        }
        else
        {
            gameplayMode = GameplayMode.Saga;
        }
        StartNextRound();
    }

    /// <summary>The first pack of the letter-linking saga whose stored progress is short of its puzzle count, else the first.</summary>
    private PuzzleImageCategory FirstUnfinishedPack()
    {
        var packs = sagaProgressionForLinker.puzzleCategories;
        foreach (var pack in packs)
        {
            if (Settings.GetInt(CategoryPackProgressKey(pack), 0) < pack.puzzles.Length) return pack;
        }
        return packs.Length > 0 ? packs[0] : new PuzzleImageCategory();
    }

    /// <summary>False while the active saga holds the category needed; else home, with the pop-up that says why.</summary>
    public bool CheckIfOutOfContent()
    {
        var available = TotalNumberOfCategoriesAvailableToPlayer;
        var needed = variant == Variant.Packs ? 1 : _cachedCategoryIndex + 1;
        if (available >= needed) return false;
        CurrentGameState = GameState.HomeScreen;
        ShowPopUp(CurrentCategoryIndex < available ? PopUpType.NoMorePuzzlesRightNow : PopUpType.OutOfPuzzles);
        return true;
    }

    /// <summary>What comes next: a puzzle, a category's intro, the end of a pack, or home.</summary>
    public void StartNextRound()
    {
        Click();
        var previous = _previousGameState;

        if (variant == Variant.Packs && CurrentCategory is { } pack && _currentLevelIndex >= pack.puzzles.Length)
        {
            if (_cachedGameState == GameState.HomeScreen)
            {
                CurrentGameState = GameState.CategoryComplete;
                return;
            }
            if (_cachedGameState == GameState.CategoryOutro)
            {
                CurrentGameState = GameState.HomeScreen;
                return;
            }
        }

        if (gameplayMode == GameplayMode.Daily)
        {
            UnloadCurrentLevel();
            CurrentGameState = GameState.HomeScreen;
            return;
        }

        if (CheckIfOutOfContent()) return;

        if (CurrentCategory is { } category && _currentLevelIndex >= 0 && _currentLevelIndex < category.puzzles.Length)
        {
            PassOverUnusablePuzzles(category);
            if (_currentLevelIndex < category.puzzles.Length)
            {
                UnloadCurrentLevel();
                UpdateProgressBubbles(false, false);
                RaiseCategoryOnDeck(category.categoryName);
                LoadPuzzle(category.puzzles[_currentLevelIndex]);
                return;
            }
        }

        // The current category is finished, or none is set.
        if (CurrentCategory is { } done)
        {
            if (done.puzzles.Length == 0) PassOverUnreadable(done.categoryName, CategoryFileOf(done));
            if (variant == Variant.Packs)
            {
                // The finished pack keeps its stored progress: its key needs the pack, which is gone now.
                SetLevelIndexQuietly(0);
            }
            else if (_placePassedOver)
            {
                // Finished only for this run, past content that cannot be read: the stored place stays.
                _cachedCategoryIndex += 1;
                SetLevelIndexQuietly(0);
            }
            else
            {
                CurrentCategoryIndex += 1;
                CurrentLevelIndex = 0;
            }
            CurrentCategory = null;
            UnloadCurrentLevel();
        }

        if (CheckIfOutOfContent()) return;
        if (variant != Variant.Packs)
        {
            CurrentCategory = CategoryAt(CurrentCategoryIndex);
            RaiseCategoryOnDeck(CurrentCategory!.categoryName);
            RaiseTransitionToNextCategory();
            return;
        }
        if (previous == GameState.OnboardingPuzzle)
        {
            LoadCategory(FirstUnfinishedPack());
            return;
        }
        CurrentGameState = GameState.HomeScreen;
    }

    /// <summary>
    /// A puzzle whose file cannot be used keeps its place in the category; the player moves on past
    /// it for this run only: the stored place stays where it was (the next win stores the place
    /// reached), so mended content is played where it belongs.
    /// </summary>
    private void PassOverUnusablePuzzles(PuzzleImageCategory category)
    {
        while (_currentLevelIndex >= 0 && _currentLevelIndex < category.puzzles.Length && category.puzzles[_currentLevelIndex] is { HasUsableDots: false } puzzle)
        {
            PassOverUnreadable(puzzle.name, puzzle.SourceFile ?? puzzle.name);
            SetLevelIndexQuietly(_currentLevelIndex + 1);
        }
    }

    /// <summary>Content passed over this run: the stored place no longer says where the player stands.</summary>
    private bool _placePassedOver;

    private readonly HashSet<string> _toldUnreadable = new(StringComparer.Ordinal);

    /// <summary>Raised once a run for each content file the game passes over because it cannot be read (the file's content path).</summary>
    public event Action<string>? OnContentPassedOver;

    private void PassOverUnreadable(string what, string file)
    {
        _placePassedOver = true;
        TellUnreadable(what, file);
    }

    private void TellUnreadable(string what, string file)
    {
        if (!_toldUnreadable.Add(file)) return;
        Log.Warning("[Content] Passing over '" + what + "' (" + file + ") for this run; the saved place stays.");
        OnContentPassedOver?.Invoke(file);
    }

    private static string CategoryFileOf(PuzzleImageCategory category) => PuzzleContent.CategoriesFolder + "/" + category.categoryName + ".json";

    /// <summary>The level index without storing it: a finished pack's own key keeps its count.</summary>
    private void SetLevelIndexQuietly(int value)
    {
        _currentLevelIndex = value;
        UpdateLevelButton();
    }

    /// <summary>Plays a chosen pack (Packs), from where it was left.</summary>
    public void LoadCategory(PuzzleImageCategory category)
    {
        PoolForPackImages?.DespawnAll();
        gameplayMode = GameplayMode.Category;
        CurrentCategory = category;
        if (variant == Variant.Packs) Settings.SetInt(StoredKeyNames.PacksLastPlayed, category.id);
        RaiseCategoryOnDeck(category.categoryName);
        CurrentLevelIndex = Settings.GetInt(CategoryPackProgressKey(category), 0);
        StartNextRound();
        if (variant == Variant.Packs) StorePacksScrollPosition();
    }

    /// <summary>Replays the saga's puzzles at random; the saga position does not move.</summary>
    public void StartEndlessMode()
    {
        RaiseCategoryOnDeck(EndlessModeLabel);
        Click();
        gameplayMode = GameplayMode.Endless;
        var all = sagaProgression.AllPuzzles().Where(p => p.IsListed).ToList();
        UpdateLevelButton();
        UnloadCurrentLevel();
        CurrentCategory = null;
        // A puzzle whose file cannot be used is drawn again (it is found out only when read).
        var random = Runtime.Random;
        while (all.Count > 0)
        {
            var pick = random.Range(0, all.Count);
            var puzzle = all[pick];
            if (puzzle.HasUsableDots)
            {
                LoadPuzzle(puzzle);
                return;
            }
            TellUnreadable(puzzle.name, puzzle.SourceFile ?? puzzle.name);
            all.RemoveAt(pick);
        }
        CurrentGameState = GameState.HomeScreen;
    }

    private string Today => StoredDateTime.Now(Time).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The daily puzzle can be played: today's has not been won yet (local days).</summary>
    public bool DailyPuzzleAvailable => Settings.GetString(StoredKeyNames.DailyPuzzleWonOn, string.Empty) != Today;

    /// <summary>Today's puzzle: the same one all day, another the next day, from the whole saga in turn.</summary>
    public PuzzleImageData? DailyPuzzle()
    {
        var all = sagaProgression.AllPuzzles().Where(p => p.IsListed).ToList();
        if (all.Count == 0) return null;
        var day = (StoredDateTime.Now(Time).Date - new DateTime(2026, 1, 1)).Days;
        return all[((day % all.Count) + all.Count) % all.Count];
    }

    /// <summary>Plays today's puzzle (mode Daily: its own progress keys; the saga does not move).</summary>
    public void StartDailyPuzzle()
    {
        if (!DailyPuzzleAvailable || DailyPuzzle() is not { } puzzle || !puzzle.HasUsableDots) return;
        Click();
        UnloadCurrentLevel();
        gameplayMode = GameplayMode.Daily;
        RaiseCategoryOnDeck(DailyPuzzleTitle);
        LoadPuzzle(puzzle);
    }

    /// <summary>Today's puzzle was won: the button waits for the next day.</summary>
    private void MarkDailyPuzzleWon() => Settings.SetString(StoredKeyNames.DailyPuzzleWonOn, Today);

    /// <summary>
    /// The won puzzle's continue button: the outro after a saga category's last puzzle, the
    /// daily puzzle's pop-up, or the next round.
    /// </summary>
    public void ContinueAfterPuzzle()
    {
        if (_cachedGameState is not GameState.PuzzleComplete and not GameState.OnboardingPuzzleComplete) return;
        if (_cachedGameState == GameState.PuzzleComplete)
        {
            switch (gameplayMode)
            {
                case GameplayMode.Saga when CurrentCategory is { } category && _currentLevelIndex >= category.puzzles.Length:
                    CurrentGameState = GameState.CategoryOutro;
                    return;
                case GameplayMode.Daily:
                    StartNextRound();
                    ShowPopUp(PopUpType.DailyPuzzle);
                    return;
                case GameplayMode.Category:
                    StartNextRound();
                    return;
            }
        }
        StartSaga();
    }

    /// <summary>The outro's continue button: on to the next category's intro.</summary>
    public void ContinueAfterOutro()
    {
        if (_cachedGameState != GameState.CategoryOutro) return;
        StartNextRound();
    }

    /// <summary>The pack-complete screen's continue button (Packs): back to the list.</summary>
    public void ContinueAfterPackComplete()
    {
        if (_cachedGameState != GameState.CategoryComplete) return;
        StartNextRound();
    }

    /// <summary>The daily puzzle's title, on the top bar while it is played.</summary>
    public const string DailyPuzzleTitle = "Daily Puzzle";

    /// <summary>
    /// What the top bar calls the puzzle being loaded: its number in the saga (in Packs, in its
    /// pack), or the title of the daily puzzle or of endless mode. Set when a puzzle loads, it
    /// stays while that puzzle is on screen (its complete screen too, after the level moved on).
    /// </summary>
    private void ShowPuzzleTitle()
    {
        if (topHudLevelNumberText is null) return;
        topHudLevelNumberText.Text = gameplayMode switch
        {
            GameplayMode.Endless => EndlessModeLabel,
            GameplayMode.Daily => DailyPuzzleTitle,
            _ => "Puzzle " + CurrentLevel.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>"Puzzle n" on the level button (the number pops in after a win, or shows at once under calm motion); "Next" where a round ends.</summary>
    public void UpdateLevelButton()
    {
        var n = CurrentLevel;
        var text = "Puzzle " + n.ToString(CultureInfo.InvariantCulture);
        if (levelButtonText is null) return;

        _levelButtonAnimation?.Cancel();
        _levelButtonAnimation = null;
        levelButtonText.Transform.LocalScale = Vector3.One;
        if (variant == Variant.Packs || gameplayMode == GameplayMode.Endless || SagaFinished)
        {
            levelButtonText.Text = "Next";
        }
        else if (levelButtonText.Text == "Puzzle " + (n - 1).ToString(CultureInfo.InvariantCulture) && !Runtime.ReducedMotion)
        {
            var label = levelButtonText;
            _levelButtonAnimation = new SerialCommand(
                new WaitCommand(0.4f),
                new SimpleCommand(() => label.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f)),
                new WaitCommand(0.15f),
                new SimpleCommand(() => label.Text = text),
                new SceneObjectTweenScaleTo(label.SceneObject, Vector3.One, 0.2f, EaseType.BackOut, 0f, true, null));
            _levelButtonAnimation.Execute();
        }
        else
        {
            levelButtonText.Text = text;
        }

        if (CurrentCategory is not null && _cachedGameState != GameState.HomeScreen && _currentLevelIndex >= CurrentCategory.puzzles.Length)
            levelButtonText.Text = "Next";

        newBadge?.SetActive(variant is not Variant.Packs and not Variant.PVP
            && _currentLevelIndex == 0 && _cachedCategoryIndex > 0 && !SagaFinished && _cachedGameState == GameState.HomeScreen);
    }

    /// <summary>
    /// One bubble per puzzle of the current category in the bubble holder, finished ones drawn as
    /// small dot pictures; with <paramref name="animateLast"/> the last finished one pops in.
    /// Nothing is built while the holder is not shown.
    /// </summary>
    public void UpdateProgressBubbles(bool forceAll, bool animateLast)
    {
        // The bubbles draw their pictures as sprite clouds (no pooled dot per dot), so there is nothing to despawn.
        foreach (var running in _bubbleAnimations) running.Cancel();
        _bubbleAnimations.Clear();
        var holder = categoryProgressHolder;
        if (holder is null || SceneObject.IsDestroyed) return;
        foreach (var child in holder.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
        // A saga category not begun yet this session (at its first puzzle) shows too; endless mode shows none.
        var category = CurrentCategory ?? (variant != Variant.Packs && gameplayMode != GameplayMode.Endless ? CategoryAt(CurrentCategoryIndex) : null);
        if (category is null || !holder.ActiveInHierarchy || previousPuzzleHolder is null) return;

        for (var i = 0; i < category.puzzles.Length; i++)
        {
            var o = previousPuzzleHolder.Instantiate(holder.Transform);
            var bubble = o.GetComponent<ProgressBubble>();
            if (bubble is null) continue;
            var finished = i < _currentLevelIndex || forceAll;
            if (!finished)
            {
                bubble.ShowAhead(i == _currentLevelIndex);
                continue;
            }
            bubble.ShowFinished(category.puzzles[i]);
            if (animateLast && i + 1 == _currentLevelIndex)
            {
                o.Transform.LocalScale = Vector3.Zero;
                var pop = new SceneObjectTweenScaleTo(o, Vector3.One, 1f, EaseType.ElasticOut, 0.75f, true, null);
                _bubbleAnimations.Add(pop);
                pop.Execute();
            }
        }
    }

    private void StorePacksScrollPosition()
    {
        var list = categoriesSceneObject?.GetComponentInChildren<ScrollView>(includeInactive: true);
        // A pick at the top too: else the list would open where an earlier pick left it.
        if (list is null) return;
        // Stored as the phone's list reports it (1 = top); ours counts 0 from the top.
        Settings.SetFloat(StoredKeys.PacksScrollPosition, 1f - list.NormalizedPosition);
    }

    /// <summary>
    /// Seconds until the next content release, for the "new puzzles" reminder: a day from the
    /// first time it is asked, renewed a day ahead once it has passed. The stored time is the
    /// device's local time with its offset, read with the invariant culture; one that does not
    /// read counts as passed.
    /// </summary>
    public int TimeRemainingForNewLevelsNotification()
    {
        var a = 86400 - (int)Time.RealtimeSinceStartupAsDouble;
        if (a <= 0) return 86400;
        var now = StoredDateTime.Now(Time);
        var stored = Settings.GetString(StoredKeyNames.TimeUntilContentRelease, string.Empty);
        if (stored.Length == 0)
        {
            stored = StoredDateTime.Format(now);
            Settings.SetString(StoredKeyNames.TimeUntilContentRelease, stored);
        }
        var release = StoredDateTime.Parse(stored);
        if (Settings.GetInt(StoredKeyNames.FirstTimeNewContentNotification, 0) == 0)
        {
            Settings.SetInt(StoredKeyNames.FirstTimeNewContentNotification, 1);
            if (release is { } first) return (int)Math.Floor((first.AddSeconds(a) - now).TotalSeconds);
        }
        if (release is not { } r || (int)(r - now).TotalMinutes < 0)
        {
            var renewed = StoredDateTime.WholeSeconds(now).AddSeconds(a);
            Settings.SetString(StoredKeyNames.TimeUntilContentRelease, StoredDateTime.Format(renewed));
            return (int)Math.Floor((renewed - now).TotalSeconds);
        }
        return (int)Math.Floor((r - now).TotalSeconds);
    }
}
