using System.Numerics;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Shrinks content authored for the reference aspect ratio on screens narrower than it, by the
/// ratio of the two aspects; on wider screens the scale is 1. It rescales before its first frame
/// and, on the desktop, whenever the window's size changes; a screen without a size changes nothing.
/// </summary>
public class SafeZoneScaleToRatio : Component
{
    public Vector2 referenceResolution = new(1125, 2001);

    private Screen? _screen;

    protected override void Start()
    {
        Rescale();
        _screen = Runtime.Screen;
        _screen.SizeChanged += Rescale;
    }

    protected override void OnDestroy()
    {
        if (_screen is not null) _screen.SizeChanged -= Rescale;
        _screen = null;
    }

    public void Rescale()
    {
        var screen = Runtime.Screen;
        var r = referenceResolution.X / referenceResolution.Y;
        // A screen without a size (minimised), or no reference shape, gives no scale.
        if (screen.Width <= 0 || screen.Height <= 0 || !(r > 0) || !float.IsFinite(r)) return;
        var s = (float)screen.Width / screen.Height;
        if (r < s)
        {
            Transform.LocalScale = Vector3.One;
            return;
        }
        var k = 1f - (r - s) / r;
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
