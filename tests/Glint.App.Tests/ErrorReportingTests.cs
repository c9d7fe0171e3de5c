/*
 * Follows an error from where it is raised to what the tracker receives. Two tests host the game
 * in process, one sending to a fake tracker over the network and one to a recording bridge; the
 * third starts the real app twice on the same data folder, first with no tracker listening. The
 * reporters and the log keep static state, so it is reset before each test and again after those
 * that register a bridge in process.
 */
using System.Text.Json;
using Engine;
using Engine.Desktop;
using Glint.App.Scenes;
using Glint.App.Tests.Support;
using Glint.TestSupport;
using Korvo.Reporting.Sentry;
using KorvoUtilities;

namespace Glint.App.Tests;

/// <summary>The game's errors reaching an error-tracker project on 127.0.0.1, in process and from the real app.</summary>
[Collection(InProcess.Name)]
public sealed class ErrorReportingTests : AppDataTest
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before every one of them.
    /// </summary>
    public ErrorReportingTests()
        : base("glint-reports-") => ResetReporting();

    /// <summary>
    /// The two reporters and the log's listeners are process-wide and would otherwise carry one
    /// test's bridge over into the next.
    /// </summary>
    private static void ResetReporting()
    {
        ErrorReporter.ResetForTests();
        SentryReporter.ResetForTests();
        Log.ResetListeners();
    }

    private static string[] Texts(JsonElement array) => array.EnumerateArray().Select(x => x.GetString()!).ToArray();

    [Fact]
    public void A_handled_exception_in_the_game_arrives_with_its_fingerprint_and_breadcrumbs()
    {
        // Declared outside the bridge's block so that it is still listening after the bridge has
        // been disposed and while the test waits for the event.
        using var tracker = new FakeErrorTracker();
        try
        {
            // The host is disposed before the bridge, being declared inside its block, and both
            // are gone before the event is looked for.
            using (var bridge = new SentryDesktopBridge(new ErrorTrackerOptions { Dsn = tracker.Dsn, CacheDirectory = Path.Combine(_data, "error-reports") },
                _ => null))
            {
                var platform = new PlatformServices();
                platform.Register<IErrorTrackerBridge>(bridge);
                using var host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions
                {
                    Resources = new Resources(Resources.FindContentRoot()),
                    Settings = new InMemorySettings(),
                    Platform = platform,
                    DataDirectory = _data,
                });
                SceneCatalog.RegisterAll(host.Runtime.Scene);
                // Loading the scene is what leaves the "Scene Loaded: Game" breadcrumb expected
                // further down, so it has to come before the exception is logged.
                host.Runtime.Scene.Load(GameScene.Name);
                host.Step();
                ErrorReporter.LogHandledException(new InvalidOperationException("A puzzle could not be read from https://cdn.test/p.json?sig=abc"),
                    new[] { "content", "puzzle" });
            }
            // The wait picks the event by the start of its message, so other events do not matter.
            // A null result becomes a failure that says what was missing.
            var e = tracker.WaitForEvent(x => FakeErrorTracker.MessageOf(x)?.StartsWith("A puzzle", StringComparison.Ordinal) == true)
                ?? throw new Xunit.Sdk.XunitException("the event did not arrive");
            // The logged address ended in "?sig=abc"; the query must be gone on arrival while the
            // rest of the message stays.
            Assert.Equal("A puzzle could not be read from https://cdn.test/p.json", FakeErrorTracker.MessageOf(e));
            Assert.Equal(new[] { "content", "puzzle" }, Texts(e.GetProperty("fingerprint")));
            Assert.Contains("Scene Loaded: Game", e.GetProperty("breadcrumbs").EnumerateArray().Select(b => b.GetProperty("message").GetString()));
            // The exception is created but not thrown, so it has no stack trace of its own. The
            // class named here has to come from the place that logged it.
            Assert.EndsWith(" in " + typeof(ErrorReportingTests).FullName, e.GetProperty("transaction").GetString());
        }
        finally
        {
            ResetReporting();
        }
    }

    /// <summary>
    /// The content folder holds a single broken file, and a bridge that records its calls stands in
    /// for the tracker.
    /// </summary>
    [Fact]
    public void A_content_file_that_fails_its_check_is_reported_by_name()
    {
        var content = Directory.CreateDirectory(Path.Combine(_data, "content")).FullName;
        Directory.CreateDirectory(Path.Combine(content, "sagas"));
        File.WriteAllText(Path.Combine(content, "sagas", "default.json"), "{ this is not json");
        var bridge = new RecordingErrorTrackerBridge();
        var platform = new PlatformServices();
        platform.Register<IErrorTrackerBridge>(bridge);
        try
        {
            using var host = new HeadlessHost(1.0 / 60.0, new RuntimeOptions { Resources = new Resources(content), Platform = platform, DataDirectory = _data });
            SceneCatalog.RegisterAll(host.Runtime.Scene);
            host.Runtime.Scene.Load(GameScene.Name);
            host.Step();
            // The first argument of some handled-exception call must name the file relative to the
            // content folder. Other reports are allowed, as this content lacks nearly everything.
            Assert.Contains(bridge.Of("logHandledException"), c => c.Text(0).Contains("sagas/default.json", StringComparison.Ordinal));
        }
        finally
        {
            ResetReporting();
        }
    }

    [Fact]
    public void A_damaged_settings_database_is_reported_by_name_and_an_offline_start_sends_it_on_the_next_one()
    {
        // The bytes run 0, 31, 62 and so on, wrapping past 255 (9 × 31 = 279 becomes 23), so the
        // file does not begin with SQLite's header.
        File.WriteAllBytes(Path.Combine(_data, "settings.db"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());
        // The port is chosen before anything listens on it, so that both runs get the same DSN and
        // the tracker can later open just there.
        var port = FakeErrorTracker.FreePort();
        var environment = new Dictionary<string, string> { ["SENTRY_DSN"] = FakeErrorTracker.DsnFor(port) };
        string[] args = ["--headless", "--frames", "20", "--data-dir", _data];

        // Nothing listens yet: the report waits in the data folder.
        using (var offline = AppProcess.Start(null, environment, args)) Assert.Equal(0, offline.WaitForExit(60000));
        // The first run must leave its report on disk; without this check a failure to send later
        // could not be told from a failure to store.
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(_data, "error-reports"), "*.envelope", SearchOption.AllDirectories));

        // Opened on the port the first run failed to reach, before the second run starts.
        using var tracker = new FakeErrorTracker(port);
        using (var online = AppProcess.Start(null, environment, args)) Assert.Equal(0, online.WaitForExit(60000));
        var e = tracker.WaitForEvent(x => FakeErrorTracker.MessageOf(x)?.Contains("settings.db", StringComparison.Ordinal) == true)
            ?? throw new Xunit.Sdk.XunitException("the set-aside database was not reported");
        Assert.Equal("error", e.GetProperty("level").GetString());
        Assert.Equal(SentryReporter.UNHANDLED_LOGGER, e.GetProperty("logger").GetString());
        // Blamed on the settings code from the line's stack, not on a placeholder.
        Assert.Contains("Settings", e.GetProperty("transaction").GetString(), StringComparison.Ordinal);
        // The second start found a sound database: the cached report is all that arrived.
        Assert.Single(tracker.Events);
    }
}
