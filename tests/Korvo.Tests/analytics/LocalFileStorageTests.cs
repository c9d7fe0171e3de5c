/*
 * Exercises a key-value store that keeps its map in memory and writes it as one JSON file, here in
 * a temporary folder. The tests change one store, save it, and open a second store on the same
 * file to see what really reached the disk. Several block the ".saving" path to make a save fail.
 * The second class checks the same promise under a hard kill: a child process saves in a loop, the
 * parent kills it at varying moments, and the file must still hold one complete version.
 */
using System.Diagnostics;
using Engine;
using KorvoUtilities;
using Tallyx;

namespace Korvo.Tests;

public sealed class LocalFileStorageTests : KorvoTestBase
{
    private readonly TempFolder _dir;

    /// <summary>
    /// The chained constructor makes the folder first, because its path is needed for the base
    /// call, which runs before this class can assign `_dir`.
    /// </summary>
    public LocalFileStorageTests()
        : this(new TempFolder())
    {
    }

    private LocalFileStorageTests(TempFolder dir)
        : base(options: new RuntimeOptions { DataDirectory = dir.Path }) => _dir = dir;

    /// <summary>
    /// Triggers are off by default, so the file changes only when a test saves explicitly.
    /// </summary>
    private static LocalFileStorage.Configuration Config(bool saveOnTriggers = false) =>
        new() { filename = "tallyx_data", saveOnApplicationBackgroundAndQuit = saveOnTriggers };

    private string FilePath => Path.Combine(_dir.Path, "tallyx_data");

    [Fact]
    public void Save_writes_the_pairs_in_the_stored_format_and_a_new_store_reads_them_back()
    {
        var store = new LocalFileStorage(Config());
        store.SetString("install_id", "abc");
        store.SetInt("count", 3);
        // Larger than an int can hold, so a read or write that narrowed to 32 bits would be
        // caught.
        store.SetLong("big", 5_000_000_000);
        store.SaveStringEncrypted("secretish", "plain");
        store.Save();

        // Pins the format on disk: pairs keep the order in which they were set, and numbers are
        // written as strings. A change here would stop existing files from being read.
        Assert.Equal(
            "{\"data\":[{\"k\":\"install_id\",\"v\":\"abc\"},{\"k\":\"count\",\"v\":\"3\"},{\"k\":\"big\",\"v\":\"5000000000\"},"
            + "{\"k\":\"secretish\",\"v\":\"plain\"}]}",
            File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".saving"));

