using Engine;

namespace Games.Glint;

/// <summary>
/// How a button that cannot be pressed now looks: faded, and with a mark (a barred circle), so
/// that colour is not all that says so. In the high-contrast look it keeps its full colours,
/// whose texts would not read faded, and the mark alone tells.
/// </summary>
public sealed class DisabledLook : Component
{
    public const float FadedAlpha = 0.4f;

    public Button? button;
    public SceneObject? mark;
    private CanvasGroup? _group;

    public bool Disabled => button is { Interactable: false };

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        _group = SceneObject.GetOrAddComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        var disabled = Disabled;
        if (mark is not null && mark.ActiveSelf != disabled) mark.SetActive(disabled);
        var alpha = disabled && !ComfortSettings.HighContrastOn ? FadedAlpha : 1f;
        if (_group is not null && _group.Alpha != alpha) _group.Alpha = alpha;
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?> { ["disabled"] = Disabled };
}
