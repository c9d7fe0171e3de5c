using Engine;

namespace Games.Glint;

/// <summary>
/// Hides this object's graphic while another object shows in its place (active and scaled up from
/// zero), and shows it again when that one has gone: a caption under a message that pops up over it.
/// </summary>
public sealed class GivesWayTo : Component
{
    public SceneObject? other;
    private Graphic? _graphic;

    protected override void Awake() => _graphic = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (_graphic is null) return;
        var shown = other is { ActiveInHierarchy: true } o && o.Transform.LocalScale.X > 0f;
        if (_graphic.Enabled == shown) _graphic.Enabled = !shown;
    }
}
