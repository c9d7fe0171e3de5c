/*
 * Drives six wallet values of the game manager in a SpineWorld and checks storage, events and
 * on-screen counters. The Values table pairs each wallet value with its storage key, and Set and
 * Subscribe turn the enum into the matching property and event, so one theory serves every row.
 * The other tests build their own world; what they put into the store or the scene before Start is
 * what the manager and the counters begin with. The last test covers the category keys and swaps
 * the static log handler while it runs.
 */
using Engine;
using Games.Glint;

namespace Glint.Tests;

/// <summary>The wallet: every assignment raises its event and is in storage when the call returns.</summary>
public class WalletTests
{
    /// <summary>
    /// A key need not follow its property's name: PartyPoints is stored under StatsExperience.
    /// Because the strings are spelled out here, a renamed key fails the theory instead of passing
    /// unnoticed.
    /// </summary>
    public static TheoryData<WalletValue, string> Values => new()
    {
        { WalletValue.Coins, "StatsCoins" },
        { WalletValue.Stars, "StatsStars" },
        { WalletValue.Confetti, "StatsConfetti" },
        { WalletValue.RocketHints, "StatsRocketHints" },
        { WalletValue.LightbulbHints, "StatsLightbulbHints" },
        { WalletValue.PartyPoints, "StatsExperience" },
    };

    /// <summary>
    /// PartyPoints is reached through the default arm, here and in Subscribe, so a new enum member
    /// needs its own case in both or it would act on the party points.
    /// </summary>
    private static void Set(GlintGameManager m, WalletValue value, int amount)
    {
        switch (value)
        {
            case WalletValue.Coins: m.Coins = amount; break;
            case WalletValue.Stars: m.Stars = amount; break;
            case WalletValue.Confetti: m.Confetti = amount; break;
            case WalletValue.RocketHints: m.RocketHints = amount; break;
            case WalletValue.LightbulbHints: m.LightbulbHints = amount; break;
            default: m.PartyPoints = amount; break;
        }
    }

    private static void Subscribe(GlintGameManager m, WalletValue value, GenericIntHandler handler)
    {
        switch (value)
        {
            case WalletValue.Coins: m.OnCoinsChange += handler; break;
            case WalletValue.Stars: m.OnStarsChange += handler; break;
            case WalletValue.Confetti: m.OnConfettiChange += handler; break;
            case WalletValue.RocketHints: m.OnRocketHintChange += handler; break;
            case WalletValue.LightbulbHints: m.OnLightbulbHintChange += handler; break;
            default: m.OnPartyPointsChange += handler; break;
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_is_written_through_at_once_and_only_its_own_key_changes(WalletValue value, string key)
    {
        using var world = new SpineWorld().Start();
        var m = world.Manager;
        var raised = new List<int>();
        Subscribe(m, value, raised.Add);
        // Taken before the first assignment. A key that is not stored yet reads as -99, so a stray
        // write that creates a key shows up as well as one that changes it.
        var others = Values.Select(row => (string)row[1]).Where(k => k != key).ToDictionary(k => k, k => world.Settings.GetInt(k, -99));

        Set(m, value, 57);
        Assert.Equal(57, world.Settings.GetInt(key, -1));
        // No clamping: a spend below zero is stored as it is.
        Set(m, value, -3);
        Assert.Equal(-3, world.Settings.GetInt(key, -1));

        // One event per assignment, in order, carrying the new amount and not the difference: 57
        // and then -3, not -60.
        Assert.Equal([57, -3], raised);
        foreach (var (k, v) in others) Assert.Equal(v, world.Settings.GetInt(k, -99));
    }

    [Fact]
    public void Spending_fifty_of_a_hundred_coins_is_stored_before_any_pause_or_quit()
    {
        using var world = new SpineWorld().Start();
        // The compound assignment reads the 100 coins of a fresh world and passes 50 to the
        // setter, so a spend takes the same path as a plain assignment.
        world.Manager.Coins -= 50;
        Assert.Equal(50, world.Settings.GetInt("StatsCoins"));
    }

    [Fact]
    public void The_stored_wallet_is_loaded_at_the_first_frame()
    {
        // The store is filled before the world is built on it. The six amounts differ, so a value
        // loaded from another value's key would be caught.
        var store = SpineWorld.OnboardedStore();
        store.SetInt("StatsCoins", 7);
        store.SetInt("StatsStars", 8);
        store.SetInt("StatsConfetti", 9);
        store.SetInt("StatsRocketHints", 3);
        store.SetInt("StatsLightbulbHints", 4);
        store.SetInt("StatsExperience", 5);
        using var world = new SpineWorld(store).Start();
        var m = world.Manager;
        Assert.Equal((7, 8, 9, 3, 4, 5), (m.Coins, m.Stars, m.Confetti, m.RocketHints, m.LightbulbHints, m.PartyPoints));
    }

    [Fact]
    public void A_wallet_counter_shows_its_value_and_follows_its_changes()
    {
        using var world = new SpineWorld();
        // Created inactive so that the label and the chosen value are in place before the counter
        // becomes active. The world starts only afterwards.
        var label = SceneObject.CreateInactive("Coins", isInterface: true);
        label.AddComponent<Label>();
        label.AddComponent<WalletCounter>().value = WalletValue.Coins;
        label.SetActive(true);
        world.Start();
        Assert.Equal("100", label.GetComponent<Label>()!.Text);

        world.Manager.Coins = 42;
        Assert.Equal("42", label.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_counter_whose_value_is_set_after_it_was_added_to_a_shown_object_follows_that_value()
    {
        using var world = new SpineWorld().Start();
        var label = new SceneObject("Stars", isInterface: true);
        label.AddComponent<Label>();
        label.AddComponent<WalletCounter>().value = WalletValue.Stars;

        // Coins change as well, so a counter that followed them would show 42 and not 7.
        world.Manager.Coins = 42;
        world.Manager.Stars = 7;

        Assert.Equal("7", label.GetComponent<Label>()!.Text);
        label.SetActive(false);
        // Changed while the object is hidden, so showing it again must bring the text from 7 to 9.
        world.Manager.Stars = 9;
        label.SetActive(true);
        Assert.Equal("9", label.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Category_keys_need_a_category()
    {
        using var world = new SpineWorld().Start();
        var log = new RecordingLogHandler();
        var previous = Log.Handler;
        // The handler is static, so the finally block restores it even when an assert fails;
        // otherwise later tests would log into this recorder.
        Log.Handler = log;
        try
        {
            Assert.Equal(string.Empty, world.Manager.CategoryPackProgressKey(null));
            Assert.Equal("currentCategoryPackProgressPlayerPrefsKey20", world.Manager.CategoryPackProgressKey(world.Categories[1]));
        }
        finally
        {
            Log.Handler = previous;
        }
        Assert.True(log.Contains(LogType.Warning, "No category available"));
    }
}
