using System.Globalization;
using Engine;

namespace KorvoUtilities;

/// <summary>
/// Receives the safe area the platform reports (<see cref="IDeviceBridge.SafeAreaInsetsChanged"/>,
/// which the phone's plug-in sends to the object named <see cref="ObjectName"/>) and makes it
/// the safe area of every panel. <see cref="SafeZoneBounds.CreateSafeZoneListener"/> creates it.
/// </summary>
public class SafeZoneListener : Component
{
    /// <summary>The object the platform's inset messages are addressed to.</summary>
    public const string ObjectName = "SAFE_AREA_LISTENER";

    private IDeviceBridge? _bridge;

    protected override void Awake()
    {
        _bridge = Runtime.Platform.Get<IDeviceBridge>();
        if (_bridge is not null) _bridge.SafeAreaInsetsChanged += OnSafeAreaInsetsDidChange;
    }

    protected override void OnDestroy()
    {
        if (_bridge is not null) _bridge.SafeAreaInsetsChanged -= OnSafeAreaInsetsDidChange;
        _bridge = null;
    }

    /// <summary>
    /// Takes "x y width height" (screen pixels, separated by blanks) and applies it as the new
    /// safe area. The numbers are read in the invariant culture, as the platform writes them,
    /// whatever the player's language; anything but four finite numbers is refused with an error
    /// and changes nothing.
    /// </summary>
    public void OnSafeAreaInsetsDidChange(string insetString)
    {
        var parts = (insetString ?? string.Empty).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new float[4];
        var valid = parts.Length == 4;
        for (var i = 0; valid && i < 4; i++)
        {
            valid = float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) && float.IsFinite(values[i]);
        }
        if (!valid)
        {
            Log.Error("[SafeZone] Received invalid inset values from iOS");
            return;
        }
        SafeZoneBounds.ApplyNewSafeZone(new Rect(values[0], values[1], values[2], values[3]));
    }
}
