/*
 * Checks what the game's start-up leaves behind in stored settings, analytics calls and manager
 * state. Building a SpineWorld creates the start-up component and the manager; its Start method
 * subscribes to the state events and runs the first frame, so a test chooses what to inspect or
 * set up between the two. A relaunch is played by handing one InMemorySettings to two worlds in
 * turn, the first disposed before the second is built, because creating or disposing a world
 * resets the game's static state.
 */
using Engine;
using Games.Glint;
using Korvo.Attribution;
using Korvo.Reporting.Sentry;
using KorvoAnalytics;
using KorvoUtilities;

namespace Glint.Tests;

public class SessionStartupTests
{
    [Fact]
    public void A_fresh_install_counts_the_session_assigns_variants_and_stores_the_starting_wallet()
    {
        using var world = new SpineWorld().Start();
        var s = world.Settings;

        // Despite its name the key holds a running count: 1 after the first start, 2 after the
        // second. Reading with a default of -1 makes a missing key fail here and keeps it distinct
        // from a stored 0 in the checks below.
        Assert.Equal(1, s.GetInt("IsFirstSession", -1));
        // Both bounds are inclusive. A new player's variant starts at 1, since 0 is what a player
        // from before assignments gets.
        Assert.InRange(s.GetInt("AssignedVariant", -1), 1, 4);
        Assert.InRange(s.GetInt("AssignedAdVariant", -1), 0, 1);

        // The six wallet values are in storage after the manager's first frame, not only in memory.
        foreach (var key in new[] { "StatsCoins", "StatsStars", "StatsConfetti", "StatsRocketHints", "StatsLightbulbHints", "StatsExperience" })
            Assert.True(s.HasKey(key), key + " is stored");
        Assert.Equal(100, s.GetInt("StatsCoins", -1));
        Assert.Equal(0, s.GetInt("StatsStars", -1));
        Assert.Equal(25, s.GetInt("StatsConfetti", -1));
        Assert.Equal(1, s.GetInt("StatsRocketHints", -1));
        Assert.Equal(1, s.GetInt("StatsLightbulbHints", -1));
        Assert.Equal(0, s.GetInt("StatsExperience", -1));

        var m = world.Manager;
        // Party points are the value stored under StatsExperience, so the tuple follows the same
        // order as the keys above.
        Assert.Equal((100, 0, 25, 1, 1, 0), (m.Coins, m.Stars, m.Confetti, m.RocketHints, m.LightbulbHints, m.PartyPoints));
        Assert.Equal(GameState.VariantPicker, m.CurrentGameState);
        Assert.Equal(60, world.Runtime.Time.TargetFrameRate);
    }

    [Fact]
    public void The_start_up_runs_its_steps_in_order_and_puts_attribution_under_itself()
    {
        // Start is deliberately not called yet: the first frame raises the frame rate to 60 and
        // adds an analytics call, which would spoil the checks that follow.
        using var world = new SpineWorld();
        // Before the first frame: the start-up has run at creation and asked for 45 frames a second.
        Assert.Equal(45, world.Runtime.Time.TargetFrameRate);
        Assert.True(world.Runtime.Tweens.StopAllOnSceneLoad);
        Assert.Equal("AppLinkHandler", Korvo.AppLinks.AppLinkHandler.Instance!.Name);
        Assert.NotNull(world.Delegate!.Transform.Find("Adjust")!.SceneObject.GetComponent<KorvoAdjust>());
        // The error tracker's reporter was registered first, before the rest of the start-up ran.
        Assert.IsType<SentryReporter>(Assert.Single(ErrorReporter.Reporters));

        // The controller gave both providers the device id and the ad-variant dimension, then opened their sessions.
        Assert.Equal(["Localytics", "Tallyx"], AnalyticsController.Providers.Select(p => p.ProviderId));
        // The whole list is compared, so an extra, missing or reordered call fails.
        Assert.Equal(["setCustomerId()", "setCustomDimension(0, " + AdVariantName(world.Settings) + ")", "openSession"], world.AnalyticsSdk.Calls);
        var tallyx = Tallyx.Tallyx.Instance!;
        Assert.NotNull(tallyx.Analytics.CurrentSession);
        // Session opens are gathered across all queued payloads, so a second open would be caught
        // even if it landed in another payload.
        var opens = tallyx.Analytics.RecordsStorage.payloads.SelectMany(p => p.session_opens);
        Assert.Equal(tallyx.Analytics.CurrentSession!.id, Assert.Single(opens).id);
        var dimension = tallyx.Analytics.RecordsStorage.payloads[0].header.custom_dimensions;
        Assert.Equal("GameplayVariantType: " + AdVariantName(world.Settings), Assert.Single(dimension).ToString());

        // The first frame sends AppOpened, which must reach both providers: once in the library's
        // queue, and as the latest call on the SDK.
        world.Start();
        var opened = Assert.Single(world.Recorded("AppOpened"));
        Assert.Equal(["CoinBalance", "CurrentMaxLevel"], opened.Keys);
        Assert.StartsWith("tagEvent(AppOpened, ", world.AnalyticsSdk.Calls[^1]);
    }

