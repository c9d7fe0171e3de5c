using Games.Glint;
using KorvoUtilities;

namespace Glint.TestSupport;

/// <summary>The static state of the game and its libraries, reset between tests that run a game in process.</summary>
internal static class GameStatics
{
    public static void Reset()
    {
        PoolController.ResetForTests();
        ErrorReporter.ResetForTests();
        Korvo.Reporting.Sentry.SentryReporter.ResetForTests();
        HapticManager.Reset();
        NotificationController.TimerGateSecondsRemaining = null;
        NotificationController.SecondsUntilNewLevels = null;
        GlintAdSettings.ResetCachedInstance();
        GlintAchievementTiers.ResetCachedInstance();
        // The machine's own analytics key and endpoint stay out of the tests.
        GlintAnalyticsSettings.Source = () => new GlintAnalyticsSettings(string.Empty, string.Empty);
    }
}
