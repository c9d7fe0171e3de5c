using System.Globalization;
using System.Numerics;
using Engine;
using KorvoDesignPatterns.Command;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>
/// The found-words counter beside the letter board: the words found on this puzzle (lower case,
/// in the order found), a count with a bar that fills towards the picture's reveals, and the
/// minimum-letters badge. Its button lists the words in the found-words pop-up. Found words are
/// per puzzle: the board resets them when it makes a new board.
/// </summary>
public sealed class BonusWordsCounter : Singleton<BonusWordsCounter>
{
    public readonly List<string> foundWords = new();
    public Label? countUI;

    /// <summary>Under the count: "word" or "words", as the count says.</summary>
    public Label? captionUI;
    public int currentReveals;
    public Image? progressionOnLevel;
    public PopUp? bonusWordsPopUp;
    public Label? bonusWordsText;

    /// <summary>What the pop-up says before a word is found on the puzzle.</summary>
    public string noWordsText = string.Empty;
    public ParticleBurst? coinReward;
    public ParticleBurst? bonusWordBeyondImageCapParticle;
    public SceneObject? minimumLettersRequired;
    public Label? minimumLettersText;

    private Command? _countAnimation;

    protected override void SingletonAwake()
    {
        if (GetComponent<Button>() is { } button) button.Clicked += ShowFoundWords;
    }

    /// <summary>False, changing nothing, when the word was found before on this puzzle; else counts it.</summary>
    public bool AddFoundWord(string word)
    {
        var lower = word.ToLowerInvariant();
        if (foundWords.Contains(lower)) return false;
        foundWords.Add(lower);
        // The count is kept at once; only its showing waits for the word's own feedback.
        currentReveals++;
        _countAnimation?.Cancel();
        var animation = new SerialCommand(
            new WaitCommand(0.25f),
            new SimpleCommand(ShowNewCount),
            new SceneObjectTweenScaleTo(SceneObject, Vector3.One, 1.5f, EaseType.ElasticOut, 0f, true, null));
        _countAnimation = animation;
        animation.Execute();
        return true;
    }

    private void ShowNewCount()
    {
        Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
        ShowCount();
        if (GlintGameManager.inScene && GlintGameManager.Instance!.currentImageManger is { DotsLeft: 0 })
            bonusWordBeyondImageCapParticle?.Emit(15);
    }

    private void ShowCount()
    {
        if (countUI is not null) countUI.Text = foundWords.Count.ToString(CultureInfo.InvariantCulture);
        if (captionUI is not null) captionUI.Text = foundWords.Count == 1 ? "word" : "words";
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (progressionOnLevel is not null && manager is not null)
            progressionOnLevel.FillAmount = currentReveals / (float)Math.Max(1, manager.NumberOfRevealsPerPuzzle);
    }

    /// <summary>The words found on the puzzle before it was left, as if found again, without their feedback.</summary>
    public void RestoreFoundWords(IEnumerable<string> words)
    {
        foreach (var word in words)
        {
            var lower = word.ToLowerInvariant();
            if (foundWords.Contains(lower)) continue;
            foundWords.Add(lower);
            currentReveals++;
        }
        ShowCount();
    }

    public void ResetFoundWords()
    {
        _countAnimation?.Cancel();
        _countAnimation = null;
        Transform.LocalScale = Vector3.One;
        foundWords.Clear();
        currentReveals = 0;
        ShowCount();
    }

    // The end-of-puzzle rewards: a star and a coin for every word found on the puzzle.

    public void EmitStarReward() => coinReward?.Emit(foundWords.Count);

    public void EmitCoinReward()
    {
        if (progressionOnLevel is not null) progressionOnLevel.FillAmount = 1f;
        coinReward?.Emit(foundWords.Count);
    }

    public void RewardStarsBasedOnWordCount()
    {
        if (GlintGameManager.Instance is { } manager) manager.Stars += foundWords.Count;
    }

    public void RewardCoinsBasedOnWordCount()
    {
        if (GlintGameManager.Instance is { } manager) manager.Coins += foundWords.Count;
    }

    /// <summary>Pays both rewards of the found words in one call and answers how many words they were.</summary>
    public int RewardFoundWords()
    {
        RewardStarsBasedOnWordCount();
        RewardCoinsBasedOnWordCount();
        return foundWords.Count;
    }

    /// <summary>The badge that tells how many letters a word needs on this puzzle.</summary>
    public void ShowMinimumRequiredLetters(int minimum)
    {
        minimumLettersRequired?.SetActive(true);
        // One phrase: "more than n − 1 letters".
        if (minimumLettersText is not null) minimumLettersText.Text = "more than " + (minimum - 1).ToString(CultureInfo.InvariantCulture) + " letters";
    }

    public void HideMinimumRequiredLetters() => minimumLettersRequired?.SetActive(false);

    /// <summary>The counter's button: every found word in upper case, one a line, in the pop-up (or what it is for, before the first).</summary>
    public void ShowFoundWords()
    {
        AudioManager.Instance?.PlayClick();
        if (bonusWordsText is not null)
            bonusWordsText.Text = foundWords.Count == 0 ? noWordsText : string.Concat(foundWords.Select(w => w.ToUpperInvariant() + "\n"));
        bonusWordsPopUp?.ShowPopUp();
    }

    protected override void OnDisable()
    {
        // A count that cannot finish animating shows its end state.
        if (_countAnimation is null) return;
        _countAnimation.Cancel();
        _countAnimation = null;
        Transform.LocalScale = Vector3.One;
        ShowCount();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["foundWords"] = foundWords.ToArray(),
        ["count"] = foundWords.Count,
    };
}