        var again = new LocalFileStorage(Config());
        Assert.Equal("abc", again.GetString("install_id"));
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(5_000_000_000, again.GetLong("big"));
        Assert.Equal("plain", again.ReadStringEncrypted("secretish"));
    }

    [Fact]
    public void Typed_reads_fall_back_to_their_defaults_and_the_unsupported_operations_throw()
    {
        var store = new LocalFileStorage(Config());
        store.SetString("word", "seven");
        // The key exists, but "seven" is not a number, so the caller's default comes back just as
        // for a missing key.
        Assert.Equal(7, store.GetInt("word", 7));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(9L, store.GetLong("word", 9));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
        Assert.Equal(string.Empty, store.ReadString("missing"));
        // Deleting a key that is absent must not throw.
        store.DeleteKey("missing");
        store.DeleteKey("word");
        Assert.False(store.HasKey("word"));

        Assert.Throws<NotImplementedException>(() => store.ReadInt("word"));
        Assert.Throws<NotImplementedException>(() => store.SaveInt("word", 1));
        Assert.Throws<NotImplementedException>(() => store.ReadFloat("word"));
        Assert.Throws<NotImplementedException>(() => store.SaveFloat("word", 1f));
        Assert.Throws<NotImplementedException>(() => store.DeleteAll());
    }

    /// <summary>
    /// The cases are a file cut short, text that is not JSON, a repeated key, a null list, an empty
    /// file and bytes that are not UTF-8. The repeated key is well-formed JSON, yet the file is
    /// refused rather than one of the two values being picked.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":[{\"k\":\"a\",\"v\":\"1\"},{\"k\"")]
    [InlineData("not json at all")]
    [InlineData("{\"data\":[{\"k\":\"a\",\"v\":\"1\"},{\"k\":\"a\",\"v\":\"2\"}]}")]
    [InlineData("{\"data\":null}")]
    [InlineData("")]
    [InlineData("{\"data\":[{\"k\":\"a\",\"v\":\"caf\u00e9\"}]}", true)] // é as one Latin-1 byte: not UTF-8
    public void An_unreadable_file_is_reported_moved_aside_and_the_store_starts_empty(string content, bool latin1 = false)
    {
        // Under Latin-1 é is the single byte E9, which in UTF-8 must be followed by continuation
        // bytes; here a quote follows, so decoding fails.
        var bytes = (latin1 ? System.Text.Encoding.Latin1 : System.Text.Encoding.UTF8).GetBytes(content);
        File.WriteAllBytes(FilePath, bytes);

        var store = new LocalFileStorage(Config());

        Assert.Equal(0, store.Count);
        Assert.Single(Reporter.Exceptions);
        Assert.Single(Reporter.Breadcrumbs);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(FilePath + ".unreadable", store.SetAsidePath);
        // Compared byte by byte: the bad file is moved as it was, so its content can still be
        // examined.
        Assert.Equal(bytes, File.ReadAllBytes(store.SetAsidePath!));

        // The store works on: a save writes a fresh file, and a second bad file is set aside beside the first.
        store.SetString("a", "fresh");
        store.Save();
        Assert.Equal("fresh", new LocalFileStorage(Config()).GetString("a"));
        File.WriteAllText(FilePath, "broken again");
        // The name ".unreadable" is taken by the first bad file, so the second gets a number
        // instead of overwriting it.
        Assert.Equal(FilePath + ".unreadable.1", new LocalFileStorage(Config()).SetAsidePath);
    }

    [Fact]
    public void Reload_of_a_broken_file_raises_to_the_caller()
    {
        var store = new LocalFileStorage(Config());
        File.WriteAllText(FilePath, "{");
        // Unlike the constructor, which reports a bad file and starts empty, an explicit reload
        // passes the error on.
        Assert.ThrowsAny<Exception>(store.ReloadData);
    }

    [Fact]
    public void Clear_and_save_empties_the_map_and_deletes_the_file()
    {
        var store = new LocalFileStorage(Config());
        store.SetString("a", "1");
        store.Save();
        store.ClearAndSave();
        Assert.Equal(0, store.Count);
        // The file is removed, not rewritten with an empty list.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_failed_save_raises_and_leaves_the_previous_file_whole()
    {
        var store = new LocalFileStorage(Config());
        store.SetString("a", "1");
        store.Save();
        // A directory with the temporary file's name makes the save fail before the real file is
        // touched, which is why "1" survives below.
        Directory.CreateDirectory(FilePath + ".saving"); // the temporary file cannot be created
        store.SetString("a", "2");
        Assert.ThrowsAny<Exception>(store.Save);
        Assert.Equal("1", new LocalFileStorage(Config()).GetString("a"));
        Directory.Delete(FilePath + ".saving");
    }

    [Fact]
    public async Task A_background_save_writes_the_map_with_the_value_it_makes_and_an_older_one_never_overwrites_a_newer()
    {
        var store = new LocalFileStorage(Config());
        store.SetString("a", "1");
        store.SetString("queue", "stale");
        await store.SaveInBackground("queue", () => "fresh").WaitAsync(TimeSpan.FromSeconds(10));
        var written = new LocalFileStorage(Config());
        Assert.Equal(("1", "fresh"), (written.GetString("a"), written.GetString("queue")));
        // The value made in the background goes only into the file; the map in memory keeps
        // "stale".
        Assert.Equal("stale", store.GetString("queue"));

        // A background save still making its value when a later save writes: it leaves that save alone.
        using var release = new ManualResetEventSlim();
        store.SetString("a", "2");
        // This save starts while a is "2" and blocks inside its value function, so the later
        // `Save` with "3" finishes first. If the older one still wrote, the file would end as
        // ("2", "older").
        var slow = store.SaveInBackground("queue", () =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return "older";
        });
        store.SetString("a", "3");
        store.Save();
        release.Set();
        await slow.WaitAsync(TimeSpan.FromSeconds(10));
        written = new LocalFileStorage(Config());
        Assert.Equal(("3", "stale"), (written.GetString("a"), written.GetString("queue")));
    }

    [Fact]
    public async Task A_background_save_that_fails_is_reported_once_until_one_succeeds_again()
    {
        var store = new LocalFileStorage(Config());
        Directory.CreateDirectory(FilePath + ".saving"); // the temporary file cannot be created
        for (var i = 0; i < 3; i++)
        {
            store.SetInt("n", i);
            await store.SaveInBackground("queue", () => "q").WaitAsync(TimeSpan.FromSeconds(10));
            // A frame is stepped after each save so that a failure noticed in the background can
            // be reported before the assertions run.
            Host.Step();
        }
        Assert.Single(Reporter.Breadcrumbs, b => b.StartsWith("Storage file \"tallyx_data\" could not be saved in the background", StringComparison.Ordinal));
        Assert.Single(Reporter.Exceptions);
        Assert.False(File.Exists(FilePath));

        Directory.Delete(FilePath + ".saving");
        await store.SaveInBackground("queue", () => "q").WaitAsync(TimeSpan.FromSeconds(10));
        Host.Step();
        // The map kept the last value of the loop, i = 2, through all three failures, and the
        // first save that succeeds writes it.
        Assert.Equal(2, new LocalFileStorage(Config()).GetInt("n"));
        Directory.CreateDirectory(FilePath + ".saving");
        await store.SaveInBackground("queue", () => "q").WaitAsync(TimeSpan.FromSeconds(10));
        Host.Step();
        // The success in between re-arms the report: three failures gave one exception, and the
        // next failure gives the second.
        Assert.Equal(2, Reporter.Exceptions.Count);
        Directory.Delete(FilePath + ".saving");
    }

    [Fact]
    public void The_store_saves_when_the_app_loses_focus_and_when_it_quits()
    {
        var store = new LocalFileStorage(Config(saveOnTriggers: true));
        store.SetString("a", "1");
        // Gaining focus must not save; only losing it does.
        Runtime.SendFocus(true);
        Host.Step();
        Assert.False(File.Exists(FilePath));

        Runtime.SendFocus(false);
        Assert.False(File.Exists(FilePath)); // the focus notice is raised at the end of the frame
        Host.Step();
        Assert.Equal("1", new LocalFileStorage(Config()).GetString("a"));

        store.SetString("a", "2");
        // No frame is stepped here, so the save has to be complete when the quit notice returns.
        Runtime.SendQuit();
        Assert.Equal("2", new LocalFileStorage(Config()).GetString("a"));
    }

    public override void Dispose()
    {
        // The folder goes last, after the base has shut down the runtime whose data directory it
        // is.
        base.Dispose();
        _dir.Dispose();
    }
}

