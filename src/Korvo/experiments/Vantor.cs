using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

namespace KorvoUtilities;

/// <summary>Where the experiment client keeps the last response and its retrieval time.</summary>
public sealed class VantorStorageConfiguration
{
    private readonly Func<string, bool> _hasKey;
    private readonly Action<string> _deleteKey;
    private readonly Func<string, DateTime> _getDateTime;
    private readonly Action<string, DateTime> _setDateTime;
    private readonly Func<string, string, string> _getString;
    private readonly Action<string, string> _setString;

    public VantorStorageConfiguration(Func<string, bool> hasKeyDelegate, Action<string> deleteKeyDelegate,
        Func<string, DateTime> getDateTimeDelegate, Action<string, DateTime> setDateTimeDelegate,
        Func<string, string, string> getStringDelegate, Action<string, string> setStringDelegate)
    {
        _hasKey = hasKeyDelegate ?? throw new ArgumentNullException(nameof(hasKeyDelegate));
        _deleteKey = deleteKeyDelegate ?? throw new ArgumentNullException(nameof(deleteKeyDelegate));
        _getDateTime = getDateTimeDelegate ?? throw new ArgumentNullException(nameof(getDateTimeDelegate));
        _setDateTime = setDateTimeDelegate ?? throw new ArgumentNullException(nameof(setDateTimeDelegate));
        _getString = getStringDelegate ?? throw new ArgumentNullException(nameof(getStringDelegate));
        _setString = setStringDelegate ?? throw new ArgumentNullException(nameof(setStringDelegate));
    }

    /// <summary>Binds the six operations to a store and its date extensions.</summary>
    public static VantorStorageConfiguration For(ILocalStorageService storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        return new(storage.HasKey, storage.DeleteKey, storage.ReadDateTime, storage.SaveDateTime,
            (key, defaultValue) => storage.HasKey(key) ? storage.ReadString(key) : defaultValue, storage.SaveString);
    }

    public bool HasKey(string key) => _hasKey(key);

    public void DeleteKey(string key) => _deleteKey(key);

    public DateTime GetDateTime(string key) => _getDateTime(key);

    public void SetDateTime(string key, DateTime value) => _setDateTime(key, value);

    public string GetString(string key, string defaultValue) => _getString(key, defaultValue);

    public void SetString(string key, string value) => _setString(key, value);
}

/// <summary>What a host tells the experiment client.</summary>
public sealed class VantorConfiguration
{
    /// <summary>
    /// The service's base URL (scheme and host): HTTPS, or HTTP to 127.0.0.1 only, since requests
    /// carry the player's or device's id; without a query or fragment, which the request path would land in.
    /// </summary>
    public string serviceUrl = string.Empty;

    /// <summary>Assign by player id (the player endpoint) instead of by device.</summary>
    public bool usePlayerIdAsBucket;

    /// <summary>Forget the retrieval time at <see cref="Vantor.Init"/>, so the next refresh check fetches.</summary>
    public bool resetRequestTimerOnInit;

    /// <summary>The player id, read at each request when bucketing by player.</summary>
    public Func<string>? GetPlayerId;

    /// <summary>The clock; without one the trusted clock (<see cref="TimeManager.UtcNow"/>) is read, which needs its own Init.</summary>
    public Func<DateTime>? GetUtcNow;

    /// <summary>The app's name in the service (the last path segment).</summary>
    public string appName = string.Empty;

    public string appVersion = string.Empty;

    /// <summary>Minimum age of the cached response before a refresh; zero means 900 seconds.</summary>
    public TimeSpan minDurationBetweenRequests;

    public VantorStorageConfiguration? storageConfig;

    /// <summary>Extra query parameters, sent in the map's order.</summary>
    public Func<IReadOnlyDictionary<string, string>>? AdditionalPathParameters;
}

/// <summary>
/// The client of the experiment (A/B test) service. After <see cref="Init"/> it answers
/// parameter lookups from the last response it holds (read back from storage), fetches a fresh
/// one when asked and the cached one is old enough, stores the text with its retrieval time, and
/// announces the update and each newly assigned variant. Failures are reported to the error
/// reporter and leave the client usable: a reply that does not parse keeps the previous response
/// (its retrieval time is stored, so the next refresh waits the full minimum duration), and HTTP
/// failures store nothing. A redirect to another host or away from HTTPS is not followed, and an
/// answer over <see cref="MaxResponseBytes"/> is not read: either is a failed request. At most one
/// request is in flight; one asked for meanwhile is dropped. Main thread only.
/// </summary>
public static class Vantor
{
    private const string _PLAYER_ID_QUERY_PARAMETER_NAME = "player_id";
    private const string _DEVICE_ID_QUERY_PARAMETER_NAME = "device_id";
    private const string _APP_VERSION_QUERY_PARAMETER_NAME = "app_version";
    private const string _DEVICE_PLATFORM_QUERY_PARAMETER_NAME = "device_platform";
    private const string _VANTOR_DATA_KEY = "[VantorV2] VantorData";
    private const string _VANTOR_DATA_RETRIEVED_AT_KEY = "[VantorV2] VantorDataRetrievedAt";
    private const int _DEFAULT_MIN_SECONDS_BETWEEN_REQUESTS = 900;
    private const int _VANTOR_REQUEST_TIMEOUT = 15;

