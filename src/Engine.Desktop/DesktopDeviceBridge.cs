using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The device-utilities plug-in on the desktop. Identifiers and the boot count are kept in the
/// settings; the OS and machine facts come from .NET; the clipboard and minimising go through the
/// window (an in-process clipboard stands in while no window is open); links open in the system
/// browser; native pop-ups become <see cref="DevicePopupRequest"/>s that the scene presents in
/// the window (see <see cref="PopupRequested"/>). Main thread only, like the window.
/// <para>
/// The desktop has no advertising identifier: it answers the all-zero id that phones give when
/// the player limits ad tracking, and reports limited tracking as on.
/// </para>
/// </summary>
public sealed class DesktopDeviceBridge : IDeviceBridge
{
    /// <summary>Settings keys of the desktop bridge's own state.</summary>
    public const string DeviceIdKey = "DesktopDeviceId";
    public const string BootIdKey = "DesktopBootId";
    public const string BootCountKey = "DesktopBootCount";

    private const string _ZERO_ADVERTISING_ID = "00000000-0000-0000-0000-000000000000";
    private static readonly string[] _openableSchemes = { "http", "https", "mailto" };

    private readonly ISettingsStore _settings;
    private readonly Func<bool> _windowReady;
    private readonly Func<string, bool> _launch;
    private string _fallbackClipboard = string.Empty;
    private int? _bootCount;

