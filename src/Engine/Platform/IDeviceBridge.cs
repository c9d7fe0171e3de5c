namespace Engine;

/// <summary>
/// The device-utilities plug-in of the phone: identifiers, sharing, links, native pop-ups, the
/// clipboard and a few system facts. Registered in <see cref="PlatformServices"/>; when none is
/// registered (the headless host) callers take their "not on this platform" branch. All calls
/// and callbacks happen on the main thread.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>A stable identifier of this install of the app on this device.</summary>
    string GetAndroidId();

    string GetAdvertisingId();

    bool IsLimitedAdTrackingEnabled();

    void ShareImage(string path, string subject, string body, string prompt);

    void ShareText(string subject, string body, string prompt);

    void ShareFile(string path, string mimeType, string subject, string body, string prompt);

    bool OpenUrl(string url, string fallbackUrl);

    bool CanOpenUrl(string url);

    void OpenReviewOnPlaystore(bool isAmazon);

    /// <summary>Shows a two-button alert; exactly one of the callbacks runs when the player answers.</summary>
    void ShowAlert(string title, string message, string positiveText, Action? positiveCallback, string negativeText,
        Action? negativeCallback, bool isDismissible, Action? dismissedCallback);

    /// <summary>Shows a one-button pop-up; the callback runs when it closes, however it closes.</summary>
    void ShowPopupWithCallback(string title, string message, string buttonText, bool isDismissible, Action? callback);

    void DismissCurrentPopup();

    string[] GetAllSharedPreferencesContents();

    void CopyToClipboard(string text);

    string ReadFromClipboard();

    /// <summary>The platform's API level (the phone's SDK_INT).</summary>
    int ApiLevel { get; }

    /// <summary>Milliseconds since the device booted, counting sleep.</summary>
    long ElapsedRealtimeMilliseconds();

    /// <summary>How many times the device has booted, or null when the platform cannot tell.</summary>
    int? GetBootCount();

    /// <summary>Sends the app to the background.</summary>
    void MoveTaskToBack();

    /// <summary>The device model text (for analytics headers).</summary>
    string DeviceModel { get; }

    /// <summary>The operating-system description text (for analytics headers).</summary>
    string OperatingSystem { get; }

    /// <summary>
    /// Raised on the main thread with the safe area the platform reports, when it changes: the
    /// text "x y width height" in screen pixels (origin bottom-left), numbers written in the
    /// invariant culture. The phone's plug-in sends it to the safe-area listener; a platform
    /// whose whole window is usable never raises it.
    /// </summary>
    event Action<string>? SafeAreaInsetsChanged;
}

public enum DevicePopupChoice
{
    Positive,
    Negative,
    Dismissed,
}

/// <summary>
/// A native pop-up waiting to be shown and answered. The platform hands it to whoever presents
/// pop-ups (the desktop scene draws it in the window); the presenter calls <see cref="Choose"/>
/// once the player answered. The first answer runs its callback; later ones are ignored.
/// </summary>
public sealed class DevicePopupRequest
{
    private readonly Action? _positive;
    private readonly Action? _negative;
    private readonly Action? _dismissed;

    public DevicePopupRequest(string title, string message, string positiveText, Action? positive, string? negativeText,
        Action? negative, bool isDismissible, Action? dismissed)
    {
        Title = title ?? string.Empty;
        Message = message ?? string.Empty;
        PositiveText = positiveText ?? string.Empty;
        NegativeText = string.IsNullOrEmpty(negativeText) ? null : negativeText;
        IsDismissible = isDismissible;
        _positive = positive;
        _negative = negative;
        _dismissed = dismissed;
    }

    public string Title { get; }

    public string Message { get; }

    public string PositiveText { get; }

    /// <summary>Null for a one-button pop-up.</summary>
    public string? NegativeText { get; }

    /// <summary>Whether the player may close it without choosing a button (tapping outside, Escape).</summary>
    public bool IsDismissible { get; }

    public DevicePopupChoice? Answer { get; private set; }

    public bool IsAnswered => Answer is not null;

    /// <summary>Raised once, when the request is answered (presenters close their view on it).</summary>
    public event Action<DevicePopupRequest>? Answered;

    /// <summary>Answers the pop-up and runs the matching callback; false when it was answered already.</summary>
    public bool Choose(DevicePopupChoice choice)
    {
        if (Answer is not null) return false;
        Answer = choice;
        var callback = choice switch
        {
            DevicePopupChoice.Positive => _positive,
            DevicePopupChoice.Negative => _negative,
            _ => _dismissed,
        };
        Log.Guard(() => callback?.Invoke());
        var answered = Answered;
        if (answered is not null) Log.Guard(() => answered(this));
        return true;
    }
}

