using Engine;
using Glint.App.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Glint.App.Tests;

/// <summary>
/// The real game killed (SIGKILL) at random moments inside what a player gains or pays: a claim,
/// a paid hint, a win, with what the statistics count of it. Whatever moment it dies at, it leaves
/// all of it on disk or none of it.
/// </summary>
public sealed class KillTests(ITestOutputHelper output) : AppDataTest("glint-kill-")
{
    private const int KillsPerStep = 8;

    public static TheoryData<string> Steps => new() { "daily reward", "star reward", "video for coins", "achievement tier", "paid hint", "win" };

    private const string Home = "Screens/Home/Progress/";

    /// <summary>What the player holds before the step: onboarded, the tutorials seen, what the step needs.</summary>
    private static void Prepare(string data, string step)
    {
        using var s = new SqliteSettings(data);
        foreach (var key in new[] { "PlayerHasBeenOnboarded", "LetterHintTutorial", "ImageHintTutorial" }) s.SetInt(key, 1);
        s.SetInt("IsFirstSession", 2);
        switch (step)
        {
            case "star reward":
                s.SetInt("StatsStars", 30);
                break;
            case "achievement tier":
                s.SetInt("GeniusBonus", 1);
                break;
            case "paid hint":
            case "win":
                // Puzzle 7: the hints show; the category is begun, so Play goes straight to the puzzle.
                s.SetInt("StatsLevelIndex", 6);
                break;
        }
    }

    /// <summary>Brings the game to the step and answers the command that makes it.</summary>
    private static string Arrange(AppProcess app, string step)
    {
        Assert.Equal("ok", app.Send("click canvas 300 1380"));
        app.WaitFor(d => Manager(d).GetProperty("gameState").GetString() == "HomeScreen", "the home screen");
        switch (step)
        {
            case "daily reward":
                return app.ClickCommand(Home + "DailyReward");
            case "star reward":
                return app.ClickCommand(Home + "StarReward");
            case "video for coins":
                Assert.Equal("ok", app.Click(Home + "FreeVideos"));
                Assert.Equal("ok", app.Send("wait 0.5"));
                Assert.Equal("ok", app.Send("key <Enter>"));
                Assert.Equal("ok", app.Send("wait 9"));
                // Collect, at the end of the countdown.
                return "key <Enter>";
            case "achievement tier":
                Assert.Equal("ok", app.Click(Home + "Achievements"));
                Assert.Equal("ok", app.Send("wait 1"));
                return app.ClickCommand("PopUps/AchievementsPopUp/Panel/List/Rows/RowGeniusBonuses/Collect");
            case "paid hint":
                Play(app);
                Assert.Equal("ok", app.Click("Screens/Puzzle/Hints/LetterHint"));
                Assert.Equal("ok", app.Send("wait 0.5"));
                Assert.Equal("ok", app.Send("key <Enter>"));
                // The hint lands once the pop-up has gone.
                return "wait 0.6";
            default:
                var answer = Play(app);
                Assert.Equal("ok", app.Send("key " + answer[..^1]));
                return "key " + answer[^1];
        }
    }

    private static string Play(AppProcess app)
    {
        Assert.Equal("ok", app.Click("Screens/Home/PlayArea/Play"));
        var dump = app.WaitFor(d => Manager(d).GetProperty("gameState").GetString() == "InPuzzle", "the puzzle");
        Assert.Equal("ok", app.Send("wait 1"));
        return Manager(dump).GetProperty("targetAnswer").GetString()!;
    }

    private static System.Text.Json.JsonElement Manager(System.Text.Json.JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    /// <summary>Each part of the step: whether it is on disk.</summary>
    private static (string Part, bool Landed)[] Parts(string data, string step)
    {
        using var s = new SqliteSettings(data);
        int Int(string key, int fallback = 0) => s.GetInt(key, fallback);
        return step switch
        {
            "daily reward" =>
            [
                ("the time", s.HasKey("DailyPrizeClaimTime")), ("the coins", Int("StatsCoins", 100) == 110),
                ("the count", Int("DailyRewardsClaimed") == 1), ("the gift count", Int("ClaimedPartyPointGifts") == 1),
            ],
            "star reward" => [("the stars", Int("StatsStars", 30) == 0), ("the coins", Int("StatsCoins", 100) == 125), ("the count", Int("StarRewardsClaimed") == 1)],
            "video for coins" => [("the view", Int("AdsViewed") == 1), ("the coins", Int("StatsCoins", 100) == 125)],
            "achievement tier" =>
            [
                ("the reward", Int("StatsLightbulbHints", 1) > 1), ("the count", Int("AchievementsClaimed") == 1),
                ("the next tier", Int("Achievement_GeniusBonuses") == 1),
            ],
            "paid hint" => [("the hint", StoredHint(data).Length > 0), ("the rocket", Int("StatsRocketHints", 1) == 0), ("the hints used", Int("StatsHintsUsed") == 1)],
            // The six puzzles before were counted for Classic when the game started, before the win.
            _ =>
            [
                ("the level", Int("StatsLevelIndex") == 7), ("the stars", Int("StatsStars") > 0), ("the stars earned", Int("StarsEarned") > 0),
                ("the puzzles won", Int("StatsPuzzlesWon_Control") == 7), ("the stars won", Int("StatsStarsWon") > 0 && Int("StatsStarsWon") == Int("StatsStars")),
                ("the chart", s.GetString("StatsRecentStars").Length > 0),
            ],
        };
    }

    /// <summary>The letter hint stored for the puzzle played (its id is the content's).</summary>
    private static string StoredHint(string data)
    {
        using var c = new SqliteConnection($"Data Source={Path.Combine(data, SqliteSettings.DefaultFileName)};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT group_concat(text_value, '') FROM settings WHERE key LIKE 'currentPuzzleHint1PlayerPrefsKey%';";
        return cmd.ExecuteScalar() as string ?? string.Empty;
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_kill_at_any_moment_inside_a_step_leaves_all_of_it_or_none_of_it(string step)
    {
        var random = new Random();
        var seen = new List<string>();
        for (var kill = 0; kill < KillsPerStep; kill++)
        {
            var data = Path.Combine(_data, kill.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Prepare(data, step);
            // Spread over the moments the step takes, from before the command is read to after it has landed.
            var delay = TimeSpan.FromMicroseconds(random.Next(0, 12_000));
            using (var app = AppProcess.Start(null, "--headless", "--automation", "--no-audio", "--data-dir", data))
            {
                var last = Arrange(app, step);
                var watch = System.Diagnostics.Stopwatch.StartNew();
                app.Post(last);
                while (watch.Elapsed < delay) Thread.SpinWait(100);
                app.KillNow();
            }
            var parts = Parts(data, step);
            var landed = parts.Count(p => p.Landed);
            Assert.True(landed == 0 || landed == parts.Length,
                $"{step}, killed {delay.TotalMilliseconds:0.0} ms into it: " + string.Join(", ", parts.Select(p => p.Part + (p.Landed ? " landed" : " did not"))));
            seen.Add($"{delay.TotalMilliseconds:0.0} ms: {(landed == 0 ? "none" : "all")}");
        }
        output.WriteLine($"{step}: {string.Join("; ", seen)}");
    }
}