    /// <param name="settings">Where the install id and the boot count live.</param>
    /// <param name="apiLevel">
    /// The phone API level the desktop answers. It is above 23 so that callers take the branch of
    /// the phones the game shipped on, where the boot count is available.
    /// </param>
    /// <param name="windowReady">Whether the window is open; defaults to asking the window.</param>
    /// <param name="launch">Opens a URL with the system's handler; defaults to the desktop's opener.</param>
    public DesktopDeviceBridge(ISettingsStore settings, int apiLevel = 34, Func<bool>? windowReady = null,
        Func<string, bool>? launch = null)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        ApiLevel = apiLevel;
        _windowReady = windowReady ?? (() => Raylib.IsWindowReady());
        _launch = launch ?? (url => LaunchWithSystemOpener(url));
    }

    /// <summary>Raised when a native pop-up should be shown; the presenter answers it with <see cref="DevicePopupRequest.Choose"/>.</summary>
    public event Action<DevicePopupRequest>? PopupRequested;

    /// <summary>Raised with the text put on the clipboard by a share, so the scene can say "copied".</summary>
    public event Action<string>? SharedToClipboard;

    /// <summary>The pop-up shown and not yet answered, or null.</summary>
    public DevicePopupRequest? CurrentPopup { get; private set; }

    public int ApiLevel { get; }

    public string DeviceModel => ReadDmiProductName() ?? "Desktop " + RuntimeInformation.OSArchitecture;

    public string OperatingSystem => RuntimeInformation.OSDescription;

    /// <summary>Sixteen hex digits made once per install and kept in the settings.</summary>
    public string GetAndroidId()
    {
        var id = _settings.GetString(DeviceIdKey, string.Empty);
        if (id.Length == 16) return id;
        id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        _settings.SetString(DeviceIdKey, id);
        return id;
    }

    public string GetAdvertisingId() => _ZERO_ADVERTISING_ID;

    public bool IsLimitedAdTrackingEnabled() => true;

    /// <summary>Puts the image's path on the clipboard, so the player can paste it where they share.</summary>
    public void ShareImage(string path, string subject, string body, string prompt) => ShareViaClipboard(path);

    public void ShareText(string subject, string body, string prompt) => ShareViaClipboard(body);

    public void ShareFile(string path, string mimeType, string subject, string body, string prompt) => ShareViaClipboard(path);

    /// <summary>Opens a web or mail link in the system's handler; the fallback is tried when the first fails.</summary>
    public bool OpenUrl(string url, string fallbackUrl)
    {
        if (CanOpenUrl(url) && _launch(url)) return true;
        return !string.IsNullOrEmpty(fallbackUrl) && CanOpenUrl(fallbackUrl) && _launch(fallbackUrl);
    }

    /// <summary>Only absolute http, https and mailto links are opened; anything else could start a program.</summary>
    public bool CanOpenUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && _openableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    /// <summary>The desktop has no app store page to open.</summary>
    public void OpenReviewOnPlaystore(bool isAmazon) => Log.Info("[DeviceBridge] No store to open reviews in on the desktop.");

    public void ShowAlert(string title, string message, string positiveText, Action? positiveCallback, string negativeText,
        Action? negativeCallback, bool isDismissible, Action? dismissedCallback) =>
        Present(new DevicePopupRequest(title, message, positiveText, positiveCallback, negativeText, negativeCallback, isDismissible,
            dismissedCallback));

    public void ShowPopupWithCallback(string title, string message, string buttonText, bool isDismissible, Action? callback) =>
        Present(new DevicePopupRequest(title, message, buttonText, callback, null, null, isDismissible, callback));

    public void DismissCurrentPopup() => CurrentPopup?.Choose(DevicePopupChoice.Dismissed);

    /// <summary>The settings store cannot list its keys; the desktop answers none.</summary>
    public string[] GetAllSharedPreferencesContents() => Array.Empty<string>();

    public void CopyToClipboard(string text)
    {
        text ??= string.Empty;
        _fallbackClipboard = text;
        if (_windowReady()) Raylib.SetClipboardText(text);
    }

    public string ReadFromClipboard() => _windowReady() ? Raylib.GetClipboardText_() ?? string.Empty : _fallbackClipboard;

    /// <summary>Time since boot, sleep included where the system tells (Linux /proc/uptime), else the tick count.</summary>
    public long ElapsedRealtimeMilliseconds()
    {
        var uptime = ReadProcUptimeSeconds();
        return uptime is { } seconds ? (long)(seconds * 1000.0) : Environment.TickCount64;
    }

    /// <summary>
    /// The boots this install has seen: a count kept in the settings that grows whenever the
    /// system's boot identity differs from the one stored, which is what callers use the count
    /// for (telling whether the time since boot is comparable).
    /// </summary>
    public int? GetBootCount()
    {
        if (_bootCount is { } known) return known;
        var bootId = ReadBootId();
        var count = _settings.GetInt(BootCountKey, 0);
        if (count <= 0 || _settings.GetString(BootIdKey, string.Empty) != bootId)
        {
            count = Math.Max(count, 0) + 1;
            _settings.SetString(BootIdKey, bootId);
            _settings.SetInt(BootCountKey, count);
        }
        _bootCount = count;
        return count;
    }

    public void MoveTaskToBack()
    {
        if (_windowReady()) Raylib.MinimizeWindow();
    }

    /// <summary>A desktop window reserves none of its area, so no safe area is ever reported: the whole window is usable.</summary>
    public event Action<string>? SafeAreaInsetsChanged
    {
        add { }
        remove { }
    }

    private void ShareViaClipboard(string text)
    {
        CopyToClipboard(text);
        var shared = SharedToClipboard;
        if (shared is not null) Log.Guard(() => shared(text ?? string.Empty));
    }

    private void Present(DevicePopupRequest request)
    {
        // A newer pop-up replaces the one shown, as a native dialog would cover it.
        CurrentPopup?.Choose(DevicePopupChoice.Dismissed);
        CurrentPopup = request;
        request.Answered += r =>
        {
            if (CurrentPopup == r) CurrentPopup = null;
        };
        var presenters = PopupRequested;
        if (presenters is null)
        {
            Log.Warning("[DeviceBridge] A pop-up was requested but nothing presents pop-ups: \"" + request.Title + "\".");
            return;
        }
        Log.Guard(() => presenters(request));
    }

    private static bool LaunchWithSystemOpener(string url)
    {
        try
        {
            ProcessStartInfo start;
            if (OperatingSystemIs(OSPlatform.Windows)) start = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                start = new ProcessStartInfo(OperatingSystemIs(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
                start.ArgumentList.Add(url);
            }
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("[DeviceBridge] Could not open a link: " + e.Message);
            return false;
        }
    }

    private static bool OperatingSystemIs(OSPlatform platform) => RuntimeInformation.IsOSPlatform(platform);

    private static string ReadBootId()
    {
        var fromKernel = ReadSmallFile("/proc/sys/kernel/random/boot_id");
        if (!string.IsNullOrEmpty(fromKernel)) return fromKernel;
        // Elsewhere: the boot moment to the minute, from the time since boot.
        var boot = DateTime.UtcNow.AddMilliseconds(-Environment.TickCount64);
        return boot.ToString("yyyyMMddHHmm", CultureInfo.InvariantCulture);
    }

    private static double? ReadProcUptimeSeconds()
    {
        var text = ReadSmallFile("/proc/uptime");
        if (string.IsNullOrEmpty(text)) return null;
        var first = text.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
        return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;
    }

    private static string? ReadDmiProductName()
    {
        var name = ReadSmallFile("/sys/devices/virtual/dmi/id/product_name");
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    private static string? ReadSmallFile(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
