using Engine;

namespace Tallyx;

/// <summary>The library's clock, ids and log lines (written only when logs are enabled).</summary>
public static class Utils
{
    /// <summary>Copied from the configuration when the library starts.</summary>
    public static bool enableLogs;

    /// <summary>The device clock's UTC time in milliseconds since 1970, rounded to the nearest.</summary>
    public static long GetCurrentTimeMillis() => ToUnixMillis(DeviceUtcNow());

    public static long ToUnixMillis(DateTime utc) =>
        (long)Math.Round((utc - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.AwayFromZero);

    /// <summary>A new random id in the 36-character lower-case hyphenated form.</summary>
    public static string GenerateUUID() => Guid.NewGuid().ToString("D");

    public static void Log(string s)
    {
        if (CanLog()) Engine.Log.Info($"[{Constants.LOG_TAG}] {s}");
    }

    public static void LogWarning(string s)
    {
        if (CanLog()) Engine.Log.Warning($"[{Constants.LOG_TAG}] {s}");
    }

    public static bool CanLog() => enableLogs;

    internal static DateTime DeviceUtcNow() => Runtime.Current?.Time.UtcNow ?? DateTime.UnixEpoch;

    internal static DateTime DeviceLocalNow() => Runtime.Current?.Time.LocalNow ?? DateTime.UnixEpoch;
}