    /// <summary>The longest answer read: a response holds a few dozen experiments and overrides.</summary>
    public const int MaxResponseBytes = 1024 * 1024;

    // The service knows the editor, iOS and Android; the desktop and the headless host are neither.
    private const string _DEVICE_PLATFORM = "unsupported";

    private static VantorLookupTable _vantorOverrideLookupTable = new();
    private static VantorLookupTable _vantorExperimentLookupTable = new();
    private static VantorResponse _latestResponse = VantorResponse.Empty();
    private static bool _isHandlingVantorRequest;
    // Tells a request's routine whether it still owns the in-flight mark.
    private static int _requestGeneration;
    private static VantorConfiguration? _config;

    /// <summary>Raised after every rebuild of the tables.</summary>
    public static event Action OnVantorDataUpdated = delegate { };

    /// <summary>Raised for each variant of a new response that the previous response did not have.</summary>
    public static event Action<VantorExperimentVariant> OnNewExperimentApplied = delegate { };

    public static bool IsInitialized => _config is not null;

    /// <summary>Seconds a request may take; tests shorten it.</summary>
    internal static float RequestTimeoutSeconds { get; set; } = _VANTOR_REQUEST_TIMEOUT;

    /// <summary>The configured clock, else the trusted clock (which raises until it is initialised).</summary>
    public static DateTime UtcNow => _config?.GetUtcNow is { } clock ? clock() : TimeManager.UtcNow();

    /// <summary>Keeps the configuration and loads the stored response; fetches nothing.</summary>
    public static void Init(VantorConfiguration newConfig)
    {
        ArgumentNullException.ThrowIfNull(newConfig);
        if (!HttpRequest.IsUsableBaseUrl(newConfig.serviceUrl))
            throw new ArgumentException("[Vantor] The service URL must be HTTPS, or HTTP to 127.0.0.1, without a query or fragment.", nameof(newConfig));
        if (newConfig.storageConfig is null) throw new ArgumentException("[Vantor] The configuration has no storage.", nameof(newConfig));
        if (newConfig.usePlayerIdAsBucket && newConfig.GetPlayerId is null)
            throw new ArgumentException("[Vantor] Bucketing by player needs GetPlayerId.", nameof(newConfig));
        _config = newConfig;
        ErrorReporter.LeaveBreadcrumb("[Vantor] Initialized");
        LoadResponseFromDisk();
        if (newConfig.resetRequestTimerOnInit) ResetRequestCacheTimer();
    }

    /// <summary>Forgets the configuration, the response and the subscribers; for tests that share the process.</summary>
    public static void ResetForTests()
    {
        _config = null;
        _vantorOverrideLookupTable = new();
        _vantorExperimentLookupTable = new();
        _latestResponse = VantorResponse.Empty();
        _isHandlingVantorRequest = false;
        _requestGeneration++;
        OnVantorDataUpdated = delegate { };
        OnNewExperimentApplied = delegate { };
        RequestTimeoutSeconds = _VANTOR_REQUEST_TIMEOUT;
    }

    /// <summary>The parameter from the overrides, else from the experiments.</summary>
    public static bool TryGetData<T>(string vantorKey, ref T valueToOverride) =>
        _vantorOverrideLookupTable.TryGetValue(vantorKey, ref valueToOverride)
        || _vantorExperimentLookupTable.TryGetValue(vantorKey, ref valueToOverride);

    /// <summary>The parameter from the experiments only, with the variant that set it.</summary>
    public static bool TryGetExperimentData<T>(string vantorKey, ref T valueToOverride, out string variantName) =>
        _vantorExperimentLookupTable.TryGetValue(vantorKey, ref valueToOverride, out variantName);

    public static void RetrieveDataFromServiceIfCacheExpired()
    {
        if (!IsResponseCacheExpired()) return;
        ErrorReporter.LeaveBreadcrumb("[Vantor] Retreiving data from service because cached data is expired");
        RetrieveVantorDataFromService();
    }

