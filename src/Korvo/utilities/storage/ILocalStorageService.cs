namespace KorvoUtilities;

/// <summary>
/// A small key-value store. Keys are strings; a key holds one value. The "Encrypted" operations
/// are kept for their callers but encrypt nothing in any store of this library (the in-memory
/// store only reverses the text): never store a secret through them.
/// </summary>
public interface ILocalStorageService
{
    string ReadString(string key);

    /// <summary>Not encrypted; see the interface remarks.</summary>
    string ReadStringEncrypted(string key);

    void SaveString(string key, string value);

    /// <summary>Not encrypted; see the interface remarks.</summary>
    void SaveStringEncrypted(string key, string value);

    int ReadInt(string key);

    void SaveInt(string key, int value);

    float ReadFloat(string key);

    void SaveFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();

    /// <summary>Flushes to durable storage.</summary>
    void Save();
}
