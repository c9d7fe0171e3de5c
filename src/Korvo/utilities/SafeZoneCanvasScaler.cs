using System.Numerics;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// A canvas scaler that scales the interface by the safe area instead of the whole screen. In
/// match-width-or-height mode with <see cref="scaleToMatchAspectRatio"/>, a safe area wider than
/// the reference matches its height and a narrower one its width, so the whole reference always
/// fits; otherwise the scaler's own weight blends the two. A safe area without a size (a
/// minimised window) changes nothing.
/// </summary>
public class SafeZoneCanvasScaler : CanvasScaler
{
    public bool scaleToMatchAspectRatio = true;

    /// <summary>The canvas on this object; looked up when not set.</summary>
    public Canvas? canvas;

    protected override void HandleScaleWithScreenSize()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas is null) return;
        var safe = SafeZoneBounds.GetSafeArea();
        var size = new Vector2(safe.Width, safe.Height);
        var screen = Runtime.Screen;
        if (canvas.TargetDisplay > 0 && canvas.TargetDisplay < screen.DisplayCount)
        {
            var (width, height) = screen.DisplaySize(canvas.TargetDisplay);
            size = new Vector2(width, height);
        }
        if (size.X <= 0 || size.Y <= 0) return;
        var reference = ReferenceResolution;
        var weight = scaleToMatchAspectRatio ? (size.X / size.Y > reference.X / reference.Y ? 1f : 0f) : MatchWidthOrHeight;
        SetScaleFactor(canvas, ScaleFactorFor(size, reference, MatchMode, weight));
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
