/*
 * Checks achievement rows, the alert and ordering built on them, the shipped tier data, and the
 * local reminders sent when the game loses focus. Most tests write counters into a store, build a
 * SpineWorld over it, start it, and then click or step. A row compares its type's counter with the
 * requirement of its current tier, whose index is stored under "Achievement_" plus the type;
 * collecting pays the reward and advances that index. The reminder tests use the same kind of
 * world with a recording plugin, and read back what it was asked to schedule.
 */
using Engine;
using Games.Glint;
using Korvo.AppLinks;

namespace Glint.Tests;

public class AchievementTests
{
    /// <summary>
    /// Builds one tier per requirement, paying 50 more each time: requirements 10 and 25 give
    /// rewards of 50 and 100.
    /// </summary>
    private static List<GlintAchievements> Row(AchievementTypes type, RewardTypes reward, params int[] requirements) =>
        requirements.Select((r, i) => new GlintAchievements
        {
            titleOfAchievement = type + " " + r,
            achievementRequirement = r,
            rewardAmount = 50 * (i + 1),
            achievementType = type,
            rewardType = reward,
        }).ToList();

    /// <summary>
    /// The object stays inactive until its tiers, button and labels are assigned, so the row is
    /// complete when it first becomes active. Activating it earlier would bring it up with those
    /// fields empty.
    /// </summary>
    private static GlintAchievementsHolder Holder(SpineWorld world, List<GlintAchievements> tiers)
    {
        var o = SceneObject.CreateInactive("Row", isInterface: true);
        o.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        var holder = o.AddComponent<GlintAchievementsHolder>();
        holder.listOfAchievements = tiers;
        holder.Button = RewardUi.Child(o, "Collect").AddComponent<Button>();
        holder.collectButton = holder.Button.SceneObject;
        holder.progressBar = RewardUi.Child(o, "Bar").AddComponent<Image>();
        holder.alert = RewardUi.Child(o, "Alert");
        holder.achievementTitleText = RewardUi.Label(o);
        holder.rewardAmountText = RewardUi.Label(o);
        holder.progressAmountText = RewardUi.Label(o);
        holder.background = o.AddComponent<Image>();
        o.SetActive(true);
        return holder;
    }

    /// <summary>
    /// Tier is a zero-based index into requirements 10 and 25, so 2 is past the end and shows the
    /// "More Coming Soon!" texts. Reaching the requirement exactly is enough (10/10). The bar is
    /// capped: 30/25 would be 1.2 but shows 1, while 24/25 shows 0.96. Counter keys do not always
    /// match the type's name, as FivePlusLetterWords shows. Coins stays at 0/10 even with 500
    /// stored under StatsCoins.
    /// </summary>
    [Theory]
    [InlineData(AchievementTypes.ThreeLetterWords, "ThreeLetterWords", 7, 0, "ThreeLetterWords 10", "50", "7/10", 0.7f, false)]
    [InlineData(AchievementTypes.FiveLetterWords, "FivePlusLetterWords", 10, 0, "FiveLetterWords 10", "50", "10/10", 1f, true)]
    [InlineData(AchievementTypes.DailyRewards, "DailyRewardsClaimed", 30, 1, "DailyRewards 25", "100", "30/25", 1f, true)]
    [InlineData(AchievementTypes.GeniusBonuses, "GeniusBonus", 24, 1, "GeniusBonuses 25", "100", "24/25", 0.96f, false)]
    [InlineData(AchievementTypes.Stars, "StarsEarned", 99, 2, "More Coming Soon!", "?", "COMPLETED", 1f, false)]
    [InlineData(AchievementTypes.Coins, "StatsCoins", 500, 0, "Coins 10", "50", "0/10", 0f, false)]
    [InlineData(AchievementTypes.CompleteCategories, "StatsCategoryIndex", 1, 0, "CompleteCategories 10", "50", "0/10", 0f, false)]
    public void A_row_shows_its_tier_against_its_counter(AchievementTypes type, string counterKey, int counter, int tier,
        string title, string reward, string progress, float bar, bool collectable)
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt(counterKey, counter);
        // Both values are stored before the world starts, so the row finds them in place when it
        // is activated.
        store.SetInt("Achievement_" + type, tier);
        using var world = new SpineWorld(store).Start();
        var holder = Holder(world, Row(type, RewardTypes.Coins, 10, 25));

