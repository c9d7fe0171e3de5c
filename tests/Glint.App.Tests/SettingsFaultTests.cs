/*
 * Starts the real game as a separate process against a settings database that is locked, read-only
 * or on a full disk, and checks both what the player is told and what is stored. Each run seeds
 * the store, applies its fault before the start or at the home screen, collects the daily reward,
 * and ends the fault if the case calls for it. After the process exits, its standard error is
 * searched for the expected words and the store is reopened to read the coins. Hold supplies the
 * locks, SmallDisk the disk faults, and RunUntil keeps frames passing until a message appears.
 */
using System.Diagnostics;
using Engine;
using Glint.App.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Glint.App.Tests;

/// <summary>
/// The faults of the settings store as a player meets them in the real game: what the window
/// tells them (each message is also a "glint:" line on standard error, which is what these runs
/// read) and what lands on disk afterwards. The player collects the daily reward (+10 coins) in
/// the middle of each.
/// </summary>
public sealed class SettingsFaultTests() : AppDataTest("glint-faults-")
{
    /// <summary>
    /// The fault's name also steers the test, which matches on parts of it such as "locked during"
    /// or "full", so rewording a name changes the steps taken. The number is the coins found on
    /// disk at the end: 110 is the starting 100 plus the reward, 100 means the reward was not
    /// stored.
    /// </summary>
    public static TheoryData<string, string[], int> Faults => new()
    {
        { "locked at start, let go during the run", ["another program holds", "the game keeps trying", "is being saved again"], 110 },
        { "locked during the run, still at the close", ["not being saved right now", "Saving…", "is saved when the game starts next", "has been saved now"], 110 },
        { "a read-only data folder, with an error-tracker DSN", ["can only be read", "could not be saved before the game closed"], 100 },
        { "a full disk, freed during the run", ["the disk holding", "is full", "is being saved again"], 110 },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_saved_progress_is_told_in_plain_words_and_what_can_land_lands(string fault, string[] told, int coinsKept)
    {
        // Declared first so that it is disposed last, once the settings opened on it at the end
        // are closed; an open file would keep the disk from being unmounted.
        using var disk = fault.Contains("read-only") || fault.Contains("full") ? SmallDisk.TryMount(_data) : null;
        if (fault.Contains("read-only") || fault.Contains("full")) Skip.If(disk is null, "mounting a small file system needs root here");
        var data = Path.Combine(disk?.Path ?? _data, "data");
        // Closed again before any fault is applied, so the seeding connection neither blocks the
        // lock nor keeps the disk writable.
        using (var s = new SqliteSettings(data))
        {
            s.SetInt("PlayerHasBeenOnboarded", 1);
            s.SetInt("IsFirstSession", 2);
        }
        var db = Path.Combine(data, SqliteSettings.DefaultFileName);
        var said = new List<string>();
        var environment = new Dictionary<string, string>();
        SqliteConnection? other = null;
        // Only the faults that must exist before the game starts are set up here. The other two
        // match no case and begin once the home screen is up.
        switch (fault)
        {
            case var f when f.StartsWith("locked at start", StringComparison.Ordinal):
                other = Hold(db, wholly: true);
                break;
            case var f when f.Contains("read-only"):
                disk!.MakeReadOnly();
                environment["SENTRY_DSN"] = FakeErrorTracker.DsnFor(FakeErrorTracker.FreePort());
                break;
        }

        int exit;
        using (var app = AppProcess.Start(null, environment, "--headless", "--automation", "--no-audio", "--data-dir", data))
        {
            Assert.Equal("ok", app.Send("click canvas 300 1380"));
            app.WaitFor(d => Dump.State(d, "GlintGameManager", "GlintGameManager").GetProperty("gameState").GetString() == "HomeScreen", "the home screen");
            if (fault.StartsWith("locked during", StringComparison.Ordinal)) other = Hold(db, wholly: false);
            if (fault.Contains("full")) disk!.Fill();

            Assert.Equal("ok", app.Send("key <Tab><Tab><Tab><Enter>"));
            // The coins count in the running game whatever the fault, so play goes on while saving
            // fails.
            Assert.Equal(110, Dump.State(app.Dump(), "GlintGameManager", "GlintGameManager").GetProperty("coins").GetInt32());

            if (fault.StartsWith("locked at start", StringComparison.Ordinal))
            {
                other!.Dispose();
                // Cleared so that the later release does not dispose the same connection again.
                other = null;
            }
            if (fault.Contains("full")) disk!.Free();
            // The wait comes before the close, so that saving resumes while the game is still
            // running.
            if (told.Contains("is being saved again")) RunUntil(app, "is being saved again");
            if (fault.StartsWith("locked during", StringComparison.Ordinal)) RunUntil(app, "not being saved right now");
            exit = app.WaitForExit(30000);
            said.Add(app.Stderr);
        }
        Assert.Equal(0, exit);

        // For the lock taken during the run, the hold lasts until the process has exited, so the
        // close itself meets a locked file. It is released only now, for the next start to store
        // the waiting changes.
        other?.Dispose();
        if (fault.StartsWith("locked during", StringComparison.Ordinal))
        {
            Assert.True(File.Exists(db + SqliteSettings.RecoverySuffix), "the changes wait beside the file");
            using var next = AppProcess.Start(null, "--headless", "--automation", "--no-audio", "--data-dir", data);
            RunUntil(next, "has been saved now");
            Assert.Equal(0, next.WaitForExit());
            said.Add(next.Stderr);
        }

        var all = string.Join("\n", said);
        foreach (var words in told) Assert.True(all.Contains(words, StringComparison.Ordinal), $"{fault}: not told \"{words}\"; standard error:\n{all}");
        // Lines meant for the player must not carry the log's "[Settings]" tag; the "Saving…"
        // lines are exempt.
        Assert.All(all.Split('\n').Where(l => l.StartsWith("glint: ", StringComparison.Ordinal) && !l.Contains("Saving…", StringComparison.Ordinal)),
            l => Assert.DoesNotContain("[Settings]", l));
        // Must precede the reopening, which happens on the same disk that one case made read-only.
        disk?.MakeWritable();
        using var after = new SqliteSettings(data);
        // The fallback of 100 is what an unsaved balance reads as, so the read-only case expects
        // 100 coins and no claimed reward.
        Assert.Equal(coinsKept, after.GetInt("StatsCoins", 100));
        Assert.Equal(coinsKept == 110 ? 1 : 0, after.GetInt("DailyRewardsClaimed"));
    }

    /// <summary>Another program's hold on the file: wholly (no one else may even read it) or as a writer.</summary>
    private static SqliteConnection Hold(string db, bool wholly)
    {
        // Without pooling, disposing the connection really closes the file and drops its lock; a
        // pooled one could stay open and keep it.
        var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // In exclusive locking mode the lock outlives the COMMIT and lasts until the connection
        // closes; the update changes no value and is there to make it a write. The other form
        // simply leaves its transaction open.
        cmd.CommandText = wholly
            ? "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; UPDATE settings SET int_value = int_value WHERE key = 'IsFirstSession'; COMMIT;"
            : "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>Frames pass (the notices are shown on the game's thread) until standard error holds the words.</summary>
    private static void RunUntil(AppProcess app, string words)
    {
        var end = Environment.TickCount64 + 20000;
        while (!app.Stderr.Contains(words, StringComparison.Ordinal))
        {
            if (Environment.TickCount64 > end) throw new TimeoutException($"never told \"{words}\"; standard error:\n{app.Stderr}");
            // Lets the game advance, while the sleep after it gives the other process real time to
            // write its output.
            Assert.Equal("ok", app.Send("wait 0.2"));
            Thread.Sleep(100);
        }
    }

    /// <summary>A small file system of its own (tmpfs), to fill up or make read-only; needs the right to mount.</summary>
    private sealed class SmallDisk : IDisposable
    {
        private SmallDisk(string path) => Path = path;

        public string Path { get; }

        private string Filler => System.IO.Path.Combine(Path, "filler");

        public static SmallDisk? TryMount(string under)
        {
            var path = System.IO.Path.Combine(under, "disk");
            Directory.CreateDirectory(path);
            // Null when the mount is refused or the command is missing, which the test turns into
            // a skip. The 4 MB size lets Fill finish quickly.
            return Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", path) ? new SmallDisk(path) : null;
        }

        /// <summary>Read-only, tried again for a while: a file on it still open for writing makes the remount fail.</summary>
        public void MakeReadOnly()
        {
            var done = false;
            for (var i = 0; i < 20 && !(done = Run("mount", "-o", "remount,ro", Path)); i++) Thread.Sleep(100);
            Assert.True(done, $"{Path} could not be made read-only");
        }

        public void MakeWritable() => Run("mount", "-o", "remount,rw", Path);

        public void Fill()
        {
            using var f = new FileStream(Filler, FileMode.Create);
            var block = new byte[4096];
            try
            {
                while (true)
                {
                    f.Write(block);
                    // Flushed block by block so that running out of space surfaces inside the try
                    // and ends the loop. The filler file stays behind to hold the space until Free
                    // deletes it.
                    f.Flush();
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }

        public void Free() => File.Delete(Filler);

        private static bool Run(string file, params string[] args)
        {
            try
            {
                var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in args) info.ArgumentList.Add(a);
                using var p = Process.Start(info)!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Thrown when the program cannot be started at all; treated like a failed command.
                return false;
            }
        }

        public void Dispose()
        {
            // Tries up to ten times, 200 milliseconds apart, because a file system still in use
            // refuses to be unmounted.
            for (var i = 0; i < 10 && !Run("umount", Path); i++) Thread.Sleep(200);
        }
    }
}
