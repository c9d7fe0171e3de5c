namespace KorvoAnalytics;

/// <summary>
/// A game event: a fixed type name and properties in the order added. Subclasses add their
/// properties in their constructor; the firing code calls <see cref="TrackEvent"/> at once.
/// (The analytics library has a record of the same short name, <c>Tallyx.AnalyticsEvent</c>.)
/// </summary>
public abstract class AnalyticsEvent
{
    private readonly List<EventProperty> _properties = new();

    /// <summary>The name every provider receives.</summary>
    public abstract string EventType { get; }

    /// <summary>Adds a property for the given providers, or for every provider when none is named.</summary>
    public void AddProperty(string key, object? value, params string[] providerIds) =>
        _properties.Add(new EventProperty(new KeyValuePair<string, object?>(key, value), providerIds));

    /// <summary>The properties meant for <paramref name="providerId"/>, in the order added.</summary>
    public IEnumerable<KeyValuePair<string, object?>> GetPropertiesForProvider(string providerId)
    {
        foreach (var p in _properties)
        {
            if (p.forProviders is null || p.forProviders.Length == 0 || Array.IndexOf(p.forProviders, providerId) >= 0)
                yield return p.keyValue;
        }
    }

    public void TrackEvent() => AnalyticsController.TrackEvent(this);

    public readonly struct EventProperty
    {
        public readonly KeyValuePair<string, object?> keyValue;

        /// <summary>Empty or missing: every provider.</summary>
        public readonly string[]? forProviders;

        public EventProperty(KeyValuePair<string, object?> keyValue, string[]? forProviders)
        {
            this.keyValue = keyValue;
            this.forProviders = forProviders;
        }
    }
}