        Assert.Equal(collectable, holder.CanClaim());
        Assert.Equal((title, reward, progress), (holder.achievementTitleText!.Text, holder.rewardAmountText!.Text, holder.progressAmountText!.Text));
        Assert.Equal(bar, holder.progressBar!.FillAmount, 3);
        Assert.Equal((collectable, collectable), (holder.alert!.ActiveSelf, holder.Button!.Interactable));
    }

    /// <summary>
    /// Each row adds the first tier's 50 to one balance and leaves the others at their starting
    /// values of 100 coins, 25 confetti, 1 rocket and 1 bulb. So coins go from 100 to 150, and
    /// rockets from 1 to 51.
    /// </summary>
    [Theory]
    [InlineData(RewardTypes.Coins, 150, 25, 1, 1)]
    [InlineData(RewardTypes.ConfettiTokens, 100, 75, 1, 1)]
    [InlineData(RewardTypes.RocketHints, 100, 25, 51, 1)]
    [InlineData(RewardTypes.LightbulbHints, 100, 25, 1, 51)]
    public void Collecting_pays_as_the_reward_type_says_and_moves_to_the_next_tier(RewardTypes reward, int coins, int confetti, int rockets, int bulbs)
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("GeniusBonus", 3);
        store.SetInt("AchievementsClaimed", 4);
        using var world = new SpineWorld(store).Start();
        world.Manager.OpenVariantControl();
        var holder = Holder(world, Row(AchievementTypes.GeniusBonuses, reward, 1, 5));

        // The counter is 3, which meets the first requirement of 1 but not the next one of 5. The
        // second click must therefore neither pay nor record anything.
        holder.Button!.Click();
        holder.Button.Click();

        var m = world.Manager;
        Assert.Equal((coins, confetti, rockets, bulbs), (m.Coins, m.Confetti, m.RocketHints, m.LightbulbHints));
        // The tier index moves from 0 to 1 and the overall count of claims from 4 to 5.
        Assert.Equal((1, 5), (world.Settings.GetInt("Achievement_GeniusBonuses", 0), world.Settings.GetInt("AchievementsClaimed", 0)));
        var collected = Assert.Single(world.Recorded("AchievementCollected"));
        Assert.Equal(["1", "GeniusBonuses", "0", "5"], collected.Values);
        Assert.Equal("3/5", holder.progressAmountText!.Text);
    }

    [Fact]
    public void A_row_given_its_button_after_it_was_made_as_the_scene_builds_it_collects_on_a_click()
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("GeniusBonus", 1);
        using var world = new SpineWorld(store).Start();
        world.Manager.OpenVariantControl();
        var o = RewardUi.Node(world, "Row");
        // Unlike in Holder, the component is added first and receives its tiers and button
        // afterwards.
        var holder = o.AddComponent<GlintAchievementsHolder>();
        holder.listOfAchievements = Row(AchievementTypes.GeniusBonuses, RewardTypes.Coins, 1, 5);
        holder.Button = RewardUi.Child(o, "Collect").AddComponent<Button>();
        // Switching the object off and on gives the row a fresh activation with its button
        // present; the click below works only if the handler is attached by then.
        o.SetActive(false);
        o.SetActive(true);

        holder.Button.Click();

        // The starting 100 coins plus the first tier's 50.
        Assert.Equal((150, 1), (world.Manager.Coins, store.GetInt("Achievement_GeniusBonuses")));
    }

    [Fact]
    public void A_tier_that_pays_nothing_is_never_offered_and_the_home_alert_does_not_promise_it()
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("StarsEarned", 500);
        using var world = new SpineWorld(store).Start();
        // The counter of 500 is far above the requirement of 10, so the reward type None is the
        // only thing that keeps this tier from being offered.
        var row = Row(AchievementTypes.Stars, RewardTypes.None, 10);
        var holder = Holder(world, row);
        var button = RewardUi.Node(world, "Trophy").AddComponent<GlintAchievementButtonUI>();
        button.TrackAll(new GlintAchievementTiers { rows = [row] });

        Assert.False(holder.CanClaim());
        Assert.False(button.AchievementUnlocked());
    }

    [Fact]
    public void The_list_puts_collectable_rows_first_in_container_order_and_the_alert_follows_the_rows()
    {
        // FourLetterWords gets no counter, so of the three rows below only ThreeLetterWords and
        // Stars reach their requirement of 10.
        var store = SpineWorld.OnboardedStore();
        store.SetInt("ThreeLetterWords", 20);
        store.SetInt("StarsEarned", 20);
        using var world = new SpineWorld(store).Start();
        var three = Row(AchievementTypes.ThreeLetterWords, RewardTypes.Coins, 10);
        var four = Row(AchievementTypes.FourLetterWords, RewardTypes.Coins, 10);
        var stars = Row(AchievementTypes.Stars, RewardTypes.ConfettiTokens, 10);
        var list = SceneObject.CreateInactive("List", isInterface: true);
        list.Transform.SetParent(world.Canvas.Transform, worldPositionStays: false);
        // The uncollectable row is put first, so the expected order can come about only if the
        // organizer moves it.
        var holders = new[] { four, three, stars }.Select(r =>
        {
            var h = Holder(world, r);
            h.Transform.SetParent(list.Transform, worldPositionStays: false);
            return h;
        }).ToList();
        // The list is still inactive here, so the organizer has its container before it is
        // activated along with the list.
        var organizer = list.AddComponent<GlintAchievementOrganizer>();
        organizer.ContainerForAllAchievements = holders;
        var trophy = RewardUi.Node(world, "Trophy").AddComponent<GlintAchievementButtonUI>();
        trophy.TrackAll(new GlintAchievementTiers { rows = [four, three, stars] });
        trophy.warningAlert = RewardUi.Child(trophy.SceneObject, "Alert");
        list.SetActive(true);
        world.Step();

        // The two collectable rows keep their container order, ThreeLetterWords before Stars, and
        // the remaining row follows.
        Assert.Equal(["ThreeLetterWords", "Stars", "FourLetterWords"], list.Transform.Children.Select(c => c.SceneObject.GetComponent<GlintAchievementsHolder>()!.achievementType.ToString()));
        Assert.True(trophy.warningAlert.ActiveSelf);

        // The indexes refer to the order in which the list was built, so 1 is ThreeLetterWords and
        // 2 is Stars. The organizer shares this list and must rearrange only the scene's children:
        // if it sorted the list, ThreeLetterWords would go uncollected and the alert would stay
        // on.
        holders[1].Button!.Click();
        holders[2].Button!.Click();
        // The alert object is refreshed as the world steps. Both collected rows had a single tier,
        // so nothing is left to claim.
        world.Step();
        Assert.False(trophy.AchievementUnlocked());
        Assert.False(trophy.warningAlert.ActiveSelf);
    }

    [Fact]
    public void The_shipped_tiers_are_rows_of_one_type_and_reward_each_with_rising_requirements()
    {
        var content = Engine.Resources.FindContentRoot()!;
        using var world = new SpineWorld(SpineWorld.OnboardedStore());
        var tiers = new Engine.Resources(content).Load<GlintAchievementTiers>(GlintAchievementTiers.ResourcePath)!;

        Assert.NotEmpty(tiers.rows);
        foreach (var row in tiers.rows)
        {
            Assert.NotEmpty(row);
            // Every tier is compared with the first one, which lets the last two checks look at
            // row[0] alone.
            Assert.All(row, t => Assert.Equal((row[0].achievementType, row[0].rewardType), (t.achievementType, t.rewardType)));
            Assert.All(row, t => Assert.True(t.rewardAmount > 0 && t.titleOfAchievement.Length > 0));
            // Comparing with a sorted copy checks that requirements do not fall from one tier to
            // the next.
            Assert.Equal(row.Select(t => t.achievementRequirement).Order(), row.Select(t => t.achievementRequirement));
            Assert.True(GlintAchievementProgress.Pays(row[0].rewardType));
            Assert.NotNull(GlintAchievementProgress.Progress(row[0].achievementType));
        }
    }
}

