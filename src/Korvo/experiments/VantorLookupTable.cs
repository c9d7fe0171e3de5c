using System.Globalization;

namespace KorvoUtilities;

/// <summary>One candidate value of a parameter, valid strictly between its start and its end.</summary>
public sealed class VantorLookupTableData
{
    /// <summary>A value without a time window (an override).</summary>
    public VantorLookupTableData(object? value)
        : this(value, DateTime.MinValue, DateTime.MaxValue, string.Empty)
    {
    }

    public VantorLookupTableData(object? value, DateTime beginsAt, DateTime endsAt, string? variantName)
    {
        this.value = value;
        this.beginsAt = beginsAt;
        this.endsAt = endsAt;
        this.variantName = variantName ?? string.Empty;
    }

    public DateTime beginsAt { get; }

    public DateTime endsAt { get; }

    /// <summary>In practice the value's text.</summary>
    public object? value { get; }

    /// <summary>The variant that set it; empty for an override.</summary>
    public string variantName { get; }

    /// <summary>Reads the client's clock (<see cref="Vantor.UtcNow"/>).</summary>
    public bool IsActive
    {
        get
        {
            var now = Vantor.UtcNow;
            return now > beginsAt && now < endsAt;
        }
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[value: {0}, beginsAt: {1}, endsAt:{2}", value, beginsAt, endsAt);
}

/// <summary>
/// Parameter values by key, each key's candidates ordered newest start first; a lookup answers
/// the newest one active now. Nothing here throws to the caller: bad keys, two values with one
/// start and lookups of an incompatible type are reported to the error reporter and answer false
/// or are skipped.
/// </summary>
public sealed class VantorLookupTable
{
    private static readonly DateTimeUtility.NewestDateTimeComparer _valueListComparer = new();

    private readonly Dictionary<string, SortedList<DateTime, VantorLookupTableData>> _lookupTable = new(StringComparer.Ordinal);

    public void Insert(string? key, VantorLookupTableData lookupTableData)
    {
        ArgumentNullException.ThrowIfNull(lookupTableData);
        if (string.IsNullOrEmpty(key))
        {
            ErrorReporter.LogHandledException(new ArgumentException("[Vantor] Attempting to insert null or empty key into a VantorLookupTable"));
            return;
        }
        if (_lookupTable.TryGetValue(key, out var values))
        {
            if (values.TryGetValue(lookupTableData.beginsAt, out var existing))
            {
                ErrorReporter.LogHandledException(new VantorKeyAlreadyExistsException(string.Format(CultureInfo.InvariantCulture,
                    "[Vantor] Attempting to load two different values ({0}, {1}) for the same Vantor parameter ({2}) that have the same start time ({3}). This is not permitted.",
                    existing.value, lookupTableData.value, key, lookupTableData.beginsAt)));
                return;
            }
        }
        else
        {
            values = new SortedList<DateTime, VantorLookupTableData>(_valueListComparer);
            _lookupTable.Add(key, values);
        }
        values.Add(lookupTableData.beginsAt, lookupTableData);
    }

    public bool TryGetValue<T>(string key, ref T value) => TryGetValue(key, ref value, out _);

    /// <summary>
    /// The newest active value of the key as T (string, int or bool); <paramref name="value"/>
    /// changes only on success. A value that does not convert is reported and answers false,
    /// without falling back to older values.
    /// </summary>
    public bool TryGetValue<T>(string key, ref T value, out string variantName)
    {
        variantName = string.Empty;
        if (key is null || !_lookupTable.TryGetValue(key, out var values)) return false;
        foreach (var data in values.Values)
        {
            if (!data.IsActive) continue;
            try
            {
                value = Convert<T>(data.value);
                variantName = data.variantName;
                return true;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture,
                    "[Vantor] Looking up incompatible type {0} from key {1} in a VantorLookupTable.", typeof(T).FullName, key));
                ErrorReporter.LogHandledException(new InvalidCastException(
                    "[Vantor] An incompatible type lookup was performed in a VantorLookupTable", e));
                return false;
            }
        }
        return false;
    }

    /// <summary>For every key, its newest value, active or not.</summary>
    public Dictionary<string, VantorLookupTableData> GetEntries()
    {
        var entries = new Dictionary<string, VantorLookupTableData>(StringComparer.Ordinal);
        foreach (var (key, values) in _lookupTable)
        {
            if (values.Count > 0) entries.Add(key, values.Values[0]);
        }
        return entries;
    }

    private static T Convert<T>(object? raw)
    {
        var text = raw as string ?? (raw is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : raw?.ToString());
        object? converted;
        if (typeof(T) == typeof(string)) converted = text;
        else if (typeof(T) == typeof(bool)) converted = bool.Parse(text ?? throw new FormatException("No value to read as a bool."));
        else if (typeof(T) == typeof(int)) converted = int.Parse(text ?? throw new FormatException("No value to read as an int."),
            NumberStyles.Integer, CultureInfo.InvariantCulture);
        else converted = null;
        if (converted is T result) return result;
        throw new InvalidCastException(
            "[Vantor] Unable to convert Vantor value to the requested type. Supported types for conversion are string, int, and bool.");
    }

    /// <summary>Two values of one parameter with the same start time.</summary>
    public sealed class VantorKeyAlreadyExistsException : ArgumentException
    {
        public VantorKeyAlreadyExistsException()
        {
        }

        public VantorKeyAlreadyExistsException(string message)
            : base(message)
        {
        }

        public VantorKeyAlreadyExistsException(string message, Exception innerException)
            : base(message, innerException)
        {
        }
    }
}
