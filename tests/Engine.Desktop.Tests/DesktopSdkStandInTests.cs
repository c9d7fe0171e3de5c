/*
 * Checks the desktop versions of the analytics and attribution SDKs, which write each call as a
 * line in a log file, and the CallLogFile that limits a log's size. Files go to a temporary folder
 * that xUnit's new instance per test makes and Dispose deletes. The clock is fixed, so whole lines
 * can be compared.
 */
using Engine;
using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class DesktopSdkStandInTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("glint-sdk-").FullName;
    /// <summary>
    /// The 250 milliseconds and the UTC kind show up in the log as 08:05:09.250Z.
    /// </summary>
    private readonly DateTime _now = new(2026, 3, 1, 8, 5, 9, 250, DateTimeKind.Utc);

    [Fact]
    public void The_analytics_sdk_appends_each_call_with_its_time_and_json_arguments()
    {
        var sdk = new DesktopAnalyticsSdk(_dir, () => _now);
        var attributes = new Dictionary<string, string> { ["Level"] = "3", ["Say \"hi\""] = "ok" };
        sdk.SetCustomerId("feedface");
        sdk.SetCustomDimension(0, "WithAds");
        sdk.OpenSession();
        sdk.TagEvent("PuzzleAttempted", attributes, 0);
        attributes.Clear(); // the caller reuses its dictionary: the line was written already
        sdk.CloseSession();

        Assert.Equal(
            [
                "2026-03-01T08:05:09.250Z setCustomerId \"feedface\"",
                "2026-03-01T08:05:09.250Z setCustomDimension 0 \"WithAds\"",
                "2026-03-01T08:05:09.250Z openSession",
                "2026-03-01T08:05:09.250Z tagEvent \"PuzzleAttempted\" {\"Level\":\"3\",\"Say \\u0022hi\\u0022\":\"ok\"} 0",
                "2026-03-01T08:05:09.250Z closeSession",
            ],
            File.ReadAllLines(Path.Combine(_dir, "localytics.log")));
        // The first byte must be the 2 of 2026, since a byte-order mark would come before it.
        Assert.Equal((byte)'2', File.ReadAllBytes(Path.Combine(_dir, "localytics.log"))[0]); // plain UTF-8, no byte-order mark
    }

    [Fact]
    public void The_attribution_sdk_records_its_start_and_the_pauses()
    {
        var sdk = new DesktopAttributionSdk(_dir, () => _now);
        sdk.Start(new AttributionSdkConfig("token", AttributionEnvironment.Production) { LogLevel = AttributionLogLevel.Warn });
        sdk.OnPause();

        var lines = File.ReadAllLines(Path.Combine(_dir, "attribution.log"));
        Assert.Equal(2, lines.Length);
        // Token, environment and log level come from the config above; the three flags are its
        // values when left unset.
        Assert.Equal("2026-03-01T08:05:09.250Z start {\"appToken\":\"token\",\"environment\":\"Production\",\"logLevel\":\"Warn\","
            + "\"eventBuffering\":false,\"sendInBackground\":false,\"launchDeferredDeeplink\":true}", lines[0]);
        Assert.EndsWith(" onPause", lines[1]);
    }

    [Fact]
    public void A_full_log_moves_to_its_older_copy_and_a_log_that_cannot_be_written_warns_once()
    {
        var path = Path.Combine(_dir, "calls.log");
        var log = new CallLogFile(path, () => _now, maxBytes: 200);
        // With a one-byte line end a line takes 32 bytes, or 33 from call 10 on. Calls 0 to 6 fill
        // 224 bytes and move, calls 7 to 13 fill 228 and replace that older copy, and calls 14 to
        // 19 leave 198 in the current file.
        for (var i = 0; i < 20; i++) log.Append("call", i);

        Assert.InRange(new FileInfo(path).Length, 1, 200 + 40);
        Assert.InRange(new FileInfo(path + ".1").Length, 200, 200 + 40);
        Assert.EndsWith("call 19", File.ReadAllLines(path)[^1]);

        var previous = Log.Handler;
        var logged = new RecordingLogHandler();
        Log.Handler = logged;
        try
        {
            // A folder with the log's name makes opening the file fail, whatever rights the test
            // runs with.
            Directory.CreateDirectory(Path.Combine(_dir, "blocked.log"));
            var blocked = new CallLogFile(Path.Combine(_dir, "blocked.log"), () => _now);
            blocked.Append("a");
            blocked.Append("b");
        }
        finally
        {
            Log.Handler = previous;
        }
        // Both appends fail without throwing, and the second one must stay quiet.
        Assert.Single(logged.Entries, e => e.Type == LogType.Warning && e.Message.Contains("blocked.log", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
