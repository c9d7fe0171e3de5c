using System.Text.Json;
using Engine;
using Glint.TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>The desktop error tracker against a project on 127.0.0.1 (the SDK is process-wide: one bridge at a time).</summary>
public sealed class ErrorTrackerBridgeTests : IDisposable
{
    /// <summary>
    /// The name is unique to each test, so events cached by one test are not sent by another. The
    /// folder is not created here, which lets a test check that the bridge did not create it.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "glint-tracker-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogHandler _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler from before
    /// the recorder took over.
    /// </summary>
    private readonly ILogHandler _previousLog = Log.Handler;

    public ErrorTrackerBridgeTests() => Log.Handler = _log;

    /// <summary>
    /// The lookup function takes the place of the real environment, so a DSN set on the machine
    /// cannot leak into a test. It answers for the DSN variable and gives null for other names.
    /// </summary>
    private SentryDesktopBridge Bridge(string? dsnVariable, string? dsnSetting = null) =>
        new(new ErrorTrackerOptions { Dsn = dsnSetting, CacheDirectory = _cache, Release = "glint@test", FlushTimeout = TimeSpan.FromSeconds(5) },
            name => name == SentryDesktopBridge.DsnVariable ? dsnVariable : null);

    /// <summary>
    /// Keys and values are paired by position, so "board" goes with "3". The frames start with the
    /// culprit, the innermost one. The message is put into the JSON unescaped, so it must hold no
    /// quotes.
    /// </summary>
    private static void Report(IErrorTrackerBridge bridge, string message, params string[] fingerprint) =>
        bridge.LogHandledException(message, "Warning", "EngineHandledException", "Fill(Int32 n) in Games.Glint.Board", [], [],
            ["korvo.reporting.sentry.exception_time", "board"], ["1/1/2026 12:00:00 PM", "3"],
            ["{\"type\":\"InvalidOperationException\",\"message\":\"" + message + "\",\"module\":\"Games.Glint.Board\"}"],
            ["{\"filename\":\"Board.cs\",\"function\":\"Fill(Int32 n)\",\"declaringClass\":\"Games.Glint.Board\",\"line\":12}",
             "{\"filename\":\"Game.cs\",\"function\":\"Start()\",\"declaringClass\":\"Games.Glint.Game\",\"line\":3}"],
            fingerprint);

    private int CachedEnvelopes() =>
        Directory.Exists(_cache) ? Directory.EnumerateFiles(_cache, "*.envelope", SearchOption.AllDirectories).Count() : 0;

    private static bool HasMessage(JsonElement e, string message) => FakeErrorTracker.MessageOf(e) == message;

    private static string[] Texts(JsonElement array) => array.EnumerateArray().Select(x => x.GetString()!).ToArray();

    [Fact]
    public void An_event_arrives_with_its_fingerprint_breadcrumbs_frames_and_data()
    {
        using var tracker = new FakeErrorTracker();
        // The bridge is disposed before the event is awaited, so a report made just before
        // shutdown must still arrive. The tracker is declared outside this block and outlives it.
        using (var bridge = Bridge(tracker.Dsn))
        {
            Assert.True(bridge.IsSending);
            bridge.LeaveBreadcrumb("Scene Loaded: Game");
            bridge.LeaveBreadcrumb("http", "GET https://x.test/records", "HTTP", "Warning", ["status"], ["500"]);
            bridge.SetUser("42", "ann", "", [], []);
            Report(bridge, "boom", "InvalidOperationException", "board");
        }
        var e = tracker.WaitForEvent(x => HasMessage(x, "boom")) ?? throw new Xunit.Sdk.XunitException("no event arrived");

        Assert.Equal(new[] { "InvalidOperationException", "board" }, Texts(e.GetProperty("fingerprint")));
        // The reporter's "Warning" arrives in lower case, the form the tracker uses for levels.
        Assert.Equal("warning", e.GetProperty("level").GetString());
        Assert.Equal("EngineHandledException", e.GetProperty("logger").GetString());
        // The reporter's culprit text arrives as the event's transaction.
        Assert.Equal("Fill(Int32 n) in Games.Glint.Board", e.GetProperty("transaction").GetString());
        Assert.Equal("glint@test", e.GetProperty("release").GetString());
        Assert.Equal("3", e.GetProperty("extra").GetProperty("board").GetString());
        Assert.Equal("42", e.GetProperty("user").GetProperty("id").GetString());

        var crumbs = e.GetProperty("breadcrumbs").EnumerateArray().ToList();
        Assert.Equal(new[] { "Scene Loaded: Game", "GET https://x.test/records" }, crumbs.Select(c => c.GetProperty("message").GetString()));
        Assert.Equal(("http", "http", "warning"), (crumbs[1].GetProperty("category").GetString(), crumbs[1].GetProperty("type").GetString(),
            crumbs[1].GetProperty("level").GetString()));

        var exception = e.GetProperty("exception").GetProperty("values")[0];
        Assert.Equal(("InvalidOperationException", "boom"), (exception.GetProperty("type").GetString(), exception.GetProperty("value").GetString()));
        // Outermost frame first, as the tracker reads them; the reporter's culprit frame last.
        var frames = exception.GetProperty("stacktrace").GetProperty("frames").EnumerateArray().ToList();
        Assert.Equal(new[] { "Start()", "Fill(Int32 n)" }, frames.Select(f => f.GetProperty("function").GetString()));
        Assert.Equal(12, frames[1].GetProperty("lineno").GetInt32());
        Assert.False(e.TryGetProperty("server_name", out _), "the machine's name stays on the machine");
    }

