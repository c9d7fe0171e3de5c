using Engine;
using Korvo.Reporting.Sentry;
using KorvoUtilities;

namespace Games.Glint;

/// <summary>The analytics library's key, read from a configuration asset rather than written in code.</summary>
public sealed class GlintAnalyticsSettings : AssetSingleton<GlintAnalyticsSettings>
{
    public string apiKey = string.Empty;
}

/// <summary>
/// Runs first: registers reporters, starts attribution, assigns the gameplay and ad variants
/// once per install, starts analytics and app links, counts app starts. Then relays focus,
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

    protected override void SingletonAwake()
    {
        var settings = Runtime.Settings;
        ErrorReporter.AddCurrentReporter(new SentryReporter());
        ExceptionSurfacer.Init(2.0f);

        var attribution = new SceneObject("Adjust");
        attribution.Transform.SetParent(Transform, worldPositionStays: false);
        StartupStandIns.StartAttribution(attribution);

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

        StartupStandIns.InitAnalytics(GlintAnalyticsSettings.Instance.apiKey, autoOpenCloseSessions: true, enableSandbox: false, enableLogs: false);
        var adVariantIndex = settings.GetInt(StoredKeys.AssignedAdVariant, 0);
        var adVariantName = adVariantIndex >= 0 && adVariantIndex < CandidateAdVariants.Length
            ? CandidateAdVariants[adVariantIndex].ToString()
            : adVariantIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        StartupStandIns.InitAnalyticsController(adVariantName);
        StartupStandIns.StartAppLinks(_ => { });

        Time.TargetFrameRate = 45;
        Runtime.Tweens.StopTweensOfDestroyedTargets = true;
        Runtime.Tweens.StopAllOnSceneLoad = true;

        var starts = settings.GetInt(StoredKeyNames.IsFirstSession, -1);
        settings.SetInt(StoredKeyNames.IsFirstSession, starts == -1 ? 1 : starts + 1);
    }

    protected override void Start() => StartupStandIns.TrackAppOpened();

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) StartupStandIns.TrackAppBackground();
        StartupStandIns.NotifyFocusChanged(focused);
        ApplicationFocusEvent(focused);
    }

    protected override void Update() => ApplicationUpdateEvent();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        ApplicationQuitEvent();
    }
}
