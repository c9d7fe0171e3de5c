using System.Globalization;
using System.Text.Json;
using Engine;
using KorvoUtilities;

namespace Korvo.AppLinks;

/// <summary>
/// The game's gateway to local notifications: schedules and cancels them through the native
/// plug-in, asks whether the player allows them, and hands the deep link of a tapped notification
/// to the app-link handler. Where no plug-in is registered (the headless host) every operation does
/// nothing and notifications count as enabled. Nothing raises to the caller: a failing plug-in is
/// reported to the error reporter as handled and the game goes on.
/// <para>One per process: a second handler destroys its own object at creation.</para>
/// </summary>
public sealed class NotificationsHandler : Component
{
    public const string HandlerObjectName = "NotificationHandler";

    // The native plug-in's class and method names on the phone.
    private const string _LOCAL_NOTIFS_CLASS = "com.korvoplay.applinks.NotificationScheduler";
    private const string _NOTIFS_UTILS_CLASS = "com.korvoplay.applinks.NotificationUtils";
    private const string _SCHEDULE_NOTIFICATION_METHOD = "scheduleNotificationWithData";
    private const string _CANCEL_NOTIFICATION_METHOD = "cancelNotificationById";
    private const string _CANCEL_ALL_NOTIFICATIONS_METHOD = "cancelAllNotifications";
    private const string _NOTIFICATIONS_ENABLED_METHOD = "areNotificationsEnabled";

    private static NotificationsHandler? _instance;
    private ILocalNotificationsPlugin? _subscribed;

    /// <summary>Receives the deep link of a tapped notification; the runtime's app-link handler when unset.</summary>
    public AppLinkHandler? _linkHandler;

    public static NotificationsHandler? Instance => Exists(_instance) && _instance!.Runtime == Runtime.Current ? _instance : null;

    protected override void Awake()
    {
        if (Instance is { } existing && existing != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        if (Transform.Parent is null) SceneObject.DontDestroyOnLoad();
        SceneObject.Name = HandlerObjectName;
        _subscribed = Plugin;
        if (_subscribed is null) return;
        _subscribed.NotificationOpened += HandleNotification;
        _subscribed.Failed += OnShowFailed;
    }

    private static void OnShowFailed(string error) =>
        Report(_LOCAL_NOTIFS_CLASS, "show", new LocalNotificationException(error));

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.NotificationOpened -= HandleNotification;
            _subscribed.Failed -= OnShowFailed;
        }
        _subscribed = null;
        if (_instance == this) _instance = null;
    }

    private static ILocalNotificationsPlugin? Plugin => Runtime.Current?.Platform.Get<ILocalNotificationsPlugin>();

    public static void ScheduleLocalNotification(Notification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        CallPlugin(_LOCAL_NOTIFS_CLASS, _SCHEDULE_NOTIFICATION_METHOD, p => p.ScheduleNotificationWithData(notification.ToJson()),
            error =>
            {
                var e = new LocalNotificationException("Failed to schedule local notification");
                e.Data["error"] = error;
                return e;
            });
    }

    public static void CancelAllNotifications() =>
        CallPlugin(_LOCAL_NOTIFS_CLASS, _CANCEL_ALL_NOTIFICATIONS_METHOD, p => p.CancelAllNotifications(),
            error => new LocalNotificationException(error));

    public static void CancelNotificationById(int id) =>
        CallPlugin(_LOCAL_NOTIFS_CLASS, _CANCEL_NOTIFICATION_METHOD, p => p.CancelNotificationById(id),
            error => new LocalNotificationException(error));

    /// <summary>Whether the player allows notifications; true where there is no plug-in, and when asking fails.</summary>
    public static bool AreNotificationsEnabled()
    {
        var plugin = Plugin;
        if (plugin is null) return true;
        try
        {
            return plugin.AreNotificationsEnabled();
        }
        catch (Exception e)
        {
            Report(_NOTIFS_UTILS_CLASS, _NOTIFICATIONS_ENABLED_METHOD, e);
            return true;
        }
    }

    /// <summary>The phone's app badge; there is none to reset on this platform.</summary>
    public static void ResetAppBadge()
    {
    }

    /// <summary>The plug-in delivers the JSON of the notification that was tapped here.</summary>
    public void HandleNotification(string notificationString)
    {
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "Handling raw Notification string: {0}", notificationString));
        Notification notification;
        try
        {
            notification = Json.Deserialize(notificationString, KorvoJson.Default.Notification) ?? new Notification();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            ErrorReporter.LogHandledException(new LocalNotificationException(
                string.Format(CultureInfo.InvariantCulture, "Unable to parse JSON into Notification: {0}", e.Message), e));
            notification = new Notification();
        }
        if (string.IsNullOrEmpty(notification.deeplink)) return;
        var links = _linkHandler ?? AppLinkHandler.Instance;
        if (links is null)
        {
            Log.Warning("[Notifications] A notification's link arrived with no app-link handler to take it.");
            return;
        }
        links.HandleAppLink(notification.deeplink);
    }

    private static void CallPlugin(string className, string method, Func<ILocalNotificationsPlugin, string> call,
        Func<string, LocalNotificationException> failure)
    {
        var plugin = Plugin;
        if (plugin is null) return;
        try
        {
            var error = call(plugin);
            if (!string.IsNullOrEmpty(error)) throw failure(error);
        }
        catch (Exception e)
        {
            Report(className, method, e);
        }
    }

    private static void Report(string className, string method, Exception e)
    {
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "Local notification call {0}.{1} failed", className, method));
        ErrorReporter.LogHandledException(e);
    }

    public sealed class LocalNotificationException : Exception
    {
        public LocalNotificationException()
        {
        }

        public LocalNotificationException(string message)
            : base(message)
        {
        }

        public LocalNotificationException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
