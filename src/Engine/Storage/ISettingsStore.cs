namespace Engine;

/// <summary>
/// Persistent key-value settings with separate integer, float and text slots per key (writing
/// the integer slot of "a" leaves its text slot alone). A write is durable when the call returns.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);

    /// <summary>True when any of the key's three slots holds a value.</summary>
    bool HasKey(string key);

    /// <summary>Clears all three slots of the key.</summary>
    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>
    /// Every key that holds a value, with what each of its slots holds, as the store stands now (a
    /// copy, taken at once), in ordinal order of the keys. For tools that read the whole store,
    /// such as a backup of the player's progress.
    /// </summary>
    IReadOnlyList<StoredSetting> Snapshot();

    /// <summary>Nothing to do for stores that write through; kept for callers that ask.</summary>
    void Save();

    /// <summary>
    /// Makes every change until the returned scope is disposed one write: reads see each change at
    /// once, and the store keeps all of them or none of them, also when the process dies in
    /// between. Scopes nest; the outermost one writes. Whatever a player gains or pays in one step
    /// (a claim and its count, a hint and its price) goes through one.
    /// </summary>
    SettingsBatch Batch();
}

/// <summary>One key of a settings store: the value of each of its slots, null where the slot holds none.</summary>
public readonly record struct StoredSetting(string Key, int? Int, float? Float, string? Text);

/// <summary>An open <see cref="ISettingsStore.Batch"/>: disposing it (once; later calls do nothing) ends it.</summary>
public sealed class SettingsBatch : IDisposable
{
    private Action? _end;

    public SettingsBatch(Action end) => _end = end;

    public void Dispose()
    {
        var end = _end;
        _end = null;
        end?.Invoke();
    }
}
