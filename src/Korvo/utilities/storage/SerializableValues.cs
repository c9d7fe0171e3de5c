using System.Globalization;
using System.Text.Json.Serialization;

namespace KorvoUtilities;

// Small value wrappers whose JSON form (one field) is what the cached values store; e.g. a
// SerializableInt holding 3 is {"_value":3}. Each converts implicitly to and from what it wraps.

public struct SerializableBool
{
    [JsonInclude]
    private bool _value;

    public SerializableBool(bool value) => _value = value;

    [JsonIgnore]
    public readonly bool Value => _value;

    public static implicit operator bool(SerializableBool s) => s._value;

    public static implicit operator SerializableBool(bool value) => new(value);

    public override readonly string ToString() => "(Serializable) " + _value;
}

public struct SerializableInt
{
    [JsonInclude]
    private int _value;

    public SerializableInt(int value) => _value = value;

    [JsonIgnore]
    public readonly int Value => _value;

    public static implicit operator int(SerializableInt s) => s._value;

    public static implicit operator SerializableInt(int value) => new(value);

    public override readonly string ToString() => "(Serializable) " + _value.ToString(CultureInfo.CurrentCulture);
}

public struct SerializableFloat
{
    [JsonInclude]
    private float _value;

    public SerializableFloat(float value) => _value = value;

    [JsonIgnore]
    public readonly float Value => _value;

    public static implicit operator float(SerializableFloat s) => s._value;

    public static implicit operator SerializableFloat(float value) => new(value);

    public override readonly string ToString() => "(Serializable) " + _value.ToString(CultureInfo.CurrentCulture);
}

public struct SerializableString
{
    [JsonInclude]
    private string? _value;

    public SerializableString(string? value) => _value = value;

    [JsonIgnore]
    public readonly string? Value => _value;

    public static implicit operator string?(SerializableString s) => s._value;

    public static implicit operator SerializableString(string? value) => new(value);

    public override readonly string ToString() => "(Serializable) " + _value;
}

/// <summary>
/// A decimal kept as text. The text is written and read with the invariant culture (every writer
/// and reader agrees), so it reads back under any language; text that is not a number throws
/// <see cref="FormatException"/> from <see cref="Value"/>.
/// </summary>
public struct SerializableDecimal
{
    public string? valAsString;

    public SerializableDecimal(decimal value) => valAsString = value.ToString(CultureInfo.InvariantCulture);

    [JsonIgnore]
    public readonly decimal Value => decimal.Parse(valAsString ?? string.Empty, NumberStyles.Number, CultureInfo.InvariantCulture);

    public static implicit operator decimal(SerializableDecimal s) => s.Value;

    public static implicit operator SerializableDecimal(decimal value) => new(value);

    public override readonly string ToString() => "(Serializable) " + Value.ToString(CultureInfo.CurrentCulture);
}

/// <summary>
/// A date-time kept as <see cref="DateTimeUtility"/> text. After reading from JSON the text is
/// parsed on first use; text that does not parse makes the value invalid and its time the zero
/// date-time.
/// </summary>
public struct SerializableTime : IJsonifiable
{
    [JsonInclude]
    private string? _serializedTime;

    private DateTime? _time;
    private bool _failedLastParse;

    public SerializableTime(DateTime time)
    {
        _time = time;
        _serializedTime = DateTimeUtility.FormatAsDateTime(time);
        _failedLastParse = false;
    }

    public SerializableTime(string serializedTime)
    {
        _serializedTime = serializedTime;
        _time = null;
        _failedLastParse = false;
        TryParseFromSerialized();
    }

    [JsonIgnore]
    public DateTime Time
    {
        get
        {
            if (_time is null) TryParseFromSerialized();
            return _failedLastParse ? default : _time!.Value;
        }
    }

    [JsonIgnore]
    public bool IsValid
    {
        get
        {
            if (_time is null) TryParseFromSerialized();
            return !_failedLastParse;
        }
    }

    [JsonIgnore]
    public readonly string? SerializedTime => _serializedTime;

    public bool TryParseFromSerialized()
    {
        _failedLastParse = !DateTimeUtility.TryParseDateTime(_serializedTime, out var parsed);
        _time = parsed;
        return !_failedLastParse;
    }

    public static implicit operator DateTime(SerializableTime s) => s.Time;

    public static implicit operator SerializableTime(DateTime time) => new(time);

    public override string ToString() => "(Serializable) " + Time;
}

/// <summary>A time span kept as its tick count in decimal text; text that does not parse gives a zero span.</summary>
public struct SerializableTimeSpan : IJsonifiable
{
    [JsonInclude]
    private string? _serializedTimeSpan;

    private TimeSpan? _timeSpan;
    private bool _failedLastParse;

    public SerializableTimeSpan(TimeSpan timeSpan)
    {
        _timeSpan = timeSpan;
        _serializedTimeSpan = timeSpan.Ticks.ToString(CultureInfo.InvariantCulture);
        _failedLastParse = false;
    }

    public SerializableTimeSpan(string serializedTimeSpan)
    {
        _serializedTimeSpan = serializedTimeSpan;
        _timeSpan = null;
        _failedLastParse = false;
        TryParseFromSerialized();
    }

    [JsonIgnore]
    public TimeSpan TimeSpan
    {
        get
        {
            if (_timeSpan is null) TryParseFromSerialized();
            return _failedLastParse ? TimeSpan.Zero : _timeSpan!.Value;
        }
    }

    [JsonIgnore]
    public bool IsValid
    {
        get
        {
            if (_timeSpan is null) TryParseFromSerialized();
            return !_failedLastParse;
        }
    }

    public bool TryParseFromSerialized()
    {
        _failedLastParse = !long.TryParse(_serializedTimeSpan, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks);
        _timeSpan = _failedLastParse ? TimeSpan.Zero : TimeSpan.FromTicks(ticks);
        return !_failedLastParse;
    }

    public static implicit operator TimeSpan(SerializableTimeSpan s) => s.TimeSpan;

    public static implicit operator SerializableTimeSpan(TimeSpan timeSpan) => new(timeSpan);

    public override string ToString() => "(Serializable) " + TimeSpan;
}
