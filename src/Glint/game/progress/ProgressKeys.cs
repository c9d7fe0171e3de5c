using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// The keys of a player's progress, all that a backup holds and all that a restore may write: the
/// wallet, the place in the saga and in each pack, the puzzles and hints in play, achievements,
/// rewards, tutorials seen, statistics and settings; each with the slot it is kept in and the
/// values it may take, so that a file edited by hand cannot give absurd wallets or values the
/// game cannot use. Everything else the store holds (analytics, links, attribution, the error
/// reporter, the variant assignments, the reminders' schedule) belongs to this installation and
/// is no part of it.
/// <para>
/// A key added here is one a backup of an older game cannot hold: raise
/// <see cref="ProgressFile.FormatVersion"/> with it, so that an older game refuses the newer file
/// instead of failing on its key.
/// </para>
/// </summary>
public static class ProgressKeys
{
    /// <summary>More coins, stars, hints or wins than any play could bring.</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>Indices of categories, puzzles and tiers: far beyond any content's size.</summary>
    public const int MaxIndex = 100_000;

    private enum Slot
    {
        Int,
        Float,
        Text,
    }

    /// <summary>The slot a key is kept in, and what is wrong with a value (null when nothing is).</summary>
    private sealed record Rule(Slot Slot, Func<StoredSetting, string?> Check);

    private static Rule Ints(int min, int max) => new(Slot.Int, e => e.Int is { } v && v >= min && v <= max
        ? null
        : $"it is not a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");

    private static readonly Rule Flag = Ints(0, 1);
    private static readonly Rule Count = Ints(0, MaxCount);
    private static readonly Rule Index = Ints(0, MaxIndex);

    private static readonly Rule Fraction = new(Slot.Float, e => e.Float is { } f && f >= 0f && f <= 1f ? null : "it is not a share from 0 to 1");

    private static Rule Text(int maxLength, Func<char, bool> allowed, string what) =>
        new(Slot.Text, e => e.Text is { } t && t.Length <= maxLength && t.All(allowed) ? null : $"it is not {what}");

    /// <summary>A stored time (<see cref="StoredDateTime"/>), or blank for none.</summary>
    private static readonly Rule Time = new(Slot.Text, e => e.Text is { Length: <= 64 } t && (string.IsNullOrWhiteSpace(t) || StoredDateTime.Parse(t) is not null)
        ? null
        : "it is not a time");

