using Engine;

namespace Games.Glint;

/// <summary>
/// Hides a tutorial's lifted layer (its ring and card) while a pop-up is open: lifted above the
/// screens, it would otherwise be drawn over the pop-up too. It shows again when the pop-up closes.
/// </summary>
public sealed class HiddenUnderPopUps : Component
{
    private CanvasGroup? _group;

    protected override void Awake() => _group = SceneObject.GetOrAddComponent<CanvasGroup>();

    protected override void OnDisable()
    {
        if (_group is not null) _group.Alpha = 1f;
    }

    protected override void LateUpdate()
    {
        if (_group is null) return;
        var alpha = PopUp.AnyOpen(Runtime) ? 0f : 1f;
        if (_group.Alpha != alpha) _group.Alpha = alpha;
    }
}
