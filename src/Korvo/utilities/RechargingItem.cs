using System.Diagnostics.CodeAnalysis;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// A persisted counter of charges with a maximum: <see cref="UseItems"/> spends charges and
/// <see cref="AddItems"/>, <see cref="SetUsageInfo"/> and <see cref="Recharge"/> give them back.
/// The quantity is always the maximum minus the uses since the item was last full; time passing
/// adds nothing (the vocabulary of a time-recharged item is kept for its holders, and
/// <see cref="SecondsToNextCharge"/> is always 0). A new item starts full. Recalculation, which
/// writes the quantity and raises <see cref="QuantityChanged"/>, runs at most once a second of
/// real time unless forced.
/// </summary>
public class RechargingItem
{
    private readonly CachedValue<SerializableInt> _cachedQuantity_;
    private readonly CachedValue<SerializableInt> _usesSinceChargeBase;
    private float _secondsPerRecharge_;
    private int _maxChargedItems_;
    private float _lastChargeCheck = -100f;

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public RechargingItem(string uniqueItemKey, int maxChargedItems, float secondsPerRecharge, bool needVerifiedTime,
        int startWithUsedItems = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(uniqueItemKey);
        ItemKey = uniqueItemKey;
        _maxChargedItems_ = maxChargedItems;
        _secondsPerRecharge_ = secondsPerRecharge;
        this.needVerifiedTime = needVerifiedTime;
        _cachedQuantity_ = new CachedValue<SerializableInt>(ItemQuantityKeyPrefix + uniqueItemKey);
        _usesSinceChargeBase = new CachedValue<SerializableInt>(UsesSinceChargeBaseKeyPrefix + uniqueItemKey);
        if (startWithUsedItems > 0 && !_cachedQuantity_.HasSetValue) UseItems(startWithUsedItems);
    }

    public string ItemKey { get; private set; }

    /// <summary>Kept for the holder; no operation consults it.</summary>
    public bool needVerifiedTime;

    /// <summary>Raised on every write of the quantity, with the quantity.</summary>
    public event Action<int> QuantityChanged = delegate { };

    /// <summary>Raised when the quantity leaves the full state.</summary>
    public event Action ChargeStarted = delegate { };

    /// <summary>Raised when the quantity reaches the full state.</summary>
    public event Action FullyCharged = delegate { };

    public virtual string ItemQuantityKeyPrefix => "RechargingItem_";

    public virtual string UsesSinceChargeBaseKeyPrefix => "RechargingItemUsesSinceChargeBase_";

    public virtual string ItemChargeBaseKeyPrefix => "RechargingItemTimestamp_";

    public virtual string LastUseTimeStampKeyPrefix => "LastUseTimeStamp_";

    public int Quantity
    {
        get
        {
            RecalculateCharge(false);
            return StoredQuantity;
        }
    }

    public bool IsRecharging
    {
        get
        {
            RecalculateCharge(false);
            return StoredQuantity < MaxChargedItems;
        }
    }

    /// <summary>Time adds no charges, so the next one is never waited for.</summary>
    public float? SecondsToNextCharge => 0f;

    public float? SecondsUntilFull
    {
        get
        {
            RecalculateCharge(false);
            var quantity = StoredQuantity;
            if (quantity >= MaxChargedItems) return 0f;
            return SecondsToNextCharge + SecondsPerRecharge * (MaxChargedItems - quantity - 1);
        }
    }

    public float SecondsPerRecharge
    {
        get => _secondsPerRecharge_;
        set
        {
            if (value < 0f || Approximately(value, _secondsPerRecharge_)) return;
            _secondsPerRecharge_ = value;
            RecalculateCharge(true);
        }
    }

    public int MaxChargedItems
    {
        get => _maxChargedItems_;
        set
        {
            if (value < 0 || value == _maxChargedItems_) return;
            RecalculateCharge(false);
            var before = StoredQuantity;
            var oldMaximum = _maxChargedItems_;
            _maxChargedItems_ = value;
            // The quantity is the maximum minus the uses: count the uses from the new maximum so
            // the quantity stays as it was (clamped to the new maximum) instead of moving by the
            // difference at the next recalculation.
            UsesSinceChargeBase = value - Math.Min(before, value);
            if (before > value) StoredQuantity = value;
            RecalculateCharge(false);
            var after = StoredQuantity;
            if (before < oldMaximum && after >= value) SafeEvents.Raise(FullyCharged);
            else if (before >= oldMaximum && after < value) SafeEvents.Raise(ChargeStarted);
        }
    }

    private int UsesSinceChargeBase
    {
        get => _usesSinceChargeBase.Value;
        set => _usesSinceChargeBase.Value = value;
    }

    /// <summary>The stored quantity; an item never stored (or stored unreadably) starts full.</summary>
    private int StoredQuantity
    {
        get
        {
            if (!_cachedQuantity_.HasSetValue) _cachedQuantity_.Value = MaxChargedItems;
            return _cachedQuantity_.Value;
        }
        set
        {
            _cachedQuantity_.Value = value;
            SafeEvents.Raise(QuantityChanged, value);
        }
    }

    /// <summary>Spends up to <paramref name="numToUse"/> charges (no more than there are).</summary>
    public void UseItems(int numToUse)
    {
        RecalculateCharge(false);
        if (StoredQuantity < numToUse)
        {
            Log.Warning("Clamping rechargingitem usage to current quantity");
            RecalculateCharge(false);
            numToUse = StoredQuantity;
        }
        if (numToUse <= 0) return;
        RecalculateCharge(false);
        if (StoredQuantity == MaxChargedItems) UsesSinceChargeBase = 0;
        UsesSinceChargeBase += numToUse;
        RecalculateCharge(true);
    }

    /// <summary>Gives back up to <paramref name="numToAdd"/> charges (no more than were used).</summary>
    public void AddItems(int numToAdd)
    {
        numToAdd = Math.Min(numToAdd, UsesSinceChargeBase);
        UsesSinceChargeBase -= numToAdd;
        RecalculateCharge(true);
    }

    public void SetUsageInfo(int usesSinceChargeBase)
    {
        UsesSinceChargeBase = usesSinceChargeBase;
        RecalculateCharge(true);
    }

    public void Recharge()
    {
        var wasFull = StoredQuantity >= MaxChargedItems;
        UsesSinceChargeBase = 0;
        StoredQuantity = MaxChargedItems;
        RecalculateCharge(true);
        // The recalculation finds the item full already, so it cannot tell that it just became so.
        if (!wasFull) SafeEvents.Raise(FullyCharged);
    }

    /// <summary>Time adds no charges, so there is no charge base to move.</summary>
    public void SetChargeBaseToNow()
    {
    }

    public void RecalculateCharge(bool forceRecalculation)
    {
        var now = Runtime.Current?.Time.RealtimeSinceStartup ?? 0f;
        if (!forceRecalculation && now - _lastChargeCheck < 1f) return;
        _lastChargeCheck = now;
        const int earned = 0;
        var maximum = MaxChargedItems;
        var old = StoredQuantity;
        var quantity = Math.Clamp(earned + maximum - UsesSinceChargeBase, 0, maximum);
        StoredQuantity = quantity;
        if (quantity >= maximum && old < maximum) SafeEvents.Raise(FullyCharged);
        else if (quantity < maximum && old == maximum) SafeEvents.Raise(ChargeStarted);
    }

    // Equal within a small relative epsilon, so a value read back from a float field counts as unchanged.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
