/*
 * Runs the daily reward, star reward, rewarded video and gift button components inside a
 * SpineWorld and checks what they show, pay, store and track. RewardUi builds the interface
 * objects in code and wires the fields the components read. A test seeds the settings store before
 * constructing the world on it, then drives everything with clicks and Step, which runs frames.
 * Results are read back from the settings, the recorded events and the recording ad network, so
 * both the stored values and the visible state are covered.
 */
using System.Numerics;
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>Interface objects for the reward components, under the world's canvas.</summary>
internal static class RewardUi
{
    /// <summary>
    /// Hangs the object under the world's canvas and gives it a fixed size of 200 by 200. Passing
    /// false for worldPositionStays keeps the local placement instead of recalculating it from the
    /// world position.
    /// </summary>
    public static SceneObject Node(SpineWorld world, string name)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        o.RectTransform.SizeDelta = new Vector2(200, 200);
        return o;
    }

    /// <summary>
    /// The method has the same name as the component type. As the type argument of AddComponent the
    /// name still means the type, so the call below adds the component and does not refer back to
    /// this method.
    /// </summary>
    public static Label Label(SceneObject parent)
    {
        var o = new SceneObject("Text", isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o.AddComponent<Label>();
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, isInterface: true);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    /// <summary>
    /// Puts the display and the claim component on one object and links them by hand through
    /// dailyRewardUI. The alert is a child object, so it can be switched on and off without hiding
    /// the reward itself.
    /// </summary>
    public static (GlintDailyRewardUI Ui, GlintClaimDailyReward Claim) DailyReward(SpineWorld world)
    {
        var o = Node(world, "DailyReward");
        var ui = o.AddComponent<GlintDailyRewardUI>();
        ui.DailyRewardButton = o.AddComponent<Button>();
        ui.borderImage = o.AddComponent<Image>();
        ui.DailyRewardText = Label(o);
        ui.warningAlert = Child(o, "Alert");
        var claim = o.AddComponent<GlintClaimDailyReward>();
        claim.dailyRewardUI = ui;
        return (ui, claim);
    }

    /// <summary>
    /// Wired like the daily reward: the star display also names its fields DailyRewardButton and
    /// DailyRewardText, but here they hold the star button and star text.
    /// </summary>
    public static (GlintStarRewardUI Ui, GlintClaimStarReward Claim) StarReward(SpineWorld world)
    {
        var o = Node(world, "StarReward");
        var ui = o.AddComponent<GlintStarRewardUI>();
        ui.DailyRewardButton = o.AddComponent<Button>();
        ui.borderImage = o.AddComponent<Image>();
        ui.DailyRewardText = Label(o);
        ui.warningAlert = Child(o, "Alert");
        var claim = o.AddComponent<GlintClaimStarReward>();
        claim.starRewardUI = ui;
        return (ui, claim);
    }
}

public class DailyRewardTests
{
    // The device is an hour ahead of UTC; the claim is stored in its local time with that offset.
    private static SpineWorld World(string? claimedAt)
    {
        var store = SpineWorld.OnboardedStore();
        // A null argument leaves the key absent, while an empty string is really stored, so the
        // two cases reach the component differently.
        if (claimedAt is not null) store.SetString("DailyPrizeClaimTime", claimedAt);
        var world = new SpineWorld(store);
        world.Host.Clock.LocalOffset = TimeSpan.FromHours(1);
        // With a step of zero the time set by SetLocal still stands after frames have run. The
        // exact second expected in the stored claim time depends on it.
        world.Host.Clock.Step = 0;
        return world;
    }

