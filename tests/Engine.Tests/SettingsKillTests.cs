/*
 * Proves that a settings write is on disk once the call returns, by letting a child process write
 * and kill itself without closing the store. The test stores a first value, starts this same
 * assembly with `ChildCommand`, which leads to `WriteThenDie`, waits for the child to die and
 * reopens the folder to read what it left.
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
        var s = new SqliteSettings(dataDirectory);
        s.SetString("name", "Zoë");
        s.SetFloat("volume", 0.25f);
        for (var i = 1; i <= 50; i++) s.SetInt("coins", i);
        // Lies outside the range of the loop, so reading 1234 later proves that the very last
        // write arrived, not just one of the earlier ones.
        s.SetInt("coins", 1234);
        Process.GetCurrentProcess().Kill();
    }

    [Fact]
    public async Task A_value_written_survives_a_kill_right_after_the_write()
    {
        using var dir = new TempFolder();
        using (var before = new SqliteSettings(dir.Path)) before.SetInt("coins", 1);

        using var child = ChildProcess.Start(typeof(SettingsKillTests).Assembly.Location, ChildCommand, dir.Path);
        // Reading starts before the wait, so a child that writes a lot cannot block on a full
        // pipe.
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
        Assert.True(after.IsPersistent);
        Assert.Null(after.SetAsidePath);
        Assert.Equal(1234, after.GetInt("coins"));
        Assert.Equal(0.25f, after.GetFloat("volume"));
        Assert.Equal("Zoë", after.GetString("name"));
    }
}
