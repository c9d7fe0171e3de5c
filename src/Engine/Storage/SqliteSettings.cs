using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// The default settings store: one SQLite database file in the data folder, one row per key
/// with an integer, a float and a text column (a slot is set when its column is not null).
/// <para>
/// Durability: WAL journal with synchronous=FULL, and every write (a change on its own, or a
/// <see cref="Batch"/> of them) is one committed transaction, fsynced to the log before it counts
/// as landed; a kill or a power cut keeps all of it or none of it. Reads come from an in-memory
/// copy loaded at open.
/// </para>
/// <para>
/// Time limits: opening waits at most <see cref="OpenWait"/> for a database another process holds
/// locked, and a write waits at most <see cref="WriteWait"/> before the call returns (not at all
/// while earlier writes are still waiting). Writes are made in order by a writer thread of the
/// store; one that cannot be made (the file is locked, read-only, the disk full) is kept and
/// retried until it lands, and <see cref="Noticed"/> says that progress is not being saved.
/// Changes made while others wait join the last waiting write, which keeps their order and keeps
/// the queue as small as the set of keys.
/// </para>
/// <para>
/// A database another program holds locked at open is read as it stands on disk (so the saved
/// progress shows), and opened in the background as soon as the lock goes; every change made in
/// the meantime then lands. What still cannot be written when the store closes is written to
/// "NAME.recovery" beside the database, which the next open applies (<see cref="SettingsNoticeKind.Recovered"/>).
/// </para>
/// <para>
/// A file that is not a SQLite database, or fails the integrity check, is renamed to
/// "NAME.corrupt-TIMESTAMP" (with its -wal and recovery files beside it) and an error is logged;
/// the store then starts on a fresh file, so every setting reads its default. A database that
/// can only be read (a read-only folder) is opened read-only, so the saved progress still shows.
/// Any other failure to open leaves the file untouched, logs an error and keeps settings in memory
/// for this run. Each of these is one log line and one <see cref="Notices"/> entry.
/// </para>
/// Calls are expected on the main thread but are serialised, so a stray call from elsewhere is safe.
/// </summary>
public sealed class SqliteSettings : ISettingsStore, IDisposable
{
    public const string DefaultFileName = "settings.db";

    /// <summary>Added to the database's name for the file of changes a closing store could not write.</summary>
    public const string RecoverySuffix = ".recovery";

    private const string Tag = "Settings";
    private static readonly byte[] s_header = "SQLite format 3\0"u8.ToArray();

    // The float column holds REALs; SQLite turns a NaN into NULL, so NaN is stored as this text.
    private const string NaNText = "NaN";

    /// <summary>The longest opening waits for a database that another process holds locked.</summary>
    public static readonly TimeSpan OpenWait = TimeSpan.FromSeconds(2);

    /// <summary>The longest a write call waits for its write to reach the disk; the write goes on after.</summary>
    public static readonly TimeSpan WriteWait = TimeSpan.FromMilliseconds(250);

    /// <summary>How long closing waits for writes that are landing; writes that keep failing are not waited for.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private static readonly TimeSpan s_retryPause = TimeSpan.FromMilliseconds(500);

    private enum Mode
    {
        /// <summary>The file is open for writing.</summary>
        Writing,

        /// <summary>Another program holds the file locked: its values as they stand were read, and opening is retried.</summary>
        Locked,

        /// <summary>The file can only be read.</summary>
        ReadOnly,

        /// <summary>No file can be used: settings live in memory.</summary>
        Unavailable,
    }

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;
    private readonly Dictionary<string, Slots> _cache = new(StringComparer.Ordinal);
    private readonly List<SettingsNotice> _notices = new();
    private readonly LinkedList<ChangeSet> _queue = new();
    private SqliteConnection? _connection;
    private SqliteCommand? _setInt, _setFloat, _setText, _deleteKey, _deleteAll, _begin, _commit;
    private Thread? _writer;
    private Mode _mode = Mode.Unavailable;
    private bool _closing;
    private bool _closed;
    private bool _failing;

