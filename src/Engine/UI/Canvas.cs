using System.Numerics;

namespace Engine;

/// <summary>
/// Marks the root of interface space: objects below it are placed in canvas units (the
/// reference resolution, y up, origin bottom-left) and drawn after the world objects that
/// precede it in the hierarchy. The host draws the canvas centred in the window, at the scale
/// factor a <see cref="CanvasScaler"/> gave it, or scaled to fit with its aspect kept when none did.
/// <para>
/// A canvas inside another one keeps its own rectangle and only groups its subtree for sorting:
/// with <see cref="OverrideSorting"/> and a <see cref="SortingOrder"/> above 0 the subtree is
/// lifted — drawn, and hit by the pointer, after everything else, lower orders first and equal
/// orders in hierarchy order. Tutorials use it to raise a few controls above a dimming scrim.
/// </para>
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1125f, 2001f);

    /// <summary>The canvas size in units, like a canvas scaler's reference resolution.</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>
    /// Window pixels per canvas unit, set by a canvas scaler on the same object; 0 (no scaler)
    /// leaves the host to fit the canvas into the window. Only a root canvas's factor places the
    /// interface (see <see cref="InterfaceScale"/>).
    /// </summary>
    public float ScaleFactor { get; set; }

    /// <summary>Sprite pixels per canvas unit at scale factor 1, as the canvas scaler sets it.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The display the canvas is drawn on (see <see cref="Screen.DisplaySize"/>); the desktop draws on its window, display 0.</summary>
    public int TargetDisplay { get; set; }

    /// <summary>
    /// The scale factor the interface is drawn at: that of the first active root canvas that has
    /// a positive, finite one, in hierarchy order; 0 when none has (the host then fits the canvas).
    /// All canvases share one placement in the window.
    /// </summary>
    public static float InterfaceScale(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy) continue;
            var components = root.Components;
            for (var j = 0; j < components.Count; j++)
            {
                if (components[j] is Canvas { Enabled: true, ScaleFactor: > 0 } canvas && float.IsFinite(canvas.ScaleFactor)) return canvas.ScaleFactor;
            }
        }
        return 0f;
    }

    /// <summary>A nested canvas sorts its subtree by <see cref="SortingOrder"/> when set.</summary>
    public bool OverrideSorting
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    public int SortingOrder
    {
        get;
        set
        {
            field = value;
            MarkVisualChanged();
        }
    }

    /// <summary>True when, nested in another canvas, this subtree is drawn and hit above everything else.</summary>
    public bool Lifts => Enabled && OverrideSorting && SortingOrder > 0;

    protected override void Awake()
    {
        // A nested canvas is laid out by its parent like any interface object.
        if (SceneObject.Parent is null) Fit();
    }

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

    /// <summary>
    /// The horizontal bands of <see cref="Area"/> (canvas units) that the kept picture has
    /// anything in, or null for all of it: only they are drawn back, since a window-wide picture
    /// of a mostly empty interface would cost as much as the dots it surrounds.
    /// </summary>
    public IReadOnlyList<Rect>? Bands { get; internal set; }

    /// <summary>True while the cached subtree exists, so its kept picture is worth keeping.</summary>
    public bool SubtreeExists => _builtFor is not null ? !_builtFor.IsDestroyed : Exists(this);
}
