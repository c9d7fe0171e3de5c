using Engine;

namespace Games.Glint;

/// <summary>
/// Stand-ins for the start-up component's calls into libraries that are not built yet:
/// attribution, the analytics library and controller, app links, the
/// notification schedule and the app-lifecycle analytics events. Each records that it was
/// called, so the start-up order can be tested now and the bodies replaced later.
/// </summary>
public static class StartupStandIns
{
    private const int KeptCalls = 200;

    /// <summary>The latest calls (older ones drop off, so a long session does not grow it).</summary>
    public static List<string> Calls { get; } = new();

    private static void Record(string call)
    {
        if (Calls.Count >= KeptCalls) Calls.RemoveAt(0);
        Calls.Add(call);
    }

    /// <summary>Adds the attribution component to the object made for it.</summary>
    public static void StartAttribution(SceneObject holder) => Record("attribution");

    /// <summary>Starts the analytics library with its key and session options.</summary>
    public static void InitAnalytics(string apiKey, bool autoOpenCloseSessions, bool enableSandbox, bool enableLogs) =>
        Record(apiKey.Length == 44 ? "analytics" : "analytics:bad-key");

    /// <summary>Starts the analytics controller with its providers and the ad-variant dimension.</summary>
    public static void InitAnalyticsController(string gameplayVariantType) => Record("analytics-controller:" + gameplayVariantType);

    /// <summary>Subscribes to links that opened the app and starts the link handler.</summary>
    public static void StartAppLinks(Action<string> onOpenedFromLink) => Record("app-links");

    public static void TrackAppOpened() => Record("track:AppOpened");

    public static void TrackAppBackground() => Record("track:AppBackground");

    /// <summary>Hands a focus change to the notification schedule.</summary>
    public static void NotifyFocusChanged(bool isFocused) => Record("notifications:" + isFocused);

    public static void Reset() => Calls.Clear();
}
