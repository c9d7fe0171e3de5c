using Engine;

namespace Games.Glint;

/// <summary>
/// The game's key layers (see <see cref="KeyLayer"/>), back to front: the screens (the base
/// layer), the pop-ups (each pop-up is a layer of its own; so is a tutorial's scrim), the
/// rewarded video and the device's alerts.
/// </summary>
public static class KeyLayers
{
    public const int PopUpOrder = 1;
    public const int VideoOrder = 2;
    public const int DeviceAlertOrder = 3;

    /// <summary>
    /// True while an open pop-up (or one opening or closing) or a shown layer keeps typing from the
    /// screens (tutorials that ask for a word let it through).
    /// </summary>
    public static bool BlockTyping(Runtime runtime) => runtime.EventSystem.ShownKeyLayers.Any(l => !l.LetsTypingThrough);

    /// <summary>True while a pop-up or any shown layer (a tutorial, the video, an alert) lies over the screens.</summary>
    public static bool CoverScreens(Runtime runtime) => runtime.EventSystem.ShownKeyLayers.Count > 0;
}
