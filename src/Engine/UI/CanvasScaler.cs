using System.Numerics;

namespace Engine;

/// <summary>How a canvas scaler weighs the screen's width and height against its reference resolution.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between matching the width and the height, by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The smaller ratio: the whole reference fits on the screen.</summary>
    Expand = 1,

    /// <summary>The larger ratio: the reference covers the screen.</summary>
    Shrink = 2,
}

/// <summary>
/// Scales the canvas on the same object with the screen's size: it sets the canvas's
/// <see cref="Canvas.ScaleFactor"/> from the screen size against <see cref="ReferenceResolution"/>.
/// The engine asks it to (<see cref="HandleScaleWithScreenSize"/>) when it is enabled, when one
/// of its settings changes and whenever the window's size changes, not every frame. A screen
/// without a size (a minimised window) changes nothing. When disabled, the canvas goes back to
/// being fitted by the host.
/// </summary>
public class CanvasScaler : Component
{
    private Vector2 _referenceResolution = Canvas.DefaultReferenceResolution;
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight;
    private float _referencePixelsPerUnit = 100f;
    private Screen? _listening;

    /// <summary>The screen size the interface was laid out for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Refresh();
        }
    }

    public ScreenMatchMode MatchMode
    {
        get => _matchMode;
        set
        {
            _matchMode = value;
            Refresh();
        }
    }

    /// <summary>0 matches the width, 1 the height, between blends them (on a log scale).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            _matchWidthOrHeight = value;
            Refresh();
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set
        {
            _referencePixelsPerUnit = value;
            Refresh();
        }
    }

    /// <summary>The canvas on this object, or null.</summary>
    protected Canvas? TargetCanvas => GetComponent<Canvas>();

    protected override void OnEnable()
    {
        _listening = Runtime.Screen;
        _listening.SizeChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_listening is not null) _listening.SizeChanged -= Refresh;
        _listening = null;
        if (TargetCanvas is { } canvas) canvas.ScaleFactor = 0f;
    }

    private void Refresh()
    {
        if (IsLive) HandleScaleWithScreenSize();
    }

    /// <summary>Sets the canvas's scale factor for the current screen.</summary>
    protected virtual void HandleScaleWithScreenSize()
    {
        var canvas = TargetCanvas;
        if (canvas is null) return;
        var screen = Runtime.Screen;
        var (width, height) = canvas.TargetDisplay > 0 && canvas.TargetDisplay < screen.DisplayCount
            ? screen.DisplaySize(canvas.TargetDisplay)
            : (screen.Width, screen.Height);
        if (width <= 0 || height <= 0) return;
        SetScaleFactor(canvas, ScaleFactorFor(new Vector2(width, height), ReferenceResolution, MatchMode, MatchWidthOrHeight));
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }

    /// <summary>Sets the canvas's factor, unless it is not a finite number (a degenerate size or reference).</summary>
    protected static void SetScaleFactor(Canvas canvas, float factor)
    {
        if (float.IsFinite(factor)) canvas.ScaleFactor = factor;
    }

    /// <summary>
    /// The scale factor for a screen of <paramref name="size"/>: the larger ratio of size to
    /// reference (shrink), the smaller (expand), or, matching width or height, 2 raised to the
    /// blend of the two ratios' base-2 logarithms by <paramref name="weight"/> (0 the width, 1
    /// the height). Any other mode gives 0.
    /// </summary>
    public static float ScaleFactorFor(Vector2 size, Vector2 reference, ScreenMatchMode mode, float weight)
    {
        switch (mode)
        {
            case ScreenMatchMode.Shrink:
                return MathF.Max(size.X / reference.X, size.Y / reference.Y);
            case ScreenMatchMode.Expand:
                return MathF.Min(size.X / reference.X, size.Y / reference.Y);
            case ScreenMatchMode.MatchWidthOrHeight:
                var logWidth = MathF.Log2(size.X / reference.X);
                var logHeight = MathF.Log2(size.Y / reference.Y);
                return MathF.Pow(2f, logWidth + (logHeight - logWidth) * weight);
            default:
                return 0f;
        }
    }
}