    /// <summary>
    /// Marks the parsed time as UTC so the zone of the test machine plays no part, then takes off
    /// one hour: local 10:00:01 becomes 09:00:01 UTC. The hour must match the LocalOffset set in
    /// World.
    /// </summary>
    private static void SetLocal(SpineWorld world, string localTime) =>
        world.Host.Clock.UtcNow = DateTime.SpecifyKind(DateTime.Parse(localTime, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc) - TimeSpan.FromHours(1);

    /// <summary>
    /// A claim at 10:00:00 frees the reward at 14:00:00. At 10:00:01 there are 14399 seconds left,
    /// shown as whole hours rounded down, "3hr". Half a second past 13:00 still counts as 3600, and
    /// from 3599 on the text changes to minutes, then to seconds below 60. Nineteen hours after the
    /// release the count is -68400, so it runs on below zero instead of stopping there.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 10:00:01", "3hr", 14399)]
    [InlineData("2026-03-01 12:59:59", "1hr", 3601)]
    [InlineData("2026-03-01 13:00:00.5", "1hr", 3600)]
    [InlineData("2026-03-01 13:00:01", "59m", 3599)]
    [InlineData("2026-03-01 13:59:00", "1m", 60)]
    [InlineData("2026-03-01 13:59:59", "1s", 1)]
    [InlineData("2026-03-01 14:00:00", "FREE", 0)]
    [InlineData("2026-03-02 09:00:00", "FREE", -68400)]
    public void Collected_at_ten_the_reward_counts_down_for_four_hours(string now, string text, int seconds)
    {
        using var world = World("2026-03-01T10:00:00+01:00");
        var (ui, _) = RewardUi.DailyReward(world);
        SetLocal(world, now);
        world.Start();

        Assert.Equal(text, ui.DailyRewardText!.Text);
        Assert.Equal(seconds, ui.SecondsUntilDailyRewardAvailable());
        var free = text == "FREE";
        // Button, alert and border colour must all agree with the text; comparing them as one
        // tuple catches a state where only some of them switched.
        Assert.Equal((free, free, free), (ui.DailyRewardButton!.Interactable, ui.warningAlert!.ActiveSelf, ui.borderImage!.Color == ui.TimerOff));
    }

    /// <summary>
    /// Covers no stored time, unreadable text and empty text. All three must end as a reward that
    /// can be collected, not as an error or an endless wait.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("last tuesday")]
    [InlineData("")]
    public void Never_collected_or_a_stored_time_that_does_not_parse_is_free_and_collecting_writes_a_good_time(string? stored)
    {
        using var world = World(stored);
        var (ui, claim) = RewardUi.DailyReward(world);
        SetLocal(world, "2026-03-01 08:05:09");
        world.Start();
        world.Step(3);
        Assert.Equal("FREE", ui.DailyRewardText!.Text);
        Assert.True(ui.warningAlert!.ActiveSelf);

        claim.OnClick();
        // The text is checked only after a further frame. A claim made this very second leaves the
        // full 14400 seconds, hence "4hr".
        world.Step();

        Assert.Equal("2026-03-01T08:05:09+01:00", world.Settings.GetString("DailyPrizeClaimTime", ""));
        Assert.Equal("4hr", ui.DailyRewardText.Text);
    }

    [Fact]
    public void A_clock_set_backwards_never_makes_the_wait_longer_than_four_hours()
    {
        using var world = World("2026-03-01T10:00:00+01:00");
        var (ui, _) = RewardUi.DailyReward(world);
        SetLocal(world, "2026-03-01 07:00:00");
        world.Start();

        // The stored claim lies three hours ahead of the clock, so plain subtraction would give
        // seven hours, 25200 seconds. The wait is held at 14400 and the stored claim is moved back
        // to the present, 07:00.
        Assert.Equal(14400, ui.SecondsUntilDailyRewardAvailable());
        Assert.Equal("2026-03-01T07:00:00+01:00", world.Settings.GetString("DailyPrizeClaimTime", ""));
        // Four hours after the rewritten claim of 07:00 the reward is free. Had the old claim of
        // 10:00 been kept, three hours would still remain.
        SetLocal(world, "2026-03-01 11:00:00");
        world.Step();
        Assert.Equal("FREE", ui.DailyRewardText!.Text);
    }

    [Fact]
    public void Collecting_pays_and_counts_in_the_same_call_and_a_second_click_does_nothing()
    {
        using var world = World(null);
        var (ui, claim) = RewardUi.DailyReward(world);
        world.Start();
        world.Manager.OpenVariantControl();
        var coins = world.Manager.Coins;

        claim.OnClick();
        // No frame runs between the two clicks, so the first must block the second within its own
        // call and not through a later refresh of the button.
        claim.OnClick();

        Assert.Equal(coins + 10, world.Settings.GetInt("StatsCoins", 0));
        // The daily reward raises two counters, its own and the one for party point gifts. The
        // star reward leaves the second alone, which its own test checks.
        Assert.Equal((1, 1), (world.Settings.GetInt("DailyRewardsClaimed", 0), world.Settings.GetInt("ClaimedPartyPointGifts", 0)));
        var gift = Assert.Single(world.Recorded("DailyRewardGift"));
        Assert.Equal(("1", "1"), (gift["NumberOfTimesUsed"], gift["CurrentLevel"]));
        Assert.False(ui.CanClaim());
    }
}

public class StarRewardTests
{
    /// <summary>
    /// The number required is 30 minus the stars held, so 29 gives 1. From 30 upward it is -1, not
    /// 0 or a larger negative number, and the text turns to "COLLECT" without showing the surplus.
    /// </summary>
    [Theory]
    [InlineData(29, "29/30", 1, false)]
    [InlineData(0, "0/30", 30, false)]
    [InlineData(30, "COLLECT", -1, true)]
    [InlineData(45, "COLLECT", -1, true)]
    public void The_reward_shows_the_stars_held_until_there_are_thirty(int stars, string text, int required, bool collectable)
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("StatsStars", stars);
        using var world = new SpineWorld(store);
        var (ui, _) = RewardUi.StarReward(world);
        world.Start();
        world.Step();

