using System.Numerics;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Cancels the scale of the canvas above it for its own object: when enabled, its local scale
/// becomes the reciprocal of the local scale of the nearest parent that holds a canvas scaler.
/// Without such a parent, or under a scaler object scaled to nothing on some axis, it does nothing.
/// </summary>
public class CanvasScaleIgnore : Component
{
    protected override void OnEnable()
    {
        CanvasScaler? scaler = null;
        for (var t = Transform.Parent; t is not null && scaler is null; t = t.Parent) scaler = t.SceneObject.GetComponent<CanvasScaler>();
        if (scaler is null) return;
        var s = scaler.Transform.LocalScale;
        if (s.X == 0 || s.Y == 0 || s.Z == 0) return;
        Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }
}
