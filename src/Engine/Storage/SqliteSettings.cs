using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The default settings store: one SQLite database file in the data folder, one row per key
/// with an integer, a float and a text column (a slot is set when its column is not null).
/// <para>
/// Durability: WAL journal with synchronous=FULL, so every write is its own committed
/// transaction, fsynced to the log before the call returns; a kill right after a write, or a
/// power cut, keeps it. Reads come from an in-memory copy loaded at open.
/// </para>
/// <para>
/// A file that is not a SQLite database, or fails the integrity check, is renamed to
/// "NAME.corrupt-TIMESTAMP" (with its -wal file beside it) and an error is logged; the store
/// then starts on a fresh file, so every setting reads its default. Any other failure to open
/// leaves the file untouched, logs an error and keeps settings in memory for this run.
/// </para>
/// Calls are expected on the main thread but are serialised, so a stray call from elsewhere is safe.
/// </summary>
public sealed class SqliteSettings : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.db";

    private const string Tag = "Settings";
    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    // The float column holds REALs; SQLite turns a NaN into NULL, so NaN is stored as this text.
    private const string NaNText = "NaN";

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Dictionary<string, Slots> _cache = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _setInt, _setFloat, _setText, _deleteKey, _deleteAll;

    /// <param name="dataDirectory">Folder of the database file; created when missing.</param>
    /// <param name="fileName">Name of the database file inside it.</param>
    /// <param name="utcNow">Clock for the name of a set-aside file; the system clock by default.</param>
    public SqliteSettings(string dataDirectory, string fileName = DefaultFileName, Func<DateTime>? utcNow = null)
    {
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        DatabasePath = Path.GetFullPath(Path.Combine(dataDirectory, fileName));
        Open();
    }

    public string DatabasePath { get; }

    /// <summary>False when the database could not be opened and settings live only in memory.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>Where a damaged database was moved this run, or null.</summary>
    public string? SetAsidePath { get; private set; }

    private struct Slots
    {
        public int? Int;
        public float? Float;
        public string? Text;

        public readonly bool Any => Int.HasValue || Float.HasValue || Text is not null;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _cache.TryGetValue(key, out var s) && s.Int is { } v ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _cache.TryGetValue(key, out var s) && s.Float is { } v ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _cache.TryGetValue(key, out var s) && s.Text is { } v ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.TryGetValue(key, out var s) && s.Any;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Update(key, (ref Slots s) => s.Int = value);
            Execute(_setInt, key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Update(key, (ref Slots s) => s.Float = value);
            Execute(_setFloat, key, float.IsNaN(value) ? NaNText : (double)value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        lock (_gate)
        {
            Update(key, (ref Slots s) => s.Text = value);
            Execute(_setText, key, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _cache.Remove(key);
            Execute(_deleteKey, key, null);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            Execute(_deleteAll, null, null);
        }
    }

    /// <summary>Every write is already committed; nothing to do.</summary>
    public void Save()
    {
    }

    public void Dispose()
    {
        lock (_gate) CloseConnection();
    }

    private delegate void SlotEdit(ref Slots slots);

    private void Update(string key, SlotEdit edit)
    {
        _cache.TryGetValue(key, out var s);
        edit(ref s);
        _cache[key] = s;
    }

    /// <summary>
    /// Runs one prepared write (its own transaction). A failure is logged and the value stays in
    /// memory for this run, so the game goes on; the next write tries the disk again.
    /// </summary>
    private void Execute(SqliteCommand? command, string? key, object? value)
    {
        if (command is null) return;
        try
        {
            if (key is not null) command.Parameters[0].Value = key;
            if (command.Parameters.Count > 1) command.Parameters[1].Value = value ?? DBNull.Value;
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Log.Tagged(LogType.Error, Tag, $"Writing '{key}' to {DatabasePath} failed: {e.Message}");
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Tagged(LogType.Error, Tag, $"Cannot create the data folder for {DatabasePath}: {e.Message}. Settings are kept in memory only.");
            return;
        }

        if (LooksForeign(out var why) || !TryOpen(out why, out var damaged) && damaged)
        {
            if (!SetAside(why)) return;
            if (TryOpen(out why, out _)) return;
        }
        if (_connection is null)
        {
            Log.Tagged(LogType.Error, Tag, $"Cannot open {DatabasePath}: {why}. Settings are kept in memory only.");
        }
    }

    /// <summary>True when the file exists, is not empty and lacks the SQLite header.</summary>
    private bool LooksForeign(out string why)
    {
        why = string.Empty;
        try
        {
            if (!File.Exists(DatabasePath)) return false;
            using var f = new FileStream(DatabasePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length == 0) return false;
            var head = new byte[s_header.Length];
            var read = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            if (read == head.Length && head.AsSpan().SequenceEqual(s_header)) return false;
            why = "the file is not a SQLite database";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Let SQLite report it; an unreadable file is not moved on a guess.
            return false;
        }
    }

    /// <summary>Opens, checks and loads the database; <paramref name="damaged"/> tells a corrupt file from other failures.</summary>
    private bool TryOpen(out string why, out bool damaged)
    {
        why = string.Empty;
        damaged = false;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside.
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // Check before anything writes: a damaged file is set aside exactly as it was found.
            var check = Scalar(connection, "PRAGMA quick_check;") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                why = $"integrity check failed ({check})";
                damaged = true;
                connection.Dispose();
                return false;
            }
            Run(connection, "PRAGMA journal_mode=WAL;");
            Run(connection, "PRAGMA synchronous=FULL;");
            Run(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, float_value REAL, text_value TEXT) WITHOUT ROWID;");
            var loaded = Load(connection);
            _connection = connection;
            _cache.Clear();
            foreach (var (k, v) in loaded) _cache[k] = v;
            Prepare(connection);
            return true;
        }
        catch (SqliteException e)
        {
            why = e.Message;
            // NOTADB (26) and CORRUPT (11) mean the file itself is bad; a missing column (a foreign
            // schema under the same table name) is as unusable.
            damaged = e.SqliteErrorCode is 11 or 26 || e.SqliteErrorCode == 1 && e.Message.Contains("no such column", StringComparison.Ordinal);
            CloseConnection();
            connection.Dispose();
            return false;
        }
    }

    private static Dictionary<string, Slots> Load(SqliteConnection connection)
    {
        var result = new Dictionary<string, Slots>(StringComparer.Ordinal);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, int_value, float_value, text_value FROM settings;";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var s = new Slots();
            if (!reader.IsDBNull(1))
            {
                // Only this class writes the file; a value it could not have written is skipped, not fatal.
                if (reader.GetFieldType(1) == typeof(long) && reader.GetInt64(1) is >= int.MinValue and <= int.MaxValue and var i) s.Int = (int)i;
                else Log.Tagged(LogType.Warning, Tag, $"Ignoring the stored integer of '{key}': {reader.GetValue(1)} is not an int.");
            }
            if (!reader.IsDBNull(2))
            {
                var f = reader.GetFieldType(2) == typeof(string) ? ParseFloatText(reader.GetString(2)) : (float)reader.GetDouble(2);
                if (f is { } value) s.Float = value;
                else Log.Tagged(LogType.Warning, Tag, $"Ignoring the stored float of '{key}': '{reader.GetValue(2)}' is not a number.");
            }
            if (!reader.IsDBNull(3)) s.Text = reader.GetValue(3) as string ?? Convert.ToString(reader.GetValue(3), CultureInfo.InvariantCulture);
            if (s.Any) result[key] = s;
        }
        return result;
    }

    private static float? ParseFloatText(string text) =>
        text == NaNText ? float.NaN
        : float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;

    private void Prepare(SqliteConnection connection)
    {
        _setInt = Command(connection, "INSERT INTO settings (key, int_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value;", true);
        _setFloat = Command(connection, "INSERT INTO settings (key, float_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET float_value = excluded.float_value;", true);
        _setText = Command(connection, "INSERT INTO settings (key, text_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET text_value = excluded.text_value;", true);
        _deleteKey = Command(connection, "DELETE FROM settings WHERE key = $key;", false);
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM settings;";
        _deleteAll.Prepare();

        static SqliteCommand Command(SqliteConnection c, string sql, bool hasValue)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            // No declared types: each value binds as what it is (integer, real or text).
            cmd.Parameters.AddWithValue("$key", string.Empty);
            if (hasValue) cmd.Parameters.AddWithValue("$value", DBNull.Value);
            cmd.Prepare();
            return cmd;
        }
    }

    /// <summary>Renames the bad file (and its journal files) aside; false when that failed.</summary>
    private bool SetAside(string why)
    {
        var stamp = _utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{DatabasePath}.corrupt-{stamp}";
        for (var n = 2; File.Exists(target); n++) target = $"{DatabasePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(DatabasePath, target);
            // The log belongs to the old file: beside it, SQLite would replay it into the fresh one.
            // Named like this, opening the set-aside copy still sees it.
            if (File.Exists(DatabasePath + "-wal")) File.Move(DatabasePath + "-wal", target + "-wal");
            if (File.Exists(DatabasePath + "-shm")) File.Delete(DatabasePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Tagged(LogType.Error, Tag, $"{DatabasePath} is unreadable ({why}) and could not be moved aside: {e.Message}. Settings are kept in memory only; the file is left as it is.");
            return false;
        }
        SetAsidePath = target;
        Log.Tagged(LogType.Error, Tag, $"{DatabasePath} is unreadable ({why}); moved it to {target} and starting with default settings.");
        return true;
    }

    private void CloseConnection()
    {
        foreach (var cmd in new[] { _setInt, _setFloat, _setText, _deleteKey, _deleteAll }) cmd?.Dispose();
        _setInt = _setFloat = _setText = _deleteKey = _deleteAll = null;
        _connection?.Dispose();
        _connection = null;
    }

    private static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
