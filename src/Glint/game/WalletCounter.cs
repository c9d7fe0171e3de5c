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

    protected override void Awake()
    {
        label ??= GetComponent<Label>() ?? GetComponentInChildren<Label>(includeInactive: true);
        _manager = GlintGameManager.Instance;
        if (_manager is null) return;
        switch (value)
        {
            case WalletValue.Coins: _manager.OnCoinsChange += Show; break;
            case WalletValue.Stars: _manager.OnStarsChange += Show; break;
            case WalletValue.Confetti: _manager.OnConfettiChange += Show; break;
            case WalletValue.RocketHints: _manager.OnRocketHintChange += Show; break;
            case WalletValue.LightbulbHints: _manager.OnLightbulbHintChange += Show; break;
            case WalletValue.PartyPoints: _manager.OnPartyPointsChange += Show; break;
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
        if (_manager is null) return;
        _manager.OnCoinsChange -= Show;
        _manager.OnStarsChange -= Show;
        _manager.OnConfettiChange -= Show;
        _manager.OnRocketHintChange -= Show;
        _manager.OnLightbulbHintChange -= Show;
        _manager.OnPartyPointsChange -= Show;
    }

    private void Show(int amount)
    {
        if (label is not null) label.Text = amount.ToString(CultureInfo.InvariantCulture);
    }
}
