using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>What the library does with a stored value it cannot read.</summary>
internal static class StoredValues
{
    public const string SET_ASIDE_SUFFIX = "_unreadable";

    /// <summary>
    /// Reports the failure as a handled exception with a breadcrumb, keeps the unreadable text under
    /// the key with "_unreadable" added (replacing an older one) and removes the key, so the caller
    /// goes on with a fresh value and the damaged one stays in the file for a look.
    /// </summary>
    public static void SetAside(LocalFileStorage storage, string key, Exception error)
    {
        var text = storage.GetString(key);
        ErrorReporter.LeaveBreadcrumb($"Tallyx stored value \"{key}\" could not be read; it is set aside and a fresh value is used.");
        ErrorReporter.LogHandledException(new MalformedJsonException($"Unreadable Tallyx stored value \"{key}\"", error));
        storage.SetString(key + SET_ASIDE_SUFFIX, text);
        storage.DeleteKey(key);
        Log.Warning($"[{Constants.LOG_TAG}] The stored value \"{key}\" could not be read and was set aside: {error.Message}");
    }

    /// <summary>The record stored as JSON under <paramref name="key"/>; none when empty; set aside when unreadable.</summary>
    public static T? Read<T>(LocalFileStorage storage, string key, JsonTypeInfo<T> metadata, Func<T, bool> isWhole) where T : class
    {
        var text = storage.GetString(key);
        if (text.Length == 0) return null;
        try
        {
            var value = Json.Deserialize(text, metadata);
            if (value is null || !isWhole(value)) throw new FormatException($"The stored {typeof(T).Name} is incomplete.");
            return value;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
        {
            SetAside(storage, key, e);
            return null;
        }
    }
}
