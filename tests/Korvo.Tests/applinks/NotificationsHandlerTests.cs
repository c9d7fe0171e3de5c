/*
 * Checks the local notification record and the scene component that stands between the game and
 * the notification plugin. The first class builds notifications with and without a registered
 * configuration asset and looks at fallbacks, colour packing and JSON. The second adds a handler
 * to a scene object, usually with a recording plugin registered on the platform, and drives it
 * from both sides: static calls that end in the plugin, and plugin callbacks that end in announced
 * app links. Outcomes are read from the plugin's call list, the announced links and the reporter.
 */
using Engine;
using Korvo.AppLinks;

namespace Korvo.Tests;

public sealed class NotificationRecordTests : KorvoTestBase
{
    [Fact]
    public void Missing_texts_are_empty_and_icons_and_colour_come_from_the_configuration()
    {
        // The large icon is left unset on purpose: it has to fall back to "app_icon" while the
        // small icon and the colour come from here.
        var config = new AndroidNotificationConfigurationObject
        {
            _smallNotificationIconName = "small",
            _defaultNotificationAccentColor = Color.FromHex("#93C834"),
        };
        Runtime.Resources.RegisterAsset(AndroidNotificationConfigurationObject.ResourcePath, config);

        var n = new Notification(7, secondsToNotification: 300);

        Assert.Equal((string.Empty, string.Empty, string.Empty), (n.title, n.message, n.deeplink));
        Assert.Equal(("small", "app_icon"), (n.smallIcon, n.largeIcon));
        // The literal is above int.MaxValue, hence unchecked; as a signed number it is the
        // -7092172 expected in the JSON below.
        Assert.Equal(unchecked((int)0xFF93C834), n.accentColor);
        Assert.Equal(
            "{\"notificationId\":7,\"secondsToNotification\":300,\"title\":\"\",\"message\":\"\",\"deeplink\":\"\"," +
            "\"iosReceivedInForegroundData\":\"\",\"smallIcon\":\"small\",\"largeIcon\":\"app_icon\",\"accentColor\":-7092172}",
            n.ToJson());
    }

    /// <summary>
    /// The last row puts a different number in each channel, so swapped channels would show: alpha
    /// 4 lands in the high byte, then 1, 2, 3. The first row is 0xFFFF0000 read as a signed int.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 255, -65536)]
    [InlineData(0, 0, 0, 0, 0)]
    [InlineData(1, 2, 3, 4, 0x04010203)]
    public void Colours_pack_as_alpha_red_green_blue_from_the_high_byte(byte r, byte g, byte b, byte a, int packed)
    {
        Assert.Equal(packed, Notification.GetPackedColor((r, g, b, a)));
        Assert.Equal(0, Notification.GetPackedColor(null));
    }

    [Fact]
    public void Without_an_authored_configuration_both_icons_are_the_app_icon()
    {
        // The colour is given without an alpha, yet packs to -65536, so it counts as fully opaque.
        var n = new Notification(1, "t", "m", androidAccentColor: new Color(1, 0, 0));
        Assert.Equal(("app_icon", "app_icon", -65536), (n.smallIcon, n.largeIcon, n.accentColor));
    }
}

public sealed class NotificationsHandlerTests : AppLinkTestBase
{
    private readonly RecordingLocalNotifications _plugin = new();

    private NotificationsHandler AddHandler(bool withPlugin = true)
    {
        if (withPlugin) Runtime.Platform.Register<ILocalNotificationsPlugin>(_plugin);
        return new SceneObject("Handler").AddComponent<NotificationsHandler>();
    }

