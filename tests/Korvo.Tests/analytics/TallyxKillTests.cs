using System.Diagnostics;
using Engine;
using Tallyx;

namespace Korvo.Tests;

/// <summary>
/// A real game process records and is killed (SIGKILL): after a save while an upload is in
/// flight, the next start must hold every record queued before the save; with no save asked for
/// at all, every record queued more than the write delay before the kill.
/// </summary>
public sealed class TallyxKillTests
{
    public const string ChildCommand = "tallyx-recorder";
    public const string TaggerCommand = "tallyx-tagger";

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

    /// <summary>
    /// Runs in the child process (see Program): opens a session, then tags an event every frame,
    /// with the frames following the wall clock, and prints each record's id once it is queued.
    /// Nothing asks for a save: no focus loss, no quit, no upload (there is no key).
    /// </summary>
    internal static void TagUntilKilled(string dataDirectory)
    {
        Log.Handler = new ConsoleLogHandler { MinimumType = LogType.Warning };
        using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dataDirectory });
        var tallyx = new TallyxInstance(new TallyxConfiguration(string.Empty) { autoOpenCloseSessions = false });
        tallyx.OpenSession();
        Console.Out.WriteLine("queued " + tallyx.Analytics.CurrentSession!.id);
        var wall = Stopwatch.StartNew();
        var last = wall.Elapsed;
        for (var i = 0; ; i++)
        {
            tallyx.TagEvent("tagged", new Dictionary<string, string> { ["i"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            Console.Out.WriteLine("queued " + tallyx.Analytics.RecordsStorage.payloads[^1].events[^1].id);
            Thread.Sleep(10);
            var now = wall.Elapsed;
            host.Clock.Step = (now - last).TotalSeconds;
            last = now;
            host.Step();
        }
    }

    [Fact]
    public async Task A_kill_at_any_moment_keeps_every_record_queued_more_than_the_write_delay_before_it()
    {
        var random = new Random(24);
        for (var round = 0; round < 4; round++)
        {
            using var dir = new TempFolder();
            using var child = ChildProcess.Start(typeof(TallyxKillTests).Assembly.Location, TaggerCommand, dir.Path);
            var stderr = child.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var clock = Stopwatch.StartNew();
            var queued = new List<(string Id, TimeSpan At)>();
            var killAt = TimeSpan.FromSeconds(2.5 + random.NextDouble() * 1.5);
            while (true)
            {
                var line = await child.StandardOutput.ReadLineAsync(timeout.Token);
                if (line is null) Assert.Fail("the child ended: " + await stderr);
                if (queued.Count == 0) clock.Restart();
                queued.Add((line!["queued ".Length..], clock.Elapsed));
                if (clock.Elapsed >= killAt) break;
            }
            child.Kill();
            var killed = clock.Elapsed;
            await child.WaitForExitAsync(timeout.Token);

            using var host = new HeadlessHost(options: new RuntimeOptions { DataDirectory = dir.Path });
            var stored = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
            var kept = AnalyticsRecordsStorage.GetFromStorage(stored).payloads
                .SelectMany(p => p.session_opens.Select(o => o.id).Concat(p.events.Select(e => e.id)))
                .ToHashSet();
            // What was written is the queue up to some record: nothing after a gap.
            var prefix = queued.TakeWhile(q => kept.Contains(q.Id)).Count();
            Assert.Equal(kept.Count, prefix);
            // The write delay is one second; one more covers the write and a slow frame.
            var lost = queued.Skip(prefix).FirstOrDefault();
            Assert.True(lost.Id is null || killed - lost.At < TimeSpan.FromSeconds(2),
                $"round {round}: a record queued {(killed - lost.At).TotalSeconds:0.00} s before the kill was lost ({prefix} of {queued.Count} kept)");
        }
    }
}
