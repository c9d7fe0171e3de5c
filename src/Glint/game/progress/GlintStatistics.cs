using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// The player's statistics, kept in the settings store: puzzles won per variant, the stars they
/// paid, hints used, the daily puzzle's streak and the stars of the last wins. Each figure is
/// counted inside the write of what it counts (the win's, the hint's), so a kill leaves it with
/// what it counts or without both; the words found are the letter board's word counts, which the
/// found word's own write keeps. Progress from before the figures were kept starts them from what
/// it stores (<see cref="GlintGameManager"/> does that once, at its first frame).
/// </summary>
public static class GlintStatistics
{
    /// <summary>Puzzles won in a variant: this and the variant's name (the onboarding puzzle is not one).</summary>
    public const string PuzzlesWonPrefix = "StatsPuzzlesWon_";

    /// <summary>Stars the won puzzles paid: the bonus and a star for each word found.</summary>
    public const string StarsWonKey = "StatsStarsWon";

    public const string HintsUsedKey = "StatsHintsUsed";

    /// <summary>Days in a row the daily puzzle was won, up to the day stored under "DailyPuzzleWonOn".</summary>
    public const string DailyStreakKey = "StatsDailyStreak";

    public const string DailyBestStreakKey = "StatsDailyBestStreak";

    /// <summary>The stars of the last <see cref="RecentWins"/> wins, oldest first, as decimal numbers with commas between.</summary>
    public const string RecentStarsKey = "StatsRecentStars";

    /// <summary>1 once the figures were started from the progress stored before them.</summary>
    public const string StartedKey = "StatsStarted";

    public const int RecentWins = 30;

    public static string PuzzlesWonKey(Variant variant) => PuzzlesWonPrefix + variant;

    /// <summary>A won puzzle, in the win's write: its variant, the stars it paid and, for the daily puzzle, the streak.</summary>
    public static void CountWin(ISettingsStore settings, Variant variant, int stars, DailyWin? daily)
    {
        Add(settings, PuzzlesWonKey(variant), 1);
        Add(settings, StarsWonKey, stars);
        var recent = RecentStars(settings).Append(Math.Max(0, stars)).TakeLast(RecentWins);
        settings.SetString(RecentStarsKey, string.Join(",", recent.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        if (daily is not { } day) return;
        var streak = day.LastWonOn == day.Yesterday ? settings.GetInt(DailyStreakKey, 0) + 1 : 1;
        settings.SetInt(DailyStreakKey, streak);
        if (streak > settings.GetInt(DailyBestStreakKey, 0)) settings.SetInt(DailyBestStreakKey, streak);
    }

    /// <summary>The daily puzzle won: the day it was last won before (empty for never) and yesterday, both "yyyy-MM-dd".</summary>
    public readonly record struct DailyWin(string LastWonOn, string Yesterday);

    /// <summary>A hint used, in the write that pays for it.</summary>
    public static void CountHint(ISettingsStore settings) => Add(settings, HintsUsedKey, 1);

    private static void Add(ISettingsStore settings, string key, int amount) => settings.SetInt(key, settings.GetInt(key, 0) + amount);

    /// <summary>The stored stars of the last wins; an entry that is not a number is passed over.</summary>
    public static IReadOnlyList<int> RecentStars(ISettingsStore settings) => ParseRecent(settings.GetString(RecentStarsKey, string.Empty));

    public static IReadOnlyList<int> ParseRecent(string text)
    {
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) list.Add(n);
        }
        return list;
    }

    /// <summary>What the statistics screen shows.</summary>
    public sealed record Figures(
        IReadOnlyList<(Variant Variant, string Title, int Won)> WonPerVariant,
        int StarsWon,
        int HintsUsed,
        int WordsFound,
        int CurrentStreak,
        int BestStreak,
        IReadOnlyList<int> RecentStars)
    {
        public int PuzzlesWon => WonPerVariant.Sum(v => v.Won);

        /// <summary>Stars won a puzzle, one decimal; null before the first win.</summary>
        public double? StarsPerPuzzle => PuzzlesWon == 0 ? null : Math.Round(StarsWon / (double)PuzzlesWon, 1);
    }

