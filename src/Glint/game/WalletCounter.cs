using System.Globalization;
using Engine;

namespace Games.Glint;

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
                if (value == v) Show(amount);
            };
            _subscriptions.Add((v, handler));
            Subscribe(v, handler, true);
        }
    }

    protected override void OnEnable()
    {
        if (_manager is null) return;
        Show(value switch
        {
            WalletValue.Coins => _manager.Coins,
            WalletValue.Stars => _manager.Stars,
            WalletValue.Confetti => _manager.Confetti,
            WalletValue.RocketHints => _manager.RocketHints,
            WalletValue.LightbulbHints => _manager.LightbulbHints,
            _ => _manager.PartyPoints,
        });
    }

    protected override void OnDestroy()
    {
        foreach (var (v, handler) in _subscriptions) Subscribe(v, handler, false);
        _subscriptions.Clear();
    }

    private void Subscribe(WalletValue of, GenericIntHandler show, bool on)
    {
        var m = _manager!;
        switch (of)
        {
            case WalletValue.Coins: if (on) m.OnCoinsChange += show; else m.OnCoinsChange -= show; break;
            case WalletValue.Stars: if (on) m.OnStarsChange += show; else m.OnStarsChange -= show; break;
            case WalletValue.Confetti: if (on) m.OnConfettiChange += show; else m.OnConfettiChange -= show; break;
            case WalletValue.RocketHints: if (on) m.OnRocketHintChange += show; else m.OnRocketHintChange -= show; break;
            case WalletValue.LightbulbHints: if (on) m.OnLightbulbHintChange += show; else m.OnLightbulbHintChange -= show; break;
            case WalletValue.PartyPoints: if (on) m.OnPartyPointsChange += show; else m.OnPartyPointsChange -= show; break;
        }
    }

    private void Show(int amount)
    {
        if (label is not null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
