using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>The fourteen dimensions every record header carries, read at the moment a record is made.</summary>
public static class DefaultDimensionsBuilder
{
    public static List<StringKeyValuePair> NewDefaultDimensionsList(TallyxInstance di)
    {
        var runtime = Runtime.Current;
        var bridge = runtime?.Platform.Get<IDeviceBridge>();
        return
        [
            new("user_id", di.Player.id),
            new("user_type", di.Player.userType),
            new("install_id", di.InstallId),
            new("sdk_version", Constants.SDK_VERSION),
            new("app_version", runtime?.AppVersion ?? string.Empty),
            new("device_platform", runtime?.Platform.ReportedName ?? PlatformServices.RunningOperatingSystem()),
            new("device_model", bridge?.DeviceModel ?? "unknown"),
            new("pkg_name", runtime?.AppIdentifier ?? string.Empty),
            new("operating_system", bridge?.OperatingSystem ?? RuntimeInformation.OSDescription),
            new("network_type", GetNetworkType()),
            new("timezone_offset", GetTimezoneOffset()),
            new("device_locale_language", Locale.SystemLocale),
            new("device_locale_country", Locale.SystemLocaleCountry),
            new("is_jailbroken", JailBreakDetection.IsDeviceJailBroken() ? "True" : "False"),
        ];
    }

    /// <summary>"none", "data" (the carrier's network), "local" (Wi-Fi or cable) or "unknown".</summary>
    public static string GetNetworkType()
    {
        var runtime = Runtime.Current;
        if (runtime is null) return "unknown";
        return runtime.Platform.InternetReachability() switch
        {
            NetworkReachability.NotReachable => "none",
            NetworkReachability.ReachableViaCarrierDataNetwork => "data",
            NetworkReachability.ReachableViaLocalAreaNetwork => "local",
            _ => "unknown",
        };
    }

    /// <summary>The device's offset from UTC now, as +hh:mm or -hh:mm.</summary>
    public static string GetTimezoneOffset()
    {
        var time = Runtime.Current?.Time;
        // Two readings of the clock a moment apart: the offset is whole minutes, so round them away.
        var offset = time is null ? TimeSpan.Zero : TimeSpan.FromMinutes(Math.Round((time.LocalNow - time.UtcNow).TotalMinutes));
        return FormatOffset(offset);
    }

    public static string FormatOffset(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var abs = offset.Duration();
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:00}:{2:00}", sign, (int)abs.TotalHours, abs.Minutes);
    }
}