    /// <summary>
    /// The figures as stored. The streak still counts while its last win was today or yesterday; a
    /// day missed since ends it.
    /// </summary>
    public static Figures Read(ISettingsStore settings, DateTime localToday)
    {
        var lastWon = settings.GetString(StoredKeyNames.DailyPuzzleWonOn, string.Empty);
        var alive = lastWon == Day(localToday) || lastWon == Day(localToday.AddDays(-1));
        var words = settings.GetInt(GlintAchievementProgress.ThreeLetterWordsKey, 0) + settings.GetInt(GlintAchievementProgress.FourLetterWordsKey, 0)
            + settings.GetInt(GlintAchievementProgress.FivePlusLetterWordsKey, 0);
        return new Figures(
            GameSagas.Playable.Select(p => (p.Variant, p.Title, settings.GetInt(PuzzlesWonKey(p.Variant), 0))).ToArray(),
            settings.GetInt(StarsWonKey, 0),
            settings.GetInt(HintsUsedKey, 0),
            words,
            alive ? settings.GetInt(DailyStreakKey, 0) : 0,
            settings.GetInt(DailyBestStreakKey, 0),
            RecentStars(settings));
    }

    /// <summary>A local date as the daily puzzle stores it.</summary>
    public static string Day(DateTime localDate) => localDate.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Once per data folder, in one write: the figures of progress stored before they were kept.
    /// The saga's puzzles won count for the variant played last (none stores which variant won
    /// them), the packs' for Packs; the stars won are the stars held and those the star rewards
    /// took; the hints used are the letters and the clearing hints stored per puzzle; a daily
    /// puzzle won makes a streak of one. Nothing is known of the last wins' stars.
    /// </summary>
    public static void StartFromStoredProgress(ISettingsStore settings, GameSagas sagas)
    {
        if (settings.GetInt(StartedKey, 0) != 0) return;
        using (settings.Batch())
        {
            var last = (Variant)settings.GetInt(StoredKeys.LastPlayedVariant, (int)Variant.None);
            var sagaVariant = last is Variant.None or Variant.Packs || !Enum.IsDefined(last) ? Variant.Control : last;
            var saga = sagas.For(sagaVariant);
            var category = Math.Max(0, settings.GetInt(StoredKeys.StatsCategoryIndex, 0));
            var level = Math.Max(0, settings.GetInt(StoredKeys.StatsLevelIndex, 0));
            var sagaWon = Math.Min(saga.PuzzlesBefore(category) + level, saga.AllPuzzles().Count());
            var packsWon = sagas.Linker.puzzleCategories.Sum(pack =>
                Math.Clamp(settings.GetInt(StoredKeyNames.CategoryPackProgressPrefix + pack.id.ToString(CultureInfo.InvariantCulture), 0), 0, pack.puzzles.Length));
            if (sagaWon > 0) settings.SetInt(PuzzlesWonKey(sagaVariant), sagaWon);
            if (packsWon > 0) settings.SetInt(PuzzlesWonKey(Variant.Packs), packsWon);

            var stars = settings.GetInt(StoredKeys.StatsStars, 0)
                + settings.GetInt(GlintClaimStarReward.StarRewardsClaimedKey, 0) * GlintStarRewardUI._STAR_REQUIREMENT_FOR_REWARD;
            if (stars > 0) settings.SetInt(StarsWonKey, stars);

            var hints = 0;
            foreach (var stored in settings.Snapshot())
            {
                if (stored.Key.StartsWith(StoredKeyNames.PuzzleHint1Prefix, StringComparison.Ordinal)) hints += stored.Text?.Count(char.IsAsciiDigit) ?? 0;
                else if (stored.Key.StartsWith(StoredKeyNames.PuzzleHint2Prefix, StringComparison.Ordinal) && stored.Int == 1) hints++;
            }
            if (hints > 0) settings.SetInt(HintsUsedKey, hints);

            if (settings.GetString(StoredKeyNames.DailyPuzzleWonOn, string.Empty).Length > 0)
            {
                settings.SetInt(DailyStreakKey, 1);
                settings.SetInt(DailyBestStreakKey, 1);
            }
            settings.SetInt(StartedKey, 1);
        }
    }
}
