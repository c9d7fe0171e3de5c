using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <summary>
/// A local notification as the native plug-in exchanges it: its JSON form has these fields, in
/// this order. Icons and the accent colour default to the Android configuration's.
/// </summary>
public sealed class Notification
{
    public int notificationId;
    public int secondsToNotification;
    public string title = string.Empty;
    public string message = string.Empty;
    public string deeplink = string.Empty;
    public string iosReceivedInForegroundData = string.Empty;
    public string smallIcon = string.Empty;
    public string largeIcon = string.Empty;

    /// <summary>Alpha, red, green, blue from the high byte down; 0 when there is none.</summary>
    public int accentColor;

    /// <summary>An empty notification (what the JSON reader fills).</summary>
    public Notification()
    {
    }

    public Notification(int notificationId, string? title = null, string? message = null, string? deeplink = null,
        int secondsToNotification = 0, string? iosReceivedInForegroundData = null, string? androidSmallIcon = null,
        string? androidLargeIcon = null, Color? androidAccentColor = null)
    {
        var config = AndroidNotificationConfigurationObject.Current;
        this.notificationId = notificationId;
        this.secondsToNotification = secondsToNotification;
        this.title = title ?? string.Empty;
        this.message = message ?? string.Empty;
        this.deeplink = deeplink ?? string.Empty;
        this.iosReceivedInForegroundData = iosReceivedInForegroundData ?? string.Empty;
        smallIcon = androidSmallIcon ?? config._smallNotificationIconName;
        largeIcon = androidLargeIcon ?? config._largeNotificationIconName;
        var (r, g, b, a) = (androidAccentColor ?? config._defaultNotificationAccentColor).ToBytes();
        accentColor = GetPackedColor((r, g, b, a));
    }

    /// <summary>(a &lt;&lt; 24) | (r &lt;&lt; 16) | (g &lt;&lt; 8) | b as a signed 32-bit number; 0 for no colour.</summary>
    public static int GetPackedColor((byte r, byte g, byte b, byte a)? colorToPack)
    {
        if (colorToPack is not { } c) return 0;
        return unchecked((int)(((uint)c.a << 24) | ((uint)c.r << 16) | ((uint)c.g << 8) | c.b));
    }

    public string ToJson() => Json.Serialize(this, KorvoJson.Default.Notification);
}

/// <summary>
/// The icons and accent colour of the game's notifications, authored at
/// "LocalNotifications/AndroidNotificationConfigurationObject" and read once per runtime, when a
/// notification is first made; the defaults when none is authored.
/// </summary>
public sealed class AndroidNotificationConfigurationObject : IJsonAsset<AndroidNotificationConfigurationObject>
{
    public const string ResourcePath = "LocalNotifications/AndroidNotificationConfigurationObject";

    private static (Runtime? Runtime, AndroidNotificationConfigurationObject Config)? _cached;

    public string _smallNotificationIconName = "app_icon";
    public string _largeNotificationIconName = "app_icon";
    public Color _defaultNotificationAccentColor;

    static JsonTypeInfo<AndroidNotificationConfigurationObject> IJsonAsset<AndroidNotificationConfigurationObject>.JsonMetadata =>
        KorvoJson.Default.AndroidNotificationConfigurationObject;

    public static AndroidNotificationConfigurationObject Current
    {
        get
        {
            var runtime = Runtime.Current;
            if (_cached is { } c && c.Runtime == runtime) return c.Config;
            var config = runtime?.Resources.LoadJson<AndroidNotificationConfigurationObject>(ResourcePath) ?? new AndroidNotificationConfigurationObject();
            _cached = (runtime, config);
            return config;
        }
    }
}