        Assert.Equal((text, required, collectable), (ui.DailyRewardText!.Text, ui.StarsRequiredToCompleteStarReward(), ui.DailyRewardButton!.Interactable));
        Assert.Equal(collectable ? ui.RewardAvailableFillColor : ui.RewardUnavailableFillColor, ui.borderImage!.Color);
    }

    [Fact]
    public void Collecting_takes_thirty_stars_pays_the_coins_and_counts_once()
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("StatsStars", 30);
        using var world = new SpineWorld(store);
        var (ui, claim) = RewardUi.StarReward(world);
        world.Start();
        var coins = world.Manager.Coins;

        claim.OnClick();
        // The first click has already spent the thirty stars, so this one must neither pay again
        // nor push the balance below zero.
        claim.OnClick();

        // The fallback of -1 tells a balance written as 0 from a missing key, which a fallback of
        // 0 would hide.
        Assert.Equal((0, coins + 25), (world.Settings.GetInt("StatsStars", -1), world.Settings.GetInt("StatsCoins", 0)));
        Assert.Equal(1, world.Settings.GetInt("StarRewardsClaimed", 0));
        Assert.Equal("1", Assert.Single(world.Recorded("StarRewardCollected"))["TotalRewardsCollected"]);
        Assert.Equal(0, world.Settings.GetInt("ClaimedPartyPointGifts", 0));
        world.Step();
        Assert.Equal("0/30", ui.DailyRewardText!.Text);
    }

    /// <summary>
    /// Zero bounces must leave the scale untouched, while two must bring it down to 0.9 and back.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_bounce_waits_then_squeezes_as_often_as_asked_and_ends_at_full_size(int bounces)
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore()).Start();
        var (ui, _) = RewardUi.StarReward(world);
        world.Step();
        ui.Bounce(bounces);
        var smallest = 1f;
        // Samples the scale after each frame because the squeeze is over by the end. The 120
        // frames have to outlast the initial wait and both bounces, or the checks for full size
        // and a stopped queue would fail.
        for (var i = 0; i < 120; i++)
        {
            world.Step();
            smallest = MathF.Min(smallest, ui.Transform.LocalScale.X);
        }
        Assert.Equal(bounces == 0 ? 1f : 0.9f, smallest, 3);
        Assert.Equal(1f, ui.Transform.LocalScale.X, 3);
        Assert.False(ui.StarRewardUIQueue.IsRunning);
    }
}

