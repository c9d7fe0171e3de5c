/*
 * Exercises DesktopDeviceBridge without a window, a browser or stored user settings. Bridges built
 * by NewBridge share one in-memory settings store, so building a second one stands for restarting
 * the same install. Links go to a recording launcher, and pop-ups go to whoever subscribes to
 * PopupRequested. Log.Handler is process-wide, so the constructor swaps in a recorder and Dispose
 * installs a console handler again, which relies on tests not running in parallel.
 */
using Engine;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class DesktopDeviceBridgeTests : IDisposable
{
    private readonly RecordingLogHandler _log = new();

    public DesktopDeviceBridgeTests() => Log.Handler = _log;

    public void Dispose() => Log.Handler = new ConsoleLogHandler();

    private readonly InMemorySettings _settings = new();
    private readonly List<string> _launched = new();

    /// <summary>
    /// The launcher notes the url before it answers, so failed attempts are listed too; a url
    /// containing "fails" reports failure. With windowReady false the bridge has to do without
    /// window services such as the system clipboard.
    /// </summary>
    private DesktopDeviceBridge NewBridge() => new(_settings, windowReady: () => false, launch: url =>
    {
        _launched.Add(url);
        return !url.Contains("fails", StringComparison.Ordinal);
    });

    [Fact]
    public void The_device_id_is_made_once_per_install_and_kept_in_the_settings()
    {
        var id = NewBridge().GetAndroidId();
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Equal(id, NewBridge().GetAndroidId());
        Assert.Equal(id, _settings.GetString(DesktopDeviceBridge.DeviceIdKey));
        // Fresh settings stand for another install, so its id must differ; an id derived from the
        // machine alone would fail here.
        Assert.NotEqual(id, new DesktopDeviceBridge(new InMemorySettings(), windowReady: () => false).GetAndroidId());
    }

    [Fact]
    public void The_desktop_reports_no_advertising_id_and_limited_tracking()
    {
        var bridge = NewBridge();
        Assert.Equal("00000000-0000-0000-0000-000000000000", bridge.GetAdvertisingId());
        Assert.True(bridge.IsLimitedAdTrackingEnabled());
        Assert.True(bridge.ApiLevel > 23);
        Assert.False(string.IsNullOrWhiteSpace(bridge.OperatingSystem));
        Assert.False(string.IsNullOrWhiteSpace(bridge.DeviceModel));
    }

    [Fact]
    public void The_boot_count_holds_within_a_boot_and_grows_when_the_boot_changes()
    {
        var first = NewBridge().GetBootCount();
        Assert.Equal(1, first);
        Assert.Equal(1, NewBridge().GetBootCount());
        // Overwriting the stored boot id makes it differ from the current one, as after a restart,
        // so the next read counts 1 + 1 = 2.
        _settings.SetString(DesktopDeviceBridge.BootIdKey, "an earlier boot");
        Assert.Equal(2, NewBridge().GetBootCount());
        Assert.True(NewBridge().ElapsedRealtimeMilliseconds() > 0);
    }

    [Fact]
    public void Without_a_window_the_clipboard_is_kept_in_the_process_and_shares_land_on_it()
    {
        var bridge = NewBridge();
        var shared = new List<string>();
        bridge.SharedToClipboard += shared.Add;
        bridge.CopyToClipboard("first");
        Assert.Equal("first", bridge.ReadFromClipboard());
        // What lands on the clipboard is the text, without subject or chooser title, and for an
        // image its path. The plain copy above raises no SharedToClipboard, which is why the list
        // ends with two entries and not three.
        bridge.ShareText("subject", "I guessed it!", "Share with");
        bridge.ShareImage("/tmp/picture.png", "s", "b", "p");
        Assert.Equal("/tmp/picture.png", bridge.ReadFromClipboard());
        Assert.Equal(new[] { "I guessed it!", "/tmp/picture.png" }, shared);
        bridge.MoveTaskToBack(); // no window: nothing to minimise, and no failure
    }

    [Theory]
    [InlineData("https://example.org/page?q=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("glint://puzzle/3", false)]
    [InlineData("-e /bin/sh", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_links_are_opened(string url, bool opens)
    {
        var bridge = NewBridge();
        Assert.Equal(opens, bridge.CanOpenUrl(url));
        Assert.Equal(opens, bridge.OpenUrl(url, string.Empty));
        // A refused url must not reach the launcher at all, and an accepted one reaches it once.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), _launched);
    }

    [Fact]
    public void A_link_that_fails_to_open_tries_the_fallback()
    {
        var bridge = NewBridge();
        Assert.True(bridge.OpenUrl("https://fails.example.org", "https://example.org/fallback"));
        Assert.False(bridge.OpenUrl("https://fails.example.org", "file:///nope"));
        // The first call launches the failing link and then its fallback. The second launches the
        // failing link again, but its file: fallback is refused before the launcher, so there are
        // three entries and the result is false.
        Assert.Equal(new[] { "https://fails.example.org", "https://example.org/fallback", "https://fails.example.org" }, _launched);
    }

    [Fact]
    public void Pop_ups_are_handed_to_the_presenter_and_answered_once()
    {
        var bridge = NewBridge();
        var presented = new List<DevicePopupRequest>();
        bridge.PopupRequested += presented.Add;
        var closed = 0;
        bridge.ShowPopupWithCallback("Offline", "No connection", "OK", isDismissible: false, () => closed++);

        var popup = Assert.Single(presented);
        Assert.Equal(("Offline", "No connection", "OK", (string?)null, false),
            (popup.Title, popup.Message, popup.PositiveText, popup.NegativeText, popup.IsDismissible));
        // The request stays current until it is answered; Choose runs the callback and clears it.
        Assert.Same(popup, bridge.CurrentPopup);
        popup.Choose(DevicePopupChoice.Positive);
        Assert.Equal(1, closed);
        Assert.Null(bridge.CurrentPopup);

        var answers = new List<string>();
        bridge.ShowAlert("A", "m", "Yes", () => answers.Add("yes"), "No", () => answers.Add("no"), true, () => answers.Add("dismissed"));
        bridge.ShowAlert("B", "m", "Yes", () => answers.Add("yes 2"), "No", null, true, null); // covers the first
        // One dismissal must leave no pop-up open although two were shown. The first alert's
        // dismiss callback has then run once and its buttons not at all, and the second alert's
        // null callbacks must be tolerated.
        bridge.DismissCurrentPopup();
        Assert.Equal(new[] { "dismissed" }, answers);
        Assert.Null(bridge.CurrentPopup);
    }

    [Fact]
    public void A_pop_up_nobody_presents_is_logged_and_can_still_be_dismissed()
    {
        var bridge = NewBridge();
        var closed = 0;
        // With no subscriber to PopupRequested the bridge warns but still holds the request, so
        // dismissing it can run the callback and a waiting caller is not left hanging.
        bridge.ShowPopupWithCallback("Lonely", "m", "OK", true, () => closed++);
        Assert.True(_log.Contains(LogType.Warning, "nothing presents pop-ups"));
        bridge.DismissCurrentPopup();
        Assert.Equal(1, closed);
    }
}
