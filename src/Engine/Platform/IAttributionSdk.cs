namespace Engine;

/// <summary>The attribution SDK's environment; the numbers are the SDK's own.</summary>
public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>The attribution SDK's log level; the numbers are the SDK's own.</summary>
public enum AttributionLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}

/// <summary>What the attribution SDK is started with.</summary>
public sealed class AttributionSdkConfig
{
    public AttributionSdkConfig(string appToken, AttributionEnvironment environment)
    {
        AppToken = appToken ?? string.Empty;
        Environment = environment;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    public bool EventBufferingEnabled { get; set; }

    public bool SendInBackground { get; set; }

    public bool LaunchDeferredDeeplink { get; set; } = true;
}

/// <summary>Where the attribution service says the install came from.</summary>
public sealed record AttributionData(string Network, string Campaign, string AdGroup, string Creative);

/// <summary>
/// The client SDK of the outside attribution service (the phone's Adjust package): configured
/// once, started, and told when the app pauses and resumes (through its component,
/// <see cref="AttributionSdkComponent"/>). The desktop's implementation appends each call to a
/// log file in the data folder and never learns an attribution; tests register
/// <see cref="RecordingAttributionSdk"/>. Main thread only.
/// </summary>
public interface IAttributionSdk
{
    void Start(AttributionSdkConfig config);

    void OnPause();

    void OnResume();

    /// <summary>Raised when the service reports (or changes) the install's attribution.</summary>
    event Action<AttributionData>? AttributionChanged;
}

/// <summary>
/// The attribution SDK's own component: it passes the app's pauses and resumes to the
/// registered SDK, as the SDK's package does on the phone. Without an SDK it does nothing.
/// </summary>
public sealed class AttributionSdkComponent : Component
{
    protected internal override void OnApplicationPause(bool paused)
    {
        var sdk = Runtime.Platform.Get<IAttributionSdk>();
        if (sdk is null) return;
        if (paused) sdk.OnPause();
        else sdk.OnResume();
    }
}

/// <summary>An attribution SDK for tests: records every call and can report an attribution.</summary>
public sealed class RecordingAttributionSdk : IAttributionSdk
{
    public List<string> Calls { get; } = new();

    public AttributionSdkConfig? Config { get; private set; }

    public event Action<AttributionData>? AttributionChanged;

    public void Start(AttributionSdkConfig config)
    {
        Config = config;
        Calls.Add($"start({config.AppToken}, {config.Environment}, {config.LogLevel}, buffering={config.EventBufferingEnabled}, "
            + $"background={config.SendInBackground}, deferredDeeplink={config.LaunchDeferredDeeplink})");
    }

    public void OnPause() => Calls.Add("onPause");

    public void OnResume() => Calls.Add("onResume");

    /// <summary>Reports an attribution as the service would.</summary>
    public void ReportAttribution(AttributionData data) => AttributionChanged?.Invoke(data);
}
