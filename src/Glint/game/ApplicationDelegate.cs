using Engine;
using Korvo.AppLinks;
using Korvo.Attribution;
using Korvo.Reporting.Sentry;
using KorvoAnalytics;
using KorvoUtilities;
using Tallyx;

namespace Games.Glint;

/// <summary>
/// Runs first: registers reporters, starts attribution, assigns the gameplay and ad variants
/// once per install, starts analytics and app links, counts app starts. Tracks the app-opened
/// event in its first frame and the app-background event when the app loses focus. Then relays focus,
/// per-frame and quit calls as static events (each holds an empty handler, so raising never
/// finds it empty).
/// </summary>
public sealed class ApplicationDelegate : Singleton<ApplicationDelegate>
{
    private static readonly Variant[] CandidateVariants = [Variant.None, Variant.Control, Variant.Keyboard, Variant.Packs, Variant.Timed];
    private static readonly AdVariant[] CandidateAdVariants = [AdVariant.None, AdVariant.WithAds];

    public static event Action<bool> ApplicationFocusEvent = delegate { };
    public static event Action ApplicationUpdateEvent = delegate { };
    public static event Action ApplicationQuitEvent = delegate { };

    private bool _subscribedToAppLinks;

    protected override void SingletonAwake()
    {
        var settings = Runtime.Settings;
        ErrorReporter.AddCurrentReporter(new SentryReporter());
        ExceptionSurfacer.Init(2.0f);

        var attribution = new SceneObject("Adjust");
        attribution.Transform.SetParent(Transform, worldPositionStays: false);
        attribution.AddComponent<KorvoAdjust>();

        var experience = settings.GetInt(StoredKeys.StatsExperience, 0);
        var assignedVariant = settings.GetInt(StoredKeys.AssignedVariant, -1);
        if (experience > 0 && assignedVariant == -1) settings.SetInt(StoredKeys.AssignedVariant, 0);
        else if (assignedVariant == -1) settings.SetInt(StoredKeys.AssignedVariant, Runtime.Random.Range(1, CandidateVariants.Length));

        var assignedAdVariant = settings.GetInt(StoredKeys.AssignedAdVariant, -1);
        if (experience > 0 && assignedAdVariant == -1)
        {
            settings.SetInt(StoredKeys.AssignedAdVariant, 0);
        }
        else if (assignedAdVariant == -1)
        {
            var drawn = Runtime.Random.Range(0, CandidateAdVariants.Length);
            settings.SetInt(StoredKeys.AssignedAdVariant, drawn);
            Log.Info("Assigned ad variant " + drawn);
        }

        StartAnalytics();
        AppLinkHandler.AppOpenedViaAppLinkEvent += OnAppOpenedViaAppLink;
        _subscribedToAppLinks = true;
        AppLinkHandler.Initialize();

        Time.TargetFrameRate = 45;
        Runtime.Tweens.StopTweensOfDestroyedTargets = true;
        Runtime.Tweens.StopAllOnSceneLoad = true;

        var starts = settings.GetInt(StoredKeyNames.IsFirstSession, -1);
        settings.SetInt(StoredKeyNames.IsFirstSession, starts == -1 ? 1 : starts + 1);
    }

    /// <summary>
    /// The analytics library, then the controller with its two providers and the ad-variant
    /// dimension (which opens the first session). Analytics never keep the game from starting: when
    /// the library cannot start, that is reported and the controller runs with the other provider.
    /// </summary>
    private static void StartAnalytics()
    {
        var settings = GlintAnalyticsSettings.Source();
        var providers = new List<IAnalyticsProvider> { new LocalyticsProvider() };
        try
        {
            Tallyx.Tallyx.Init(new TallyxConfiguration(settings.ApiKey)
            {
                autoOpenCloseSessions = true,
                enableSandbox = false,
                enableLogs = false,
                ingestBaseUrlOverride = settings.BaseUrlOverride,
            });
            providers.Add(Tallyx.Tallyx.Instance!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            ErrorReporter.LeaveBreadcrumb("The analytics library could not start: " + e.Message);
            ErrorReporter.LogHandledException(e);
        }
        AnalyticsController.Init(providers, [new GlintCustomDimensions.GameplayVariantTypeDimension()]);
    }

    /// <summary>
    /// The app-opened event waits for the end of the first frame, when every component has started:
    /// earlier, the game manager has not loaded the wallet yet and the event would report 0 coins.
    /// </summary>
    protected override void Start() => StartRoutine(TrackAppOpenedAtEndOfFrame());

    private static System.Collections.IEnumerator TrackAppOpenedAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        new GlintAnalyticsEvents.AppOpenedEvent().TrackEvent();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) new GlintAnalyticsEvents.AppBackgroundEvent().TrackEvent();
        NotificationController.OnApplicationFocus(focused);
        ApplicationFocusEvent(focused);
    }

    protected override void Update() => ApplicationUpdateEvent();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        ApplicationQuitEvent();
    }

    /// <summary>The link event is static: the subscription goes with this component, not with the process.</summary>
    protected override void OnDestroy()
    {
        if (!_subscribedToAppLinks) return;
        AppLinkHandler.AppOpenedViaAppLinkEvent -= OnAppOpenedViaAppLink;
        _subscribedToAppLinks = false;
    }

    private void OnAppOpenedViaAppLink(string path, Dictionary<string, List<string>> queryParameters, string fragment) =>
        new GlintAnalyticsEvents.AppOpenedFromLocalNotifEvent(path).TrackEvent();
}
