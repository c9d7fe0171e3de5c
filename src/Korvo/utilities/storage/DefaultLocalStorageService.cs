using Engine;

namespace KorvoUtilities;

/// <summary>
/// The store over the engine's persistent settings: strings, ints and floats in the separate
/// typed slots of one key space; a missing key reads as "", 0 or 0.0. Without a store of its own
/// it uses the settings of the runtime that is current at each call.
/// <para>
/// NOT ENCRYPTED: the "Encrypted" operations read and write exactly as their plain twins, so the
/// text lands in the settings database as given. Nothing may store a secret through them.
/// </para>
/// </summary>
public sealed class DefaultLocalStorageService : ILocalStorageService
{
    private readonly ISettingsStore? _settings;

    public DefaultLocalStorageService(ISettingsStore? settings = null) => _settings = settings;

    private ISettingsStore Settings =>
        _settings ?? Runtime.Current?.Settings ?? throw new InvalidOperationException("No runtime is running: there are no settings to use.");

    public string ReadString(string key) => Settings.GetString(key, string.Empty);

    /// <summary>Plain text: not encrypted.</summary>
    public string ReadStringEncrypted(string key) => ReadString(key);

    public void SaveString(string key, string value) => Settings.SetString(key, value ?? string.Empty);

    /// <summary>Plain text: not encrypted.</summary>
    public void SaveStringEncrypted(string key, string value) => SaveString(key, value);

    public int ReadInt(string key) => Settings.GetInt(key, 0);

    public void SaveInt(string key, int value) => Settings.SetInt(key, value);

    public float ReadFloat(string key) => Settings.GetFloat(key, 0f);

    public void SaveFloat(string key, float value) => Settings.SetFloat(key, value);

    /// <summary>The plain int slot: not encrypted. (Through the interface the text extension of this name applies.)</summary>
    public int ReadIntEncrypted(string key) => ReadInt(key);

    /// <summary>The plain int slot: not encrypted.</summary>
    public void SaveIntEncrypted(string key, int value) => SaveInt(key, value);

    /// <summary>The plain float slot: not encrypted.</summary>
    public float ReadFloatEncrypted(string key) => ReadFloat(key);

    /// <summary>The plain float slot: not encrypted.</summary>
    public void SaveFloatEncrypted(string key, float value) => SaveFloat(key, value);

    public bool HasKey(string key) => Settings.HasKey(key);

    public void DeleteKey(string key) => Settings.DeleteKey(key);

    public void DeleteAll() => Settings.DeleteAll();

    public void Save() => Settings.Save();
}
