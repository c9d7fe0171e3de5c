/*
 * Proves that SqliteSettings keeps its promises when the process dies without closing the store.
 * Each test starts this assembly again as a child with one of the two commands, and Program.Main
 * passes the data folder to the matching writer method. Once the child is dead, the parent opens
 * the same folder with a new store and checks the values.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

/// <summary>Writes in a child process that is killed with SIGKILL right after the last write returns.</summary>
public sealed class SettingsKillTests
{
    public const string ChildCommand = "settings-write";

    /// <summary>Runs in the child process (see Program).</summary>
    internal static void WriteThenDie(string dataDirectory)
    {
        Log.Handler = new ConsoleLogHandler();
        // Not disposed, so nothing that happens at closing can be what saves the values.
        var s = new SqliteSettings(dataDirectory);
        s.SetString("name", "Zoë");
        s.SetFloat("volume", 0.25f);
        // The last value, 1234, lies outside 1 to 50, so a lost final write would be told apart
        // from a kept one.
        for (var i = 1; i <= 50; i++) s.SetInt("coins", i);
        s.SetInt("coins", 1234);
        Process.GetCurrentProcess().Kill();
    }

    public const string BatchesCommand = "settings-batches";

    /// <summary>Runs in the child process: batches of three keys that must agree, one after another, until killed.</summary>
    internal static void WriteBatchesUntilKilled(string dataDirectory)
    {
        Log.Handler = new ConsoleLogHandler();
        var s = new SqliteSettings(dataDirectory);
        for (var i = 1; ; i++)
        {
            // The batch ends when this block is left, so "ready" is printed after batch 1 has been
            // committed.
            using (s.Batch())
            {
                s.SetInt("paid", i);
                s.SetString("claimed", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                s.SetFloat("counted", i);
            }
            if (i == 1) Console.Out.WriteLine("ready");
        }
    }

    [Fact]
    public async Task A_kill_at_any_moment_of_a_batch_leaves_all_of_it_or_none_of_it()
    {
        // Unseeded, so the kills land at different points of a batch from run to run.
        var random = new Random();
        for (var kill = 0; kill < 6; kill++)
        {
            using var dir = new TempFolder();
            using var child = ChildProcess.Start(typeof(SettingsKillTests).Assembly.Location, BatchesCommand, dir.Path);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            // Waiting for the line guarantees a first batch, which is why paid must be at least 1
            // below.
            Assert.Equal("ready", await child.StandardOutput.ReadLineAsync(timeout.Token));
            await Task.Delay(random.Next(5, 120));
            child.Kill();
            // The child must be gone before the folder is opened, or it could still hold the
            // database.
            await child.WaitForExitAsync(timeout.Token);

            using var after = new SqliteSettings(dir.Path);
            var paid = after.GetInt("paid");
            Assert.True(paid >= 1, "the first batch had landed");
            Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), after.GetString("claimed"));
            Assert.Equal(paid, after.GetFloat("counted"));
        }
    }

    [Fact]
    public async Task A_value_written_survives_a_kill_right_after_the_write()
    {
        using var dir = new TempFolder();
        // The child then opens an existing database, and a result of 1 would mean that its writes
        // were lost.
        using (var before = new SqliteSettings(dir.Path)) before.SetInt("coins", 1);

        using var child = ChildProcess.Start(typeof(SettingsKillTests).Assembly.Location, ChildCommand, dir.Path);
        // Reading starts before the wait, since a child that fills an unread pipe would block and
        // not exit.
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await child.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill();
            Assert.Fail("The writer process did not finish within 60 s.");
        }

        // 128 + SIGKILL: it died in the kill, not by returning or throwing.
        Assert.True(child.ExitCode == 137, $"exit code {child.ExitCode}; stderr: {await stderr}");
        using var after = new SqliteSettings(dir.Path);
        // The store must open the database left by the kill as it is, neither falling back to
        // memory nor setting it aside as damaged.
        Assert.True(after.IsPersistent);
        Assert.Null(after.SetAsidePath);
        Assert.Equal(1234, after.GetInt("coins"));
        Assert.Equal(0.25f, after.GetFloat("volume"));
        Assert.Equal("Zoë", after.GetString("name"));
    }
}