    // The values in memory came from the file (or there was no file): changes made on them may be
    // written later (from the recovery file too) without undoing progress this run could not read.
    private bool _baseKnown;
    private ChangeSet? _batch;
    private int _batchDepth;

    // The values read from a file another program held locked at open, to tell later what it changed.
    private Dictionary<string, Slots>? _lockedSnapshot;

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

    /// <summary>Where changes that could not be written at close wait for the next open.</summary>
    public string RecoveryPath => DatabasePath + RecoverySuffix;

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
            using var connection = new SqliteConnection(ConnectionString(":memory:", SqliteOpenMode.Memory, OpenWait));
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

    /// <summary>False when the database is not open for writing: settings live in memory for now.</summary>
    public bool IsPersistent
    {
        get
        {
            lock (_gate) return _connection is not null;
        }
    }

    /// <summary>True when the database could only be opened for reading: the values show, nothing is saved.</summary>
    public bool IsReadOnly
    {
        get
        {
            lock (_gate) return _mode == Mode.ReadOnly;
        }
    }

    /// <summary>
    /// True while waiting changes may still land in the database this run: it is open for writing,
    /// or another program holds it locked and opening is being retried.
    /// </summary>
    public bool CanLand
    {
        get
        {
            lock (_gate) return _mode is Mode.Writing or Mode.Locked;
        }
    }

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

