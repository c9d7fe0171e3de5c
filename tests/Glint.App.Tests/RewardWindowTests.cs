using System.Text.Json;
using Engine;
using Glint.App.Tests.Support;

namespace Glint.App.Tests;

/// <summary>
/// The home screen's rewards in the real window, by the X server's pointer and keys: achievements
/// collected, and a video that cannot play saying so wherever it was asked for.
/// </summary>
public sealed class RewardWindowTests() : AppDataTest("glint-reward-window-")
{
    private static JsonElement Session(JsonElement dump) => Dump.State(dump, "GlintGameManager", "GlintGameManager");

    private static int Coins(JsonElement dump) => Session(dump).GetProperty("coins").GetInt32();

    private void Seed(params (string Key, int Value)[] values)
    {
        using var seed = new SqliteSettings(_data);
        seed.SetInt("PlayerHasBeenOnboarded", 1);
        seed.SetInt("IsFirstSession", 3);
        foreach (var (key, value) in values) seed.SetInt(key, value);
    }

    /// <summary>The window on the home screen of Classic.</summary>
    private WindowedApp Start(params string[] extra) => WindowedApp.Start(["--automation", "--no-audio", "--data-dir", _data, .. extra], w =>
    {
        var dump = w.App.WaitFor(d => Session(d).GetProperty("gameState").GetString() == "VariantPicker", "the variant picker");
        var (x, y) = Dump.WindowCentre(dump, "Screens/VariantPicker/VariantClassic");
        w.Screen.Click(w.Window, x, y);
        w.App.WaitFor(d => Session(d).GetProperty("gameState").GetString() == "HomeScreen", "the home screen");
        // Let the screen's buttons grow in.
        Thread.Sleep(800);
    });

    private static void ClickOn(VirtualScreen screen, AppProcess app, string window, string path)
    {
        var dump = app.WaitFor(d => Dump.Has(d, path), path);
        var (x, y) = Dump.WindowCentre(dump, path);
        screen.Click(window, x, y);
    }

    private static int Tier(JsonElement dump, string row) =>
        Dump.State(dump, "PopUps/AchievementsPopUp/Panel/List/Rows/" + row, "GlintAchievementsHolder").GetProperty("tier").GetInt32();

    [SkippableFact]
    public void Achievement_rows_are_collected_by_a_click_and_by_enter_and_pay_their_coins()
    {
        // Ten three-letter words (10 coins) and 25 stars (15 coins) reached.
        Seed(("ThreeLetterWords", 14), ("StarsEarned", 41));
        using var session = Start();
        var (screen, app, window) = session;
        Assert.True(Dump.Has(app.Dump(), "Screens/Home/Progress/Achievements/Alert"), "the trophy's alert dot");

        ClickOn(screen, app, window, "Screens/Home/Progress/Achievements");
        Thread.Sleep(500);
        ClickOn(screen, app, window, "PopUps/AchievementsPopUp/Panel/List/Rows/RowThreeLetterWords/Collect");
        var dump = app.WaitFor(d => Coins(d) == 110, "the words' 10 coins");
        Assert.Equal(1, Tier(dump, "RowThreeLetterWords"));

        // The stars' row is the one left to collect: Enter takes it.
        screen.Xdo("key", "Return");
        dump = app.WaitFor(d => Coins(d) == 125, "the stars' 15 coins");
        Assert.Equal(1, Tier(dump, "RowStars"));
        screen.Xdo("key", "Escape");
        dump = app.WaitFor(d => !Dump.Has(d, "PopUps/AchievementsPopUp"), "the achievements closed");
        Assert.False(Dump.Has(dump, "Screens/Home/Progress/Achievements/Alert"), "nothing left to collect");

        Assert.Equal("ok", app.Send("quit"));
        Assert.Equal(0, app.WaitForExit());
        using var stored = new SqliteSettings(_data);
        Assert.Equal((125, 1, 1), (stored.GetInt("StatsCoins"), stored.GetInt("Achievement_ThreeLetterWords"), stored.GetInt("Achievement_Stars")));
    }

    private const string Message = "PopUps/VideoUnavailablePopUp/Panel/Message";

    [SkippableFact]
    public void A_video_that_cannot_play_says_so_for_the_free_coins_by_click_and_by_keys_and_for_the_timer_gate()
    {
        // In the fifth category, whose start holds a timer gate.
        Seed(("StatsCategoryIndex", 4));
        using var session = Start("--ads-fail");
        var (screen, app, window) = session;

        ClickOn(screen, app, window, "Screens/Home/Progress/FreeVideos");
        Thread.Sleep(400);
        ClickOn(screen, app, window, "PopUps/AdsStorePopUp/Panel/VideoForCoins");
        var dump = app.WaitFor(d => Dump.Has(d, Message), "the message by mouse");
        Assert.Equal("No video right now; try again later", Dump.Object(dump, Message).GetProperty("text").GetString());
        Thread.Sleep(400);
        ClickOn(screen, app, window, "PopUps/VideoUnavailablePopUp/Panel/OK");
        app.WaitFor(d => !Dump.Has(d, "PopUps/VideoUnavailablePopUp"), "the message closed by its OK");

        // By keys: the free videos, Enter on the coins' video, and Enter closes the message.
        ClickOn(screen, app, window, "Screens/Home/Progress/FreeVideos");
        Thread.Sleep(400);
        screen.Xdo("key", "Return");
        app.WaitFor(d => Dump.Has(d, Message), "the message by keys");
        Thread.Sleep(400);
        screen.Xdo("key", "Return");
        app.WaitFor(d => !Dump.Has(d, "PopUps/VideoUnavailablePopUp"), "the message closed by Enter");

        // The timer gate's video says the same, and the gate stays.
        ClickOn(screen, app, window, "Screens/Home/PlayArea/TimerGate/OpenNow");
        dump = app.WaitFor(d => Dump.Has(d, Message), "the message from the timer gate");
        Assert.True(Dump.Has(dump, "Screens/Home/PlayArea/TimerGate"));
        Thread.Sleep(400);
        screen.Xdo("key", "Escape");
        dump = app.WaitFor(d => !Dump.Has(d, "PopUps/VideoUnavailablePopUp"), "the message closed by Escape");
        Assert.Equal(100, Coins(dump));
    }
}
