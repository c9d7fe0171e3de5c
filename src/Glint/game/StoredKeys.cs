using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// Saved-data keys: each value's name is the storage key, exactly as written, so renaming a
/// value loses players' data.
/// </summary>
public enum StoredKeys
{
    SettingsSFX = 0,
    SettingsHaptics = 1,
    SettingsMusic = 2,
    StatsCoins = 3,
    StatsStars = 4,
    StatsConfetti = 5,
    StatsRocketHints = 6,
    StatsLightbulbHints = 7,
    StatsExperience = 8,
    StatsLevelIndex = 9,
    StatsCategoryIndex = 10,
    PlayerHasBeenOnboarded = 11,
    MaxCategoryIndex = 12,
    ClaimedPartyPointGifts = 13,
    PacksScrollPosition = 14,
    AssignedVariant = 15,
    AssignedAdVariant = 16,

    /// <summary>The <see cref="Variant"/> opened last from the picker, which marks it at the next start.</summary>
    LastPlayedVariant = 17,

    /// <summary>1 for the high-contrast look (<see cref="ComfortSettings"/>).</summary>
    SettingsHighContrast = 18,

    /// <summary>1 for calm motion (<see cref="ComfortSettings"/>).</summary>
    SettingsCalmMotion = 19,

    /// <summary>The player's text size in per cent of the look's type scale (<see cref="TextSizes"/>).</summary>
    SettingsTextSize = 20,
}

/// <summary>The literal keys and key prefixes the game session writes besides <see cref="StoredKeys"/>.</summary>
public static class StoredKeyNames
{
    public const string IsFirstSession = "IsFirstSession";
    public const string HasShownAdOnLevel = "HasShownAdOnLevel";
    public const string TimeUntilContentRelease = "TimeUntilContentRelease";
    public const string FirstTimeNewContentNotification = "FirstTimeNewContentNotification";
    public const string TimerActive = "TimerActive";
    public const string TimerGateStartTime = "TimerGateStartTime";
    public const string TimerGateCategory = "TimerGateCategory";
    public const string LetterHintTutorial = "LetterHintTutorial";
    public const string ImageHintTutorial = "ImageHintTutorial";
    public const string StarRewardTutorial = "StarRewardTutorial";
    public const string DailyRewardTutorial = "DailyRewardTutorial";
    public const string AchievementTutorial = "AchievementTutorial";
    public const string AdUITutorial = "AdUITutorial";
    public const string MinimumLetterRequiredTutorial = "MinimumLetterRequiredTutorial";

    public const string PuzzleProgressPrefix = "currentPuzzlePlayerPrefsKey";
    public const string PuzzleHint1Prefix = "currentPuzzleHint1PlayerPrefsKey";
    public const string PuzzleHint2Prefix = "currentPuzzleHint2PlayerPrefsKey";
    public const string CategoryPackProgressPrefix = "currentCategoryPackProgressPlayerPrefsKey";

    /// <summary>
    /// The board of a puzzle in play, per mode, as the variant's board keeps it: the letter board's
    /// rows, answer cells and coin (<see cref="LetterGrid.ToStoredText"/>), the word search's
    /// (<see cref="WordSearchGrid.ToStoredText"/>), the ring's (<see cref="RingLetters.ToStoredText"/>)
    /// or trivia's names (<see cref="TriviaChoices.ToStoredText"/>).
    /// </summary>
    public const string PuzzleBoardPrefix = "currentPuzzleBoardPlayerPrefsKey";

    /// <summary>The words found on a puzzle in play, per mode: lower case, in the order found, one a line.</summary>
    public const string PuzzleFoundWordsPrefix = "currentPuzzleFoundWordsPlayerPrefsKey";

    /// <summary>1 once the gift of a finished category was claimed, per category and mode (Saga, or Category for a pack).</summary>
    public const string CategoryGiftClaimedPrefix = "categoryGiftClaimed";

    /// <summary>The id of the pack played last in Packs, chosen again at the next start.</summary>
    public const string PacksLastPlayed = "PacksLastPlayed";

    /// <summary>The local date (yyyy-MM-dd) on which the daily puzzle was last won.</summary>
    public const string DailyPuzzleWonOn = "DailyPuzzleWonOn";

    public static string PuzzleProgress(int puzzleId, GameplayMode mode) => PuzzleProgressPrefix + puzzleId.ToString(CultureInfo.InvariantCulture) + "_" + mode;

    public static string PuzzleHint1(int puzzleId, GameplayMode mode) => PuzzleHint1Prefix + puzzleId.ToString(CultureInfo.InvariantCulture) + "_" + mode;

    public static string CategoryGiftClaimed(int categoryId, GameplayMode mode) => CategoryGiftClaimedPrefix + categoryId.ToString(CultureInfo.InvariantCulture) + "_" + mode;

    public static string PuzzleHint2(int puzzleId, GameplayMode mode) => PuzzleHint2Prefix + puzzleId.ToString(CultureInfo.InvariantCulture) + "_" + mode;

    /// <summary>
    /// The board kept for a puzzle in play, per mode and per kind of board (its stored prefix; ""
    /// for the letter board, whose key has no suffix): the ring and the letter board share their
    /// puzzles, and one must not drop the other's board and found words.
    /// </summary>
    public static string PuzzleBoard(int puzzleId, GameplayMode mode, string kind = "") =>
        PuzzleBoardPrefix + puzzleId.ToString(CultureInfo.InvariantCulture) + "_" + mode + (kind.Length == 0 ? string.Empty : "_" + kind.TrimEnd(':'));

    public static string PuzzleFoundWords(int puzzleId, GameplayMode mode) => PuzzleFoundWordsPrefix + puzzleId.ToString(CultureInfo.InvariantCulture) + "_" + mode;
}

/// <summary>The settings read and written under a <see cref="StoredKeys"/> value: its name is the key.</summary>
public static class StoredKeySettings
{
    private static readonly string[] s_names = BuildNames();

    private static string[] BuildNames()
    {
        var values = Enum.GetValues<StoredKeys>();
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (var v in values) names[(int)v] = v.ToString();
        return names;
    }

    /// <summary>The storage key, exactly as written.</summary>
    public static string Key(this StoredKeys key) => s_names[(int)key];

    public static int GetInt(this ISettingsStore settings, StoredKeys key, int defaultValue = 0) => settings.GetInt(key.Key(), defaultValue);

    public static void SetInt(this ISettingsStore settings, StoredKeys key, int value) => settings.SetInt(key.Key(), value);

    public static float GetFloat(this ISettingsStore settings, StoredKeys key, float defaultValue = 0f) => settings.GetFloat(key.Key(), defaultValue);

    public static void SetFloat(this ISettingsStore settings, StoredKeys key, float value) => settings.SetFloat(key.Key(), value);

    public static string GetString(this ISettingsStore settings, StoredKeys key, string defaultValue = "") => settings.GetString(key.Key(), defaultValue);

    public static void SetString(this ISettingsStore settings, StoredKeys key, string value) => settings.SetString(key.Key(), value);
}
