/*
 * Pins down RechargingItem, a counter of charges that keeps its quantity and its used count in
 * Storage and raises events when they change. NewItem builds an item and subscribes handlers that
 * append to _events, so the tests compare both which events came and in which order, clearing the
 * list when earlier ones do not matter. Host.RunFor moves time on, because reading Quantity
 * recalculates at most once a second. Items in one test share the stored keys, so a second NewItem
 * picks up what the first one saved.
 */
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

public sealed class RechargingItemTests : KorvoTestBase
{
    /// <summary>
    /// Both keys end in the item's name, "lives", and must match what RechargingItem writes, since
    /// the tests read and plant stored values directly.
    /// </summary>
    private const string QuantityKey = "RechargingItem_lives";
    private const string UsesKey = "RechargingItemUsesSinceChargeBase_lives";

    private readonly List<string> _events = new();

    private RechargingItem NewItem(int max = 3, float secondsPerRecharge = 60f, int startWithUsedItems = 0)
    {
        var item = new RechargingItem("lives", max, secondsPerRecharge, needVerifiedTime: false, startWithUsedItems);
        // The handlers are attached after construction, so events raised inside the constructor
        // would not be recorded.
        item.QuantityChanged += q => _events.Add("quantity " + q);
        item.ChargeStarted += () => _events.Add("started");
        item.FullyCharged += () => _events.Add("full");
        return item;
    }

    /// <summary>
    /// Reads the used count from storage rather than from the item, which shows that a change was
    /// really saved.
    /// </summary>
    private int StoredUses => Json.Deserialize<SerializableInt>(Storage.ReadString(UsesKey));

    [Fact]
    public void A_new_item_starts_full_and_using_charges_starts_charging_once()
    {
        var item = NewItem();
        Assert.Equal(3, item.Quantity);
        Assert.Equal("{\"_value\":3}", Storage.ReadString(QuantityKey));
        Assert.False(item.IsRecharging);

        item.UseItems(2);
        Assert.Equal(1, item.Quantity);
        Assert.Equal(2, StoredUses);
        Assert.True(item.IsRecharging);
        Assert.Equal(new[] { "quantity 3", "quantity 1", "started" }, _events);
    }

    [Theory]
    // uses before, operation, argument → quantity, uses, events after the operation
    [InlineData(2, "use", 5, 0, 3, "quantity 0")] // clamped to the one left
    [InlineData(0, "use", 0, 3, 0, "")]
    [InlineData(0, "use", -2, 3, 0, "")]
    [InlineData(3, "use", 1, 0, 3, "")] // nothing left to use
    [InlineData(2, "add", 10, 3, 0, "quantity 3,full")] // gives back only what was used
    [InlineData(2, "add", 1, 2, 1, "quantity 2")]
    [InlineData(1, "set", 3, 0, 3, "quantity 0")]
    [InlineData(1, "set", 9, 0, 9, "quantity 0")] // never below zero
    [InlineData(0, "set", -4, 3, -4, "quantity 3")] // never above the maximum
    [InlineData(2, "recharge", 0, 3, 0, "quantity 3,quantity 3,full")]
    public void Charges_stay_between_zero_and_the_maximum(int usesBefore, string operation, int argument, int quantity, int uses,
        string events)
    {
        var item = NewItem();
        // Brings the item to its starting state. The events and log lines this causes are cleared
        // next so that they are not taken for those of the operation.
        item.SetUsageInfo(usesBefore);
        _events.Clear();
        LogLines.Entries.Clear();

        switch (operation)
        {
            case "use": item.UseItems(argument); break;
            case "add": item.AddItems(argument); break;
            case "set": item.SetUsageInfo(argument); break;
            default: item.Recharge(); break;
        }

        Assert.Equal(events, string.Join(",", _events));
        Assert.Equal(quantity, item.Quantity);
        // The quantity is the maximum less the uses, clamped, but SetUsageInfo stores the uses
        // unclamped: 9 uses give 3 - 9, shown as 0, and -4 uses give 7, shown as 3.
        Assert.Equal(uses, StoredUses);
        // The warning is due when more is asked for than is left: with 2 of 3 used, asking for 5
        // exceeds the remaining 1.
        Assert.Equal(operation == "use" && argument > 3 - usesBefore,
            LogLines.Contains(LogType.Warning, "Clamping rechargingitem usage to current quantity"));
    }

