/*
 * Keeps a label in step with one amount held by the game manager. On waking, the counter registers
 * a handler for each wallet value through Wallet.Follow, and a handler writes to the label only
 * when its value is the selected one. Enabling reads the current amount through Wallet.Read,
 * because events report only changes. Destruction removes the same handlers from the same manager.
 */
using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// A new member needs its own case in both Wallet methods: Read returns PartyPoints for anything
/// unlisted, and Follow does nothing.
/// </summary>
public enum WalletValue
{
    Coins,
    Stars,
    Confetti,
    RocketHints,
    LightbulbHints,
    PartyPoints,
}

/// <summary>Keeps a label showing one wallet value, from the manager's change events.</summary>
public sealed class WalletCounter : Component
{
    public WalletValue value;
    public Label? label;
    private GlintGameManager? _manager;

    /// <summary>
    /// Keeps the delegate instances, since unsubscribing needs the very handler that was added.
    /// </summary>
    private readonly List<(WalletValue Value, GenericIntHandler Handler)> _subscriptions = new();

    // Every value's event is followed and filtered by the value at the time of the change: the
    // builder sets the value after adding the component, when it has already woken.
    protected override void Awake()
    {
        label ??= GetComponent<Label>() ?? GetComponentInChildren<Label>(includeInactive: true);
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        foreach (var v in Enum.GetValues<WalletValue>())
        {
            GenericIntHandler handler = amount =>
            {
                // Each handler captures its own v: with value set to Stars, a coin change reaches
                // the Coins handler and is ignored.
                if (value == v) Show(amount);
            };
            _subscriptions.Add((v, handler));
            Wallet.Follow(_manager, v, handler, true);
        }
    }

    protected override void OnEnable()
    {
        if (_manager is null) return;
        Show(Wallet.Read(_manager, value));
    }

    protected override void OnDestroy()
    {
        // The list is filled only once a manager was found, so without one this loop is empty and
        // _manager is not dereferenced.
        foreach (var (v, handler) in _subscriptions) Wallet.Follow(_manager!, v, handler, false);
        _subscriptions.Clear();
    }

    private void Show(int amount)
    {
        if (label is not null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>A wallet value by name: read it, or follow its change event.</summary>
public static class Wallet
{
    public static int Read(GlintGameManager m, WalletValue value) => value switch
    {
        WalletValue.Coins => m.Coins,
        WalletValue.Stars => m.Stars,
        WalletValue.Confetti => m.Confetti,
        WalletValue.RocketHints => m.RocketHints,
        WalletValue.LightbulbHints => m.LightbulbHints,
        _ => m.PartyPoints,
    };

    /// <summary>
    /// Adds the handler when on is true, otherwise removes it.
    /// </summary>
    public static void Follow(GlintGameManager m, WalletValue value, GenericIntHandler handler, bool on)
    {
        switch (value)
        {
            case WalletValue.Coins: if (on) m.OnCoinsChange += handler; else m.OnCoinsChange -= handler; break;
            case WalletValue.Stars: if (on) m.OnStarsChange += handler; else m.OnStarsChange -= handler; break;
            case WalletValue.Confetti: if (on) m.OnConfettiChange += handler; else m.OnConfettiChange -= handler; break;
            case WalletValue.RocketHints: if (on) m.OnRocketHintChange += handler; else m.OnRocketHintChange -= handler; break;
            case WalletValue.LightbulbHints: if (on) m.OnLightbulbHintChange += handler; else m.OnLightbulbHintChange -= handler; break;
            case WalletValue.PartyPoints: if (on) m.OnPartyPointsChange += handler; else m.OnPartyPointsChange -= handler; break;
        }
    }
}