    /// <summary>A local date, yyyy-MM-dd, or empty for none.</summary>
    private static readonly Rule Day = new(Slot.Text, e => e.Text is { } t
        && (t.Length == 0 || DateTime.TryParseExact(t, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        ? null
        : "it is not a date");

    private static readonly Rule VariantValue = new(Slot.Int, e => e.Int is { } v && Enum.IsDefined((Variant)v) ? null : "it is not a way to play");

    private static readonly Rule RecentStars = new(Slot.Text, e => e.Text is { Length: <= 400 } t
        && t.Split(',', StringSplitOptions.RemoveEmptyEntries) is { Length: <= GlintStatistics.RecentWins } parts
        && parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= MaxCount)
        ? null
        : "it is not a list of stars");

    /// <summary>The keys backups hold from version 2 on: the comfort switches.</summary>
    private static readonly string[] s_sinceVersion2 = [StoredKeys.SettingsHighContrast.Key(), StoredKeys.SettingsCalmMotion.Key()];

    private static readonly Dictionary<string, Rule> s_exact = BuildExact();

    private static Dictionary<string, Rule> BuildExact()
    {
        var rules = new Dictionary<string, Rule>(StringComparer.Ordinal);
        foreach (var key in new[] { StoredKeys.SettingsSFX, StoredKeys.SettingsHaptics, StoredKeys.SettingsMusic, StoredKeys.PlayerHasBeenOnboarded })
            rules[key.Key()] = Flag;
        foreach (var key in s_sinceVersion2) rules[key] = Flag;
        foreach (var key in new[]
                 {
                     StoredKeys.StatsCoins, StoredKeys.StatsStars, StoredKeys.StatsConfetti, StoredKeys.StatsRocketHints, StoredKeys.StatsLightbulbHints,
                     StoredKeys.StatsExperience, StoredKeys.ClaimedPartyPointGifts,
                 })
            rules[key.Key()] = Count;
        rules[StoredKeys.StatsLevelIndex.Key()] = Index;
        rules[StoredKeys.StatsCategoryIndex.Key()] = Index;
        rules[StoredKeys.PacksScrollPosition.Key()] = Fraction;
        rules[StoredKeys.LastPlayedVariant.Key()] = VariantValue;
        rules[StoredKeys.SettingsTextSize.Key()] = new(Slot.Int, e => e.Int is { } v && TextSizes.Choices.Contains(v)
            ? null
            : $"it is not a text size of {string.Join(", ", TextSizes.Choices)} per cent");

        foreach (var key in new[]
                 {
                     StoredKeyNames.LetterHintTutorial, StoredKeyNames.ImageHintTutorial, StoredKeyNames.StarRewardTutorial, StoredKeyNames.DailyRewardTutorial,
                     StoredKeyNames.AchievementTutorial, StoredKeyNames.AdUITutorial, StoredKeyNames.MinimumLetterRequiredTutorial, CoinLetterTutorial.ShownKey,
                     StoredKeyNames.TimerActive,
                 })
            rules[key] = Flag;
        // The starts so far (−1 before the first): what shows from the second session on.
        rules[StoredKeyNames.IsFirstSession] = Ints(-1, MaxCount);
        rules[StoredKeyNames.HasShownAdOnLevel] = Count;
        rules[StoredKeyNames.TimerGateStartTime] = Time;
        rules[StoredKeyNames.TimerGateCategory] = Index;
        rules[StoredKeyNames.PacksLastPlayed] = Ints(0, int.MaxValue);
        rules[StoredKeyNames.DailyPuzzleWonOn] = Day;

        foreach (var key in new[]
                 {
                     GlintGeniusBonusPopUp.GeniusBonusKey, GlintGeniusBonusPopUp.StarsEarnedKey, GlintClaimDailyReward.DailyRewardsClaimedKey,
                     GlintClaimStarReward.StarRewardsClaimedKey, GlintAchievementProgress.AchievementsClaimedKey, GlintAchievementProgress.ThreeLetterWordsKey,
                     GlintAchievementProgress.FourLetterWordsKey, GlintAchievementProgress.FivePlusLetterWordsKey, AdsScript.AdsViewedKey,
                 })
            rules[key] = Count;
        rules[GlintDailyRewardUI.ClaimTimeKey] = Time;
        foreach (var type in Enum.GetValues<AchievementTypes>()) rules[GlintAchievementProgress.TierKey(type)] = Index;

        foreach (var variant in Enum.GetValues<Variant>()) rules[GlintStatistics.PuzzlesWonKey(variant)] = Count;
        foreach (var key in new[] { GlintStatistics.StarsWonKey, GlintStatistics.HintsUsedKey, GlintStatistics.DailyStreakKey, GlintStatistics.DailyBestStreakKey })
            rules[key] = Count;
        rules[GlintStatistics.RecentStarsKey] = RecentStars;
        rules[GlintStatistics.StartedKey] = Flag;
        return rules;
    }

    /// <summary>Keys formed per puzzle: the prefix, the puzzle's id, "_" and the mode it was played in.</summary>
    private static readonly (string Prefix, Rule Rule)[] s_perPuzzle =
    [
        (StoredKeyNames.PuzzleProgressPrefix, Fraction),
        // One digit a revealed slot, in the order used (or the "1" of a first letter).
        (StoredKeyNames.PuzzleHint1Prefix, Text(10, char.IsAsciiDigit, "a list of revealed letters")),
        (StoredKeyNames.PuzzleHint2Prefix, Flag),
        (StoredKeyNames.PuzzleFoundWordsPrefix, Text(20_000, c => char.IsLetter(c) && !char.IsUpper(c) || c == '\n', "a list of words")),
    ];

    /// <summary>
    /// A board kept for a puzzle in play (letters, cells, names a line each): each board deals it
    /// again only when it fits its puzzle, and deals a fresh one otherwise.
    /// </summary>
    private static readonly Rule Board = Text(4000, c => !char.IsControl(c) || c == '\n', "a board");

    /// <summary>What follows a board's key for the boards other than the letter board ("_search", "_ring", "_trivia").</summary>
    private static readonly string[] s_boardKinds =
        new[] { WordSearchGrid.StoredPrefix, RingLetters.StoredPrefix, TriviaChoices.StoredPrefix }.Select(p => "_" + p.TrimEnd(':')).ToArray();

    private static bool IsBoardKey(ReadOnlySpan<char> afterPrefix)
    {
        if (IsIdAndMode(afterPrefix)) return true;
        foreach (var kind in s_boardKinds)
        {
            if (afterPrefix.EndsWith(kind, StringComparison.Ordinal) && IsIdAndMode(afterPrefix[..^kind.Length])) return true;
        }
        return false;
    }

    private static Rule? RuleFor(string key)
    {
        if (s_exact.TryGetValue(key, out var rule)) return rule;
        if (key.StartsWith(StoredKeyNames.PuzzleBoardPrefix, StringComparison.Ordinal))
            return IsBoardKey(key.AsSpan(StoredKeyNames.PuzzleBoardPrefix.Length)) ? Board : null;
        foreach (var (prefix, perPuzzle) in s_perPuzzle)
        {
            if (key.StartsWith(prefix, StringComparison.Ordinal)) return IsIdAndMode(key.AsSpan(prefix.Length)) ? perPuzzle : null;
        }
        if (key.StartsWith(StoredKeyNames.CategoryPackProgressPrefix, StringComparison.Ordinal))
            return IsId(key.AsSpan(StoredKeyNames.CategoryPackProgressPrefix.Length)) ? Index : null;
        if (key.StartsWith(StoredKeyNames.CategoryGiftClaimedPrefix, StringComparison.Ordinal))
            return IsIdAndMode(key.AsSpan(StoredKeyNames.CategoryGiftClaimedPrefix.Length)) ? Flag : null;
        return null;
    }

    /// <summary>An asset's id as the keys write it: a decimal number without sign or leading zeros.</summary>
    private static bool IsId(ReadOnlySpan<char> text) =>
        text.Length is > 0 and <= 10 && (text.Length == 1 || text[0] != '0')
        && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private static bool IsIdAndMode(ReadOnlySpan<char> text)
    {
        var underscore = text.IndexOf('_');
        return underscore > 0 && IsId(text[..underscore]) && Enum.TryParse<GameplayMode>(text[(underscore + 1)..], ignoreCase: false, out var mode)
            && Enum.IsDefined(mode) && text[(underscore + 1)..].SequenceEqual(mode.ToString());
    }

    /// <summary>
    /// The first backup version that holds the key. A file of an earlier version says nothing of
    /// it, so its restore leaves the key as it stands (a player's high contrast stays on when they
    /// restore an older backup).
    /// </summary>
    public static int Since(string key) => s_sinceVersion2.Contains(key, StringComparer.Ordinal) ? 2 : 1;

    /// <summary>Whether the key is one of the player's progress.</summary>
    public static bool IsProgress(string key) => RuleFor(key) is not null;

    /// <summary>
    /// The key as progress holds it: its one slot of the kept kind, the others empty; null when
    /// the key is no progress or holds nothing in that slot.
    /// </summary>
    public static StoredSetting? AsProgress(StoredSetting stored) => RuleFor(stored.Key)?.Slot switch
    {
        Slot.Int when stored.Int is { } i => new StoredSetting(stored.Key, i, null, null),
        Slot.Float when stored.Float is { } f => new StoredSetting(stored.Key, null, f, null),
        Slot.Text when stored.Text is { } t => new StoredSetting(stored.Key, null, null, t),
        _ => null,
    };

    /// <summary>Why the entry cannot be restored, in plain words; null when it can.</summary>
    public static string? Problem(StoredSetting entry)
    {
        if (RuleFor(entry.Key) is not { } rule) return "it is not part of Glint's progress";
        var filled = (entry.Int is null ? 0 : 1) + (entry.Float is null ? 0 : 1) + (entry.Text is null ? 0 : 1);
        var right = rule.Slot switch
        {
            Slot.Int => entry.Int is not null,
            Slot.Float => entry.Float is not null,
            _ => entry.Text is not null,
        };
        if (filled != 1 || !right) return "it does not hold the kind of value the game keeps there";
        return rule.Check(entry);
    }
}