    /// <summary>Writes made but not yet on disk (waiting for a lock or a retry), each possibly of many changes.</summary>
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
            Change(c => c.Edit(key).Int = value);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (OnDisk(key, out var stored) && stored.Float is { } f && BitConverter.SingleToInt32Bits(f) == BitConverter.SingleToInt32Bits(value)) return;
            Update(key, (ref Slots s) => s.Float = value);
            Change(c => c.Edit(key).Float = value);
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
            Change(c => c.Edit(key).Text = value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _cache.Remove(key);
            Change(c => c.Delete(key));
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _cache.Clear();
            Change(c => c.Clear());
        }
    }

    public IReadOnlyList<StoredSetting> Snapshot()
    {
        lock (_gate)
        {
            return _cache.Where(kv => kv.Value.Any).OrderBy(kv => kv.Key, StringComparer.Ordinal)
                .Select(kv => new StoredSetting(kv.Key, kv.Value.Int, kv.Value.Float, kv.Value.Text)).ToArray();
        }
    }

    /// <summary>Every write is already committed; nothing to do.</summary>
    public void Save()
    {
    }

    public SettingsBatch Batch()
    {
        lock (_gate) _batchDepth++;
        return new SettingsBatch(EndBatch);
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (--_batchDepth > 0) return;
            var batch = _batch;
            _batch = null;
            if (batch is not null && !batch.IsEmpty) Enqueue(batch);
        }
    }

    /// <summary>
    /// Waits up to <see cref="CloseWait"/> for writes that are landing (not for ones that keep
    /// failing), then closes the file. What could not be written goes to the recovery file beside
    /// the database; only when that fails too are the changes lost, and then reported (one log line
    /// and a notice), never dropped silently.
    /// </summary>
    public void Dispose()
    {
        Thread? writer;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            var start = Stopwatch.GetTimestamp();
            while (_queue.Count > 0 && _mode == Mode.Writing && !_failing)
            {
                var left = CloseWait - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero) break;
                Monitor.Wait(_gate, left);
            }
            _closing = true;
            Monitor.PulseAll(_gate);
            writer = _writer;
        }
        // The attempt under way finishes (a locked file answers within its busy wait), then the writer stops.
        writer?.Join();
        lock (_gate)
        {
            if (_batch is { IsEmpty: false } open) _queue.AddLast(open);
            _batch = null;
            KeepForNextStart();
            CloseConnection();
        }
    }

    /// <summary>
    /// The slots of a key as the file holds them (or will, once what waits lands): with no write
    /// waiting, the in-memory copy is the file. Storing what a slot already holds then writes
    /// nothing (the game stores its whole wallet at every start) and the call returns at once.
    /// Called under the gate.
    /// </summary>
    private bool OnDisk(string key, out Slots slots)
    {
        slots = default;
        if (_batch is not null && _batch.Touches(key)) return false;
        // Not writing (locked, read-only, unavailable): the copy is what was read plus every change
        // kept since, so storing what it holds changes nothing there either.
        if (_mode == Mode.Writing && (_queue.Count > 0 || _failing)) return false;
        return _cache.TryGetValue(key, out slots);
    }

    private delegate void SlotEdit(ref Slots slots);

    private void Update(string key, SlotEdit edit)
    {
        _cache.TryGetValue(key, out var s);
        edit(ref s);
        _cache[key] = s;
    }

    /// <summary>A change on its own is a write of its own; inside a batch it joins the batch. Called under the gate.</summary>
    private void Change(Action<ChangeSet> edit)
    {
        if (_closed)
        {
            Log.Warning($"[{Tag}] A change made after the settings closed is kept in memory only.");
            return;
        }
        if (_batchDepth > 0)
        {
            edit(_batch ??= new ChangeSet());
            return;
        }
        var single = new ChangeSet();
        edit(single);
        Enqueue(single);
    }

    /// <summary>What changed for one key in a write: cleared first, then any slots set.</summary>
    private sealed class KeyChange
    {
        public bool Cleared;
        public int? Int;
        public float? Float;
        public string? Text;
    }

    /// <summary>
    /// One write: what it changes, key by key (the net effect of the changes joined into it, in
    /// order), made in one transaction.
    /// </summary>
    private sealed class ChangeSet
    {
        public bool DeleteAll;
        public readonly Dictionary<string, KeyChange> Keys = new(StringComparer.Ordinal);
        public bool InFlight;
        public bool Done;

        // It holds the changes read from the recovery file, which goes once they landed.
        public bool HoldsRecovery;

        public bool IsEmpty => !DeleteAll && Keys.Count == 0;

        public bool Touches(string key) => DeleteAll || Keys.ContainsKey(key);

        public KeyChange Edit(string key)
        {
            if (!Keys.TryGetValue(key, out var change)) Keys[key] = change = new KeyChange();
            return change;
        }

        public void Delete(string key) => Keys[key] = new KeyChange { Cleared = true };

        public void Clear()
        {
            DeleteAll = true;
            Keys.Clear();
        }

        /// <summary>Takes in the changes of a later write, as if it had been made right after this one.</summary>
        public void Absorb(ChangeSet later)
        {
            if (later.DeleteAll) Clear();
            foreach (var (key, change) in later.Keys)
            {
                if (change.Cleared)
                {
                    Keys[key] = new KeyChange { Cleared = true, Int = change.Int, Float = change.Float, Text = change.Text };
                    continue;
                }
                var mine = Edit(key);
                if (change.Int is { } i) mine.Int = i;
                if (change.Float is { } f) mine.Float = f;
                if (change.Text is { } t) mine.Text = t;
            }
            HoldsRecovery |= later.HoldsRecovery;
        }

        public string Describe() => string.Join(", ", (DeleteAll ? new[] { "(all keys)" } : Array.Empty<string>()).Concat(Keys.Keys.Order(StringComparer.Ordinal)));

        public int Count => Keys.Count + (DeleteAll ? 1 : 0);
    }

    /// <summary>
    /// Queues a write for the writer thread and waits up to <see cref="WriteWait"/> for it. A write
    /// that waits behind another (a lock, a retry) joins the last waiting one instead of queueing on
    /// its own. Called under the gate.
    /// </summary>
    private void Enqueue(ChangeSet changes)
    {
        if (_mode == Mode.Unavailable && !_baseKnown) return;
        // Behind writes that are already waiting (a lock, a retry), a new one does not wait too.
        var wait = _mode == Mode.Writing && _queue.Count == 0 && !_failing;
        var write = changes;
        if (_queue.Last?.Value is { InFlight: false } waiting)
        {
            waiting.Absorb(changes);
            write = waiting;
        }
        else
        {
            _queue.AddLast(changes);
        }
        Monitor.PulseAll(_gate);
        if (!wait) return;
        var start = Stopwatch.GetTimestamp();
        while (!write.Done && !_closing)
        {
            var left = WriteWait - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero) break;
            Monitor.Wait(_gate, left);
        }
    }

    private void StartWriter()
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "settings writer" };
        _writer.Start();
    }

    /// <summary>The writer thread: opens a locked file once it can, then each queued write in order, retried until it lands or the store closes.</summary>
    private void WriteLoop()
    {
        if (!OpenWhenUnlocked()) return;
        while (true)
        {
            ChangeSet next;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0 || _closing && _failing) return;
                next = _queue.First!.Value;
                next.InFlight = true;
            }
            var error = TryWrite(next);
            if (error is null && next.HoldsRecovery) DropRecoveryFile();
            lock (_gate)
            {
                next.InFlight = false;
                if (error is null)
                {
                    _queue.RemoveFirst();
                    next.Done = true;
                    if (next.HoldsRecovery) Report(SettingsNoticeKind.Recovered, $"the changes kept in {RecoveryPath} when the game last closed were written to {DatabasePath}");
                    if (_failing)
                    {
                        _failing = false;
                        Report(SettingsNoticeKind.SavingAgain, $"the changes that waited were written to {DatabasePath}");
                    }
                    Monitor.PulseAll(_gate);
                    continue;
                }
                if (!_failing)
                {
                    _failing = true;
                    Report(SettingsNoticeKind.NotSaving, error);
                }
                Monitor.PulseAll(_gate);
                if (_closing) return;
                Monitor.Wait(_gate, s_retryPause);
            }
        }
    }

    /// <summary>
    /// While another program holds the file locked, tries to open it every little while; true once
    /// open (or when it was open from the start), false when the store closed first or the file
    /// turned out unusable (the changes then wait for the recovery file).
    /// </summary>
    private bool OpenWhenUnlocked()
    {
        while (true)
        {
            lock (_gate)
            {
                if (_mode != Mode.Locked) return _mode == Mode.Writing;
                if (_closing) return false;
            }
            // A short busy wait (none at all would wait for ever), then the retry pause.
            var opened = TryOpen(TimeSpan.FromSeconds(1), out var why, out _, out var busy);
            lock (_gate)
            {
                if (opened is not null)
                {
                    Adopt(opened.Value.Connection);
                    KeepWhatOthersWrote(opened.Value.Loaded);
                    _mode = Mode.Writing;
                    // Changes wait in the queue; the first landing says saving works again.
                    if (_queue.Count == 0)
                    {
                        _failing = false;
                        Report(SettingsNoticeKind.SavingAgain, $"{DatabasePath} is no longer locked; changes are saved again");
                    }
                    return true;
                }
                if (!busy)
                {
                    _mode = Mode.Unavailable;
                    Report(SettingsNoticeKind.NotAvailable, $"{DatabasePath} cannot be opened ({why}); this run's changes are kept for the next start");
                    return false;
                }
                if (_closing) return false;
                Monitor.Wait(_gate, s_retryPause);
            }
        }
    }

    /// <summary>
    /// The values read while the file was locked are the file's main part only (its log cannot be
    /// read then), and another program may have written since. Where the file now holds something
    /// else than was read, and this run did not change that slot itself, the file's value stays and
    /// is shown. Called under the gate.
    /// </summary>
    private void KeepWhatOthersWrote(Dictionary<string, Slots> onDisk)
    {
        var seen = _lockedSnapshot;
        _lockedSnapshot = null;
        if (seen is null || _queue.Any(w => w.DeleteAll)) return;
        var kept = new List<string>();
        foreach (var key in seen.Keys.Union(onDisk.Keys).ToArray())
        {
            seen.TryGetValue(key, out var before);
            onDisk.TryGetValue(key, out var now);
            var mine = _queue.Select(w => w.Keys.GetValueOrDefault(key)).LastOrDefault(c => c is not null);
            if (mine?.Cleared == true) continue;
            var changed = false;
            if (now.Int != before.Int && (mine?.Int is null || mine.Int == before.Int))
            {
                if (mine is not null) mine.Int = null;
                Update(key, (ref Slots s) => s.Int = now.Int);
                changed = true;
            }
            if (!Same(now.Float, before.Float) && (mine?.Float is null || Same(mine.Float, before.Float)))
            {
                if (mine is not null) mine.Float = null;
                Update(key, (ref Slots s) => s.Float = now.Float);
                changed = true;
            }
            if (now.Text != before.Text && (mine?.Text is null || mine.Text == before.Text))
            {
                if (mine is not null) mine.Text = null;
                Update(key, (ref Slots s) => s.Text = now.Text);
                changed = true;
            }
            if (changed) kept.Add(key);
        }
        if (kept.Count > 0) Log.Info($"[{Tag}] Kept what {DatabasePath} holds for {string.Join(", ", kept)}: it changed while the file was locked.");
    }

    private static bool Same(float? a, float? b) =>
        a is { } x && b is { } y ? BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y) : a is null && b is null;

    /// <summary>Runs one write as one transaction; null when it landed, else why not.</summary>
    private string? TryWrite(ChangeSet write)
    {
        if (_connection is null || _begin is null || _commit is null) return "the database is closed";
        try
        {
            _begin.ExecuteNonQuery();
            try
            {
                if (write.DeleteAll) _deleteAll!.ExecuteNonQuery();
                foreach (var (key, change) in write.Keys)
                {
                    if (change.Cleared) Execute(_deleteKey!, key, null);
                    if (change.Int is { } i) Execute(_setInt!, key, i);
                    if (change.Float is { } f) Execute(_setFloat!, key, float.IsNaN(f) ? NaNText : (double)f);
                    if (change.Text is { } t) Execute(_setText!, key, t);
                }
                _commit.ExecuteNonQuery();
            }
            catch (SqliteException)
            {
                RollBack();
                throw;
            }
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

        static void Execute(SqliteCommand command, string key, object? value)
        {
            command.Parameters[0].Value = key;
            if (command.Parameters.Count > 1) command.Parameters[1].Value = value ?? DBNull.Value;
            command.ExecuteNonQuery();
        }
    }

    private void RollBack()
    {
        try
        {
            Run(_connection!, "ROLLBACK;");
        }
        catch (SqliteException)
        {
            // SQLite already rolled back (a full disk can do that), so there was nothing to undo.
        }
    }

    /// <summary>Records a notice: one log line without a stack trace, then the event. Called under the gate.</summary>
    private void Report(SettingsNoticeKind kind, string detail)
    {
        var notice = new SettingsNotice(kind, detail);
        _notices.Add(notice);
        var line = $"[{Tag}] {kind}: {detail}";
        if (kind is SettingsNoticeKind.SavingAgain or SettingsNoticeKind.Recovered or SettingsNoticeKind.KeptForNextStart) Log.Info(line);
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

        var existed = File.Exists(DatabasePath);
        var busy = false;
        var damaged = LooksForeign(out var why);
        if (!damaged && TryOpenAndLoad(out why, out damaged, out busy))
        {
            Started(Mode.Writing);
            return;
        }
        if (damaged)
        {
            if (!SetAside(why)) return;
            existed = false;
            if (TryOpenAndLoad(out why, out _, out busy))
            {
                Started(Mode.Writing);
                return;
            }
        }
        if (busy && existed && TryOpenReadOnly())
        {
            _failing = true;
            _lockedSnapshot = new Dictionary<string, Slots>(_cache, StringComparer.Ordinal);
            Report(SettingsNoticeKind.NotSaving, $"another program holds {DatabasePath} locked; the game keeps trying");
            Started(Mode.Locked);
            return;
        }
        if (existed && TryOpenReadOnly())
        {
            Report(SettingsNoticeKind.ReadOnly, $"{DatabasePath} can only be read ({why}); the saved values show, and changes are not saved");
            Started(Mode.ReadOnly);
            return;
        }
        Report(SettingsNoticeKind.NotAvailable, $"{DatabasePath} cannot be opened ({why}); settings are kept in memory only");
        // With no saved values to go by, this run's changes may only be kept where there was no file at all.
        _baseKnown = !File.Exists(DatabasePath);
        _mode = Mode.Unavailable;
        if (_baseKnown) LoadRecovery();
    }

    /// <summary>The values in memory are the file's: take in what the last close could not write, and start writing.</summary>
    private void Started(Mode mode)
    {
        _mode = mode;
        _baseKnown = true;
        LoadRecovery();
        if (mode is Mode.Writing or Mode.Locked) StartWriter();
    }

    /// <summary>
    /// The values of a database that cannot be written (a read-only folder or file, another
    /// program's lock): read as it stands, without taking locks or replaying its log (SQLite's
    /// immutable mode).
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

    /// <summary>Opens and loads the database into memory at the start; false with the reason when it cannot.</summary>
    private bool TryOpenAndLoad(out string why, out bool damaged, out bool busy)
    {
        if (TryOpen(OpenWait, out why, out damaged, out busy) is not { } opened) return false;
        Adopt(opened.Connection);
        _cache.Clear();
        foreach (var (k, v) in opened.Loaded) _cache[k] = v;
        return true;
    }

    /// <summary>
    /// Opens, checks and reads the database, waiting at most <paramref name="busyWait"/> for a
    /// lock; null when it cannot, with the reason: <paramref name="damaged"/> for a corrupt file,
    /// <paramref name="busy"/> for one another program holds locked.
    /// </summary>
    private (SqliteConnection Connection, Dictionary<string, Slots> Loaded)? TryOpen(TimeSpan busyWait, out string why, out bool damaged, out bool busy)
    {
        why = string.Empty;
        damaged = busy = false;
        var connection = new SqliteConnection(ConnectionString(DatabasePath, SqliteOpenMode.ReadWriteCreate, busyWait));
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
                return null;
            }
            Run(connection, "PRAGMA journal_mode=WAL;");
            Run(connection, "PRAGMA synchronous=FULL;");
            Run(connection, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, float_value REAL, text_value TEXT) WITHOUT ROWID;");
            return (connection, Load(connection));
        }
        catch (SqliteException e)
        {
            why = e.Message;
            // NOTADB (26) and CORRUPT (11) mean the file itself is bad; a missing column (a foreign
            // schema under the same table name) is as unusable.
            damaged = e.SqliteErrorCode is 11 or 26 || e.SqliteErrorCode == 1 && e.Message.Contains("no such column", StringComparison.Ordinal);
            busy = e.SqliteErrorCode is 5 or 6;
            connection.Dispose();
            return null;
        }
    }

    private static string ConnectionString(string dataSource, SqliteOpenMode mode, TimeSpan busyWait) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        // Pooling would keep the file open after Dispose, which blocks moving it aside.
        Pooling = false,
        // Busy waits of the opening commands.
        DefaultTimeout = (int)busyWait.TotalSeconds,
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

    /// <summary>Takes the connection as the store's own and readies its statements.</summary>
    private void Adopt(SqliteConnection connection)
    {
        _connection = connection;
        _setInt = Command(connection, "INSERT INTO settings (key, int_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value;", true);
        _setFloat = Command(connection, "INSERT INTO settings (key, float_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET float_value = excluded.float_value;", true);
        _setText = Command(connection, "INSERT INTO settings (key, text_value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET text_value = excluded.text_value;", true);
        _deleteKey = Command(connection, "DELETE FROM settings WHERE key = $key;", false);
        _deleteAll = Plain(connection, "DELETE FROM settings;");
        // Taken for writing at once, so that a lock shows before any change is made.
        _begin = Plain(connection, "BEGIN IMMEDIATE;");
        _commit = Plain(connection, "COMMIT;");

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

        static SqliteCommand Plain(SqliteConnection c, string sql)
        {
            var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            return cmd;
        }
    }

    /// <summary>Renames the bad file (and its journal and recovery files) aside; false when that failed.</summary>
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
            // So do the changes its last run could not write: they only make sense on top of it.
            if (File.Exists(RecoveryPath)) File.Move(RecoveryPath, target + RecoverySuffix);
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

    /// <summary>
    /// The changes the last close could not write: shown at once, and queued as the first write, so
    /// they land before anything of this run. A recovery file that cannot be read is set aside.
    /// </summary>
    private void LoadRecovery()
    {
        if (!File.Exists(RecoveryPath)) return;
        ChangeSet changes;
        try
        {
            var entries = SettingsRecoveryFile.Read(RecoveryPath, out var deleteAll);
            changes = new ChangeSet { DeleteAll = deleteAll };
            foreach (var e in entries) changes.Keys[e.Key] = new KeyChange { Cleared = e.Cleared, Int = e.Int, Float = e.Float, Text = e.Text };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            var aside = $"{RecoveryPath}.corrupt-{_utcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}";
            try
            {
                File.Move(RecoveryPath, aside, overwrite: true);
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                aside = RecoveryPath;
            }
            Report(SettingsNoticeKind.NotAvailable, $"the changes kept in {RecoveryPath} cannot be read ({e.Message}); the file was kept as {aside}");
            return;
        }
        if (changes.IsEmpty)
        {
            DropRecoveryFile();
            return;
        }
        if (changes.DeleteAll) _cache.Clear();
        foreach (var (key, change) in changes.Keys)
        {
            if (change.Cleared) _cache.Remove(key);
            if (change.Int is null && change.Float is null && change.Text is null) continue;
            Update(key, (ref Slots s) =>
            {
                if (change.Int is { } i) s.Int = i;
                if (change.Float is { } f) s.Float = f;
                if (change.Text is { } t) s.Text = t;
            });
        }
        changes.HoldsRecovery = true;
        _queue.AddFirst(changes);
        Log.Info($"[{Tag}] Applying {changes.Count} change(s) kept in {RecoveryPath} when the game last closed.");
    }

    private void DropRecoveryFile()
    {
        try
        {
            File.Delete(RecoveryPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.HandledError($"[{Tag}] {RecoveryPath} could not be removed ({e.Message}); the next start applies it again, which changes nothing.");
        }
    }

    /// <summary>
    /// At close: every change still waiting goes to the recovery file beside the database, which
    /// the next open applies; it replaces an older one, whose changes it holds too. Called under
    /// the gate, with the writer stopped.
    /// </summary>
    private void KeepForNextStart()
    {
        if (_queue.Count == 0) return;
        var all = new ChangeSet();
        foreach (var write in _queue) all.Absorb(write);
        _queue.Clear();
        var keys = all.Describe();
        if (!_baseKnown)
        {
            Report(SettingsNoticeKind.ChangesLost, $"{all.Count} change(s) ({keys}) could not be written to {DatabasePath} before the game closed");
            return;
        }
        try
        {
            SettingsRecoveryFile.Write(RecoveryPath, all.DeleteAll,
                all.Keys.Select(kv => new SettingsRecoveryFile.Entry(kv.Key, kv.Value.Cleared, kv.Value.Int, kv.Value.Float, kv.Value.Text)));
            Report(SettingsNoticeKind.KeptForNextStart, $"{all.Count} change(s) ({keys}) could not be written to {DatabasePath}; they were kept in {RecoveryPath} and are saved at the next start");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(SettingsNoticeKind.ChangesLost, $"{all.Count} change(s) ({keys}) could not be written to {DatabasePath} before the game closed, nor kept in {RecoveryPath} ({e.Message})");
        }
    }

    private void CloseConnection()
    {
        foreach (var cmd in new[] { _setInt, _setFloat, _setText, _deleteKey, _deleteAll, _begin, _commit }) cmd?.Dispose();
        _setInt = _setFloat = _setText = _deleteKey = _deleteAll = _begin = _commit = null;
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

    /// <summary>Changes that could not be written at close went to the recovery file, for the next start.</summary>
    KeptForNextStart,

    /// <summary>The changes of the recovery file landed.</summary>
    Recovered,

    /// <summary>Changes that could neither be written nor kept for the next start when the store closed.</summary>
    ChangesLost,
}

public sealed record SettingsNotice(SettingsNoticeKind Kind, string Detail);
