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
/// Time limits: opening waits at most <see cref="OpenWait"/> for a database another process holds
/// locked, and a write waits at most <see cref="WriteWait"/> before the call returns (not at all
/// while earlier writes are still waiting). Writes are
/// made in order by a writer thread of the store; one that cannot be made (the file is locked,
/// read-only, the disk full) is kept, in order, and retried until it lands, and
/// <see cref="Noticed"/> says that progress is not being saved. A later write of the same slot
/// replaces a waiting one, so the queue stays as small as the set of keys.
/// </para>
/// <para>
/// A file that is not a SQLite database, or fails the integrity check, is renamed to
/// "NAME.corrupt-TIMESTAMP" (with its -wal file beside it) and an error is logged; the store
/// then starts on a fresh file, so every setting reads its default. A database that can only be
/// read (a read-only folder) is opened read-only, so the saved progress still shows. Any other
/// failure to open leaves the file untouched, logs an error and keeps settings in memory for
/// this run. Each of these is one log line and one <see cref="Notices"/> entry.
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

    /// <summary>The longest opening waits for a database that another process holds locked.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(2);

    /// <summary>The longest a write call waits for its write to reach the disk; the write goes on after.</summary>
    public static readonly TimeSpan WriteWait = TimeSpan.FromMilliseconds(250);

    /// <summary>How long the store waits, when it is closed, for writes that could not be made yet.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan s_retryPause = TimeSpan.FromMilliseconds(500);

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Dictionary<string, Slots> _cache = new(StringComparer.Ordinal);
    private readonly List<SettingsNotice> _notices = new();
    private readonly LinkedList<Write> _queue = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _setInt, _setFloat, _setText, _deleteKey, _deleteAll;
    private Thread? _writer;
    private bool _closing;
    private bool _failing;
    private bool _readOnlyNoticed;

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

    /// <summary>
    /// Loads the SQLite library and readies what every open goes through (the connection-string
    /// parser, the native calls) on a worker thread, on a database in memory, touching no file.
    /// An app that calls it before reading its content finds them ready when it opens the
    /// player's database: tens of milliseconds of the start overlap instead of adding up. A
    /// failure here is left to the real open to report.
    /// </summary>
    public static void PrepareInBackground() => Task.Run(() =>
    {
        try
        {
            using var connection = new SqliteConnection(ConnectionString(":memory:", SqliteOpenMode.Memory));
            connection.Open();
            Scalar(connection, "PRAGMA quick_check;");
            Run(connection, "CREATE TABLE t (k TEXT PRIMARY KEY NOT NULL, v INTEGER) WITHOUT ROWID;");
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO t (k, v) VALUES ($k, $v);";
            insert.Parameters.AddWithValue("$k", "k");
            insert.Parameters.AddWithValue("$v", 1);
            insert.Prepare();
            insert.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException)
        {
        }
    });

    /// <summary>False when the database could not be opened and settings live only in memory.</summary>
    public bool IsPersistent => _connection is not null;

    /// <summary>True when the database could only be opened for reading: the values show, nothing is saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>What went wrong at open and since (set aside, read-only, not available, writes failing), in order.</summary>
    public IReadOnlyList<SettingsNotice> Notices
    {
        get
        {
            lock (_gate) return _notices.ToArray();
        }
    }

    /// <summary>Raised for each new notice; for write problems on the store's writer thread.</summary>
    public event Action<SettingsNotice>? Noticed;

    /// <summary>Writes made but not yet on disk (waiting for a lock or a retry).</summary>
    public int PendingWrites
    {
        get
        {
            lock (_gate) return _queue.Count;
        }
    }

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
            if (OnDisk(key, out var stored) && stored.Int == value) return;
            Update(key, (ref Slots s) => s.Int = value);
            Enqueue(WriteKind.Int, key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (OnDisk(key, out var stored) && stored.Float is { } f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value)) return;
            Update(key, (ref Slots s) => s.Float = value);
            Enqueue(WriteKind.Float, key, float.IsNaN(value) ? NaNText : (double)value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= string.Empty;
        lock (_gate)
        {
            if (OnDisk(key, out var stored) && string.Equals(stored.Text, value, StringComparison.Ordinal)) return;
            Update(key, (ref Slots s) => s.Text = value);
            Enqueue(WriteKind.Text, key, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _cache.Remove(key);
            Enqueue(WriteKind.DeleteKey, key, null);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            Enqueue(WriteKind.DeleteAll, null, null);
        }
    }

    /// <summary>Every write is already committed; nothing to do.</summary>
    public void Save()
    {
    }

    /// <summary>
    /// Waits up to <see cref="CloseWait"/> for writes still waiting, then closes the file. Writes
    /// that never could be made are reported (one log line and a notice), never dropped silently.
    /// </summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            _closing = true;
            Monitor.PulseAll(_gate);
            writer = _writer;
        }
        if (writer is not null && !writer.Join(CloseWait))
        {
            lock (_gate)
            {
                var lost = string.Join(", ", _queue.Select(w => w.Key ?? "(all keys)").Distinct());
                Report(SettingsNoticeKind.ChangesLost, $"{_queue.Count} change(s) ({lost}) could not be written to {DatabasePath} before the game closed");
                _queue.Clear();
                Monitor.PulseAll(_gate);
            }
            writer.Join();
        }
        lock (_gate) CloseConnection();
    }

    /// <summary>
    /// The slots of a key as the file holds them: with no write waiting, the in-memory copy is the
    /// file. Storing what a slot already holds then writes nothing (the game stores its whole wallet
    /// at every start) and the call returns at once. Called under the gate.
    /// </summary>
    private bool OnDisk(string key, out Slots slots)
    {
        slots = default;
        return _connection is not null && _queue.Count == 0 && !_failing && _cache.TryGetValue(key, out slots);
    }

    private delegate void SlotEdit(ref Slots slots);

    private void Update(string key, SlotEdit edit)
    {
        _cache.TryGetValue(key, out var s);
        edit(ref s);
        _cache[key] = s;
    }

    private enum WriteKind
    {
        Int,
        Float,
        Text,
        DeleteKey,
        DeleteAll,
    }

    private sealed class Write(WriteKind kind, string? key, object? value)
    {
        public WriteKind Kind { get; } = kind;
        public string? Key { get; } = key;
        public object? Value { get; set; } = value;
        public bool InFlight { get; set; }
        public bool Done { get; set; }
    }

    /// <summary>
    /// Queues a write for the writer thread and waits up to <see cref="WriteWait"/> for it. A
    /// waiting write of the same slot takes the new value instead (the order of keys is kept).
    /// Called under the gate.
    /// </summary>
    private void Enqueue(WriteKind kind, string? key, object? value)
    {
        if (_connection is null)
        {
            if (IsReadOnly && !_readOnlyNoticed)
            {
                _readOnlyNoticed = true;
                Log.HandledError($"[{Tag}] {DatabasePath} is read-only; this change and the ones after it are not saved.");
            }
            return;
        }
        // Behind writes that are already waiting (a lock, a retry), a new one does not wait too.
        var wait = _queue.Count == 0 && !_failing;
        var write = WaitingWriteOf(kind, key);
        if (write is not null)
        {
            write.Value = value;
        }
        else
        {
            write = new Write(kind, key, value);
            _queue.AddLast(write);
        }
        Monitor.PulseAll(_gate);
        if (!wait) return;
        var deadline = Environment.TickCount64 + (long)WriteWait.TotalMilliseconds;
        while (!write.Done && !_closing)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0) break;
            Monitor.Wait(_gate, TimeSpan.FromMilliseconds(left));
        }
    }

    /// <summary>A queued write of the same slot that has not started and that no later delete overtakes.</summary>
    private Write? WaitingWriteOf(WriteKind kind, string? key)
    {
        if (kind is WriteKind.DeleteAll) return null;
        for (var node = _queue.Last; node is not null; node = node.Previous)
        {
            var w = node.Value;
            if (w.Kind is WriteKind.DeleteAll || w.Kind is WriteKind.DeleteKey && w.Key == key) return kind == w.Kind && w.Key == key && !w.InFlight ? w : null;
            if (w.Kind == kind && w.Key == key) return w.InFlight ? null : w;
        }
        return null;
    }

    private void StartWriter()
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>The writer thread: each queued write in order, retried until it lands or the store closes.</summary>
    private void WriteLoop()
    {
        while (true)
        {
            Write next;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) return;
                next = _queue.First!.Value;
                next.InFlight = true;
            }
            var error = TryWrite(next);
            lock (_gate)
            {
                if (error is null)
                {
                    // The queue may have been given up at close while this write was under way.
                    if (_queue.First?.Value == next) _queue.RemoveFirst();
                    next.Done = true;
                    if (_failing)
                    {
                        _failing = false;
                        Report(SettingsNoticeKind.SavingAgain, $"the changes that waited were written to {DatabasePath}");
                    }
                    Monitor.PulseAll(_gate);
                    continue;
                }
                next.InFlight = false;
                if (!_failing)
                {
                    _failing = true;
                    Report(SettingsNoticeKind.NotSaving, error);
                }
                if (_closing && _queue.Count == 0) return;
                Monitor.Wait(_gate, s_retryPause);
            }
        }
    }

    /// <summary>Runs one prepared write (its own transaction); null when it landed, else why not.</summary>
    private string? TryWrite(Write write)
    {
        var command = write.Kind switch
        {
            WriteKind.Int => _setInt,
            WriteKind.Float => _setFloat,
            WriteKind.Text => _setText,
            WriteKind.DeleteKey => _deleteKey,
            _ => _deleteAll,
        };
        if (command is null) return "the database is closed";
        try
        {
            if (write.Key is not null) command.Parameters[0].Value = write.Key;
            if (command.Parameters.Count > 1) command.Parameters[1].Value = write.Value ?? DBNull.Value;
            command.ExecuteNonQuery();
            return null;
        }
        catch (SqliteException e)
        {
            return e.SqliteErrorCode switch
            {
                5 or 6 => $"another program holds {DatabasePath} locked; the game keeps trying",
                8 => $"{DatabasePath} is read-only",
                13 => $"the disk holding {DatabasePath} is full",
                _ => $"writing to {DatabasePath} failed ({e.Message})",
            };
        }
    }

    /// <summary>Records a notice: one log line without a stack trace, then the event. Called under the gate.</summary>
    private void Report(SettingsNoticeKind kind, string detail)
    {
        var notice = new SettingsNotice(kind, detail);
        _notices.Add(notice);
        var line = $"[{Tag}] {kind}: {detail}";
        if (kind is SettingsNoticeKind.SavingAgain) Log.Info(line);
        else Log.HandledError(line);
        var handlers = Noticed;
        if (handlers is not null) Log.Guard(() => handlers(notice));
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DatabasePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(SettingsNoticeKind.NotAvailable, $"the data folder of {DatabasePath} cannot be made ({e.Message}); settings are kept in memory only");
            return;
        }

        if (LooksForeign(out var why) || !TryOpen(out why, out var damaged) && damaged)
        {
            if (!SetAside(why)) return;
            if (TryOpen(out why, out _))
            {
                StartWriter();
                return;
            }
        }
        if (_connection is not null)
        {
            StartWriter();
            return;
        }
        if (File.Exists(DatabasePath) && TryOpenReadOnly())
        {
            Report(SettingsNoticeKind.ReadOnly, $"{DatabasePath} can only be read ({why}); the saved values show, and changes are not saved");
            return;
        }
        Report(SettingsNoticeKind.NotAvailable, $"{DatabasePath} cannot be opened ({why}); settings are kept in memory only");
    }

    /// <summary>
    /// The saved values of a database that cannot be written (a read-only folder or file): read
    /// as it stands, without taking locks or replaying its log (SQLite's immutable mode).
    /// </summary>
    private bool TryOpenReadOnly()
    {
        var uri = new Uri(DatabasePath).AbsoluteUri + "?immutable=1";
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = uri,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = (int)OpenWait.TotalSeconds,
        }.ToString());
        try
        {
            connection.Open();
            var loaded = Load(connection);
            _cache.Clear();
            foreach (var (k, v) in loaded) _cache[k] = v;
            IsReadOnly = true;
            return true;
        }
        catch (SqliteException)
        {
            return false;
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
        var connection = new SqliteConnection(ConnectionString(DatabasePath, SqliteOpenMode.ReadWriteCreate));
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

    private static string ConnectionString(string dataSource, SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which blocks moving it aside.
        Pooling = false,
        // Busy waits of the opening commands; writes wait on the writer thread instead.
        DefaultTimeout = (int)OpenWait.TotalSeconds,
    }.ToString();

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
            Report(SettingsNoticeKind.NotAvailable, $"{DatabasePath} is unreadable ({why}) and could not be moved aside ({e.Message}); settings are kept in memory only and the file is left as it is");
            return false;
        }
        SetAsidePath = target;
        Report(SettingsNoticeKind.SetAside, $"{DatabasePath} is unreadable ({why}); moved it to {target} and starting with default settings");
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

/// <summary>What a settings store reports about its file, for the player to be told.</summary>
public enum SettingsNoticeKind
{
    /// <summary>The file was damaged and moved aside (<see cref="SqliteSettings.SetAsidePath"/>); the game starts afresh.</summary>
    SetAside,

    /// <summary>The file can only be read: the saved values show, changes are not saved.</summary>
    ReadOnly,

    /// <summary>No file could be used: settings live in memory for this run.</summary>
    NotAvailable,

    /// <summary>Writes are failing (a lock, a read-only file, a full disk); they are kept and retried.</summary>
    NotSaving,

    /// <summary>Writes that waited have landed.</summary>
    SavingAgain,

    /// <summary>Writes that never could be made when the store closed.</summary>
    ChangesLost,
}

public sealed record SettingsNotice(SettingsNoticeKind Kind, string Detail);