    /// <summary>
    /// Turns the stored number into the enum's name as the analytics dimension spells it, for
    /// example 0 into None and 1 into WithAds.
    /// </summary>
    private static string AdVariantName(ISettingsStore s) => ((AdVariant)s.GetInt("AssignedAdVariant")).ToString();

    [Fact]
    public void The_variant_played_last_is_kept_under_its_own_key_and_marked_on_the_picker_at_the_next_start()
    {
        var store = new InMemorySettings();
        using (var first = new SpineWorld(store))
        {
            first.Start();
            first.Manager.OpenVariantKeyboard();
        }
        // Read after the first world is disposed, so only what reached the store counts.
        Assert.Equal((int)Variant.Keyboard, store.GetInt("LastPlayedVariant"));

        using var again = new SpineWorld(store);
        (SceneObject Badge, LastPlayedVariantMark Mark) Card(Variant v)
        {
            var badge = new SceneObject("Badge");
            var mark = new SceneObject("Card " + v).AddComponent<LastPlayedVariantMark>();
            mark.variant = v;
            mark.mark = badge;
            return (badge, mark);
        }
        // Both cards are in the scene before Start, so they are there when the first frame brings
        // up the picker.
        var keyboard = Card(Variant.Keyboard);
        var classic = Card(Variant.Control);
        again.Start();
        again.Step();
        Assert.Equal(GameState.VariantPicker, again.Manager.CurrentGameState);
        Assert.True(keyboard.Badge.ActiveSelf);
        Assert.False(classic.Badge.ActiveSelf);

        // Played now, Classic wears the mark the next time the picker shows.
        again.Manager.OpenVariantControl();
        // No frame is run after this assignment, so the marks have to change during the state
        // change itself.
        again.Manager.CurrentGameState = GameState.VariantPicker;
        Assert.True(classic.Badge.ActiveSelf);
        Assert.False(keyboard.Badge.ActiveSelf);
    }

    [Fact]
    public void A_second_start_counts_again_and_keeps_the_assignments()
    {
        var store = new InMemorySettings();
        int variant, adVariant;
        using (new SpineWorld(store).Start())
        {
            variant = store.GetInt("AssignedVariant");
            adVariant = store.GetInt("AssignedAdVariant");
        }
        // Swaps in a different valid variant (4 becomes 3, anything else becomes 4), so the check
        // below shows that the second start keeps what is stored instead of working out the first
        // value again.
        store.SetInt("AssignedVariant", variant == 4 ? 3 : 4);
        var kept = store.GetInt("AssignedVariant");
        using (new SpineWorld(store).Start())
        {
            Assert.Equal(2, store.GetInt("IsFirstSession"));
            Assert.Equal(kept, store.GetInt("AssignedVariant"));
            Assert.Equal(adVariant, store.GetInt("AssignedAdVariant"));
        }
    }

    [Fact]
    public void A_player_from_before_assignments_gets_zero_for_both()
    {
        var store = new InMemorySettings();
        // Stored experience with no assignment keys is what makes this an older player; an empty
        // store would get a variant from 1 to 4.
        store.SetInt("StatsExperience", 12);
        using var world = new SpineWorld(store).Start();

        Assert.Equal(0, store.GetInt("AssignedVariant", -1));
        Assert.Equal(0, store.GetInt("AssignedAdVariant", -1));
        Assert.Equal(AdVariant.None, world.Manager.adVariant);
        Assert.Equal(12, world.Manager.PartyPoints);
    }

