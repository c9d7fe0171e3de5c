using Engine;

namespace Games.Glint;

/// <summary>
/// On a variant picker card: shows <see cref="mark"/> while the picker is up and the card's
/// variant is the one opened last (stored under "LastPlayedVariant").
/// </summary>
public sealed class LastPlayedVariantMark : Component
{
    public Variant variant;
    public SceneObject? mark;
    private GlintGameManager? _manager;

    /// <summary>Whether the card wears the mark now.</summary>
    public bool Marked => mark?.ActiveSelf ?? false;

    protected override void Start()
    {
        _manager = GlintGameManager.Instance;
        if (_manager is not null) _manager.OnGameStateChange += OnStateChange;
        Refresh();
    }

    private void OnStateChange(GameState state, GameState previous)
    {
        if (state == GameState.VariantPicker) Refresh();
    }

    private void Refresh()
    {
        var last = Runtime.Settings.GetInt(StoredKeys.LastPlayedVariant, (int)Variant.None);
        mark?.SetActive(last != (int)Variant.None && last == (int)variant);
    }

    protected override void OnDestroy()
    {
        if (_manager is not null) _manager.OnGameStateChange -= OnStateChange;
        _manager = null;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["variant"] = variant.ToString(),
        ["lastPlayed"] = Marked,
    };
}
