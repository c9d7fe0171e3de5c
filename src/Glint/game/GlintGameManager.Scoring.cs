using KorvoDesignPatterns.Command;

namespace Games.Glint;

/// <summary>
/// What a won puzzle pays: the bonus of stars that grows the less of the picture was needed,
/// a coin and a star for every word found on the letter board, and the category meter's
/// sequence (with the category's gift when the puzzle finished it).
/// </summary>
public sealed partial class GlintGameManager
{
    public GlintGeniusBonusPopUp? popUpForBonusAchievement;
    public PuzzleRewardPanel? puzzleRewardPanel;

    /// <summary>The category meter of the puzzle-complete screen.</summary>
    public PartyPointsRadial? EOGBrilliance;

    public GlintStarRewardUI? glintStarRewardUI;
    public GlintDailyRewardUI? DailyReward;
    public GlintAchievementButtonUI? achievementButton;
    public GenericTutorialForUIPopup? adUITutorialPopup;
    public GenericTutorialForUIPopup? dailyRewardTutorialPopup;
    public GenericTutorialForUIPopup? starRewardTutorialPopup;
    public GenericTutorialForUIPopup? achievementsTutorialPopup;

    private Command? _bonusSequence;
    private Action? _showWinRewards;

    /// <summary>A puzzle was won since a feature tutorial last had its chance: the home screen's meter may show one.</summary>
    public bool featureTutorialDue;

    /// <summary>The bonus of a win with this share of the picture showing: its name and its stars.</summary>
    public static (string Text, int Points) BonusFor(float revealedFraction) => revealedFraction switch
    {
        < 0.25f => ("Genius Bonus!", 5),
        < 0.8f => ("Early Reveal Bonus!", 3),
        _ => ("Puzzle Complete Bonus!", 1),
    };

    /// <summary>
    /// Called by the win before <see cref="OnGameWon"/>: the bonus (in a puzzle, never the
    /// onboarding's), the found words' reward, then the meter's sequence a second later. The
    /// arguments play no part.
    /// </summary>
    public void ShowBonusPoints(int amountOfPoints, bool showConfetti = false)
    {
        Click();
        var inPuzzle = _cachedGameState == GameState.InPuzzle;
        var onboarding = _cachedGameState == GameState.OnboardingPuzzle;
        var bonus = 0;
        if (inPuzzle && currentImageManger is { } display)
        {
            (var text, bonus) = BonusFor(display.TotalDots == 0 ? 1f : display.RevealedDots / (float)display.TotalDots);
            PayBonus(bonus);
            popUpForBonusAchievement?.ShowWithTextAndPoints(text, bonus);
        }

        // Paid with the win, in one call; the screen shows it when the meter comes.
        var counter = bonusWordsCounter;
        var words = inPuzzle && IsLetterLinkingVariant(variant) && counter is not null ? counter.RewardFoundWords() : 0;
        puzzleRewardPanel?.Hide();

        _bonusSequence?.Cancel();
        _showWinRewards = () =>
        {
            _showWinRewards = null;
            // Only on the puzzle-complete screen: a player who left it has the meter at home.
            if (!IsPuzzleWon) return;
            if (inPuzzle) puzzleRewardPanel?.Show(words, bonus + words, CategoryBonusOfLastWin);
            EOGBrilliance?.UpdateValueOfAmountAndGoallineOfCategory();
            EOGBrilliance?.UpdateProgress();
        };
        _bonusSequence = new SerialCommand(
            new WaitCommand(1f),
            new SimpleCommand(() => _showWinRewards?.Invoke()),
            new WaitCommand(onboarding ? 0f : 0.75f));
        _bonusSequence.Execute();
    }

    /// <summary>
    /// A click or Enter on a won puzzle's screen before its continue button shows: the bonus card
    /// ends, the counts and the meter stand at their end, the category's gift opens when it is due
    /// and the continue button comes at once. What the win pays, the card's
    /// stars included, was paid with the win.
    /// </summary>
    public void SkipWinAnimation()
    {
        if (!IsPuzzleWon) return;
        if (popUpForBonusAchievement is { } card && card.SceneObject.ActiveSelf) card.SceneObject.SetActive(false);
        _bonusSequence?.Cancel();
        _bonusSequence = null;
        _showWinRewards?.Invoke();
        puzzleRewardPanel?.Finish();
        EOGBrilliance?.FinishSequence();
    }

    /// <summary>
    /// The bonus's stars, with the win: in the wallet and under "StarsEarned" (a 5-star bonus also
    /// counts a "GeniusBonus"), so that its card only shows what is already in the counter.
    /// </summary>
    private void PayBonus(int stars)
    {
        using (Settings.Batch())
        {
            Stars += stars;
            Settings.SetInt(GlintGeniusBonusPopUp.StarsEarnedKey, Settings.GetInt(GlintGeniusBonusPopUp.StarsEarnedKey, 0) + stars);
            if (stars == 5) Settings.SetInt(GlintGeniusBonusPopUp.GeniusBonusKey, Settings.GetInt(GlintGeniusBonusPopUp.GeniusBonusKey, 0) + 1);
        }
    }
}