    /// <summary>
    /// Expired when no retrieval time is stored, or it is at least the minimum duration away from
    /// now (either way). A stored time that cannot be read is reported and counts as expired.
    /// </summary>
    public static bool IsResponseCacheExpired()
    {
        var storage = Storage;
        if (!storage.HasKey(_VANTOR_DATA_RETRIEVED_AT_KEY)) return true;
        DateTime retrievedAt;
        try
        {
            retrievedAt = storage.GetDateTime(_VANTOR_DATA_RETRIEVED_AT_KEY);
        }
        catch (Exception e)
        {
            ErrorReporter.LeaveBreadcrumb("[Vantor] The time of the stored data cannot be read; refreshing");
            ErrorReporter.LogHandledException(e);
            return true;
        }
        var minimum = Config.minDurationBetweenRequests;
        if (minimum == TimeSpan.Zero) minimum = TimeSpan.FromSeconds(_DEFAULT_MIN_SECONDS_BETWEEN_REQUESTS);
        return (UtcNow - retrievedAt).Duration() >= minimum;
    }

    /// <summary>Starts a request now, unless one is in flight.</summary>
    public static void RetrieveVantorDataFromService()
    {
        if (_isHandlingVantorRequest) return;
        var config = Config;
        string url, urlForLog;
        try
        {
            (url, urlForLog) = BuildRequestUrl(config);
        }
        catch (Exception e)
        {
            // The host's id and parameter functions run here; a failing one drops this request only.
            ErrorReporter.LeaveBreadcrumb("[Vantor] Unable to build the request: " + e.Message);
            ErrorReporter.LogHandledException(e);
            return;
        }
        _isHandlingVantorRequest = true;
        var generation = ++_requestGeneration;
        var routine = RoutineRunner.Instance?.StartRoutine(Fetch(url, urlForLog, generation));
        // No runner (the app quits) or one that could not start: nothing is in flight.
        if (routine is null || routine.WasStopped) EndRequest(generation);
    }

    public static void ResetRequestCacheTimer() => Storage.DeleteKey(_VANTOR_DATA_RETRIEVED_AT_KEY);

    private static VantorConfiguration Config =>
        _config ?? throw new InvalidOperationException("[Vantor] Vantor is not initialized");

    private static VantorStorageConfiguration Storage => Config.storageConfig!;

    /// <summary>The request URL, and the same without its query (where the ids are) for breadcrumbs.</summary>
    private static (string Url, string UrlForLog) BuildRequestUrl(VantorConfiguration config)
    {
        var parameters = new List<KeyValuePair<string, string>>
        {
            new(_APP_VERSION_QUERY_PARAMETER_NAME, config.appVersion ?? string.Empty),
            new(_DEVICE_PLATFORM_QUERY_PARAMETER_NAME, _DEVICE_PLATFORM),
        };
        if (config.usePlayerIdAsBucket)
        {
            parameters.Add(new(_PLAYER_ID_QUERY_PARAMETER_NAME, config.GetPlayerId!() ?? string.Empty));
        }
        else
        {
            var deviceId = AndroidDeviceUtilities.IDFA("Vantor");
            if (!string.IsNullOrEmpty(deviceId)) parameters.Add(new(_DEVICE_ID_QUERY_PARAMETER_NAME, deviceId));
        }
        if (config.AdditionalPathParameters?.Invoke() is { } additional)
        {
            foreach (var (name, value) in additional) parameters.Add(new(name ?? string.Empty, value ?? string.Empty));
        }
        var query = string.Join("&", parameters.Select(p =>
            string.Format(CultureInfo.InvariantCulture, "{0}={1}", Uri.EscapeDataString(p.Key), Uri.EscapeDataString(p.Value))));
        var path = string.Format(CultureInfo.InvariantCulture,
            config.usePlayerIdAsBucket ? "{0}/api/v2/player_experiments/{1}" : "{0}/api/v2/device_experiments/{1}",
            config.serviceUrl.TrimEnd('/'), config.appName);
        return (string.Format(CultureInfo.InvariantCulture, "{0}?{1}", path, query), path);
    }

    /// <summary>The request, from sending to handling; stopped (the app quits) it aborts the request. The in-flight mark ends on every path.</summary>
    private static IEnumerator Fetch(string url, string urlForLog, int generation)
    {
        var request = HttpRequest.Get(url);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxResponseBytes = MaxResponseBytes;
        try
        {
            ErrorReporter.LeaveBreadcrumb("[Vantor] Attempting to retrieve data from url " + urlForLog);
            request.Send();
            yield return request;
            if (generation != _requestGeneration) yield break;
            EndRequest(generation);
            if (request.Error is null) OnRequestCompleted(request, urlForLog);
            else OnRequestFailed(request);
        }
        finally
        {
            request.Abort();
            EndRequest(generation);
        }
    }

