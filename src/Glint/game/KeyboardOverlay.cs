using Engine;

namespace Games.Glint;

/// <summary>
/// Marks a layer that takes the keys from what lies under it while it is shown. Layers stack by
/// <see cref="order"/>: the screens are 0 and the game's pop-ups 1 (they need no mark); the
/// rewarded video and the device's alerts lie above them. A focus group, an Enter or back button
/// asks <see cref="IsCovered"/> before it takes a key, so only the layer in front answers it,
/// whatever order the components run in.
/// </summary>
public sealed class KeyboardOverlay : Component
{
    public const int ScreenOrder = 0;
    public const int PopUpOrder = 1;
    public const int VideoOrder = 2;
    public const int DeviceAlertOrder = 3;

    public int order = VideoOrder;

    /// <summary>
    /// Whether typing still reaches the board under the layer: a tutorial that asks for a word
    /// covers the screen's buttons, not its letters.
    /// </summary>
    public bool letsTypingThrough;

    /// <summary>The order of the layer <paramref name="component"/> belongs to.</summary>
    public static int OrderOf(Component component)
    {
        if (component.GetComponentInParent<KeyboardOverlay>() is { } overlay) return overlay.order;
        return component.GetComponentInParent<PopUp>() is not null ? PopUpOrder : ScreenOrder;
    }

    /// <summary>True while a layer above the one <paramref name="asker"/> belongs to is shown.</summary>
    public static bool IsCovered(Component asker)
    {
        var own = OrderOf(asker);
        return AnyShown(asker.Runtime, overlay => overlay.order > own, popUps: own < PopUpOrder);
    }

    /// <summary>
    /// True while an open pop-up or a shown layer keeps typing from the screens (tutorials that
    /// ask for a word let it through).
    /// </summary>
    public static bool BlocksTyping(Runtime runtime) => AnyShown(runtime, overlay => !overlay.letsTypingThrough, popUps: true);

    /// <summary>True while an open pop-up or any shown layer (a tutorial, the video, an alert) lies over the screens.</summary>
    public static bool CoversScreens(Runtime runtime) => AnyShown(runtime, _ => true, popUps: true);

    /// <summary>One walk over the shown objects: a live overlay that matches, or (when asked) an open pop-up.</summary>
    private static bool AnyShown(Runtime runtime, Func<KeyboardOverlay, bool> matches, bool popUps)
    {
        foreach (var o in runtime.Scene.AllObjects(includeInactive: false))
        {
            if (o.GetComponent<KeyboardOverlay>() is { IsLive: true } overlay && matches(overlay)) return true;
            if (popUps && o.GetComponent<PopUp>() is not null) return true;
        }
        return false;
    }
}