/// <summary>A device bridge for tests: answers set values and records every call in order.</summary>
public sealed class RecordingDeviceBridge : IDeviceBridge
{
    private string _clipboard = string.Empty;

    public List<string> Calls { get; } = new();

    public List<DevicePopupRequest> Popups { get; } = new();

    public DevicePopupRequest? CurrentPopup { get; private set; }

    public string AndroidId { get; set; } = "0123456789abcdef";

    public string AdvertisingId { get; set; } = "00000000-0000-0000-0000-000000000000";

    public bool LimitedAdTracking { get; set; }

    public bool UrlsCanOpen { get; set; } = true;

    public string[] SharedPreferences { get; set; } = Array.Empty<string>();

    public int ApiLevel { get; set; } = 34;

    public long ElapsedRealtime { get; set; }

    public int? BootCount { get; set; } = 1;

    public string DeviceModel { get; set; } = "Test Device";

    public string OperatingSystem { get; set; } = "Test OS";

    /// <summary>When set, every call throws it (to test how callers handle a failing bridge).</summary>
    public Exception? FailWith { get; set; }

    private void Record(string call)
    {
        Calls.Add(call);
        if (FailWith is not null) throw FailWith;
    }

    public string GetAndroidId()
    {
        Record("getAndroidId");
        return AndroidId;
    }

    public string GetAdvertisingId()
    {
        Record("getAdvertisingId");
        return AdvertisingId;
    }

    public bool IsLimitedAdTrackingEnabled()
    {
        Record("isLimitedAdTrackingEnabled");
        return LimitedAdTracking;
    }

    public void ShareImage(string path, string subject, string body, string prompt) => Record($"shareImage({path}, {subject}, {body}, {prompt})");

    public void ShareText(string subject, string body, string prompt) => Record($"shareText({subject}, {body}, {prompt})");

    public void ShareFile(string path, string mimeType, string subject, string body, string prompt) =>
        Record($"shareFile({path}, {mimeType}, {subject}, {body}, {prompt})");

    public bool OpenUrl(string url, string fallbackUrl)
    {
        Record($"openURL({url}, {fallbackUrl})");
        return UrlsCanOpen;
    }

    public bool CanOpenUrl(string url)
    {
        Record($"canOpenURL({url})");
        return UrlsCanOpen;
    }

    public void OpenReviewOnPlaystore(bool isAmazon) => Record($"openReviewOnPlaystore({isAmazon})");

    public void ShowAlert(string title, string message, string positiveText, Action? positiveCallback, string negativeText,
        Action? negativeCallback, bool isDismissible, Action? dismissedCallback)
    {
        Record($"showAlert({title}, {message}, {positiveText}, {negativeText}, {isDismissible})");
        Show(new DevicePopupRequest(title, message, positiveText, positiveCallback, negativeText, negativeCallback, isDismissible,
            dismissedCallback));
    }

    public void ShowPopupWithCallback(string title, string message, string buttonText, bool isDismissible, Action? callback)
    {
        Record($"showPopupWithCallback({title}, {message}, {buttonText}, {isDismissible})");
        Show(new DevicePopupRequest(title, message, buttonText, callback, null, null, isDismissible, callback));
    }

    public void DismissCurrentPopup()
    {
        Record("DismissCurrentPopup");
        CurrentPopup?.Choose(DevicePopupChoice.Dismissed);
    }

    public string[] GetAllSharedPreferencesContents()
    {
        Record("getAllSharedPreferencesContents");
        return SharedPreferences;
    }

    public void CopyToClipboard(string text)
    {
        Record($"copyToClipboard({text})");
        _clipboard = text ?? string.Empty;
    }

    public string ReadFromClipboard()
    {
        Record("readFromClipboard");
        return _clipboard;
    }

    public long ElapsedRealtimeMilliseconds()
    {
        Record("elapsedRealtime");
        return ElapsedRealtime;
    }

    public int? GetBootCount()
    {
        Record("boot_count");
        return BootCount;
    }

    public void MoveTaskToBack() => Record("moveTaskToBack");

    public event Action<string>? SafeAreaInsetsChanged;

    /// <summary>Reports a safe area as the platform would: raises <see cref="SafeAreaInsetsChanged"/> with the text.</summary>
    public void ReportSafeAreaInsets(string insets) => SafeAreaInsetsChanged?.Invoke(insets);

    private void Show(DevicePopupRequest request)
    {
        Popups.Add(request);
        CurrentPopup = request;
        request.Answered += r =>
        {
            if (CurrentPopup == r) CurrentPopup = null;
        };
    }
}
