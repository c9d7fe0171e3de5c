/*
 * Holds each slot type in its own dictionary, so one key can have an int, a float and a text at
 * once. Setters and deletes alter the dictionaries immediately, then hand the key to Changed,
 * which raises Wrote or, while a batch is open, collects the key for the outermost batch's end. A
 * batch groups only the notification; reads see its changes at once and nothing is rolled back.
 */
namespace Engine;

/// <summary>Settings kept in memory only; for tests and the headless host.</summary>
public sealed class InMemorySettings : ISettingsStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// A set, so a key changed twice in a batch is reported once.
    /// </summary>
    private readonly SortedSet<string> _batchKeys = new(StringComparer.Ordinal);
    private int _batchDepth;

    /// <summary>
    /// Raised for each write as a store on disk would make it: one key for a change on its own, every
    /// key a batch changed when the batch ends. Tests watch what lands together.
    /// </summary>
    public event Action<IReadOnlyCollection<string>>? Wrote;

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _ints[key] = value;
        Changed(key);
    }

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetFloat(string key, float value)
    {
        _floats[key] = value;
        Changed(key);
    }

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value)
    {
        // Null becomes empty text, so the slot counts as set and HasKey returns true.
        _strings[key] = value ?? string.Empty;
        Changed(key);
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void DeleteKey(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
        Changed(key);
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        // "*" joins keys already collected: SetInt("a") then DeleteAll in a batch reports "*" and
        // "a".
        Changed("*");
    }

    public void Save()
    {
    }

    public IReadOnlyList<StoredSetting> Snapshot() =>
        _ints.Keys.Concat(_floats.Keys).Concat(_strings.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
            .Select(k => new StoredSetting(k, _ints.TryGetValue(k, out var i) ? i : null, _floats.TryGetValue(k, out var f) ? f : null,
                _strings.TryGetValue(k, out var t) ? t : null))
            .ToArray();

    public SettingsBatch Batch()
    {
        _batchDepth++;
        return new SettingsBatch(() =>
        {
            // With two nested batches the depth goes 2, 1, 0, and only the last step raises Wrote;
            // a batch without changes raises nothing.
            if (--_batchDepth > 0 || _batchKeys.Count == 0) return;
            // Copied and cleared before the event, so handlers get a stable array and the next
            // batch starts empty.
            var keys = _batchKeys.ToArray();
            _batchKeys.Clear();
            Wrote?.Invoke(keys);
        });
    }

    private void Changed(string key)
    {
        if (_batchDepth > 0) _batchKeys.Add(key);
        else Wrote?.Invoke([key]);
    }
}
