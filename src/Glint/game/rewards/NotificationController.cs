using Engine;
using Korvo.AppLinks;

namespace Games.Glint;

/// <summary>
/// The reminders the device shows while the game is away. Each time the app loses focus the
/// whole schedule is rebuilt from the state of the rewards and the content timers (up to six
/// notifications, each with its fixed id); each time it regains focus all of them are cancelled.
/// It keeps no state of its own.
/// </summary>
public static class NotificationController
{
    public const string _NOTIFICATION_TITLE = "Lumenar!";
    public const int _SECONDS_UNTIL_DAILY_REMINDER = 86400;
    public const int _SECONDS_UNTIL_ACHIEVEMENT_REWARD_REMINDER = 300;
    public const int _SECONDS_UNTIL_STAR_REWARD_REMINDER = 300;

    /// <summary>
    /// Seconds left on the play button's timer gate, or null while it is not running. The play
    /// button answers here once it has a timer gate; until then reminder 4 is not scheduled.
    /// </summary>
    public static Func<int?>? TimerGateSecondsRemaining { get; set; }

    /// <summary>
    /// The game manager's time remaining for new levels, in seconds. It answers here once the
    /// content-release countdown exists; until then reminder 5 is not scheduled.
    /// </summary>
    public static Func<int>? SecondsUntilNewLevels { get; set; }

    public static void OnApplicationFocus(bool isFocused)
    {
        if (isFocused) CancelAllScheduledLocalNotifications();
        else ScheduleAllLocalNotifications();
    }

    public static void ScheduleAllLocalNotifications()
    {
        var scene = Runtime.Current?.Scene;
        var manager = GlintGameManager.inScene ? GlintGameManager.Instance : null;
        if (scene is null) return;

        var daily = scene.FindObjectOfType<GlintDailyRewardUI>(includeInactive: true);
        if (daily is not null && !daily.CanClaim())
            Schedule(0, daily.SecondsUntilDailyRewardAvailable(), "Free Coins Available! Tap to Play Lumenar!");

        Schedule(1, _SECONDS_UNTIL_DAILY_REMINDER, "Can you guess the image? Tap to Play Lumenar!");

        var achievements = scene.FindObjectOfType<GlintAchievementButtonUI>(includeInactive: true);
        if (achievements is not null && achievements.AchievementUnlocked())
            Schedule(2, _SECONDS_UNTIL_ACHIEVEMENT_REWARD_REMINDER, "Your Achievement Reward is available!");

        if (manager is not null && manager.Stars >= GlintStarRewardUI._STAR_REQUIREMENT_FOR_REWARD)
            Schedule(3, _SECONDS_UNTIL_STAR_REWARD_REMINDER, "Your Star Reward is available!");

        if (TimerGateSecondsRemaining?.Invoke() is { } gate) Schedule(4, gate, "NEW puzzles are available!");

        if (manager is not null && SecondsUntilNewLevels is { } newLevels
            && manager.CurrentCategoryIndex < manager.sagaProgression.puzzleCategories.Length)
            Schedule(5, newLevels(), "NEW puzzles are available! Play now!");
    }

    public static void CancelAllScheduledLocalNotifications()
    {
        NotificationsHandler.CancelAllNotifications();
        NotificationsHandler.ResetAppBadge();
    }

    private static void Schedule(int id, int seconds, string message) =>
        NotificationsHandler.ScheduleLocalNotification(new Notification(id, _NOTIFICATION_TITLE, message, string.Empty, seconds, string.Empty));
}