    [Fact]
    public void An_event_made_offline_waits_in_the_cache_and_leaves_on_the_next_start()
    {
        // The port is picked by the test because the tracker started later must listen on the same
        // one, which keeps the DSN equal across both runs.
        var port = FakeErrorTracker.FreePort();
        // Nothing listens on the port: the event cannot leave and stays on disk.
        using (var offline = Bridge(FakeErrorTracker.DsnFor(port)))
        {
            offline.LeaveBreadcrumb("Application Lost Focus");
            Report(offline, "made offline", "offline");
        }
        Assert.NotEmpty(Directory.EnumerateFiles(_cache, "*", SearchOption.AllDirectories));

        using var tracker = new FakeErrorTracker(port);
        // This bridge shares the cache folder and reports nothing itself, so what arrives was
        // stored by the first one, breadcrumb included. The wait is inside the block to keep the
        // bridge running while it sends.
        using (Bridge(tracker.Dsn))
        {
            var e = tracker.WaitForEvent(x => HasMessage(x, "made offline")) ?? throw new Xunit.Sdk.XunitException("the cached event was not sent");
            Assert.Equal(new[] { "offline" }, Texts(e.GetProperty("fingerprint")));
            Assert.Equal("Application Lost Focus", e.GetProperty("breadcrumbs")[0].GetProperty("message").GetString());
        }
        // The cached event must go out once and not be repeated.
        Assert.Single(tracker.Events);
    }

