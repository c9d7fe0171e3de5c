using Engine;

namespace KorvoUtilities;

/// <summary>
/// The device-utilities plug-in, reached through the platform's <see cref="IDeviceBridge"/>.
/// Where no bridge is registered (off the phone; the headless host) every operation answers an
/// empty value and does nothing, except that the seconds since boot are the Unix time. The three
/// identifier reads never fail: an error leaves a breadcrumb and answers the empty value. Other
/// bridge errors reach the caller.
/// </summary>
public static class AndroidDeviceUtilities
{
    private static IDeviceBridge? Bridge => Runtime.Current?.Platform.Get<IDeviceBridge>();

    /// <summary>True when a device bridge is registered (the phone's branch).</summary>
    public static bool IsAvailable => Bridge is not null;

    public static string AndroidID(string requester)
    {
        var bridge = Bridge;
        if (bridge is null) return string.Empty;
        try
        {
            return bridge.GetAndroidId() ?? string.Empty;
        }
        catch (Exception)
        {
            ErrorReporter.LeaveBreadcrumb($"Failed to retrieve Android ID from native code. Requester: {requester}");
            return string.Empty;
        }
    }

    public static string IDFA(string requester)
    {
        var bridge = Bridge;
        if (bridge is null) return string.Empty;
        try
        {
            return bridge.GetAdvertisingId() ?? string.Empty;
        }
        catch (Exception)
        {
            ErrorReporter.LeaveBreadcrumb($"Failed to retrieve Advertising ID from native code. Requester: {requester}");
            return string.Empty;
        }
    }

    public static bool LimitedAdTrackingEnabled()
    {
        var bridge = Bridge;
        if (bridge is null) return false;
        try
        {
            return bridge.IsLimitedAdTrackingEnabled();
        }
        catch (Exception)
        {
            ErrorReporter.LeaveBreadcrumb("Failed to retrieve Limited Ad Tracking Status from native code.");
            return false;
        }
    }

    public static void ShareImageAtPathWithText(string path, string body, string subject, string prompt) =>
        Bridge?.ShareImage(path, subject, body, prompt);

    public static void ShareText(string body, string subject, string prompt) => Bridge?.ShareText(subject, body, prompt);

    public static void ShareFile(string path, string mimeType, string body, string subject, string prompt) =>
        Bridge?.ShareFile(path, mimeType, subject, body, prompt);

    public static bool OpenURL(string url, string fallbackUrl) => Bridge?.OpenUrl(url, fallbackUrl) ?? false;

    public static bool CanOpenURL(string url) => Bridge?.CanOpenUrl(url) ?? false;

    public static void OpenReviewsInPlaystore(bool isAmazon) => Bridge?.OpenReviewOnPlaystore(isAmazon);

    public static void ShowAlert(string title, string message, string positiveText, Action? positiveCallback, string negativeText,
        Action? negativeCallback, bool isDismissible, Action? dismissedCallback) =>
        Bridge?.ShowAlert(title, message, positiveText, positiveCallback, negativeText, negativeCallback, isDismissible, dismissedCallback);

    public static void ShowPopupWithCallback(string title, string msg, string btnString, bool isDismissible, Action? callback) =>
        Bridge?.ShowPopupWithCallback(title, msg, btnString, isDismissible, callback);

    public static void DismissCurrentPopup() => Bridge?.DismissCurrentPopup();

    public static string[] GetAllSharedPreferencesContents() => Bridge?.GetAllSharedPreferencesContents() ?? Array.Empty<string>();

    public static void CopyToClipboard(string text) => Bridge?.CopyToClipboard(text);

    public static string ReadFromClipboard() => Bridge?.ReadFromClipboard() ?? string.Empty;

    public static int AndroidAPILevel() => Bridge?.ApiLevel ?? 0;

    /// <summary>Whole seconds since the device booted; off the phone, the Unix time in whole seconds.</summary>
    public static long GetDeviceSecondsSinceBoot()
    {
        var bridge = Bridge;
        if (bridge is null) return new DateTimeOffset(Runtime.Current?.Time.UtcNow ?? DateTime.UnixEpoch).ToUnixTimeSeconds();
        return (long)(bridge.ElapsedRealtimeMilliseconds() * 0.001);
    }

    /// <summary>The device's boot count where the platform offers it (API level above 23), else null.</summary>
    public static int? GetBootCountIfAvailable()
    {
        var bridge = Bridge;
        if (bridge is null || bridge.ApiLevel <= 23) return null;
        return bridge.GetBootCount();
    }

    public static void BackgroundApp() => Bridge?.MoveTaskToBack();
}
