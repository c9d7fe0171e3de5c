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

    /// <summary>Nothing to do for stores that write through; kept for callers that ask.</summary>
    void Save();
}