public class RewardedAdTests
{
    /// <summary>
    /// The network is registered before Start so that it is already there when the game initialises
    /// it. Disposing the returned world is left to the caller.
    /// </summary>
    private static (SpineWorld World, RecordingVideoAdNetwork Network) World()
    {
        var world = new SpineWorld(SpineWorld.OnboardedStore());
        var network = new RecordingVideoAdNetwork();
        world.Runtime.Platform.Register<IVideoAdNetwork>(network);
        world.Start();
        world.Manager.OpenVariantControl();
        return (world, network);
    }

    /// <summary>
    /// Only Finished earns anything: 25 coins, 5 confetti or the opened gate, depending on the
    /// flow. Skipped and Failed pay nothing, yet they count as a viewed ad just the same.
    /// </summary>
    [Theory]
    [InlineData("IncentivizedMoney", ShowResult.Finished, 25, 0, false)]
    [InlineData("IncentivizedMoney", ShowResult.Skipped, 0, 0, false)]
    [InlineData("IncentivizedMoney", ShowResult.Failed, 0, 0, false)]
    [InlineData("IncentivizedConfetti", ShowResult.Finished, 0, 5, false)]
    [InlineData("IncentivizedConfetti", ShowResult.Skipped, 0, 0, false)]
    [InlineData("IncentivizedTimerGate", ShowResult.Finished, 0, 0, true)]
    [InlineData("IncentivizedTimerGate", ShowResult.Failed, 0, 0, false)]
    public void Each_result_pays_what_its_flow_promises_and_is_counted_and_tracked(string adType, ShowResult result, int coins, int confetti, bool gateOpened)
    {
        var (world, network) = World();
        // This declares a real variable named _, not a discard, so the world is disposed when the
        // test ends.
        using var _ = world;
        var ads = world.Manager.adsManager!;
        var opened = false;
        ads.openTimerGate = () => opened = true;
        var (coinsBefore, confettiBefore) = (world.Manager.Coins, world.Manager.Confetti);
        // Starting from 4 shows that the counter is raised to 5 and not simply set to 1.
        world.Settings.SetInt("AdsViewed", 4);

        Action request = adType switch
        {
            "IncentivizedMoney" => ads.IncentivizedShowAd,
            "IncentivizedConfetti" => ads.IncentivizedShowAdForConfetti,
            _ => ads.IncentivizedShowTimerGateAd,
        };
        request();
        // A frame runs before the result is delivered, so that the request can reach the network
        // and there is something for Finish to complete.
        world.Step();
        Assert.True(network.Finish(result));

        Assert.Equal((coinsBefore + coins, confettiBefore + confetti, gateOpened), (world.Settings.GetInt("StatsCoins", 0), world.Settings.GetInt("StatsConfetti", 0), opened));
        Assert.Equal(5, world.Settings.GetInt("AdsViewed", 0));
        Assert.Equal(adType, Assert.Single(world.Recorded("AdRequested"))["AdType"]);
        var completed = Assert.Single(world.Recorded("AdCompleted"));
        // Comparing sequences also fixes the order of the event's parameters, so reordering them
        // in the tracking code breaks this test.
        Assert.Equal(["CurrentLevel", "CompletedState", "AdType", "TotalAdsViewed"], completed.Keys);
        Assert.Equal(["1", result.ToString(), adType, "5"], completed.Values);
        Assert.Contains("show(rewardedVideo)", network.Calls);
    }

