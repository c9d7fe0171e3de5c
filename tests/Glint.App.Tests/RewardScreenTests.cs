/*
 * Starts the app as a separate headless process and checks what rewarded videos and the daily
 * reward do to the coins. StartOnboarded seeds the stored settings, launches the process and
 * brings it to the home screen. The tests then send text commands, each expected to answer "ok",
 * and read the result from JSON dumps. Clicks use fixed canvas positions, so moving a button on
 * the screen means changing them here.
 */
using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>The reward screens of the real game, driven by keys and clicks through the automation protocol.</summary>
public sealed class RewardScreenTests() : AppDataTest("glint-rewards-")
{
    /// <summary>
    /// The settings are disposed before the launch, so the app opens a store this process has let
    /// go of. The caller disposes the returned process.
    /// </summary>
    private AppProcess StartOnboarded(params string[] extra)
    {
        using (var settings = new SqliteSettings(_data))
        {
            settings.SetInt("PlayerHasBeenOnboarded", 1);
            settings.SetInt("IsFirstSession", 2);
        }
        var app = AppProcess.Start(null, ["--headless", "--automation", "--data-dir", _data, .. extra]);
        Assert.Equal("ok", app.Send("click canvas 300 1380"));
        app.WaitFor(d => Manager(d).GetProperty("gameState").GetString() == "HomeScreen", "the home screen");
        return app;
    }

    private static JsonElement Manager(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static int Coins(AppProcess app) => Manager(app.Dump()).GetProperty("coins").GetInt32();

    /// <summary>
    /// The video counts as playing while its object is in the dump, so the same test serves for its
    /// start and its end.
    /// </summary>
    private static bool Playing(JsonElement dump) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == "RewardedVideo/Video");

    [Fact]
    public void A_video_closed_early_with_escape_pays_nothing_and_one_watched_to_the_end_pays_its_coins()
    {
        using var app = StartOnboarded();

        Assert.Equal("ok", app.Send("click canvas 940 1690"));
        Assert.Equal("ok", app.Send("wait 0.5"));
        Assert.Equal("ok", app.Send("key <Enter>"));
        app.WaitFor(Playing, "the video");
        Assert.Equal("ok", app.Send("key <Escape>"));
        app.WaitFor(d => !Playing(d), "the video to close");
        Assert.Equal(100, Coins(app));

        Assert.Equal("ok", app.Send("click canvas 940 1690"));
        Assert.Equal("ok", app.Send("wait 0.5"));
        Assert.Equal("ok", app.Send("key <Enter>"));
        app.WaitFor(Playing, "the second video");
        // Long enough for the video to finish; Enter then closes it and the coins go from 100 to
        // 125.
        Assert.Equal("ok", app.Send("wait 9"));
        Assert.Equal("ok", app.Send("key <Enter>"));
        app.WaitFor(d => !Playing(d), "the video to close");
        Assert.Equal(125, Coins(app));
    }

    [Fact]
    public void With_failing_ads_a_video_never_shows_the_player_is_told_and_the_daily_reward_still_pays()
    {
        using var app = StartOnboarded("--ads-fail");

        Assert.Equal("ok", app.Send("click canvas 940 1690"));
        Assert.Equal("ok", app.Send("wait 0.5"));
        Assert.Equal("ok", app.Send("key <Enter>"));
        // Gives a video time to appear, so that its absence means something.
        Assert.Equal("ok", app.Send("wait 1"));
        var dump = app.Dump();
        Assert.False(Playing(dump));
        Assert.True(Dump.Has(dump, "PopUps/VideoUnavailablePopUp/Panel/Message"), "the player is told");
        Assert.Equal(100, Coins(app));
        Assert.Equal("ok", app.Send("key <Enter>"));
        Assert.Equal("ok", app.Send("wait 0.5"));

        // Tab to the gift (after Play and the trophy), then Enter collects it.
        Assert.Equal("ok", app.Send("key <Tab><Tab><Tab><Enter>"));
        // The daily reward adds 10 to the untouched 100.
        Assert.Equal(110, Coins(app));
        Assert.False(Dump.State(app.Dump(), "Screens/Home/Progress/DailyReward", "GlintDailyRewardUI").GetProperty("collectable").GetBoolean());
    }
}
