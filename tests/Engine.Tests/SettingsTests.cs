/*
 * Tests the settings stores: the slot rules shared by InMemorySettings and SqliteSettings, and how
 * the SQLite one behaves when its database is damaged, unopenable, locked or read-only.
 * SettingsTests covers the contract, exact storage and damage; LockedSettingsTests uses a second
 * SQLite connection as the other program and follows waiting writes through PendingWrites, Notices
 * and the recovery file. Both classes replace the static Log.Handler with a recording one and put
 * the previous handler back in Dispose, so a test can assert what was logged.
 */
using Engine;
using Microsoft.Data.Sqlite;

namespace Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Read in the field initialiser, which runs before the constructor body replaces the handler.
    /// </summary>
    private readonly ILogHandler _previousHandler = Log.Handler;
    private readonly RecordingLogHandler _log = new();
    private readonly List<IDisposable> _stores = new();

    public SettingsTests() => Log.Handler = _log;

    public void Dispose()
    {
        // Stores close first, while the recording handler and the folder are still there for
        // anything they log or write on closing.
        foreach (var s in _stores) s.Dispose();
        Log.Handler = _previousHandler;
        _dir.Dispose();
    }

    private SqliteSettings OpenSqlite()
    {
        var s = new SqliteSettings(_dir.Path);
        // Some tests dispose the returned store themselves to reopen it, and Dispose then does so
        // again, so a second Dispose of a store must be harmless.
        _stores.Add(s);
        return s;
    }

    private ISettingsStore Make(string kind) => kind == "sqlite" ? OpenSqlite() : new InMemorySettings();

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void Slots_of_a_key_are_separate(string kind)
    {
        var s = Make(kind);
        Assert.False(s.HasKey("a"));
        Assert.Equal(7, s.GetInt("a", 7));

        // A key has separate int, float and text slots. Filling the text slot makes the key exist,
        // yet reading its int still gives the caller's default.
        s.SetString("a", "text");
        Assert.True(s.HasKey("a"));
        Assert.Equal(0, s.GetInt("a"));
        Assert.Equal(-1f, s.GetFloat("a", -1f));

        s.SetInt("a", 42);
        s.SetFloat("a", 1.5f);
        s.SetInt("a", 43);
        Assert.Equal(43, s.GetInt("a"));
        Assert.Equal(1.5f, s.GetFloat("a"));
        Assert.Equal("text", s.GetString("a"));

        s.SetInt("b", 1);
        // Deleting a key empties all three slots at once and leaves other keys alone.
        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        Assert.Equal(5, s.GetInt("a", 5));
        Assert.Equal(2f, s.GetFloat("a", 2f));
        Assert.Equal("d", s.GetString("a", "d"));
        Assert.Equal(1, s.GetInt("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_single_float_or_int_slot_makes_the_key_exist(string kind)
    {
        var s = Make(kind);
        // Zero is a stored value and not the same as an empty slot. Keys are case-sensitive, so
        // "F" remains unknown.
        s.SetFloat("f", 0f);
        s.SetInt("i", 0);
        Assert.True(s.HasKey("f"));
        Assert.True(s.HasKey("i"));
        Assert.False(s.HasKey("F"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void A_snapshot_holds_every_key_with_its_slots_in_key_order_and_no_deleted_key(string kind)
    {
        var s = Make(kind);
        s.SetString("b", "text");
        s.SetInt("b", 2);
        s.SetFloat("a", float.NaN);
        s.SetInt("c", 3);
        s.SetInt("gone", 1);
        s.DeleteKey("gone");
        using (s.Batch()) s.SetString("B", "in a batch");

        var snapshot = s.Snapshot();
        // Written after the snapshot was taken, so it must not appear in it.
        s.SetInt("later", 1);

        // The order is by character code, which puts "B" (66) before "a" (97). "gone" has no entry
        // left.
        Assert.Equal(["B", "a", "b", "c"], snapshot.Select(e => e.Key));
        Assert.Equal(new StoredSetting("b", 2, null, "text"), snapshot[2]);
        // NaN must come back as a value; the null check on the other two slots shows that an unset
        // slot is reported as null.
        Assert.True(float.IsNaN(snapshot[1].Float!.Value));
        Assert.Equal((null, null), (snapshot[1].Int, snapshot[1].Text));
    }

    [Fact]
    public void Values_survive_reopening_exactly()
    {
        // Used as key and as value, this text would break or alter a statement built by joining
        // strings, so it comes back intact only if it is bound or escaped.
        var odd = "x'); DROP TABLE settings; --";
        using (var s = new SqliteSettings(_dir.Path))
        {
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("third", 1f / 3f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("inf", float.NegativeInfinity);
            // SQLite itself turns a NaN into NULL, which would look like an empty slot, so the
            // store has to keep the two apart.
            s.SetFloat("nan", float.NaN);
            s.SetString("empty", "");
            s.SetString("unicode", "Zoë ★ 日本");
            s.SetString(odd, odd);
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
        }

        var r = OpenSqlite();
        Assert.True(r.IsPersistent);
        Assert.Equal(int.MinValue, r.GetInt("min"));
        Assert.Equal(int.MaxValue, r.GetInt("max"));
        Assert.Equal(1f / 3f, r.GetFloat("third"));
        Assert.Equal(float.Epsilon, r.GetFloat("tiny"));
        Assert.Equal(float.NegativeInfinity, r.GetFloat("inf"));
        Assert.True(float.IsNaN(r.GetFloat("nan")));
        Assert.True(r.HasKey("empty"));
        // An empty string counts as stored, so the default must not be returned.
        Assert.Equal("", r.GetString("empty", "default"));
        Assert.Equal("Zoë ★ 日本", r.GetString("unicode"));
        Assert.Equal(odd, r.GetString(odd));
        Assert.False(r.HasKey("gone"));
        // The store also recovers from trouble by itself, so a quiet log is what shows that the
        // plain path was taken.
        Assert.DoesNotContain(_log.Entries, e => e.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void The_database_uses_a_write_ahead_log()
    {
        var s = OpenSqlite();
        s.SetInt("a", 1);
        // WAL mode is recorded in the database, so a separate connection reports it. Without
        // pooling, disposing the connection really closes it.
        using var c = new SqliteConnection($"Data Source={s.DatabasePath};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void Storing_what_a_slot_already_holds_writes_nothing_and_a_change_after_it_lands()
    {
        using (var first = new SqliteSettings(_dir.Path))
        {
            first.SetInt("coins", 100);
            first.SetFloat("shown", 0.25f);
            first.SetString("hints", "03");
        }
        var s = OpenSqlite();
        using var watcher = new SqliteConnection($"Data Source={s.DatabasePath};Pooling=False");
        watcher.Open();
        // data_version moves when another connection commits to the file.
        long Version()
        {
            using var cmd = watcher.CreateCommand();
            cmd.CommandText = "PRAGMA data_version;";
            return (long)cmd.ExecuteScalar()!;
        }
        // Taken after the store has opened, so commits made on opening do not count.
        var before = Version();

        s.SetInt("coins", 100);
        s.SetFloat("shown", 0.25f);
        s.SetString("hints", "03");
        Assert.Equal(before, Version());

        s.SetInt("coins", 101);
        s.SetFloat("shown", 0.5f);
        // Checked right after the setters return: with no lock in the way, a change has been
        // committed by then.
        Assert.NotEqual(before, Version());
        s.Dispose();
        var again = OpenSqlite();
        Assert.Equal(101, again.GetInt("coins"));
        Assert.Equal(0.5f, again.GetFloat("shown"));
        Assert.Equal("03", again.GetString("hints"));
    }

    public static TheoryData<string> Damages => new() { "text", "header-only", "torn-page" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_moved_aside_and_the_store_starts_on_defaults(string damage)
    {
        var path = _dir.File(SqliteSettings.DefaultFileName);
        Damage(path, damage);
        // Kept to show that the damaged bytes are moved unchanged, so they can still be examined
        // or rescued.
        var before = File.ReadAllBytes(path);

        var s = OpenSqlite();

        Assert.Equal(-1, s.GetInt("coins", -1));
        Assert.False(s.HasKey("coins"));
        Assert.NotNull(s.SetAsidePath);
        Assert.StartsWith(path + ".corrupt-", s.SetAsidePath);
        Assert.Equal(before, File.ReadAllBytes(s.SetAsidePath!));
        // Exactly one error, which names where the old data went.
        var error = Assert.Single(_log.Entries, e => e.Type == LogType.Error);
        Assert.Contains("[Settings]", error.Message);
        Assert.Contains(s.SetAsidePath!, error.Message);

        // The fresh file works and keeps what is written next.
        s.SetInt("coins", 5);
        s.Dispose();
        var again = OpenSqlite();
        Assert.Equal(5, again.GetInt("coins"));
        Assert.Null(again.SetAsidePath);
    }

    private void Damage(string path, string damage)
    {
        switch (damage)
        {
            case "text":
                File.WriteAllText(path, "{\"coins\": 100} this was never a database");
                return;
            case "header-only":
                // The 16-byte signature is genuine but the rest of the header is not, so looking
                // at the signature alone would accept it.
                File.WriteAllBytes(path, "SQLite format 3\0"u8.ToArray().Concat(Enumerable.Repeat((byte)0xEE, 4000)).ToArray());
                return;
            case "torn-page":
                using (var s = new SqliteSettings(_dir.Path))
                {
                    // 400 values of 50 characters are 20,000 characters, enough to fill more than
                    // the three pages of 4096 bytes required below.
                    for (var i = 0; i < 400; i++) s.SetString("key" + i, new string('v', 50));
                }
                // Fold the log into the file, then overwrite the middle of it.
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // Were good copies of the pages still in the log, SQLite could read those and
                    // miss the damage.
                    cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE); PRAGMA journal_mode=DELETE;";
                    cmd.ExecuteNonQuery();
                }
                var bytes = File.ReadAllBytes(path);
                Assert.True(bytes.Length > 3 * 4096);
                // Covers bytes 4196 to 12287. The first page with the header and schema stays
                // whole, so the database still looks valid until its data pages are read.
                for (var i = 4096 + 100; i < 3 * 4096; i++) bytes[i] = 0x5A;
                File.WriteAllBytes(path, bytes);
                // Drops what the preparing store logged, so that the test counts the errors of the
                // store under test alone.
                _log.Entries.Clear();
                return;
        }
    }

    [Fact]
    public void Two_set_aside_files_in_the_same_second_do_not_collide()
    {
        var path = _dir.File(SqliteSettings.DefaultFileName);
        // A fixed clock gives both set-aside names the same time stamp, 20240506T070809Z, and the
        // second must get the suffix "-2" instead of overwriting the first.
        var now = new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        File.WriteAllText(path, "first");
        new SqliteSettings(_dir.Path, utcNow: () => now).Dispose();
        // Removes the new database the first store created, to make room for the second damaged
        // one.
        File.Delete(path);
        File.WriteAllText(path, "second");
        using var s = new SqliteSettings(_dir.Path, utcNow: () => now);
        Assert.Equal(path + ".corrupt-20240506T070809Z-2", s.SetAsidePath);
        Assert.Equal("first", File.ReadAllText(path + ".corrupt-20240506T070809Z"));
    }

    [Fact]
    public void A_database_that_cannot_be_opened_is_left_alone_and_settings_stay_in_memory()
    {
        // A folder where the file should be: SQLite cannot open it, and nothing is damaged.
        Directory.CreateDirectory(_dir.File(SqliteSettings.DefaultFileName));

        var s = OpenSqlite();

        Assert.False(s.IsPersistent);
        Assert.Null(s.SetAsidePath);
        // The obstacle must not be renamed or deleted: failing to open is handled differently from
        // damage.
        Assert.True(Directory.Exists(_dir.File(SqliteSettings.DefaultFileName)));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("kept in memory"));
        s.SetInt("a", 3);
        Assert.Equal(3, s.GetInt("a"));
    }
}

/// <summary>A database another process holds locked: the game does not freeze, and no write is dropped.</summary>
public sealed class LockedSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly ILogHandler _previousHandler = Log.Handler;
    private readonly RecordingLogHandler _log = new();

    public LockedSettingsTests() => Log.Handler = _log;

    public void Dispose()
    {
        Log.Handler = _previousHandler;
        _dir.Dispose();
    }

    /// <summary>Another program's connection holding the write lock until disposed.</summary>
    private SqliteConnection Lock(string path)
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // In WAL mode this keeps other writers out but still lets readers in. Disposing the
        // connection rolls the open transaction back and frees the lock.
        cmd.CommandText = "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        return other;
    }

    /// <summary>
    /// Polls every 20 ms for up to 15 s, then throws with the given description. It is needed
    /// because waiting writes land and notices arrive some time after the call that caused them.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var end = Environment.TickCount64 + 15_000;
        while (!condition())
        {
            if (Environment.TickCount64 > end) throw new TimeoutException(what);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void Writes_to_a_locked_database_return_at_once_wait_in_order_and_land_when_the_lock_goes()
    {
        var s = new SqliteSettings(_dir.Path);
        s.SetInt("coins", 1);
        var notices = new List<SettingsNotice>();
        // The list is locked here and wherever it is read, because the event may be raised on
        // another thread.
        s.Noticed += n => { lock (notices) notices.Add(n); };
        var other = Lock(s.DatabasePath);

        var watch = System.Diagnostics.Stopwatch.StartNew();
        // 49 writes to one key plus the name make the 50 of the message.
        for (var i = 2; i <= 50; i++) s.SetInt("coins", i);
        s.SetString("name", "Zoë");
        // Before: one write waited for the whole lock (tens of seconds). Now each returns after its short wait.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"50 writes took {watch.Elapsed}");
        // Reads give the newest value even though it has not reached the database.
        Assert.Equal(50, s.GetInt("coins"));
        // Far fewer than 50: waiting writes to the same key are merged, so the queue does not grow
        // with each change.
        Assert.InRange(s.PendingWrites, 1, 3);
        WaitFor(() => { lock (notices) return notices.Any(n => n.Kind == SettingsNoticeKind.NotSaving); }, "the not-saving notice");
        Assert.Contains("locked", notices.First(n => n.Kind == SettingsNoticeKind.NotSaving).Detail);

        other.Dispose();
        WaitFor(() => s.PendingWrites == 0, "the waiting writes to land");
        WaitFor(() => { lock (notices) return notices.Any(n => n.Kind == SettingsNoticeKind.SavingAgain); }, "the saving-again notice");
        s.Dispose();
        using var reopened = new SqliteSettings(_dir.Path);
        Assert.Equal((50, "Zoë"), (reopened.GetInt("coins"), reopened.GetString("name")));
        // A lock is an expected condition, so its errors are logged without a stack trace.
        Assert.All(_log.Entries.Where(e => e.Type == LogType.Error), e => Assert.Equal(string.Empty, e.StackTrace));
    }

    /// <summary>Another program's connection that keeps the file to itself (no reader gets in) until disposed, after changing "coins" to <paramref name="coins"/>.</summary>
    private static SqliteConnection LockWholly(string path, int coins)
    {
        var other = new SqliteConnection($"Data Source={path};Pooling=False");
        other.Open();
        using var cmd = other.CreateCommand();
        // The locking mode is set before the transaction, so the lock outlasts the COMMIT and is
        // held until the connection closes. The new value is therefore in the database while no
        // one else can read it.
        cmd.CommandText = $"PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET int_value = {coins} WHERE key = 'coins'; COMMIT;";
        cmd.ExecuteNonQuery();
        return other;
    }

    [Fact]
    public void A_file_locked_at_start_shows_its_values_and_every_change_lands_once_the_lock_goes()
    {
        using (var first = new SqliteSettings(_dir.Path))
        {
            first.SetInt("coins", 777);
            first.SetInt("level", 4);
        }
        var other = LockWholly(_dir.File(SqliteSettings.DefaultFileName), 800);

        var s = new SqliteSettings(_dir.Path);
        var notices = new List<SettingsNotice>();
        s.Noticed += n => { lock (notices) notices.Add(n); };
        // What the file held before the other program's change, which it cannot show yet.
        Assert.Equal((777, 4), (s.GetInt("coins"), s.GetInt("level")));
        Assert.False(s.IsPersistent);
        // Not persistent at the moment, but the changes can still be saved later; the two flags
        // say different things.
        Assert.True(s.CanLand);
        Assert.Contains(s.Notices, n => n.Kind == SettingsNoticeKind.NotSaving && n.Detail.Contains("keeps trying", StringComparison.Ordinal));

        // Stored again as it was read (the wallet at every start), and really changed.
        s.SetInt("coins", 777);
        using (s.Batch())
        {
            s.SetInt("level", 5);
            s.SetString("hint", "02");
        }
        // The batch waits as one unit. Storing 777 again adds nothing, as it equals the value that
        // was read.
        Assert.Equal(1, s.PendingWrites);

        other.Dispose();
        WaitFor(() => s.PendingWrites == 0, "the waiting changes to land");
        WaitFor(() => { lock (notices) return notices.Any(n => n.Kind == SettingsNoticeKind.SavingAgain); }, "the saving-again notice");
        // The store takes over the other program's 800 once it can read it. Had the unchanged 777
        // been queued, it would have overwritten that value.
        Assert.Equal(800, s.GetInt("coins"));
        s.Dispose();
        using var reopened = new SqliteSettings(_dir.Path);
        Assert.Equal((800, 5, "02"), (reopened.GetInt("coins"), reopened.GetInt("level"), reopened.GetString("hint")));
    }

    [Fact]
    public void Changes_still_locked_out_at_close_are_kept_beside_the_file_and_land_at_the_next_start()
    {
        var s = new SqliteSettings(_dir.Path);
        s.SetInt("coins", 1);
        using (var other = Lock(s.DatabasePath))
        {
            using (s.Batch())
            {
                s.SetInt("coins", 2);
                // NaN and a deletion have to pass through the recovery file as well, not just
                // plain values.
                s.SetFloat("shown", float.NaN);
                s.DeleteKey("gone");
            }
            s.SetString("name", "Zoë");
            // Closed while the lock is still held, so the changes cannot reach the database and go
            // to RecoveryPath.
            s.Dispose();
        }

        var kept = Assert.Single(s.Notices, n => n.Kind == SettingsNoticeKind.KeptForNextStart);
        Assert.Contains("coins", kept.Detail);
        Assert.DoesNotContain(s.Notices, n => n.Kind == SettingsNoticeKind.ChangesLost);
        Assert.True(File.Exists(s.RecoveryPath));

        using (var next = new SqliteSettings(_dir.Path))
        {
            Assert.Equal((2, "Zoë"), (next.GetInt("coins"), next.GetString("name")));
            Assert.True(float.IsNaN(next.GetFloat("shown")));
            // The file goes after its changes are applied; if it stayed, a later start could put
            // old values over newer ones.
            WaitFor(() => !File.Exists(next.RecoveryPath), "the recovery file to go once applied");
            Assert.Contains(next.Notices, n => n.Kind == SettingsNoticeKind.Recovered);
        }
        using var third = new SqliteSettings(_dir.Path);
        Assert.Equal((2, "Zoë"), (third.GetInt("coins"), third.GetString("name")));
        // An empty list shows that the recovery happened once and was not repeated.
        Assert.Empty(third.Notices);
    }

    [Fact]
    public void Changes_that_can_neither_be_written_nor_kept_are_reported_as_lost_at_close()
    {
        var s = new SqliteSettings(_dir.Path);
        s.SetInt("coins", 1);
        // A folder at this path makes it impossible to write the recovery file, which closes the
        // second way out.
        Directory.CreateDirectory(s.RecoveryPath);
        // Declared with using and no block, so the lock is held until the test ends, past the
        // Dispose of the store.
        using var other = Lock(s.DatabasePath);
        s.SetInt("coins", 2);
        s.Dispose();

        var lost = Assert.Single(s.Notices, n => n.Kind == SettingsNoticeKind.ChangesLost);
        Assert.Contains("coins", lost.Detail);
        var line = Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Message.Contains("ChangesLost", StringComparison.Ordinal));
        Assert.Equal(string.Empty, line.StackTrace);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_read_only_folder_that_holds_a_database_shows_the_saved_values()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "folder modes are set the Unix way");
        using (var s = new SqliteSettings(_dir.Path)) s.SetInt("coins", 321);
        // Without write permission on the folder, no log or other side file can be created next to
        // the database.
        File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root ignores the mode bits, so a trial write decides whether the folder is really
            // read-only for this user.
            var probe = Path.Combine(_dir.Path, "probe");
            var writable = true;
            try
            {
                File.WriteAllText(probe, "x");
                File.Delete(probe);
            }
            catch (UnauthorizedAccessException)
            {
                writable = false;
            }
            Skip.If(writable, "this user can write into a read-only folder (root), so a read-only folder cannot be made here");

            using var r = new SqliteSettings(_dir.Path);
            Assert.True(r.IsReadOnly);
            Assert.Equal(321, r.GetInt("coins"));
            Assert.Contains(r.Notices, n => n.Kind == SettingsNoticeKind.ReadOnly);
            // The change is accepted and visible to later reads of this store, although the folder
            // takes no writes.
            r.SetInt("coins", 5);
            Assert.Equal(5, r.GetInt("coins"));
        }
        finally
        {
            // Write permission comes back on failure and on skip too, since skipping throws; the
            // temporary folder could not be emptied without it.
            File.SetUnixFileMode(_dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