/// <summary>Kills a process that saves without pause and checks that the file is always whole.</summary>
public sealed class LocalFileStorageKillTests
{
    /// <summary>
    /// Passed to the child as its first argument; the entry point must map this same text to
    /// `SaveUntilKilled`.
    /// </summary>
    public const string ChildCommand = "file-store-saver";
    private const int Entries = 3000;

    /// <summary>Runs in the child process (see Program): every save rewrites all entries with the next version.</summary>
    internal static void SaveUntilKilled(string dataDirectory)
    {
        Log.Handler = new ConsoleLogHandler();
        using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dataDirectory });
        var store = new LocalFileStorage(new LocalFileStorage.Configuration
        {
            filename = "tallyx_data",
            saveOnApplicationBackgroundAndQuit = false,
        });
        // The parent searches the child's stderr for "set aside", so this wording has to stay in
        // step with its assertion.
        if (store.SetAsidePath is not null) Console.Error.WriteLine("set aside at start: " + store.SetAsidePath);
        // Continues from the version on disk, so versions rise from round to round and the parent
        // can tell that progress was made.
        var version = store.GetInt("version", 0);
        var padding = new string('x', 300);
        for (var v = version + 1; ; v++)
        {
            store.SetInt("version", v);
            for (var i = 0; i < Entries; i++) store.SetString("k" + i, v + ":" + padding);
            store.Save();
            // Printed only once the first new version is saved, so the parent may rely on a
            // version above the previous round's.
            if (v == version + 1) Console.Out.WriteLine("saving");
        }
    }

    [Fact]
    public async Task A_kill_during_a_save_leaves_a_whole_file_of_one_version()
    {
        using var dir = new TempFolder();
        // The fixed seed repeats the same delays on each run, although where a kill lands within a
        // save still varies.
        var random = new Random(7);
        var lastVersion = 0;
        for (var round = 0; round < 20; round++)
        {
            using var child = StartChild(dir.Path);
            // Reading starts at once so that a full stderr pipe cannot block the child.
            var stderr = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var first = await child.StandardOutput.ReadLineAsync(timeout.Token);
            if (first != "saving")
            {
                child.Kill();
                Assert.Fail($"child said '{first}'; stderr: {await stderr}");
            }
            // Waits 5 to 119 ms, as the upper bound is exclusive, to spread the kills over
            // different stages of saving.
            await Task.Delay(random.Next(5, 120));
            child.Kill();
            // The process must be gone before the file is opened, or it might still hold or change
            // it.
            await child.WaitForExitAsync(timeout.Token);

            Log.Handler = new RecordingLogHandler();
            using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dir.Path });
            var store = new LocalFileStorage(new LocalFileStorage.Configuration
            {
                filename = "tallyx_data",
                saveOnApplicationBackgroundAndQuit = false,
            });
            Assert.Null(store.SetAsidePath);
            var version = store.GetInt("version");
            Assert.True(version > lastVersion, $"round {round}: version {version} after {lastVersion}");
            // The 3000 entries plus the "version" key. Together with the prefix check below this
            // rules out a mixed file: with version 12, each value has to start with "12:".
            Assert.Equal(Entries + 1, store.Count);
            for (var i = 0; i < Entries; i++) Assert.StartsWith(version + ":", store.GetString("k" + i));
            lastVersion = version;
            Assert.DoesNotContain("set aside", await stderr);
        }
        Log.Handler = new ConsoleLogHandler();
    }

    /// <summary>
    /// Starts this test assembly again as a separate process, because a kill has to end the saver
    /// without any cleanup and must not take the test run with it.
    /// </summary>
    private static Process StartChild(string dataDirectory) =>
        ChildProcess.Start(typeof(LocalFileStorageKillTests).Assembly.Location, ChildCommand, dataDirectory);
}