    [Fact]
    public void Time_adds_no_charges_and_recalculation_runs_at_most_once_a_second()
    {
        var item = NewItem();
        item.UseItems(2);
        // Lets the second since the last recalculation pass, so that the first read below
        // recalculates and raises an event while the read right after it does not.
        Host.RunFor(1.0);
        _events.Clear();

        Assert.Equal(1, item.Quantity);
        Assert.Equal(1, item.Quantity);
        Host.RunFor(0.5);
        Assert.Equal(1, item.Quantity);
        Assert.Equal(new[] { "quantity 1" }, _events);
        // Together with the 0.5 before, 1.1 seconds have passed since the last recalculation, so
        // the next read raises the second event.
        Host.RunFor(0.6);
        Assert.Equal(1, item.Quantity);
        Assert.Equal(2, _events.Count);

        Host.RunFor(600);
        Host.Clock.AdvanceWallClock(TimeSpan.FromDays(3));
        Assert.Equal(1, item.Quantity);
        Assert.Equal(0f, item.SecondsToNextCharge);
        // The charge in progress counts as 0 seconds, so the time is (missing - 1) times the
        // recharge time: 2 missing give 60, and 3 missing give 120, or 60 at 30 seconds each.
        Assert.Equal(60f, item.SecondsUntilFull);
        item.UseItems(1);
        Assert.Equal(120f, item.SecondsUntilFull);
        item.SecondsPerRecharge = 30f;
        Assert.Equal(60f, item.SecondsUntilFull);
        // A negative recharge time is ignored and the 30 seconds stay.
        item.SecondsPerRecharge = -1f;
        Assert.Equal(30f, item.SecondsPerRecharge);
        item.Recharge();
        Assert.Equal(0f, item.SecondsUntilFull);
    }

    [Fact]
    public void The_quantity_persists_under_the_item_key_and_used_charges_apply_only_to_a_new_item()
    {
        var first = NewItem(startWithUsedItems: 2);
        Assert.Equal(1, first.Quantity);
        first.AddItems(1);

        // The stored quantity wins over startWithUsedItems: the first item went from 1 to 2, and
        // applying the 2 used charges again would have shown 1.
        var again = NewItem(startWithUsedItems: 2);
        Assert.Equal(2, again.Quantity);
        Assert.Equal(1, StoredUses);
    }

    [Fact]
    public void An_unreadable_stored_quantity_restarts_full()
    {
        Storage.SaveString(QuantityKey, "three");
        var item = NewItem();
        Assert.Equal(3, item.Quantity);
        Assert.Equal("{\"_value\":3}", Storage.ReadString(QuantityKey));
        Assert.Contains("Failed to parse cached value: \"three\"", Reporter.Breadcrumbs);
    }

    [Fact]
    public void Changing_the_maximum_clamps_the_quantity_and_tells_when_fullness_changes()
    {
        var item = NewItem(max: 5);
        item.UseItems(2);
        Assert.Equal(3, item.Quantity);
        _events.Clear();

        item.MaxChargedItems = 2; // below the quantity: clamped, and full now
        Assert.Equal(2, item.MaxChargedItems);
        Assert.Equal(new[] { "quantity 2", "full" }, _events);

        _events.Clear();
        // A negative maximum is ignored, and setting the present value again changes nothing, so
        // neither raises an event.
        item.MaxChargedItems = -1;
        item.MaxChargedItems = 2;
        Assert.Empty(_events);

        // The quantity holds at the next recalculation.
        Host.RunFor(1.1);
        // The uses must have been adjusted along with the maximum: the 2 uses made under a maximum
        // of 5 would leave 0 out of 2 here.
        Assert.Equal(2, item.Quantity);
        Assert.False(item.IsRecharging);

        _events.Clear();
        item.MaxChargedItems = 4; // a full item that may hold more is charging again
        Assert.Equal(new[] { "started" }, _events);
        Host.RunFor(1.1);
        Assert.Equal(2, item.Quantity);
        Assert.True(item.IsRecharging);
        Assert.Equal(60f, item.SecondsUntilFull);
    }
}
