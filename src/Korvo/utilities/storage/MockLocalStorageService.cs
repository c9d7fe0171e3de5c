namespace KorvoUtilities;

/// <summary>
/// An in-memory store for tests and tools: three maps (text, int, float) and a pair of text
/// transforms for the "Encrypted" operations, by default <see cref="Reverse"/>. Reversing is
/// not encryption; it only makes tests see that the encrypted path was taken.
/// </summary>
public sealed class MockLocalStorageService : ILocalStorageService
{
    public delegate string EncryptionAlgorithm(string plainText);

    public delegate string DecryptionAlgorithm(string storedText);

    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private EncryptionAlgorithm _encrypt = Reverse;
    private DecryptionAlgorithm _decrypt = Reverse;

    /// <summary>The characters of the text in reverse order.</summary>
    public static string Reverse(string text)
    {
        var chars = (text ?? string.Empty).ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    public void SetEncryption(EncryptionAlgorithm encryptionAlgorithm, DecryptionAlgorithm decryptionAlgorithm)
    {
        _encrypt = encryptionAlgorithm ?? throw new ArgumentNullException(nameof(encryptionAlgorithm));
        _decrypt = decryptionAlgorithm ?? throw new ArgumentNullException(nameof(decryptionAlgorithm));
    }

    /// <summary>The text as stored, without the transform (for tests).</summary>
    public string RawString(string key) => _strings.TryGetValue(key, out var v) ? v : string.Empty;

    public string ReadString(string key) => _strings.TryGetValue(key, out var v) ? v : string.Empty;

    public string ReadStringEncrypted(string key)
    {
        var stored = ReadString(key);
        return stored.Length == 0 ? string.Empty : _decrypt(stored);
    }

    public void SaveString(string key, string value) => _strings[key] = value ?? string.Empty;

    public void SaveStringEncrypted(string key, string value) => _strings[key] = _encrypt(value ?? string.Empty);

    public int ReadInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public void SaveInt(string key, int value) => _ints[key] = value;

    public float ReadFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SaveFloat(string key, float value) => _floats[key] = value;

    public bool HasKey(string key) => _strings.ContainsKey(key) || _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>Removes the key from the first map that holds it: text, then int, then float.</summary>
    public void DeleteKey(string key)
    {
        if (_strings.Remove(key)) return;
        if (_ints.Remove(key)) return;
        _floats.Remove(key);
    }

    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
        _floats.Clear();
    }

    public void Save()
    {
    }
}