public class ReminderScheduleTests
{
    /// <summary>
    /// The position of each message is its notification id, 0 to 5, so the order here matters.
    /// </summary>
    private static readonly string[] Messages =
    [
        "Free Coins Available! Tap to Play Lumenar!",
        "Can you guess the image? Tap to Play Lumenar!",
        "Your Achievement Reward is available!",
        "Your Star Reward is available!",
        "NEW puzzles are available!",
        "NEW puzzles are available! Play now!",
    ];

    /// <summary>
    /// Sets up a started world with one Stars achievement at 10. The two star values are separate:
    /// stars goes to StatsStars and drives the star reward reminder, while starsEarned is the
    /// achievement's counter. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (SpineWorld World, RecordingLocalNotifications Plugin, GlintClaimDailyReward Claim) World(int stars, int starsEarned)
    {
        var store = SpineWorld.OnboardedStore();
        store.SetInt("StatsStars", stars);
        store.SetInt("StarsEarned", starsEarned);
        var world = new SpineWorld(store);
        var plugin = new RecordingLocalNotifications();
        // The recording plugin is registered and the handler created before Start, so both are in
        // place when the world comes up.
        world.Runtime.Platform.Register<ILocalNotificationsPlugin>(plugin);
        new SceneObject("Notifications").AddComponent<NotificationsHandler>();
        var (_, claim) = RewardUi.DailyReward(world);
        var trophy = RewardUi.Node(world, "Trophy").AddComponent<GlintAchievementButtonUI>();
        trophy.TrackAll(new GlintAchievementTiers { rows = [[new GlintAchievements { achievementType = AchievementTypes.Stars, achievementRequirement = 10, rewardAmount = 5, titleOfAchievement = "Stars" }]] });
        world.Start();
        world.Manager.OpenVariantControl();
        return (world, plugin, claim);
    }

