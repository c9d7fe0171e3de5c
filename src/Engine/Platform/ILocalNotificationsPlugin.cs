namespace Engine;

/// <summary>
/// The phone's local-notification plug-in: schedules a notification from its JSON record after its
/// delay, cancels by id or all, answers whether the player allows notifications, and tells the game
/// when a notification was tapped (with that notification's JSON). The scheduling and cancelling
/// calls answer an error text, empty on success. Registered in <see cref="PlatformServices"/>; the
/// desktop's shows them through the session's notification service. <see cref="NotificationOpened"/>
/// is raised on the main thread.
/// </summary>
public interface ILocalNotificationsPlugin
{
    string ScheduleNotificationWithData(string json);

    string CancelNotificationById(int id);

    string CancelAllNotifications();

    bool AreNotificationsEnabled();

    event Action<string>? NotificationOpened;

    /// <summary>A notification scheduled earlier could not be shown (the service went away); the text says why.</summary>
    event Action<string>? Failed;
}

/// <summary>A notification plug-in for tests: keeps what is scheduled, answers set values, records every call.</summary>
public sealed class RecordingLocalNotifications : ILocalNotificationsPlugin
{
    public List<string> Calls { get; } = new();

    /// <summary>The JSON of every notification scheduled and not cancelled, in scheduling order.</summary>
    public List<string> Scheduled { get; } = new();

    public bool Enabled { get; set; } = true;

    /// <summary>The error text every scheduling and cancelling call answers (empty: success).</summary>
    public string ErrorText { get; set; } = string.Empty;

    /// <summary>When set, every call throws it after recording.</summary>
    public Exception? FailWith { get; set; }

    public event Action<string>? NotificationOpened;

    public event Action<string>? Failed;

    private void Record(string call)
    {
        Calls.Add(call);
        if (FailWith is not null) throw FailWith;
    }

    public string ScheduleNotificationWithData(string json)
    {
        Record("scheduleNotificationWithData(" + json + ")");
        if (ErrorText.Length == 0) Scheduled.Add(json);
        return ErrorText;
    }

    public string CancelNotificationById(int id)
    {
        Record("cancelNotificationById(" + id + ")");
        if (ErrorText.Length == 0) Scheduled.RemoveAll(j => j.Contains("\"notificationId\":" + id + ",", StringComparison.Ordinal));
        return ErrorText;
    }

    public string CancelAllNotifications()
    {
        Record("cancelAllNotifications");
        if (ErrorText.Length == 0) Scheduled.Clear();
        return ErrorText;
    }

    public bool AreNotificationsEnabled()
    {
        Record("areNotificationsEnabled");
        return Enabled;
    }

    /// <summary>Acts as a tap on a notification.</summary>
    public void Open(string json) => NotificationOpened?.Invoke(json);

    /// <summary>Acts as a notification that could not be shown when its time came.</summary>
    public void Fail(string error) => Failed?.Invoke(error);
}
