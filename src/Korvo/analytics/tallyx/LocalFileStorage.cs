using System.Globalization;
using System.Text.Json.Serialization;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// A text key-value store held in memory and kept in one JSON file in the app's data folder,
/// {"data":[{"k":key,"v":value},...]}. The file is written by <see cref="Save"/> — called
/// explicitly, when the app loses focus and when it quits — and by <see cref="SaveInBackground"/>,
/// which writes it on a worker thread; always as plain JSON: the encryption settings of the
/// configuration are not consulted, and the "Encrypted" operations store plain text. Never store a
/// secret here.
/// <para>
/// A save writes a temporary file beside the store and renames it over the old one, so a kill
/// during a save leaves either the previous file or the new one, never a torn one. Saves reach the
/// file in the order they were asked for: a background save that finishes after a later save does
/// not write. A file that cannot be read when the store is made (not UTF-8, not the format, a key
/// twice) is reported as a handled exception, moved aside (its name plus ".unreadable"), and the
/// store starts empty.
/// </para>
/// </summary>
public sealed class LocalFileStorage : ILocalStorageService
{
    private static readonly System.Text.UTF8Encoding _strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly Configuration _config;
    private Dictionary<string, string> _data = new(StringComparer.Ordinal);
    // Saves are numbered on the main thread; the file takes a save only when it is newer than the last one written.
    private readonly object _fileGate = new();
    private long _saves;
    private long _written;
    private bool _backgroundFailed;

