using System.Globalization;

namespace KorvoUtilities;

/// <summary>
/// Typed operations on any store. Numbers kept as text are written and read with the invariant
/// culture, so a value saved under one language reads back under any other. The "Encrypted"
/// forms go through the store's "Encrypted" text operations, which encrypt nothing.
/// </summary>
public static class LocalStorageServiceExtensions
{
    public static void SaveBool(this ILocalStorageService storage, string key, bool value) => storage.SaveInt(key, value ? 1 : 0);

    public static bool ReadBool(this ILocalStorageService storage, string key) => storage.ReadInt(key) == 1;

    /// <summary>Not encrypted.</summary>
    public static void SaveBoolEncrypted(this ILocalStorageService storage, string key, bool value) =>
        storage.SaveStringEncrypted(key, value ? "1" : "0");

    /// <summary>Not encrypted.</summary>
    public static bool ReadBoolEncrypted(this ILocalStorageService storage, string key) =>
        int.TryParse(storage.ReadStringEncrypted(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v == 1;

    /// <summary>Not encrypted.</summary>
    public static void SaveIntEncrypted(this ILocalStorageService storage, string key, int value) =>
        storage.SaveStringEncrypted(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Not encrypted.</summary>
    public static int ReadIntEncrypted(this ILocalStorageService storage, string key, int defaultValue) =>
        GetIntFromString(storage.ReadStringEncrypted(key), defaultValue);

    /// <summary>Not encrypted.</summary>
    public static void SaveFloatEncrypted(this ILocalStorageService storage, string key, float value) =>
        storage.SaveStringEncrypted(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>Not encrypted.</summary>
    public static float ReadFloatEncrypted(this ILocalStorageService storage, string key) =>
        GetFloatFromString(storage.ReadStringEncrypted(key));

    public static int GetIntFromString(string? valueStr, int defaultValue) =>
        int.TryParse(valueStr, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public static float GetFloatFromString(string? valueStr) =>
        float.TryParse(valueStr, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public static void SaveDateTime(this ILocalStorageService storage, string key, DateTime value) =>
        storage.SaveString(key, DateTimeUtility.FormatAsDateTime(value));

    /// <summary>Throws when the key does not exist or its text is not a date.</summary>
    public static DateTime ReadDateTime(this ILocalStorageService storage, string key)
    {
        if (!storage.HasKey(key)) throw new KeyNotFoundException(_MISSING_DATE_KEY);
        return DateTimeUtility.GetParsedDateTime(storage.ReadString(key));
    }

    /// <summary>Not encrypted.</summary>
    public static void SaveDateTimeEncrypted(this ILocalStorageService storage, string key, DateTime value) =>
        storage.SaveStringEncrypted(key, DateTimeUtility.FormatAsDateTime(value));

    /// <summary>Not encrypted. Throws like <see cref="ReadDateTime"/>.</summary>
    public static DateTime ReadDateTimeEncrypted(this ILocalStorageService storage, string key)
    {
        if (!storage.HasKey(key)) throw new KeyNotFoundException(_MISSING_DATE_KEY);
        return DateTimeUtility.GetParsedDateTime(storage.ReadStringEncrypted(key));
    }

    private const string _MISSING_DATE_KEY = "Attempted retrieval of a DateTime for a LocalStorage key that does not exist.";
}