    [Fact]
    public void A_cache_folder_that_cannot_be_written_keeps_events_in_memory_and_they_are_still_sent()
    {
        // A file where the folder belongs fails as a read-only data folder does, also for root.
        File.WriteAllText(_cache, "not a folder");
        using var tracker = new FakeErrorTracker();
        using (var bridge = Bridge(tracker.Dsn))
        {
            Assert.True(bridge.IsSending);
            Report(bridge, "from memory");
        }
        Assert.NotNull(tracker.WaitForEvent(x => HasMessage(x, "from memory")));
        Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("kept in memory", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hundred_reports_made_while_the_project_is_down_all_leave_on_the_next_start()
    {
        var port = FakeErrorTracker.FreePort();
        using (var offline = Bridge(FakeErrorTracker.DsnFor(port)))
        {
            for (var i = 0; i < 100; i++) Report(offline, "offline " + i, "offline", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The close waits a few seconds for reports not yet cached; a loaded machine caches slowly, and this is about the cache.
            var cached = Environment.TickCount64 + 90_000;
            while (CachedEnvelopes() < 100 && Environment.TickCount64 < cached) Thread.Sleep(50);
        }

        using var tracker = new FakeErrorTracker(port);
        using (Bridge(tracker.Dsn))
        {
            // Generous: the suite runs window tests beside it, and a loaded machine sends slowly.
            var end = Environment.TickCount64 + 90_000;
            while (tracker.Events.Count < 100 && Environment.TickCount64 < end) Thread.Sleep(50);
        }
        var arrived = tracker.Events.Select(e => FakeErrorTracker.MessageOf(e) ?? string.Empty).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "offline " + i).ToHashSet(), arrived);
    }

    [Fact]
    public void A_project_that_redirects_to_another_host_does_not_get_the_report_sent_there()
    {
        using var elsewhere = new FakeErrorTracker(host: "127.0.0.2");
        var redirected = 0;
        using var redirector = new LoopbackServer(c =>
        {
            Interlocked.Increment(ref redirected);
            c.Response.StatusCode = 307;
            c.Response.RedirectLocation = $"http://{elsewhere.Host}:{elsewhere.Port}{c.Request.RawUrl}";
            return Task.CompletedTask;
        });
        using (var bridge = Bridge(FakeErrorTracker.DsnFor(redirector.Port)))
        {
            Report(bridge, "stays home", "redirect");
        }
        Assert.True(redirected > 0, "the report went to the DSN's host");
        Assert.Null(elsewhere.WaitForEvent(x => HasMessage(x, "stays home"), timeoutMs: 1000));
    }

    [Fact]
    public void Without_a_DSN_events_are_written_to_the_log_and_nothing_is_sent()
    {
        using var tracker = new FakeErrorTracker();
        using (var bridge = Bridge(null))
        {
            Assert.False(bridge.IsSending);
            // With room for two, the third breadcrumb pushes out the oldest, so the log line below
            // lists two and three.
            bridge.SetMaxBreadcrumbs(2);
            foreach (var crumb in new[] { "one", "two", "three" }) bridge.LeaveBreadcrumb(crumb);
            Report(bridge, "kept here", "a", "b");
        }
        Assert.Contains(_log.Entries, e => e.Type == LogType.Log && e.Message.Contains("No DSN set", StringComparison.Ordinal));
        var line = Assert.Single(_log.Entries, e => e.Message.Contains("Not sent", StringComparison.Ordinal)).Message;
        Assert.Equal("[ErrorTracker] Not sent (no DSN): Warning from EngineHandledException: kept here | fingerprint: a / b | latest breadcrumbs: two; three", line);
        // Without a DSN there is nothing to store for later, so not even the cache folder may
        // appear.
        Assert.False(Directory.Exists(_cache));
        Assert.Empty(tracker.Events);
    }

    [Theory]
    [InlineData(null, "SETTING")]
    [InlineData("VARIABLE", "SETTING")]
    [InlineData("not a dsn", null)]
    public void The_variable_sets_the_DSN_for_a_run_over_the_setting(string? variable, string? setting)
    {
        // Each tracker's DSN is known once it runs, so the test data holds the markers VARIABLE
        // and SETTING, which are swapped for the real values below. The text "not a dsn" is passed
        // on as it is.
        using var fromVariable = new FakeErrorTracker();
        using var fromSetting = new FakeErrorTracker();
        var usable = variable != "not a dsn";
        using (var bridge = Bridge(variable == "VARIABLE" ? fromVariable.Dsn : variable, setting == "SETTING" ? fromSetting.Dsn : setting))
        {
            // A null variable falls back to the setting. Unusable text with no setting turns
            // sending off with a warning, and the report that follows must not throw.
            Assert.Equal(usable, bridge.IsSending);
            Report(bridge, "where to");
        }
        if (!usable)
        {
            Assert.Contains(_log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("The DSN is not usable", StringComparison.Ordinal));
            return;
        }
        var expected = variable == "VARIABLE" ? fromVariable : fromSetting;
        Assert.NotNull(expected.WaitForEvent(x => HasMessage(x, "where to")));
        // The tracker that lost must stay empty, which rules out sending to both.
        Assert.Empty((expected == fromVariable ? fromSetting : fromVariable).Events);
    }

    public void Dispose()
    {
        Log.Handler = _previousLog;
        try
        {
            if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
            if (File.Exists(_cache)) File.Delete(_cache);
        }
        catch (IOException)
        {
        }
    }
}