    [Fact]
    public void A_request_waits_for_the_placement_without_limit_and_shows_once_it_is_ready()
    {
        var (world, network) = World();
        using var _ = world;
        network.Ready = false;
        world.Manager.adsManager!.IncentivizedShowAd();
        // Six hundred frames without a ready placement must neither drop the request nor track it
        // again; a single AdRequested stands for the whole wait.
        world.Step(600);
        Assert.Single(world.Recorded("AdRequested"));
        Assert.Empty(network.Pending);

        network.Ready = true;
        world.Step();
        Assert.Single(network.Pending);
    }

    [Fact]
    public void The_network_starts_with_the_settings_game_identifier_and_content_that_is_not_an_ad_ends_the_flow()
    {
        var (world, network) = World();
        using var _ = world;
        Assert.Equal("initialize(, True)", network.Calls[0]);
        // Content that cannot be shown leaves nothing pending, and no view is counted, because the
        // counter belongs to a delivered result and not to the request.
        network.Showable = false;
        world.Manager.adsManager!.IncentivizedShowAd();
        world.Step(2);
        Assert.Empty(network.Pending);
        Assert.Equal(0, world.Settings.GetInt("AdsViewed", 0));
    }

    [Fact]
    public void An_interstitial_request_is_tracked_once_and_changes_nothing_stored()
    {
        var (world, network) = World();
        using var _ = world;
        world.Manager.adsManager!.ShowAd();
        world.Step();
        Assert.Equal("Interstitial", Assert.Single(world.Recorded("AdRequested"))["AdType"]);
        // HasKey is stricter than reading a value of 0: the keys must not have been written at
        // all.
        Assert.False(world.Settings.HasKey("AdsViewed"));
        Assert.False(world.Settings.HasKey("HasShownAdOnLevel"));
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void The_gift_button_requests_twice_disables_itself_and_closes_the_offers_until_shown_again()
    {
        var (world, network) = World();
        using var _ = world;
        var o = RewardUi.Node(world, "Gift");
        var gift = o.AddComponent<GlintGiftViaAdsUI>();
        gift.AdsManager = world.Manager.adsManager;
        var closed = new List<PopUpType>();
        world.Manager.OnClosePopUp += closed.Add;
        // The test adds no Button itself, so adding the gift component must have brought one
        // along.
        var button = o.GetComponent<Button>()!;

        button.Click();
        button.Click();
        world.Step();

        // One click tracks two requests in this order, but only one video is pending. The second
        // click adds nothing, because the first disabled the button.
        Assert.Equal(["Incentivized", "IncentivizedMoney"], world.Recorded("AdRequested").Select(e => e["AdType"]));
        Assert.Equal([PopUpType.AdsStore], closed);
        Assert.Single(network.Pending);
        // Hiding and showing the object is what makes the button usable again; no result from the
        // network is needed.
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(button.Interactable);
    }
}

public class AdsStoreReopenTests
{
    /// <summary>
    /// Clicking the offer disables its button and closes the pop-up. Showing the pop-up again one
    /// frame later catches it while still closing, so the button must recover without relying on a
    /// completed close.
    /// </summary>
    [Fact]
    public void The_offers_reopened_while_they_close_offer_the_coins_video_again()
    {
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var popUp = world.AddPopUp(PopUpType.AdsStore);
        var offer = new SceneObject("Offer", isInterface: true);
        offer.Transform.SetParent(popUp.Transform.GetChild(0), worldPositionStays: false);
        var gift = offer.AddComponent<GlintGiftViaAdsUI>();
        world.Start();
        gift.AdsManager = world.Manager.adsManager;
        popUp.ShowPopUp();
        world.Step(30);

        offer.GetComponent<Button>()!.Click();
        world.Step();
        popUp.ShowPopUp();
        // Thirty frames give a leftover close time to take effect, which would show here as a
        // hidden pop-up.
        world.Step(30);

        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.True(offer.GetComponent<Button>()!.Interactable);
    }
}
