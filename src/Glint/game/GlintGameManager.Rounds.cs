using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;

namespace Games.Glint;

public sealed partial class GlintGameManager
{
    private Command? _levelButtonAnimation;

    /// <summary>
    /// The play action in its first form: the current category's puzzle at the stored level
    /// index, in saga mode. The round logic (category intro and outro, endless mode, the timer
    /// gate) replaces it.
    /// </summary>
    public void StartSaga()
    {
        Click();
        gameplayMode = GameplayMode.Saga;
        var categories = sagaProgression.puzzleCategories;
        if (categories.Length == 0) return;
        var index = Math.Clamp(CurrentCategoryIndex, 0, categories.Length - 1);
        if (CurrentCategory is null) CurrentCategory = categories[index];
        var category = CurrentCategory;
        // A puzzle whose file cannot be used keeps its place in the category; the player moves on past it.
        while (_currentLevelIndex >= 0 && _currentLevelIndex < category.puzzles.Length && !category.puzzles[_currentLevelIndex].HasUsableDots)
            CurrentLevelIndex += 1;
        if (_currentLevelIndex < 0 || _currentLevelIndex >= category.puzzles.Length) return;
        UnloadCurrentLevel();
        OnCategoryOnDeck?.Invoke(category.categoryName, string.Empty);
        LoadPuzzle(category.puzzles[_currentLevelIndex]);
    }

    /// <summary>
    /// The won puzzle's "next" button: the next puzzle of the saga, or the home screen when there
    /// is none to load here (the round logic takes over from there).
    /// </summary>
    public void ContinueAfterPuzzle()
    {
        if (_cachedGameState is not GameState.PuzzleComplete and not GameState.OnboardingPuzzleComplete) return;
        StartSaga();
        if (_cachedGameState is GameState.PuzzleComplete or GameState.OnboardingPuzzleComplete) CurrentGameState = GameState.HomeScreen;
    }

    /// <summary>"Puzzle n" on the top bar and on the level button; "Next" where a round ends.</summary>
    public void UpdateLevelButton()
    {
        var n = CurrentLevel;
        var text = "Puzzle " + n;
        if (topHudLevelNumberText is not null) topHudLevelNumberText.Text = text;
        if (levelButtonText is null) return;

        _levelButtonAnimation?.Cancel();
        if (variant == Variant.Packs || gameplayMode == GameplayMode.Endless)
        {
            levelButtonText.Text = "Next";
        }
        else if (levelButtonText.Text == "Puzzle " + (n - 1))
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
            && _currentLevelIndex == 0 && _cachedCategoryIndex > 0 && _cachedGameState == GameState.HomeScreen);
    }

    /// <summary>The progress bubbles of the current category; drawn by the progression screens (not built yet).</summary>
    public void UpdateProgressBubbles(bool forceAll, bool animateLast)
    {
    }

    /// <summary>The bonus pop-up of a win; the scoring screens build on it (not built yet).</summary>
    public void ShowBonusPoints(int score)
    {
    }
}
