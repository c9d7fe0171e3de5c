/*
 * Checks what the static AndroidDeviceUtilities calls do in three situations: with no
 * IDeviceBridge registered, with a recording bridge registered on Runtime.Platform, and with a
 * bridge that throws. Without a bridge the calls give neutral answers such as an empty string,
 * false or zero. With one, the bridge's Calls list shows what was forwarded and in which order. A
 * test has to register its bridge before it makes the utility calls it wants recorded.
 */
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

public sealed class AndroidDeviceUtilitiesTests : KorvoTestBase
{
    [Fact]
    public void Without_a_bridge_every_operation_answers_empty()
    {
        Assert.False(AndroidDeviceUtilities.IsAvailable);
        Assert.Equal(string.Empty, AndroidDeviceUtilities.AndroidID("Analytics"));
        Assert.Equal(string.Empty, AndroidDeviceUtilities.IDFA("Vantor"));
        Assert.False(AndroidDeviceUtilities.LimitedAdTrackingEnabled());
        Assert.False(AndroidDeviceUtilities.OpenURL("https://example.org", ""));
        Assert.Equal(string.Empty, AndroidDeviceUtilities.ReadFromClipboard());
        Assert.Empty(AndroidDeviceUtilities.GetAllSharedPreferencesContents());
        Assert.Equal(0, AndroidDeviceUtilities.AndroidAPILevel());
        Assert.Null(AndroidDeviceUtilities.GetBootCountIfAvailable());
        var callbacks = 0;
        // The counter is captured by the callback, so the zero below shows that a popup which
        // cannot be shown does not report a choice either.
        AndroidDeviceUtilities.ShowPopupWithCallback("t", "m", "OK", true, () => callbacks++);
        Assert.Equal(0, callbacks);
        // Off the phone: the Unix time of the engine's clock.
        Assert.Equal(new DateTimeOffset(Runtime.Time.UtcNow).ToUnixTimeSeconds(), AndroidDeviceUtilities.GetDeviceSecondsSinceBoot());
        Assert.Empty(Reporter.Breadcrumbs);
    }

    [Fact]
    public void Operations_reach_the_bridge_with_the_plug_in_argument_order()
    {
        // The elapsed time is in milliseconds and is cut, not rounded, to whole seconds: 12,999
        // must come out as 12 further down, where rounding would give 13.
        var bridge = new RecordingDeviceBridge { ElapsedRealtime = 12_999, BootCount = 4 };
        Runtime.Platform.Register<IDeviceBridge>(bridge);

        Assert.Equal("0123456789abcdef", AndroidDeviceUtilities.AndroidID("Analytics"));
        // The utility takes the body before the subject, but the bridge receives the subject
        // first. Distinct words for the texts make a swapped argument visible in the recorded
        // call.
        AndroidDeviceUtilities.ShareImageAtPathWithText("/p.png", "body", "subject", "prompt");
        AndroidDeviceUtilities.ShareText("body", "subject", "prompt");
        AndroidDeviceUtilities.ShareFile("/f.svg", "image/svg+xml", "body", "subject", "prompt");
        AndroidDeviceUtilities.CopyToClipboard("copied");
        Assert.Equal("copied", AndroidDeviceUtilities.ReadFromClipboard());
        Assert.Equal(12, AndroidDeviceUtilities.GetDeviceSecondsSinceBoot());
        Assert.Equal(4, AndroidDeviceUtilities.GetBootCountIfAvailable());
        // At API level 23 the answer is null although BootCount is still 4. The expected list
        // holds a single boot_count entry, so the bridge is not asked for the count at this level.
        bridge.ApiLevel = 23;
        Assert.Null(AndroidDeviceUtilities.GetBootCountIfAvailable());
        AndroidDeviceUtilities.BackgroundApp();

        Assert.Equal(new[]
        {
            "getAndroidId", "shareImage(/p.png, subject, body, prompt)", "shareText(subject, body, prompt)",
            "shareFile(/f.svg, image/svg+xml, subject, body, prompt)", "copyToClipboard(copied)", "readFromClipboard",
            "elapsedRealtime", "boot_count", "moveTaskToBack",
        }, bridge.Calls);
    }

    [Fact]
    public void The_chosen_alert_button_runs_its_own_callback_once()
    {
        var bridge = new RecordingDeviceBridge();
        Runtime.Platform.Register<IDeviceBridge>(bridge);
        var ran = new List<string>();
        AndroidDeviceUtilities.ShowAlert("Rate us", "Enjoying it?", "Yes", () => ran.Add("yes"), "No", () => ran.Add("no"), true,
            () => ran.Add("dismissed"));
        var popup = bridge.CurrentPopup!;
        // The first choice wins: Choose returns true once and false afterwards, and neither the
        // positive nor the dismiss callback is added to the list.
        Assert.True(popup.Choose(DevicePopupChoice.Negative));
        Assert.False(popup.Choose(DevicePopupChoice.Positive));
        AndroidDeviceUtilities.DismissCurrentPopup(); // nothing is shown any more
        Assert.Equal(new[] { "no" }, ran);
    }

    [Fact]
    public void Identifier_reads_survive_a_failing_bridge_while_other_operations_raise()
    {
        var bridge = new RecordingDeviceBridge { FailWith = new InvalidOperationException("no plug-in") };
        Runtime.Platform.Register<IDeviceBridge>(bridge);
        Assert.Equal(string.Empty, AndroidDeviceUtilities.AndroidID("Analytics"));
        Assert.Equal(string.Empty, AndroidDeviceUtilities.IDFA("Vantor"));
        Assert.False(AndroidDeviceUtilities.LimitedAdTrackingEnabled());
        Assert.Equal(new[]
        {
            "Failed to retrieve Android ID from native code. Requester: Analytics",
            "Failed to retrieve Advertising ID from native code. Requester: Vantor",
            "Failed to retrieve Limited Ad Tracking Status from native code.",
        }, Reporter.Breadcrumbs);
        // Sharing has no neutral answer to fall back on, so the bridge's exception reaches the
        // caller unchanged.
        Assert.Throws<InvalidOperationException>(() => AndroidDeviceUtilities.ShareText("b", "s", "p"));
    }
}
