using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Korvo.Attribution;

/// <summary>The attribution SDK's settings, an authored asset at "config/Adjust/AdjustConfigurationObject".</summary>
public sealed class AdjustConfigurationAsset : IJsonAsset<AdjustConfigurationAsset>
{
    static JsonTypeInfo<AdjustConfigurationAsset> IJsonAsset<AdjustConfigurationAsset>.JsonMetadata => KorvoJson.Default.AdjustConfigurationAsset;

    /// <summary>The app's token with the attribution service.</summary>
    public string appToken = string.Empty;

    public AttributionEnvironment environment = AttributionEnvironment.Sandbox;
    public AttributionLogLevel logLevel = AttributionLogLevel.Info;
    public bool eventBuffering;

    /// <summary>Not read by the component.</summary>
    public bool printAttribution = true;

    public bool sendInBackground;
    public bool launchDeferredDeeplink = true;
}

/// <summary>
/// Starts the attribution service's SDK (<see cref="IAttributionSdk"/>) with the settings of its
/// asset, when the component is created, and adds the SDK's own component beside itself. A missing
/// or unreadable asset gives the defaults (sandbox, no token) and a warning. Where the platform has
/// no SDK (the headless host) nothing starts. The game reads nothing back; the first attribution
/// the SDK reports is marked as handled in the settings (<see cref="HasSubmittedAttribution"/>).
/// </summary>
public sealed class KorvoAdjust : Component
{
    public const string _ADJUST_CONFIGURATION_RESOURCE_PATH = "Adjust/AdjustConfigurationObject";
    public const string _SUBMITTED_ATTRIBUTION_TO_APPBOY_KEY = "Korvo.Attribution.SubmittedToAppboy";
    private static readonly string _LOG_TAG = nameof(KorvoAdjust);

    private IAttributionSdk? _sdk;

    /// <summary>Whether an attribution was handled on this install (a key in the settings).</summary>
    public static bool HasSubmittedAttribution
    {
        get => Runtime.Current?.Settings.HasKey(_SUBMITTED_ATTRIBUTION_TO_APPBOY_KEY) ?? false;
        set
        {
            var settings = Runtime.Current?.Settings;
            if (settings is null) return;
            if (value) settings.SetInt(_SUBMITTED_ATTRIBUTION_TO_APPBOY_KEY, 1);
            else if (settings.HasKey(_SUBMITTED_ATTRIBUTION_TO_APPBOY_KEY)) settings.DeleteKey(_SUBMITTED_ATTRIBUTION_TO_APPBOY_KEY);
        }
    }

    /// <summary>The settings used at creation.</summary>
    public AdjustConfigurationAsset? Configuration { get; private set; }

    public static string ResourcePath => AssetSingletonSettings.ResourceFolder + "/" + _ADJUST_CONFIGURATION_RESOURCE_PATH;

    protected override void Awake()
    {
        var asset = Runtime.Resources.LoadJson<AdjustConfigurationAsset>(ResourcePath);
        if (asset is null)
        {
            Log.Warning($"[{_LOG_TAG}] No attribution settings at {ResourcePath}; starting with the defaults (sandbox, no app token).");
            asset = new AdjustConfigurationAsset();
        }
        Configuration = asset;

        var config = new AttributionSdkConfig(asset.appToken ?? string.Empty, asset.environment)
        {
            LogLevel = asset.logLevel,
            EventBufferingEnabled = asset.eventBuffering,
            SendInBackground = asset.sendInBackground,
            LaunchDeferredDeeplink = asset.launchDeferredDeeplink,
        };
        if (SceneObject.GetComponent<AttributionSdkComponent>() is null) SceneObject.AddComponent<AttributionSdkComponent>();

        _sdk = Runtime.Platform.Get<IAttributionSdk>();
        if (_sdk is null)
        {
            Log.Info($"[{_LOG_TAG}] No attribution SDK on this platform.");
            return;
        }
        _sdk.AttributionChanged += OnAttributionChanged;
        _sdk.Start(config);
    }

    protected override void OnDestroy()
    {
        if (_sdk is not null) _sdk.AttributionChanged -= OnAttributionChanged;
        _sdk = null;
    }

    /// <summary>The first attribution of the install is handed on (nowhere yet: no platform forwards it) and marked.</summary>
    private void OnAttributionChanged(AttributionData attribution)
    {
        if (HasSubmittedAttribution) return;
        ForwardAttribution(attribution);
        HasSubmittedAttribution = true;
    }

    private static void ForwardAttribution(AttributionData attribution) =>
        Log.Info($"[{_LOG_TAG}] Attribution: network {attribution.Network}, campaign {attribution.Campaign}, "
            + $"ad group {attribution.AdGroup}, creative {attribution.Creative}");
}
