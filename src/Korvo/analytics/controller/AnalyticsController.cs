using System.Globalization;
using System.Text;
using Engine;
using KorvoUtilities;

namespace KorvoAnalytics;

/// <summary>
/// Fans every game event out to the registered providers, in registration order, and gives them
/// the player id and the custom dimensions once, at <see cref="Init"/>, which also opens their
/// sessions. Initialised once per runtime (a new runtime, as each test starts, sees it
/// uninitialised); providers and dimensions cannot change afterwards.
/// </summary>
public static class AnalyticsController
{
    /// <summary>A named value describing the player; its place in the list is its dimension number.</summary>
    public interface ICustomDimension
    {
        string DimensionKey { get; }

        string GetCurrentValue();
    }

    private static IAnalyticsProvider[] _analyticsProviders = [];
    private static ICustomDimension[] _customDimensions = [];
    private static bool _initialized;
    private static Runtime? _runtime;

    public static bool IsInitialized => _initialized && _runtime == Runtime.Current;

    public static IReadOnlyList<IAnalyticsProvider> Providers => IsInitialized ? _analyticsProviders : [];

    public static void Init(List<IAnalyticsProvider> providers, List<ICustomDimension> customDimensions)
    {
        if (IsInitialized) return;
        ArgumentNullException.ThrowIfNull(providers);
        ArgumentNullException.ThrowIfNull(customDimensions);
        _initialized = false;
        _runtime = Runtime.Current;
        _analyticsProviders = providers.ToArray();
        _customDimensions = customDimensions.ToArray();
        SetGeneralCustomAttributes();
        SetCustomDimensions();
        StartTrackingSession();
        _initialized = true;
    }

    /// <summary>Sends the event to every provider with its properties as text (numbers in invariant digits, booleans True/False, enumerations by name).</summary>
    public static void TrackEvent(AnalyticsEvent eventToTrack)
    {
        ArgumentNullException.ThrowIfNull(eventToTrack);
        if (!IsInitialized) throw new InvalidOperationException("Tried to track analytics event before controller was initilaized");
        var uploadData = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var provider in _analyticsProviders)
        {
            uploadData.Clear();
            foreach (var (key, value) in eventToTrack.GetPropertiesForProvider(provider.ProviderId))
                uploadData.Add(key, TextOf(key, value));
            provider.TagEvent(eventToTrack.EventType, uploadData);
        }
    }

    /// <summary>The dimension number of a registered key; an unknown key is an argument error.</summary>
    public static int GetCustomDimensionIdx(string dimensionKey)
    {
        for (var i = 0; i < _customDimensions.Length; i++)
        {
            if (_customDimensions[i].DimensionKey == dimensionKey) return i;
        }
        var error = new ArgumentException("Unknown custom dimension key");
        error.Data["DimensionKey"] = dimensionKey;
        throw error;
    }

    /// <summary>Every provider gets the device's id as the player id (an empty id changes nothing in them).</summary>
    public static void SetGeneralCustomAttributes()
    {
        var id = AndroidDeviceUtilities.AndroidID("Analytics");
        foreach (var provider in _analyticsProviders) provider.SetPlayerId(id);
    }

    public static void SetCustomDimensions()
    {
        foreach (var dimension in _customDimensions)
        {
            var value = dimension.GetCurrentValue();
            foreach (var provider in _analyticsProviders) provider.SetCustomDimension(dimension.DimensionKey, value);
        }
    }

    public static void StartTrackingSession()
    {
        foreach (var provider in _analyticsProviders) provider.OpenSession();
    }

    public static void LogCustomDimension(string provider, string dimensionKey, string dimensionValue) =>
        Log.Info($"<< {provider} | Tracking Dimension : {dimensionKey}   {dimensionValue} >>");

    public static void LogTrackedEvent(string provider, string analyticsEvent, Dictionary<string, string?> uploadData)
    {
        var line = new StringBuilder($"<< {provider} | {analyticsEvent} >>");
        foreach (var (key, value) in uploadData)
        {
            if (value is null)
            {
                ErrorReporter.LogHandledException(new NullReferenceException("Missing value for analytics event key: " + key));
                continue;
            }
            line.Append("    ").Append($"<< {key} | {value} >>");
        }
        Log.Info(line.ToString());
    }

    private static string TextOf(string key, object? value) => value switch
    {
        null => throw new ArgumentException("Missing value for analytics event key: " + key),
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