    /// <summary>
    /// The plugin keeps each request as JSON text, so the requests are parsed back here in the
    /// order they were made.
    /// </summary>
    private static List<Notification> Scheduled(RecordingLocalNotifications plugin) =>
        plugin.Scheduled.Select(j => Engine.Json.Deserialize<Notification>(j)!).ToList();

    [Fact]
    public void Losing_focus_after_a_collect_schedules_all_six_with_their_ids_and_delays()
    {
        var (world, plugin, claim) = World(stars: 30, starsEarned: 10);
        using var _ = world;
        // Constants replace the two time sources so that the last two delays come out exactly as
        // 7200 and 86000 seconds.
        NotificationController.TimerGateSecondsRemaining = () => 7200;
        NotificationController.SecondsUntilNewLevels = () => 86000;
        // Collecting the daily reward is what makes reminder 0 due; without it, as in the next
        // test, that reminder is not scheduled.
        claim.OnClick();
        world.Step();

        // Scheduling happens on the loss of focus, not at the click.
        world.Runtime.SendFocus(false);

        var scheduled = Scheduled(plugin);
        Assert.Equal([0, 1, 2, 3, 4, 5], scheduled.Select(n => n.notificationId));
        // In order: four hours, one day, five minutes for the achievement and star rewards that
        // are already waiting, then the two constants set above.
        Assert.Equal([14400, 86400, 300, 300, 7200, 86000], scheduled.Select(n => n.secondsToNotification));
        Assert.Equal(Messages, scheduled.Select(n => n.message));
        Assert.All(scheduled, n => Assert.Equal(("Lumenar!", "", "", "app_icon"), (n.title, n.deeplink, n.iosReceivedInForegroundData, n.largeIcon)));
    }

    [Fact]
    public void Only_what_holds_is_scheduled_and_regaining_focus_cancels_everything()
    {
        // Each value is one below what the previous test used, 30 and 10, so neither the star
        // reward nor the achievement is ready, and reminders 2 and 3 drop out.
        var (world, plugin, _) = World(stars: 29, starsEarned: 9);
        using var __ = world;

        world.Runtime.SendFocus(false);
        // The new-puzzles reminder holds while the saga has categories left; the gate is not running.
        Assert.Equal([1, 5], Scheduled(plugin).Select(n => n.notificationId));
        // Index 1 is the second scheduled entry, id 5. Its time source is not replaced here, so
        // the check allows a ten-second range ending at one full day.
        Assert.InRange(Scheduled(plugin)[1].secondsToNotification, 86390, 86400);

        world.Runtime.SendFocus(true);
        Assert.Empty(plugin.Scheduled);
        // The cancellation must be the last call, so nothing is scheduled again after focus
        // returns.
        Assert.Equal("cancelAllNotifications", plugin.Calls[^1]);
    }
}
