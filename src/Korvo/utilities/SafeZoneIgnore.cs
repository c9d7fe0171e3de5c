using Engine;

namespace KorvoUtilities;

/// <summary>
/// Undoes its parent panel's safe-area inset, so this child reaches the screen's edges again
/// (a background, a dimming layer). It works in its first frame and then disables itself; on
/// the desktop a new window size enables it again for one more frame. With the whole screen as
/// the safe area it sets no offset at all; a screen without a size changes nothing.
/// </summary>
public class SafeZoneIgnore : Component
{
    private Screen? _screen;

    protected override void Start()
    {
        _screen = Runtime.Screen;
        _screen.SizeChanged += Rearm;
    }

    protected override void OnDestroy()
    {
        if (_screen is not null) _screen.SizeChanged -= Rearm;
        _screen = null;
    }

    private void Rearm() => Enabled = true;

    protected override void Update()
    {
        UndoParentInset();
        Enabled = false;
    }

    private void UndoParentInset()
    {
        if (Transform.Parent is not RectTransform parent || Transform is not RectTransform own) return;
        var p = parent.Rect;
        var s = SafeZoneBounds.GetSafeArea();
        var screen = Runtime.Screen;
        if (s.Width <= 0 || s.Height <= 0) return;
        float width = screen.Width, height = screen.Height;
        own.SizeDelta = new((width - s.Width) / s.Width * p.Width, (height - s.Height) / s.Height * p.Height);
        own.AnchoredPosition = 0.5f * new System.Numerics.Vector2(
            (width - s.Width - 2f * s.X) / s.Width * p.Width,
            (height - s.Height - 2f * s.Y) / s.Height * p.Height);
    }
}
