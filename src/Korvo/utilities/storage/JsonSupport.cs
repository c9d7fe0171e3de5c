using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace KorvoUtilities;

/// <summary>A record that knows whether what was read into it makes sense.</summary>
public interface IJsonifiable
{
    bool IsValid { get; }
}

/// <summary>
/// Base of JSON records. Each record type supplies its validity through <see cref="Validate"/>;
/// <see cref="IsValid"/> itself is never written to JSON, so the stored form holds the record's
/// own fields only.
/// </summary>
public abstract class JsonObject : IJsonifiable
{
    [JsonIgnore]
    public bool IsValid => Validate();

    protected abstract bool Validate();

    /// <summary>Reads a record; throws <see cref="MalformedJsonException"/> when it reads but is not valid.</summary>
    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public static T FromJson<T>(string jsonString) where T : JsonObject
    {
        var record = Json.Deserialize<T>(jsonString)
            ?? throw new MalformedJsonException("Json Object has failed validation: null", jsonString);
        if (!record.IsValid) throw new MalformedJsonException($"Json Object has failed validation: {record}", jsonString);
        return record;
    }

    /// <summary>True with the record when it reads and is valid; false (and null) otherwise, never throwing.</summary>
    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public static bool TryFromJson<T>(string jsonString, out T? result) where T : JsonObject
    {
        result = null;
        try
        {
            var record = Json.Deserialize<T>(jsonString);
            if (record is null || !record.IsValid) return false;
            result = record;
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}

public static class IJsonifiableExtensions
{
    private static JsonSerializerOptions? _indented;

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public static string ToJson(this IJsonifiable instance, bool prettyPrint = false)
    {
        ArgumentNullException.ThrowIfNull(instance);
        return prettyPrint
            ? JsonSerializer.Serialize(instance, instance.GetType(), _indented ??= new JsonSerializerOptions(Json.Options) { WriteIndented = true })
            : Json.Serialize(instance, instance.GetType());
    }

    /// <summary>Removes every element that is not valid, walking from the last to the first.</summary>
    public static void StripInvalidInstances<T>(this IList<T> instances) where T : IJsonifiable
    {
        for (var i = instances.Count - 1; i >= 0; i--)
        {
            if (!instances[i].IsValid) instances.RemoveAt(i);
        }
    }
}

/// <summary>JSON text that does not make the expected record; the text is in Data["json"] when known.</summary>
public sealed class MalformedJsonException : Exception
{
    public MalformedJsonException()
    {
    }

    public MalformedJsonException(string message)
        : base(message)
    {
    }

    public MalformedJsonException(string message, string json)
        : base(message)
    {
        Data["json"] = json;
    }

    public MalformedJsonException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>A list stored as {"list":[...]}.</summary>
public class JsonList<T>
{
    public List<T> list = new();
}

/// <summary>
/// A dictionary stored as two parallel arrays, {"_keys":[...],"_values":[...]}. The live
/// <see cref="dictionary"/> is copied into the arrays before writing and rebuilt from them after
/// reading: one key without a value (or one value without a key) is completed with an empty
/// value (key); any other length difference throws; a key saved twice keeps its first value.
/// </summary>
public class JsonDictionary<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonInclude]
    private List<TKey> _keys = new();

    [JsonInclude]
    private List<TValue> _values = new();

    [JsonIgnore]
    public Dictionary<TKey, TValue> dictionary = new();

    void IJsonOnSerializing.OnSerializing()
    {
        _keys.Clear();
        _values.Clear();
        foreach (var pair in dictionary)
        {
            _keys.Add(pair.Key);
            _values.Add(pair.Value);
        }
    }

    void IJsonOnDeserialized.OnDeserialized()
    {
        dictionary.Clear();
        _keys ??= new List<TKey>();
        _values ??= new List<TValue>();
        if (_keys.Count != _values.Count)
        {
            if (_keys.Count == 1 && _values.Count == 0) _values.Add(Empty<TValue>());
            else if (_values.Count == 1 && _keys.Count == 0) _keys.Add(Empty<TKey>());
            else throw new InvalidOperationException("Key length doesn't matched saved values length");
        }
        for (var i = 0; i < _keys.Count; i++)
        {
            if (!dictionary.TryAdd(_keys[i], _values[i])) Log.Warning("Duplicate keys saved. Ignoring second");
        }
    }

    private static T Empty<T>() => typeof(T) == typeof(string) ? (T)(object)string.Empty : default!;
}
