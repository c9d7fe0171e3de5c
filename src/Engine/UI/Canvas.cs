using System.Numerics;

namespace Engine;

/// <summary>
/// Marks the root of interface space: objects below it are placed in canvas units (the
/// reference resolution, y up, origin bottom-left) and drawn after the world objects that
/// precede it in the hierarchy. The host scales the canvas into the window, keeping its aspect.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1125f, 2001f);

    /// <summary>The canvas size in units, like a canvas scaler's reference resolution.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    protected override void Awake() => Fit();

    /// <summary>Places the canvas rectangle at the origin with the reference size.</summary>
    public void Fit()
    {
        if (SceneObject.Transform is not RectTransform rt) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = ReferenceResolution;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>Fades and blocks a subtree: alpha multiplies every graphic below.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            MarkVisualChanged();
        }
    }

    /// <summary>When false, buttons below do not react.</summary>
    public bool Interactable
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = true;

    /// <summary>When false, the subtree is invisible to pointer hits.</summary>
    public bool BlocksRaycasts
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    } = true;
}

/// <summary>
/// Asks the host to keep a drawing of this subtree in an off-screen texture and to redraw it
/// only when something below changed. For still pictures made of many dots.
/// </summary>
public sealed class RenderCache : Component
{
    private SceneObject? _builtFor;

    /// <summary>The area cached, in canvas units; outside it nothing of the subtree shows.</summary>
    public Rect Area { get; set; } = new(0, 0, 1125, 2001);

    /// <summary>A cache the render list builder keeps for a still interface root, attached to nothing.</summary>
    internal static RenderCache For(SceneObject root) => new() { _builtFor = root };

    /// <summary>True while the cached subtree exists, so its kept picture is worth keeping.</summary>
    public bool SubtreeExists => _builtFor is not null ? !_builtFor.IsDestroyed : Exists(this);
}