    private static void EndRequest(int generation)
    {
        if (generation == _requestGeneration) _isHandlingVantorRequest = false;
    }

    /// <summary>A response arrived, whatever its status.</summary>
    private static void OnRequestCompleted(HttpRequest request, string urlForLog)
    {
        var code = request.StatusCode;
        ErrorReporter.LeaveBreadcrumb("[Vantor] Received response with code: " + code.ToString(CultureInfo.InvariantCulture));
        switch (code)
        {
            case 204:
                ErrorReporter.LeaveBreadcrumb("[Vantor] Service has no data to provide at the current time");
                ProcessVantorResponseData(string.Empty);
                break;
            case 200:
                ProcessVantorResponseData(request.Text);
                break;
            case 400:
                ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "[Vantor] 400 response received: {0}\nBody: {1}",
                    urlForLog, request.Text));
                ErrorReporter.LogHandledException(new VantorResponseException("[Vantor] 400 response received"));
                break;
            case 500:
                ErrorReporter.LeaveBreadcrumb("[Vantor] Service is down at this time");
                break;
            default:
                ErrorReporter.LeaveBreadcrumb("[Vantor] Unknown response received: " + request.Text);
                ErrorReporter.LogHandledException(new VantorResponseException("[Vantor] Unknown response received"));
                break;
        }
    }

    /// <summary>No response arrived: nothing is stored, so the next refresh check may fetch at once.</summary>
    private static void OnRequestFailed(HttpRequest request)
    {
        var detail = request.Text.Length > 0 ? request.Text : request.Error;
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "[Vantor] Request failed with code {0}: {1}",
            request.StatusCode, detail));
    }

    private static void ProcessVantorResponseData(string body)
    {
        var oldResponse = _latestResponse;
        var parsed = string.IsNullOrEmpty(body) ? VantorResponse.Empty() : TryParse(body, "[Vantor] Unable to parse response: ");
        var storage = Storage;
        if (parsed is not null)
        {
            _latestResponse = parsed;
            storage.SetString(_VANTOR_DATA_KEY, body);
        }
        // Stored even for a reply that does not parse, so a faulty service is not asked again at once.
        storage.SetDateTime(_VANTOR_DATA_RETRIEVED_AT_KEY, UtcNow);
        HandleVantorDataUpdated();
        ReportNewExperiments(oldResponse, _latestResponse);
    }

    private static void LoadResponseFromDisk()
    {
        var storage = Storage;
        if (storage.HasKey(_VANTOR_DATA_KEY))
        {
            var text = storage.GetString(_VANTOR_DATA_KEY, string.Empty);
            var parsed = string.IsNullOrEmpty(text) ? VantorResponse.Empty() : TryParse(text, "[Vantor] Failed parsing data from disk: ");
            if (parsed is not null) _latestResponse = parsed;
        }
        HandleVantorDataUpdated();
    }

    /// <summary>The response, or null after reporting why the text is not one.</summary>
    private static VantorResponse? TryParse(string text, string breadcrumb)
    {
        try
        {
            return VantorResponse.Parse(text);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            ErrorReporter.LeaveBreadcrumb(breadcrumb + text);
            ErrorReporter.LogHandledException(e);
            return null;
        }
    }

    private static void HandleVantorDataUpdated()
    {
        var response = _latestResponse ?? VantorResponse.Empty();
        _vantorOverrideLookupTable = response.GetOverridesLookupTable();
        _vantorExperimentLookupTable = response.GetExperimentsLookupTable();
        SafeEvents.Raise(OnVantorDataUpdated);
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture,
            "[Vantor] Data Updated: {0} experiment(s) and {1} override(s) applied",
            response.experiments?.Length ?? 0, response.overrides?.Length ?? 0));
    }

    private static void ReportNewExperiments(VantorResponse oldResponse, VantorResponse latest)
    {
        var old = oldResponse.Experiments.ToList();
        foreach (var variant in latest.Experiments)
        {
            if (old.Exists(o => VantorExperimentVariant.CheckVariantEquality(o, variant))) continue;
            SafeEvents.Raise(OnNewExperimentApplied, variant);
        }
    }

    /// <summary>A reply of the service that the client cannot use.</summary>
    public sealed class VantorResponseException : Exception
    {
        public VantorResponseException()
        {
        }

        public VantorResponseException(string message)
            : base(message)
        {
        }

        public VantorResponseException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