    public LocalFileStorage(Configuration config)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        FilePath = config.FilePath;
        if (File.Exists(FilePath))
        {
            try
            {
                ReloadData();
            }
            catch (Exception e)
            {
                _data = new Dictionary<string, string>(StringComparer.Ordinal);
                SetAsideUnreadableFile(e);
            }
        }
        if (config.saveOnApplicationBackgroundAndQuit)
        {
            var lifeCycle = ApplicationLifeCycleHelper.Instance;
            if (lifeCycle is not null)
            {
                lifeCycle.OnApplicationFocusAction += hasFocus =>
                {
                    if (!hasFocus) SaveOnTrigger();
                };
                lifeCycle.OnApplicationQuitAfterAction += SaveOnTrigger;
            }
        }
    }

    /// <summary>The file in use (fixed when the store was made).</summary>
    public string FilePath { get; }

    /// <summary>Where an unreadable file was moved at construction, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public int Count => _data.Count;

    public string GetString(string key) => GetString(key, string.Empty);

    public string GetString(string key, string defaultValue) => _data.TryGetValue(key, out var v) ? v : defaultValue;

    public int GetInt(string key) => GetInt(key, 0);

    public int GetInt(string key, int defaultValue) =>
        _data.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public long GetLong(string key) => GetLong(key, 0L);

    public long GetLong(string key, long defaultValue) =>
        _data.TryGetValue(key, out var v) && long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : defaultValue;

    public void SetString(string key, string toValue) => _data[key] = toValue ?? string.Empty;

    public void SetInt(string key, int toValue) => _data[key] = toValue.ToString(CultureInfo.InvariantCulture);

    public void SetLong(string key, long toValue) => _data[key] = toValue.ToString(CultureInfo.InvariantCulture);

    public bool HasKey(string key) => _data.ContainsKey(key);

    public void DeleteKey(string key) => _data.Remove(key);

    public string ReadString(string key) => GetString(key);

    /// <summary>Plain text: not encrypted.</summary>
    public string ReadStringEncrypted(string key) => GetString(key);

    public void SaveString(string key, string value) => SetString(key, value);

    /// <summary>Plain text: not encrypted.</summary>
    public void SaveStringEncrypted(string key, string value) => SetString(key, value);

    public int ReadInt(string key) => throw new NotImplementedException();

    public void SaveInt(string key, int value) => throw new NotImplementedException();

    public float ReadFloat(string key) => throw new NotImplementedException();

    public void SaveFloat(string key, float value) => throw new NotImplementedException();

    public void DeleteAll() => throw new NotImplementedException();

    /// <summary>
    /// Raised at the start of every <see cref="Save"/>: owners that keep a large value in memory
    /// write it into the map here, once per save instead of at every change.
    /// </summary>
    public event Action? Saving;

    /// <summary>Writes the whole map; throws when the file cannot be written (the old file is then untouched).</summary>
    public void Save()
    {
        Saving?.Invoke();
        WriteFile(Pairs(), ++_saves);
    }

    /// <summary>The last background save, completed when none is in flight: a writer waits for it before asking for the next.</summary>
    public Task BackgroundSave { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Writes the map as it is now on a worker thread, with the value of <paramref name="key"/> made
    /// there by <paramref name="value"/> (from state the caller captured for it, which nothing
    /// changes meanwhile). <see cref="Saving"/> is not raised. A failure is reported once, on the
    /// main thread, until a save succeeds again; the map keeps every value either way.
    /// </summary>
    public Task SaveInBackground(string key, Func<string> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var pairs = Pairs();
        var save = ++_saves;
        var runtime = Runtime.Current;
        BackgroundSave = Task.Run(() =>
        {
            try
            {
                var text = value();
                var at = pairs.FindIndex(p => p.k == key);
                if (at >= 0) pairs[at] = new StringKeyValuePair(key, text);
                else pairs.Add(new StringKeyValuePair(key, text));
                WriteFile(pairs, save);
                runtime?.Post(() => _backgroundFailed = false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                runtime?.Post(() => ReportBackgroundFailure(e));
            }
        });
        return BackgroundSave;
    }

    private void ReportBackgroundFailure(Exception e)
    {
        if (_backgroundFailed) return;
        _backgroundFailed = true;
        ErrorReporter.LeaveBreadcrumb("Storage file \"" + Path.GetFileName(FilePath) + "\" could not be saved in the background: " + e.Message);
        ErrorReporter.LogHandledException(e);
    }

    private List<StringKeyValuePair> Pairs()
    {
        var pairs = new List<StringKeyValuePair>(_data.Count);
        foreach (var pair in _data) pairs.Add(new StringKeyValuePair(pair.Key, pair.Value));
        return pairs;
    }

    /// <summary>Writes the pairs as save number <paramref name="save"/>, unless a later save is on the file already.</summary>
    private void WriteFile(List<StringKeyValuePair> pairs, long save)
    {
        var bytes = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new StoredData { data = pairs }, KorvoJson.Default.StoredData);
        lock (_fileGate)
        {
            if (save < _written) return;
            var directory = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var temporary = FilePath + ".saving";
            try
            {
                using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temporary, FilePath, overwrite: true);
                _written = save;
            }
            catch
            {
                TryDelete(temporary);
                throw;
            }
        }
    }

    /// <summary>
    /// A save of the background and quit triggers: a failure is reported, not thrown, so the other
    /// handlers of the same notice (the analytics session's close) still run.
    /// </summary>
    private void SaveOnTrigger()
    {
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ErrorReporter.LeaveBreadcrumb("Storage file \"" + Path.GetFileName(FilePath) + "\" could not be saved: " + e.Message);
            ErrorReporter.LogHandledException(e);
        }
    }

    /// <summary>Empties the map and deletes the file (no file is written).</summary>
    public void ClearAndSave()
    {
        _data = new Dictionary<string, string>(StringComparer.Ordinal);
        var save = ++_saves;
        lock (_fileGate)
        {
            _written = save;
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
    }

    /// <summary>Replaces the map with the file's pairs; throws when the file is not in the store's format or holds a key twice.</summary>
    public void ReloadData()
    {
        if (!File.Exists(FilePath)) return;
        // Strict: bytes that are not UTF-8 make the file unreadable instead of quietly becoming U+FFFD.
        var text = File.ReadAllText(FilePath, _strictUtf8);
        var stored = Json.Deserialize(text, KorvoJson.Default.StoredData)
            ?? throw new FormatException("The storage file holds no data object.");
        if (stored.data is null) throw new FormatException("The storage file has no data array.");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in stored.data)
        {
            if (pair?.k is null) throw new FormatException("The storage file holds an entry without a key.");
            map.Add(pair.k, pair.v ?? string.Empty);
        }
        _data = map;
    }

    private void SetAsideUnreadableFile(Exception e)
    {
        ErrorReporter.LeaveBreadcrumb("Storage file \"" + Path.GetFileName(FilePath) + "\" could not be read; starting empty.");
        ErrorReporter.LogHandledException(e);
        try
        {
            var target = FilePath + ".unreadable";
            for (var n = 1; File.Exists(target); n++) target = FilePath + ".unreadable." + n.ToString(CultureInfo.InvariantCulture);
            File.Move(FilePath, target);
            SetAsidePath = target;
            Log.Error("[Tallyx] Unreadable storage file moved aside to " + target + ": " + e.Message);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Tallyx] Unreadable storage file " + FilePath + " could not be moved aside: " + moveError.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save overwrites it.
        }
    }

    /// <summary>How the store is set up; only the file name and the save triggers are used.</summary>
    public sealed class Configuration
    {
        public string filename = string.Empty;
        public TimeSpan autosaveInterval = TimeSpan.FromMinutes(5);
        public bool saveOnApplicationBackgroundAndQuit = true;
        public bool enableEncryption;
        public string encryptionPrivateKey = string.Empty;

        /// <summary>The app's data folder joined with <see cref="filename"/> (no extension added).</summary>
        [JsonIgnore]
        public string FilePath =>
            Path.Combine(Runtime.Current?.DataDirectory ?? throw new InvalidOperationException("No runtime: the data folder is unknown."), filename);

        /// <summary>Whether encryption is configured; the store never encrypts all the same.</summary>
        [JsonIgnore]
        public bool CanEncrypt => enableEncryption && !string.IsNullOrEmpty(encryptionPrivateKey);
    }

    /// <summary>The file's top-level object.</summary>
    public sealed class StoredData
    {
        public List<StringKeyValuePair> data = new();
    }
}

/// <summary>An empty placeholder of the analytics library; it has no state and no operations.</summary>
public sealed class SimpleKeyChain
{
}
