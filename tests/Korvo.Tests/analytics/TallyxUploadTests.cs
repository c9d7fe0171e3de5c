/*
 * Runs the uploader's requests over a loopback HTTP server and checks three things: what arrives,
 * what stays queued and what is logged. StartReal starts an instance aimed at _server, a test
 * queues records and triggers a run, and StepUntilIdle pumps frames until the request has ended.
 * Most tests first set how _server answers (status, delay, hold or redirect), because queueing a
 * record can start a request at once. Two kinds of time are in play: the network needs real
 * pauses, while retry and minimum delays follow the runtime's clock, which tests move by frames or
 * by AdvanceWallClock. The last test uses the mock uploader and needs no server.
 */
using Engine;
using Tallyx;

namespace Korvo.Tests;

/// <summary>The uploader against a real ingestion server on 127.0.0.1.</summary>
public sealed class TallyxUploadTests : TallyxTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the received requests and
    /// reply settings never carry over from one test to the next.
    /// </summary>
    private readonly IngestionServer _server = new();

    /// <summary>
    /// The change callback runs last, so a test can override anything set here, such as the
    /// two-second time-out.
    /// </summary>
    private TallyxInstance StartReal(Action<TallyxConfiguration>? change = null) => Start(Config(c =>
    {
        c.useMockAnalyticsUploader = false;
        c.ingestBaseUrlOverride = _server.BaseUrl;
        c.externalRequestsTimeout = TimeSpan.FromSeconds(2);
        change?.Invoke(c);
    }));

    /// <summary>Steps frames, with short real pauses, until the uploader is idle; at most about 20 s.</summary>
    private void StepUntilIdle(TallyxInstance tallyx)
    {
        // 2000 rounds of 10 ms give the 20 s. Both halves are needed: the step lets the uploader
        // act on a reply, and the sleep gives the server real time to produce one. If nothing is
        // in progress, the loop ends at once without a frame.
        for (var i = 0; i < 2000 && tallyx.Analytics.Uploader.UploadInProgress; i++)
        {
            Host.Step();
            Thread.Sleep(10);
        }
        // The loop also ends when its rounds run out, so this tells a finished upload from one
        // that is stuck.
        Assert.False(tallyx.Analytics.Uploader.UploadInProgress, "the upload did not end within about 20 s");
    }

    /// <summary>
    /// The dimension is set before the event because a record goes into the payload of the
    /// dimension values current when it is tagged. A variant that differs from the one before it
    /// therefore opens a new payload.
    /// </summary>
    private static void Queue(TallyxInstance tallyx, string name, string variant)
    {
        tallyx.SetCustomDimension("GameplayVariantType", variant);
        tallyx.TagEvent(name, new Dictionary<string, string> { ["n"] = name });
    }

    /// <summary>
    /// Names come out in order of arrival, across requests and then within each payload. A payload
    /// that holds only a session open contributes nothing.
    /// </summary>
    private List<string> EventNames() =>
        _server.Received.Select(r => Json.Deserialize<AnalyticsPayload>(r.Text)!).SelectMany(p => p.events).Select(e => e.name).ToList();

    [Fact]
    public void Queued_payloads_go_oldest_first_in_one_run_each_as_one_authorised_post_of_its_json()
    {
        // With upload on creation off, all the payloads gather first and a single Upload call has
        // to send them.
        var tallyx = StartReal(c => c.uploadOnRecordsCreation = false);
        tallyx.OpenSession();
        Queue(tallyx, "a", "None");
        Queue(tallyx, "b", "WithAds");
        Queue(tallyx, "c", "Other");
        // The bodies are captured before the upload, since a success removes the payloads from the
        // queue.
        var expectedBodies = tallyx.Analytics.RecordsStorage.payloads.Select(p => p.GetJsonData()).ToList();
        Assert.Equal(4, expectedBodies.Count); // the session open, then one payload per dimension value

        tallyx.Upload();
        StepUntilIdle(tallyx);

        var received = _server.Received.ToList();
        // Comparing the sequences checks count, order and exact text together: one request per
        // payload, oldest first.
        Assert.Equal(expectedBodies, received.Select(r => r.Text));
        Assert.All(received, r =>
        {
            Assert.Equal(("POST", "/records", "Token token=" + Key), (r.Method, r.Path, r.Authorization));
            Assert.Equal("application/json", r.ContentType);
        });
        Assert.Empty(tallyx.Analytics.RecordsStorage.payloads);
        Assert.Contains("[Tallyx] Finished uploading all payloads", Lines(LogType.Log));
        // A success is saved at once: the file no longer holds the sent payloads.
        var stored = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
        // The value is read through a second storage object, so it comes from the file and not
        // from the instance's memory. This text is an empty queue.
        Assert.Equal("{\"payloads\":[]}", stored.GetString("analytics_records_queue"));
        // The stored time is in local-time ticks. The difference must not be negative, which a
        // time in the future would give, nor more than a minute.
        Assert.InRange(Runtime.Time.LocalNow.Ticks - stored.GetLong("last_successful_upload_ts"), 0, TimeSpan.TicksPerMinute);
    }

    [Fact]
    public void After_a_success_a_new_run_waits_for_the_minimum_delay()
    {
        // No test step calls Upload here: queueing a record starts the run by itself.
        var tallyx = StartReal();
        tallyx.OpenSession();
        StepUntilIdle(tallyx);
        Assert.Single(_server.Received);

        // Two minutes after the success is too early, so the event is queued and the run is
        // refused with a log line.
        Clock.AdvanceWallClock(TimeSpan.FromMinutes(2));
        tallyx.TagEvent("two minutes later", new Dictionary<string, string>());
        StepUntilIdle(tallyx);
        Assert.Single(_server.Received);
        Assert.Contains("[Tallyx] Cannot upload since the min time allowed between successful uploads has not been reached.", Lines(LogType.Log));

        // 2 + 3.1 = 5.1 minutes since the success is past the minimum delay. Queueing the next
        // event starts a run that also carries the one held back.
        Clock.AdvanceWallClock(TimeSpan.FromMinutes(3.1));
        tallyx.TagEvent("five minutes later", new Dictionary<string, string>());
        StepUntilIdle(tallyx);
        Assert.Equal(["two minutes later", "five minutes later"], EventNames());
    }

    /// <summary>Steps frames until the uploader starts a request; answers the seconds of real time that took.</summary>
    private double SecondsUntilUploadStarts(TallyxInstance tallyx, double atMost = 1000)
    {
        // This reads the runtime's clock, which moves with the frames. With Clock.Step at 1,
        // waiting 300 seconds takes about 300 steps and hardly any actual waiting.
        var start = Runtime.Time.RealtimeSinceStartupAsDouble;
        while (!tallyx.Analytics.Uploader.UploadInProgress && Runtime.Time.RealtimeSinceStartupAsDouble - start < atMost) Host.Step();
        // A result of atMost or more means that no upload started in that time, which the check
        // after the last retry relies on.
        return Runtime.Time.RealtimeSinceStartupAsDouble - start;
    }

    [Fact]
    public void A_failed_payload_moves_behind_the_others_and_is_retried_after_the_delay_at_most_three_times()
    {
        _server.Status = 500;
        var tallyx = StartReal(c => c.uploadOnRecordsCreation = false);
        // Setting the dimension before the session opens puts the session open and "first" into
        // the same payload. The queue then holds two payloads, not three.
        tallyx.SetCustomDimension("GameplayVariantType", "None");
        tallyx.OpenSession();
        Queue(tallyx, "first", "None");
        Queue(tallyx, "second", "WithAds");
        var first = tallyx.Analytics.RecordsStorage.payloads[0];

        tallyx.Upload();
        StepUntilIdle(tallyx);
        // A failure ends the run: the second payload is not tried, although it is waiting.
        Assert.Single(_server.Received);
        // This checks identity, so the very same payload object was moved to the end, not a copy
        // of it.
        Assert.Same(first, tallyx.Analytics.RecordsStorage.payloads[^1]);
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("[Tallyx] Payload failed with response code 500", StringComparison.Ordinal));

        // Each retry starts 300 s of real time after the failure before it (frames of one second).
        Clock.Step = 1;
        for (var retry = 1; retry <= 3; retry++)
        {
            // The extra second allows for one frame, the smallest step in which the start can be
            // noticed.
            Assert.InRange(SecondsUntilUploadStarts(tallyx), 300, 301);
            StepUntilIdle(tallyx);
            // The count is the first attempt plus the retries so far.
            Assert.Equal(retry + 1, _server.Received.Count);
        }
        // The first retry sent the second payload first.
        Assert.Equal(["second", "first", "second"], _server.Received.Skip(1).Select(r => Json.Deserialize<AnalyticsPayload>(r.Text)!.events[0].name));
        // Three retries are spent, so more than three times the retry delay passes without a
        // request.
        Assert.True(SecondsUntilUploadStarts(tallyx) >= 1000);
        Assert.Equal(4, _server.Received.Count);
        Assert.Contains("[Tallyx] Unable to schedule an analytics upload retry because we are at max retries.", Lines(LogType.Log));
        Assert.Equal(2, tallyx.Analytics.RecordsStorage.payloads.Count);

        // A later success starts the count again.
        _server.Status = 200;
        // The limit stops only the scheduled retries. A direct Upload still runs and, now that the
        // server answers 200, empties the queue.
        tallyx.TagEvent("later", new Dictionary<string, string>());
        tallyx.Upload();
        StepUntilIdle(tallyx);
        Assert.Empty(tallyx.Analytics.RecordsStorage.payloads);
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_and_a_refused_connection_are_failures_that_keep_the_payload()
    {
        _server.Delay = TimeSpan.FromSeconds(4);
        // One second of time-out against a four-second reply leaves a wide margin, so a slow
        // machine does not change the outcome.
        var slow = StartReal(c => c.externalRequestsTimeout = TimeSpan.FromSeconds(1));
        slow.OpenSession();
        StepUntilIdle(slow);
        // The server did get the request; the failure is only that its answer came too late.
        Assert.Single(_server.Received);
        Assert.Single(slow.Analytics.RecordsStorage.payloads);
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("[Tallyx] Payload failed with response code 0: Request timed out", StringComparison.Ordinal));

        // The time-out's message also begins with "response code 0: ", so without clearing the log
        // the last check could pass on the earlier line.
        LogLines.Entries.Clear();
        var port = LoopbackServer.FreePort();
        var refused = new TallyxInstance(Config(c =>
        {
            c.useMockAnalyticsUploader = false;
            c.ingestBaseUrlOverride = $"http://127.0.0.1:{port}";
            // A file name of its own keeps this instance from loading the payload that the slow
            // one left queued.
            c.storageConfig = new LocalFileStorage.Configuration { filename = "refused_data", saveOnApplicationBackgroundAndQuit = false };
        }));
        refused.OpenSession();
        StepUntilIdle(refused);
        Assert.Single(refused.Analytics.RecordsStorage.payloads);
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("[Tallyx] Payload failed with response code 0: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_key_records_are_kept_and_nothing_is_sent()
    {
        var tallyx = StartReal(c => c.apiKey = string.Empty);
        tallyx.OpenSession();
        tallyx.TagEvent("kept", new Dictionary<string, string>());
        // No run starts, so there is no idle state to wait for. The frames and the pause give a
        // wrongly sent request time to arrive before the check for none.
        Host.Step(5);
        Thread.Sleep(200);

        Assert.Empty(_server.Received);
        // The two records are the session open and the event.
        Assert.Equal(2, tallyx.Analytics.RecordsStorage.TotalRecords());
        // Two records were created, yet the missing key is mentioned only once.
        Assert.Single(Lines(LogType.Log), l => l.Contains("No API key is set", StringComparison.Ordinal));
    }

    [Fact]
    public void A_redirect_to_another_host_is_not_followed_and_the_payload_stays_queued()
    {
        // The ingestion endpoint on this machine answers 307 to another host over plain HTTP.
        using var elsewhere = new IngestionServer("127.0.0.2");
        var tallyx = StartReal();
        // This has to be set before the session opens, because opening it starts the upload.
        _server.RedirectTo = elsewhere.BaseUrl;
        tallyx.OpenSession();
        StepUntilIdle(tallyx);

        Assert.Single(_server.Received);
        // A client that follows a 307 repeats the POST with its body at the new address, so any
        // request here would mean the records had gone to another host.
        Assert.Empty(elsewhere.Received);
        Assert.Single(tallyx.Analytics.RecordsStorage.payloads);
        Assert.Contains(Lines(LogType.Log), l => l.StartsWith("[Tallyx] Payload failed with response code 307: Not following the redirect", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("query")]
    [InlineData("fragment")]
    public void An_unsafe_base_url_sends_nothing_and_says_so_once(string fault)
    {
        var tallyx = Start(Config(c =>
        {
            c.useMockAnalyticsUploader = false;
            // "localhost" keeps the port but names the host instead of using the literal address,
            // which is the only plain HTTP host allowed. The other two would make a path appended
            // to the base part of a query or fragment.
            c.ingestBaseUrlOverride = fault switch
            {
                "localhost" => "http://" + new Uri(_server.BaseUrl).Authority.Replace("127.0.0.1", "localhost", StringComparison.Ordinal),
                "query" => _server.BaseUrl + "/?then=",
                _ => _server.BaseUrl + "#",
            };
        }));
        tallyx.OpenSession();
        tallyx.TagEvent("x", new Dictionary<string, string>());
        Host.Step(5);
        Thread.Sleep(200);

        Assert.Empty(_server.Received);
        Assert.Single(Lines(LogType.Warning), l => l.Contains("is not HTTPS (nor HTTP to 127.0.0.1), or it has a query or fragment", StringComparison.Ordinal));
        Assert.False(tallyx.Analytics.Uploader.UploadInProgress);
    }

    [Fact]
    public void No_log_line_holds_the_key_or_the_authorization_header()
    {
        // One failed and one successful request are made, so the log lines of both outcomes are
        // searched.
        _server.Status = 500;
        var tallyx = StartReal();
        tallyx.OpenSession();
        StepUntilIdle(tallyx);
        _server.Status = 200;
        Clock.AdvanceWallClock(TimeSpan.FromMinutes(6));
        tallyx.TagEvent("x", new Dictionary<string, string>());
        StepUntilIdle(tallyx);

        Assert.Equal(2, _server.Received.Count);
        // Without this, an empty log would pass the next check and prove nothing.
        Assert.NotEmpty(LogLines.Entries);
        Assert.DoesNotContain(LogLines.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal) || e.Message.Contains("Token token", StringComparison.Ordinal));
    }

    [Fact]
    public void A_payload_in_flight_stays_in_the_stored_queue_and_takes_no_new_records()
    {
        // A held request stays open, so the queue can be examined during the upload without racing
        // the reply.
        _server.Hold = true;
        var tallyx = StartReal();
        tallyx.OpenSession();
        Assert.True(tallyx.Analytics.Uploader.UploadInProgress);
        var inFlight = tallyx.Analytics.RecordsStorage.InFlight!;
        tallyx.TagEvent("while sending", new Dictionary<string, string>());

        Assert.Equal(2, tallyx.Analytics.RecordsStorage.payloads.Count);
        // The payload being sent still has only its session open; the event went into a second
        // payload, although no dimension changed.
        Assert.Empty(inFlight.events);
        tallyx.Storage.Save();
        var stored = AnalyticsRecordsStorage.GetFromStorage(new LocalFileStorage(new LocalFileStorage.Configuration
        {
            filename = Constants.STORAGE_FILE_NAME,
            saveOnApplicationBackgroundAndQuit = false,
        }));
        // Both payloads are in the file with one record each, so a process that ends before the
        // reply arrives does not lose the one being sent.
        Assert.Equal([1, 1], stored.payloads.Select(p => p.TotalRecords()));

        // Quitting aborts the request; the payload stays queued for the next start.
        Runtime.SendQuit();
        Assert.False(tallyx.Analytics.Uploader.UploadInProgress);
        Assert.Null(tallyx.Analytics.RecordsStorage.InFlight);
        Assert.Equal(2, tallyx.Analytics.RecordsStorage.payloads.Count);
    }

    [Fact]
    public void The_mock_uploader_retries_at_once_up_to_the_maximum()
    {
        var tallyx = Start(Config(c => c.uploadOnRecordsCreation = false));
        // The cast holds because Config leaves the mock uploader on; only StartReal turns it off.
        var mock = (MockAnalyticsUploader)tallyx.Analytics.Uploader;
        mock.payloadsToFail = 5;
        tallyx.OpenSession();

        // The retries all happen inside this call, without a frame or any delay.
        tallyx.Upload();

        Assert.Equal(3, mock.RetriedUploads);
        // One attempt and three retries use up four of the five planned failures, which leaves
        // one.
        Assert.Equal(1, mock.payloadsToFail);
        Assert.Empty(mock.uploadedPayloads);
        Assert.Contains("[Tallyx] Unable to schedule an analytics upload retry because we are at max retries.", Lines(LogType.Log));
        mock.ResetRetriedUploads();
        Assert.Equal(0, mock.RetriedUploads);
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }
}