    [Fact]
    public void Scheduling_and_cancelling_go_to_the_plugin_and_its_error_texts_are_reported_without_raising()
    {
        AddHandler();
        NotificationsHandler.ScheduleLocalNotification(new Notification(3, "T", "M", secondsToNotification: 60));
        NotificationsHandler.CancelNotificationById(3);
        Assert.Equal(2, _plugin.Calls.Count);
        Assert.StartsWith("scheduleNotificationWithData({\"notificationId\":3,\"secondsToNotification\":60,\"title\":\"T\"", _plugin.Calls[0]);
        Assert.Equal("cancelNotificationById(3)", _plugin.Calls[1]);
        Assert.Empty(Reporter.Exceptions);

        _plugin.ErrorText = "no permission";
        NotificationsHandler.ScheduleLocalNotification(new Notification(3));
        NotificationsHandler.CancelAllNotifications();

        // The two failures are shaped differently: scheduling has a fixed message with the
        // plugin's text under Data["error"], while cancelling uses the plugin's text as the
        // message itself.
        var scheduling = Assert.IsType<NotificationsHandler.LocalNotificationException>(Reporter.Exceptions[0]);
        Assert.Equal(("Failed to schedule local notification", "no permission"), (scheduling.Message, scheduling.Data["error"]));
        Assert.Equal("no permission", Reporter.Exceptions[1].Message);
    }

    [Fact]
    public void A_throwing_plugin_is_reported_and_counts_notifications_as_enabled()
    {
        AddHandler();
        _plugin.FailWith = new InvalidOperationException("bridge gone");

        NotificationsHandler.ScheduleLocalNotification(new Notification(1));
        var enabled = NotificationsHandler.AreNotificationsEnabled();

        Assert.True(enabled);
        Assert.Equal(["bridge gone", "bridge gone"], Reporter.Exceptions.Select(e => e.Message));
    }

    [Fact]
    public void Without_a_plugin_nothing_happens_and_notifications_count_as_enabled()
    {
        AddHandler(withPlugin: false);
        NotificationsHandler.ScheduleLocalNotification(new Notification(1));
        NotificationsHandler.CancelAllNotifications();
        Assert.True(NotificationsHandler.AreNotificationsEnabled());
        Assert.Empty(Reporter.Exceptions);
    }

    [Fact]
    public void The_plugin_answer_on_enabled_notifications_is_passed_on()
    {
        AddHandler();
        // Only false proves anything here, because true is also the answer when the plugin throws
        // or is absent.
        _plugin.Enabled = false;
        Assert.False(NotificationsHandler.AreNotificationsEnabled());
    }

    /// <summary>
    /// In the second row the link's host becomes the first path segment and the query is not part
    /// of the path. An empty link is dropped without a report; unreadable JSON is reported, and the
    /// raw text is in the breadcrumbs in each case.
    /// </summary>
    [Theory]
    [InlineData("{\"notificationId\":1,\"deeplink\":\"\"}", null, false)]
    [InlineData("{\"notificationId\":1,\"deeplink\":\"myapp://home/puzzle?x=1\"}", "/home/puzzle", false)]
    [InlineData("not json", null, true)]
    public void A_tapped_notification_hands_its_link_to_the_app_link_handler_and_ignores_one_without(string json, string? path, bool reported)
    {
        AddHandler();

        _plugin.Open(json);

        Assert.Equal(path is null ? [] : [path], Announced.Select(a => a.Path));
        Assert.Contains("Handling raw Notification string: " + json, Reporter.Breadcrumbs);
        Assert.Equal(reported, Reporter.Exceptions.Any(e => e.Message.StartsWith("Unable to parse JSON into Notification: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void One_handler_per_process_named_for_the_plugin_and_a_failed_show_is_reported()
    {
        var first = AddHandler();
        var second = new SceneObject("Another").AddComponent<NotificationsHandler>();
        Host.Step();

        // The object was created as "Handler", so the component has renamed it.
        Assert.Equal("NotificationHandler", first.Name);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, NotificationsHandler.Instance);

        _plugin.Fail("the notification service went away");
        Assert.Equal("the notification service went away", Assert.Single(Reporter.Exceptions).Message);
    }
}