    [Fact]
    public void The_stored_ad_variant_is_read_at_the_first_frame()
    {
        var store = SpineWorld.OnboardedStore();
        // OnboardedStore writes 0 here, so 1 is set to tell a value read from storage from a
        // default.
        store.SetInt("AssignedAdVariant", 1);
        using var world = new SpineWorld(store).Start();
        Assert.Equal(AdVariant.WithAds, world.Manager.adVariant);
    }

    [Fact]
    public void A_new_player_who_opens_a_variant_starts_the_onboarding_puzzle_with_three_percent_shown()
    {
        using var world = new SpineWorld().Start();
        world.Manager.OpenVariantControl();

        var m = world.Manager;
        Assert.Equal(Variant.Control, m.variant);
        Assert.Equal(GameState.OnboardingPhase1, m.CurrentGameState);
        Assert.Equal("dog", m.targetAnswer);
        // 200 × 0.03 = 6 dots, counted at once and grown within 0.35 s.
        Assert.Equal(6, world.Display.RevealedDots);
        Assert.Equal(SpineWorld.OnboardingDots - 6, world.Display.DotsLeft);
        world.RunFor(0.4);
        // RevealedDots counts dots as soon as they are chosen, while ShownDots counts those whose
        // scale has risen above zero, hence the 0.4 s run first.
        Assert.Equal(6, SpineWorld.ShownDots(world.Display));
        // Loading the puzzle passes through InPuzzle before onboarding takes the state back, so
        // OnboardingPhase1 appears twice.
        Assert.Equal([GameState.VariantPicker, GameState.OnboardingPhase1, GameState.InPuzzle, GameState.OnboardingPhase1], world.States);
    }

    [Fact]
    public void A_returning_player_goes_to_the_home_screen_at_the_stored_place_with_the_stored_wallet()
    {
        var store = SpineWorld.OnboardedStore(categoryIndex: 1, levelIndex: 3);
        store.SetInt("StatsCoins", 70);
        store.SetInt("StatsExperience", 40);
        using var world = new SpineWorld(store).Start();
        var announced = new List<int>();
        // Subscribed after the first frame, so the list holds only what opening the variant
        // announces.
        world.Manager.OnPartyPointsChange += announced.Add;

        world.Manager.OpenVariantKeyboard();

        var m = world.Manager;
        Assert.Equal(GameState.HomeScreen, m.CurrentGameState);
        Assert.DoesNotContain(GameState.OnboardingPhase1, world.States);
        // Read from the manager because the world's Display property throws when no puzzle is
        // loaded.
        Assert.Null(m.currentImageManger);
        Assert.Equal(70, m.Coins);
        Assert.Same(world.Categories[1], m.CurrentCategory);
        // Levels count from 1 across the saga: 10 puzzles in the first category, plus index 3,
        // plus 1, gives 14.
        Assert.Equal(14, m.CurrentLevel);
        // Opening a variant re-announces the party points so that their displays refresh.
        Assert.Equal([40], announced);
    }

    [Fact]
    public void With_the_selector_bypassed_the_game_starts_in_Control_and_never_shows_the_picker()
    {
        using var world = new SpineWorld();
        // Must be set before Start, as the first frame decides whether the picker shows.
        world.Manager.bypassVariantSelector = true;
        world.Start();

        Assert.Equal(Variant.Control, world.Manager.variant);
        Assert.DoesNotContain(GameState.VariantPicker, world.States);
        Assert.Equal(GameState.OnboardingPhase1, world.Manager.CurrentGameState);
        Assert.Equal(6, world.Display.RevealedDots);
        // The wallet loads after the start, and is stored all the same.
        Assert.Equal(100, world.Settings.GetInt("StatsCoins", -1));
    }

    [Fact]
    public void The_first_frame_wakes_every_pop_up_so_that_each_answers_its_type()
    {
        using var world = new SpineWorld();
        // AddPopUp builds the object inactive, and it has to exist before the first frame in order
        // to be woken by it.
        var settings = world.AddPopUp(PopUpType.Settings);
        world.Start();

        // Waking must leave the pop-up hidden; it appears only when its type is asked for, without
        // waiting for another frame.
        Assert.False(settings.SceneObject.ActiveSelf);
        world.Manager.ShowPopUp(PopUpType.Settings);
        Assert.True(settings.SceneObject.ActiveSelf);
    }
}
