/*
 * Checks how GlintStatistics counts wins, stars and the daily streak, and how a starting world
 * derives the figures from progress stored earlier. The tests on a whole SpineWorld listen to the
 * store's Wrote event to see which keys are written together. The others call CountWin on a bare
 * in-memory store and pass Read the day to judge by, so no clock is involved. The figures live in
 * the store, which is why a second world on the same store acts as a later start.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>
/// The statistics: a win counted in the win's own write, the daily streak across days, the last
/// wins' stars, and the figures a player who played before they were kept starts with.
/// </summary>
public class StatisticsTests
{
    [Fact]
    public void A_win_is_counted_in_the_write_of_the_win_and_the_onboarding_is_not_a_puzzle_won()
    {
        var store = SpineWorld.OnboardedStore(levelIndex: 2);
        using var world = new SpineWorld(store);
        world.Start();
        world.Manager.OpenVariantKeyboard();
        world.Manager.StartSaga();
        // Listening starts after the world has started and the saga is open, so the writes of the
        // set-up are not in the list.
        var writes = new List<IReadOnlyCollection<string>>();
        store.Wrote += writes.Add;

        world.WinWithRightAnswer();

        // Single fails both when no write holds the key and when two do, and returns the one write
        // for the next check.
        var win = Assert.Single(writes, w => w.Contains("StatsPuzzlesWon_Keyboard"));
        // The first set is the required part; the write may hold further keys.
        Assert.Superset(new HashSet<string> { "StatsStars", "StarsEarned", "StatsLevelIndex", "StatsStarsWon", "StatsRecentStars" }, win.ToHashSet());
        var stars = store.GetInt("StatsStars");
        Assert.True(stars > 0);
        // The two puzzles before were won before the figures were kept: they count for the variant played last, Classic before any.
        Assert.Equal((2, 1, stars, stars.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            (store.GetInt("StatsPuzzlesWon_Control"), store.GetInt("StatsPuzzlesWon_Keyboard"), store.GetInt("StatsStarsWon"), store.GetString("StatsRecentStars")));

        // Without the onboarded store the first puzzle won is the onboarding one, and the total
        // must stay 0.
        using var fresh = new SpineWorld();
        fresh.Start();
        fresh.Manager.OpenVariantControl();
        fresh.WinWithRightAnswer();
        Assert.Equal(GameState.OnboardingPuzzleComplete, fresh.Manager.CurrentGameState);
        Assert.Equal(0, GlintStatistics.Read(fresh.Settings, new DateTime(2026, 1, 1)).PuzzlesWon);
    }

    [Theory]
    // Last won, streak and best before; streak and best after the day's win.
    [InlineData("", 0, 0, 1, 1)]
    [InlineData("2026-03-09", 3, 5, 4, 5)]
    [InlineData("2026-03-09", 5, 5, 6, 6)]
    [InlineData("2026-03-08", 3, 5, 1, 5)]
    public void The_daily_puzzle_won_on_the_day_after_the_last_one_lengthens_the_streak_else_starts_one(string lastWon, int streak, int best, int newStreak, int newBest)
    {
        var store = new InMemorySettings();
        store.SetInt(GlintStatistics.DailyStreakKey, streak);
        store.SetInt(GlintStatistics.DailyBestStreakKey, best);
        // The pair holds the day last won and the day before this win; the streak grows only when
        // they match. With 2026-03-09 and a streak of 3 it becomes 4 and the best stays 5; with
        // 2026-03-08 it falls back to 1.
        GlintStatistics.CountWin(store, Variant.Trivia, 3, new GlintStatistics.DailyWin(lastWon, "2026-03-09"));
        // Stored after CountWin, which was given the earlier day; Read needs the day of the newest
        // win to tell whether the streak still stands.
        store.SetString(StoredKeyNames.DailyPuzzleWonOn, "2026-03-10");

        var figures = GlintStatistics.Read(store, new DateTime(2026, 3, 10));
        Assert.Equal((newStreak, newBest), (figures.CurrentStreak, figures.BestStreak));
        // A day without a win since ends the streak; the best stays.
        Assert.Equal((0, newBest), (GlintStatistics.Read(store, new DateTime(2026, 3, 12)).CurrentStreak, GlintStatistics.Read(store, new DateTime(2026, 3, 12)).BestStreak));
        // The day after the win the streak is still shown, since that day's puzzle can yet
        // lengthen it. It stands on 11 March and is gone on the 12th.
        Assert.Equal(newStreak, GlintStatistics.Read(store, new DateTime(2026, 3, 11)).CurrentStreak);
    }

    [Fact]
    public void The_chart_keeps_the_stars_of_the_last_30_wins_and_the_average_counts_every_win()
    {
        var store = new InMemorySettings();
        // Win number i earns i stars, so each win can be told apart. Even numbers go to Linker2
        // (17 wins), odd ones to Packs (18). The null means that no daily puzzle was won.
        for (var i = 1; i <= 35; i++) GlintStatistics.CountWin(store, i % 2 == 0 ? Variant.Linker2 : Variant.Packs, i, null);
        var figures = GlintStatistics.Read(store, new DateTime(2026, 3, 10));
        // Wins 1 to 5 have dropped out; 6 to 35 remain, oldest first.
        Assert.Equal(Enumerable.Range(6, 30), figures.RecentStars);
        // The sum is 35 * 36 / 2 = 630 and 630 / 35 = 18, so the five wins gone from the chart
        // still count here.
        Assert.Equal((35, 630, 18.0), (figures.PuzzlesWon, figures.StarsWon, figures.StarsPerPuzzle));
        Assert.Equal((17, 18), (figures.WonPerVariant.Single(v => v.Variant == Variant.Linker2).Won, figures.WonPerVariant.Single(v => v.Variant == Variant.Packs).Won));
    }

    /// <summary>
    /// The sums rest on the category sizes 10 and 12 passed by the test. Category 1, level 4 gives
    /// 10 + 4 = 14; category 7 lies past the end and gives 10 + 12 = 22. The pack progress of 99 is
    /// capped at its size: 4 + 12 = 16. Each star reward taken adds 30: 12 + 2 * 30 = 72. The hint
    /// text "20" counts as two hints, not twenty: 2 + 1 + 1 = 4.
    /// </summary>
    public static TheoryData<string, (string Key, object Value)[], (string Key, int Value)[]> StoredBefore => new()
    {
        {
            "a saga position, played last in Link words", [("StatsCategoryIndex", 1), ("StatsLevelIndex", 4), ("LastPlayedVariant", (int)Variant.Linker2)],
            [("StatsPuzzlesWon_Linker2", 14), ("StatsPuzzlesWon_Control", 0)]
        },
        { "a saga position, no variant played last", [("StatsLevelIndex", 3)], [("StatsPuzzlesWon_Control", 3)] },
        { "the saga played through", [("StatsCategoryIndex", 7)], [("StatsPuzzlesWon_Control", 22)] },
        {
            "packs begun, played last in Packs", [("currentCategoryPackProgressPlayerPrefsKey10", 4), ("currentCategoryPackProgressPlayerPrefsKey20", 99), ("LastPlayedVariant", (int)Variant.Packs)],
            [("StatsPuzzlesWon_Packs", 16), ("StatsPuzzlesWon_Control", 0)]
        },
        { "stars held and a star reward taken", [("StatsStars", 12), ("StarRewardsClaimed", 2)], [("StatsStarsWon", 72)] },
        {
            "hints stored per puzzle", [("currentPuzzleHint1PlayerPrefsKey500_Saga", "20"), ("currentPuzzleHint1PlayerPrefsKey501_Endless", "1"), ("currentPuzzleHint2PlayerPrefsKey500_Saga", 1)],
            [("StatsHintsUsed", 4)]
        },
        { "a daily puzzle won", [("DailyPuzzleWonOn", "2026-01-01")], [("StatsDailyStreak", 1), ("StatsDailyBestStreak", 1)] },
        { "nothing yet", [], [("StatsPuzzlesWon_Control", 0), ("StatsStarsWon", 0), ("StatsHintsUsed", 0), ("StatsDailyBestStreak", 0)] },
    };

    [Theory]
    [MemberData(nameof(StoredBefore))]
    public void Progress_stored_before_the_figures_were_kept_starts_them_once(string what, (string Key, object Value)[] stored, (string Key, int Value)[] expected)
    {
        var store = SpineWorld.OnboardedStore();
        foreach (var (key, value) in stored)
        {
            // The cast unboxes and accepts nothing but a boxed int, which is why the data casts
            // its Variant values to int.
            if (value is string text) store.SetString(key, text);
            else store.SetInt(key, (int)value);
        }
        // Added after the seeding, so the test's own writes are not recorded.
        var writes = new List<IReadOnlyCollection<string>>();
        store.Wrote += writes.Add;
        // The block disposes the first world before a second one opens the same store.
        using (var world = new SpineWorld(store, categorySizes: [10, 12]))
        {
            world.Start();
            // Pairs each expected key with its stored value, so a failure shows which key is off.
            Assert.Equal(expected, expected.Select(e => (e.Key, store.GetInt(e.Key))));
        }
        Assert.True(writes.Count(w => w.Contains(GlintStatistics.StartedKey)) == 1, what + ": the figures were not started in one write");

        // Started once: a later start leaves them as they are.
        store.SetInt("StatsStars", 500);
        // The 500 stars just stored would raise StatsStarsWon if the figures were derived again;
        // the sizes are kept the same so that nothing else differs.
        using var again = new SpineWorld(store, categorySizes: [10, 12]);
        again.Start();
        Assert.Equal(expected, expected.Select(e => (e.Key, store.GetInt(e.Key))));
    }
}
