/*
 * Keeps one dictionary per value type, so a key can hold an int, a float and a text at once;
 * setters touch only their own dictionary, while HasKey and the deletes span all three.
 */
namespace Engine;

/// <summary>Settings kept in memory only; for tests and the headless host.</summary>
public sealed class InMemorySettings : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);

    /// <summary>
    /// No conversion between slots: after SetFloat("a", 2f), GetInt("a", 7) still returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value) => _ints[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value) => _floats[key] = value;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Null is stored as empty text, not as a removal, so HasKey then returns true and GetString
    /// ignores its default.
    /// </summary>
    public void SetString(string key, string value) => _strings[key] = value ?? string.Empty;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        // Remove ignores an absent key, so unset slots need no check.
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
    }

    public void Save()
    {
    }
}
