using Engine;
using Tallyx;

namespace Korvo.Tests;

/// <summary>
/// A real game process records, saves "tallyx_data" while an upload is in flight, records on and
/// is killed (SIGKILL); the next start must still hold every record queued before the save.
/// </summary>
public sealed class TallyxKillTests
{
    public const string ChildCommand = "tallyx-recorder";

    /// <summary>
    /// Runs in the child process (see Program): opens a session (its upload goes to a server that
    /// never answers), records events under two headers, saves, prints the ids queued so far, then
    /// records on without saving until it is killed.
    /// </summary>
    internal static void RecordUntilKilled(string dataDirectory, string ingestUrl)
    {
        Log.Handler = new ConsoleLogHandler { MinimumType = LogType.Warning };
        using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dataDirectory });
        var tallyx = new TallyxInstance(new TallyxConfiguration(TallyxTestBase.Key)
        {
            ingestBaseUrlOverride = ingestUrl,
            autoOpenCloseSessions = false,
        });
        tallyx.OpenSession();
        var ids = new List<string> { tallyx.Analytics.CurrentSession!.id };
        for (var i = 0; i < 40; i++)
        {
            if (i == 20) tallyx.SetCustomDimension("GameplayVariantType", "WithAds");
            tallyx.TagEvent("before save " + i, new Dictionary<string, string> { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
        ids.AddRange(tallyx.Analytics.RecordsStorage.payloads.SelectMany(p => p.events).Select(e => e.id));
        if (!tallyx.Analytics.Uploader.UploadInProgress) Console.Error.WriteLine("no upload in flight");
        tallyx.Storage.Save();
        Console.Out.WriteLine("saved " + string.Join(",", ids));
        for (var i = 0; ; i++)
        {
            tallyx.TagEvent("after save " + i, new Dictionary<string, string>());
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task A_kill_after_a_save_keeps_every_record_queued_before_it_including_the_one_in_flight()
    {
        using var dir = new TempFolder();
        using var server = new IngestionServer { Hold = true };
        using var child = ChildProcess.Start(typeof(TallyxKillTests).Assembly.Location, ChildCommand, dir.Path, server.BaseUrl);
        var stderr = child.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
        // The session open's request has reached the server and waits there when the kill comes.
        for (var i = 0; i < 500 && server.Received.IsEmpty; i++) await Task.Delay(10, timeout.Token);
        await Task.Delay(50, timeout.Token);
        child.Kill();
        await child.WaitForExitAsync(timeout.Token);
        Assert.True(line?.StartsWith("saved ", StringComparison.Ordinal) == true, $"child said '{line}'; stderr: {await stderr}");
        Assert.DoesNotContain("no upload in flight", await stderr);
        var savedIds = line!["saved ".Length..].Split(',');
        Assert.Equal(41, savedIds.Length);
        Assert.Single(server.Received);

        var previous = Log.Handler;
        Log.Handler = new RecordingLogHandler();
        try
        {
            using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dir.Path });
            var tallyx = new TallyxInstance(new TallyxConfiguration(string.Empty) { autoOpenCloseSessions = false });
            var queued = tallyx.Analytics.RecordsStorage.payloads
                .SelectMany(p => p.session_opens.Select(o => o.id).Concat(p.events.Select(e => e.id)))
                .ToHashSet();
            Assert.All(savedIds, id => Assert.Contains(id, queued));
            Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
        }
        finally
        {
            Log.Handler = previous;
        }
    }
}
