/*
 * Drives the static Vantor client end to end over real HTTP on the loopback interface. A test
 * picks the answer by setting `_reply`, calls `Start` to attach counting handlers and run `Init`,
 * triggers a refresh, and then steps frames until breadcrumbs show that the request has ended. The
 * server records each raw URL in `_requests`, so the assertions can compare what was sent with
 * what the client stored, logged and announced. Client state is static, so a test that initialises
 * twice calls `Vantor.ResetForTests` in between. Stored data has to be seeded before `Init`,
 * because that is when the client loads it.
 */
using System.Collections.Concurrent;
using System.Net;
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>The experiment client against a real HTTP server on 127.0.0.1.</summary>
public sealed class VantorClientTests : VantorTestBase
{
    /// <summary>
    /// Both keys must equal the ones the client stores under; with any other spelling the seeded
    /// data would go unseen and the storage assertions would fail.
    /// </summary>
    private const string DataKey = "[VantorV2] VantorData";
    private const string RetrievedAtKey = "[VantorV2] VantorDataRetrievedAt";

    /// <summary>
    /// The server's handler adds to this queue while the test polls it, so it has to be a
    /// concurrent collection.
    /// </summary>
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// The space in the id makes escaping visible: "a b" has to arrive as "a%20b".
    /// </summary>
    private readonly RecordingDeviceBridge _bridge = new() { AdvertisingId = "a b" };
    /// <summary>
    /// Looked up afresh for each request, so a test can swap the answer between two requests
    /// without restarting the server. Until then it is an empty 204.
    /// </summary>
    private Func<HttpListenerContext, CancellationToken, Task> _reply = (c, _) => LoopbackServer.Reply(c, 204, string.Empty);
    private readonly LoopbackServer _server;
    private readonly List<string> _applied = new();
    private int _updates;

    public VantorClientTests()
    {
        // The URL is queued before the reply is awaited, so a request counts as arrived even when
        // its answer is held back or never comes.
        _server = new LoopbackServer(async (c, stop) =>
        {
            _requests.Enqueue(c.Request.RawUrl ?? string.Empty);
            await _reply(c, stop);
        });
        Runtime.Platform.Register<IDeviceBridge>(_bridge);
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// Carries no trailing slash; the expected breadcrumbs append "/api/..." straight to it.
    /// </summary>
    private string ServiceUrl => _server.Url(string.Empty);

    private void Start(Action<VantorConfiguration>? change = null)
    {
        var config = Configuration(ServiceUrl);
        change?.Invoke(config);
        // The handlers go on before `Init` because `Init` itself raises the update event once, and
        // the tests count that call.
        Vantor.OnVantorDataUpdated += () => _updates++;
        Vantor.OnNewExperimentApplied += v => _applied.Add(v.name + "/" + v.variant);
        Vantor.Init(config);
    }

    private void Reply(int status, string body) => _reply = (c, _) => LoopbackServer.Reply(c, status, body);

    /// <summary>Steps frames (with short real pauses) until that many requests have ended; at most about 10 s.</summary>
    private void StepUntilAnswered(int requests)
    {
        // 2000 rounds of 5 ms make the limit of about 10 s. Stepping advances the client, while
        // the sleep gives the socket real time to work. The argument is a running total, not a
        // number of further requests: a test's second request needs 2, unless the breadcrumbs were
        // cleared.
        for (var i = 0; i < 2000 && Ended < requests; i++)
        {
            Host.Step();
            if (Ended < requests) Thread.Sleep(5);
        }
        Assert.True(Ended >= requests, "the request did not end within about 10 s");
    }

    /// <summary>
    /// A request that finishes leaves one of these two breadcrumbs, a response or a failure. One
    /// that is aborted with its runner leaves neither and so is not counted here.
    /// </summary>
    private int Ended => Reporter.Breadcrumbs.Count(b =>
        b.StartsWith("[Vantor] Received response", StringComparison.Ordinal) || b.StartsWith("[Vantor] Request failed", StringComparison.Ordinal));

    /// <summary>
    /// Adds the override theme=dark to each body, so even `Response()` without variants is valid,
    /// non-empty data, and the "Data Updated" breadcrumb reports one override.
    /// </summary>
    private string Response(params VantorExperimentVariant[] variants) =>
        Json.Serialize(new VantorResponse { experiments = variants, overrides = new[] { Override("theme", "dark") } });

    [Fact]
    public void The_request_names_the_app_and_sends_the_device_without_putting_the_ids_in_breadcrumbs()
    {
        Start();
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);

        Assert.Equal("/api/v2/device_experiments/wordpix?app_version=1.2&device_platform=unsupported&device_id=a%20b",
            Assert.Single(_requests));
        Assert.Contains("[Vantor] Attempting to retrieve data from url " + ServiceUrl + "/api/v2/device_experiments/wordpix", Reporter.Breadcrumbs);
        // Looks for the id both escaped and raw, since either form in a breadcrumb would disclose
        // it.
        Assert.DoesNotContain(Reporter.Breadcrumbs, b => b.Contains("a%20b", StringComparison.Ordinal) || b.Contains("a b", StringComparison.Ordinal));
    }

    [Fact]
    public void Bucketing_by_player_sends_the_player_and_the_extra_parameters_escaped()
    {
        Start(c =>
        {
            c.usePlayerIdAsBucket = true;
            // Holds the characters that would split a query string. Unescaped, "p&1=2" would read
            // as player_id=p plus a parameter named 1; escaped, it is "p%261%3D2".
            c.GetPlayerId = () => "p&1=2";
            // The dictionary enumerates by key, so locale precedes z in the URL although z was
            // added first. The slash becomes %2F and é its two UTF-8 bytes, %C3%A9.
            c.AdditionalPathParameters = () => new SortedDictionary<string, string> { ["z"] = "last", ["locale"] = "fr-FR/é" };
        });
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);

        Assert.Equal("/api/v2/player_experiments/wordpix?app_version=1.2&device_platform=unsupported&player_id=p%261%3D2&locale=fr-FR%2F%C3%A9&z=last",
            Assert.Single(_requests));
        Assert.DoesNotContain("device_id", _requests.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_without_an_advertising_id_leaves_the_device_id_out()
    {
        // The registered bridge is this same object, so the change still takes effect. The
        // expected URL drops the parameter altogether rather than sending an empty "device_id=".
        _bridge.AdvertisingId = string.Empty;
        Start();
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);
        Assert.Equal("/api/v2/device_experiments/wordpix?app_version=1.2&device_platform=unsupported", Assert.Single(_requests));
    }

    /// <summary>
    /// Body and time are stored independently. For "{not json" the old body and its "light"
    /// override stay, yet the time moves on, so a broken body is not fetched again at once. A 204
    /// stores both and thereby empties the tables. The 4xx and 5xx rows leave both as they were.
    /// </summary>
    [Theory]
    // status, body → stores the body, stores the time, the breadcrumb that tells, the handled exception
    [InlineData(200, "good", true, true, "[Vantor] Data Updated: 1 experiment(s) and 1 override(s) applied", null)]
    [InlineData(204, "", true, true, "[Vantor] Service has no data to provide at the current time", null)]
    [InlineData(200, "{not json", false, true, "[Vantor] Unable to parse response: {not json", "JsonException")]
    [InlineData(400, "bad app", false, false, "[Vantor] 400 response received: {url}\nBody: bad app", "[Vantor] 400 response received")]
    [InlineData(500, "oops", false, false, "[Vantor] Service is down at this time", null)]
    [InlineData(418, "teapot", false, false, "[Vantor] Unknown response received: teapot", "[Vantor] Unknown response received")]
    public void Each_status_is_handled_and_only_usable_replies_replace_the_stored_response(int status, string body, bool storesBody,
        bool storesTime, string breadcrumb, string? exception)
    {
        // What the client held before: one override, stored an hour ago.
        var previous = Json.Serialize(new VantorResponse { overrides = new[] { Override("theme", "light") } });
        Storage.SaveString(DataKey, previous);
        // An hour is past the client's wait, so the cache check below really sends a request. It
        // is also old enough to tell an untouched time from a new one.
        Storage.SaveDateTime(RetrievedAtKey, Now.AddHours(-1));
        Start();
        // Drops what `Init` logged while loading the seeded data, so the breadcrumb assertions can
        // only match the handling of the reply.
        Reporter.Breadcrumbs.Clear();
        // "good" is a marker: attribute arguments must be constants, while the real body needs
        // dates relative to the test's clock.
        if (body == "good") body = Response(Variant("pricing", "cheap", "-1d", "+1d", (VariantKey, "5")));
        Reply(status, body);

        Vantor.RetrieveDataFromServiceIfCacheExpired();
        StepUntilAnswered(1);

        Assert.Equal(storesBody ? body : previous, Storage.ReadString(DataKey));
        var retrievedAt = Storage.ReadDateTime(RetrievedAtKey);
        // The seeded time is an hour old and fails this comparison; a time written for this reply
        // passes it.
        Assert.Equal(storesTime, retrievedAt > Now.AddMinutes(-1));
        Assert.Contains(breadcrumb.Replace("{url}", ServiceUrl + "/api/v2/device_experiments/wordpix"), Reporter.Breadcrumbs);
        Assert.Contains("[Vantor] Received response with code: " + status, Reporter.Breadcrumbs);
        // The expected value is matched as a type name ("JsonException") or as a message (the
        // bracketed texts).
        if (exception is null) Assert.Empty(Reporter.Exceptions);
        else Assert.Contains(Reporter.Exceptions, e => e.GetType().Name == exception || e.Message == exception);

        var theme = string.Empty;
        Assert.Equal(status != 204, Vantor.TryGetData("theme", ref theme));
        // Shows which data is live after the reply: nothing after a 204, where `theme` keeps its
        // initial value, "dark" from a body that was stored, and "light" from the earlier response
        // in the remaining cases.
        Assert.Equal(status switch { 204 => string.Empty, 200 when storesBody => "dark", _ => "light" }, theme);
        if (!storesTime) Assert.True(Vantor.IsResponseCacheExpired(), "a failed request lets the next check fetch at once");
        else Assert.False(Vantor.IsResponseCacheExpired(), "a stored reply, parsed or not, waits the full minimum");
    }

    [Fact]
    public void A_second_refresh_while_a_slow_reply_is_in_flight_is_dropped()
    {
        var release = new TaskCompletionSource();
        _reply = async (c, stop) =>
        {
            // Waiting with the stop token lets the server end this handler even if an assertion
            // fails before the release below.
            await release.Task.WaitAsync(stop);
            await LoopbackServer.Reply(c, 204, string.Empty);
        };
        Start();
        Vantor.RetrieveVantorDataFromService();
        // Waits up to about 1 s for the request to arrive. `StepUntilAnswered` cannot serve here,
        // because no answer comes until the test releases it.
        for (var i = 0; i < 200 && _requests.IsEmpty; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
        Vantor.RetrieveVantorDataFromService();
        // No retrieval time is stored yet, so the cache counts as expired, and only the request in
        // flight can hold this call back.
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        Host.Step(30);
        Assert.Single(_requests);
        // Also catches a second request that was started but had not reached the server when the
        // queue was checked.
        Assert.Single(Reporter.Breadcrumbs, b => b.StartsWith("[Vantor] Attempting", StringComparison.Ordinal));

        release.SetResult();
        StepUntilAnswered(1);
        Assert.Single(_requests);
        Assert.True(Storage.HasKey(RetrievedAtKey));
    }

    [Fact]
    public void A_reply_slower_than_the_time_out_fails_stores_nothing_and_the_next_refresh_fetches()
    {
        // Far below the 5 s reply, so the time-out decides the outcome well inside the 10 s that
        // `StepUntilAnswered` allows.
        Vantor.RequestTimeoutSeconds = 0.3f;
        _reply = async (c, stop) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(5), stop);
            await LoopbackServer.Reply(c, 204, string.Empty);
        };
        Start();
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        StepUntilAnswered(1);

        Assert.Contains("[Vantor] Request failed with code 0: Request timed out after 0.3 s", Reporter.Breadcrumbs);
        Assert.False(Storage.HasKey(RetrievedAtKey));
        Assert.False(Storage.HasKey(DataKey));
        Assert.Empty(Reporter.Exceptions);

        Reply(204, string.Empty);
        // The failed request stored no time, so the cache check lets this one through at once. The
        // wait below is for 2 because the timed-out request already counted as ended.
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        StepUntilAnswered(2);
        Assert.Equal(2, _requests.Count);
        Assert.True(Storage.HasKey(RetrievedAtKey));
    }

    [Fact]
    public void A_refused_connection_fails_and_stores_nothing()
    {
        // Bypasses `Start` because the address must be a port where the connection is refused.
        // Plain HTTP is accepted by `Init` for 127.0.0.1.
        var config = Configuration($"http://127.0.0.1:{LoopbackServer.FreePort()}");
        Vantor.Init(config);
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);
        // Only the prefix is compared, since the rest of the message depends on the system's
        // connection error.
        Assert.Contains(Reporter.Breadcrumbs, b => b.StartsWith("[Vantor] Request failed with code 0: ", StringComparison.Ordinal));
        Assert.False(Storage.HasKey(RetrievedAtKey));
    }

    [Theory]
    [InlineData("redirect elsewhere", "[Vantor] Request failed with code 307: Not following the redirect (307) from 127.0.0.1 to http://127.0.0.2:")]
    [InlineData("too long", "[Vantor] Request failed with code 200: The response is larger than 1048576 bytes")]
    public void An_answer_from_another_host_or_over_the_limit_fails_and_stores_nothing(string answer, string breadcrumb)
    {
        var reached = 0;
        using var elsewhere = new LoopbackServer(c =>
        {
            Interlocked.Increment(ref reached);
            return LoopbackServer.Reply(c, 200, Response());
        }, "127.0.0.2");
        _reply = (c, _) =>
        {
            // Trailing spaces keep the JSON valid, so only the size limit can reject this body. It
            // exceeds the limit by the length of the JSON itself.
            if (answer == "too long") return LoopbackServer.Reply(c, 200, Response() + new string(' ', Vantor.MaxResponseBytes));
            c.Response.StatusCode = 307;
            // The target repeats the whole query, device id included. Following it would hand the
            // id to the other host, and quoting it in full would put it in a breadcrumb, which is
            // checked below.
            c.Response.RedirectLocation = elsewhere.Url(c.Request.RawUrl!);
            return Task.CompletedTask;
        };
        Start();
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);

        Assert.Contains(Reporter.Breadcrumbs, b => b.StartsWith(breadcrumb, StringComparison.Ordinal));
        Assert.DoesNotContain(Reporter.Breadcrumbs, b => b.Contains("device_id", StringComparison.Ordinal));
        Assert.False(Storage.HasKey(RetrievedAtKey));
        Assert.False(Storage.HasKey(DataKey));
        Assert.Equal(0, reached);
    }

    [Fact]
    public void A_request_stopped_with_its_runner_is_aborted_and_frees_the_client_for_the_next()
    {
        // Never answers by itself; only the server's stop token ends the wait, so the request is
        // surely still open when its runner is stopped.
        _reply = async (c, stop) => await Task.Delay(Timeout.Infinite, stop);
        Start();
        Vantor.RetrieveVantorDataFromService();
        for (var i = 0; i < 200 && _requests.IsEmpty; i++)
        {
            Host.Step();
            Thread.Sleep(5);
        }
        Assert.Single(_requests);

        // The scene goes away under the request (as when the app quits).
        Runtime.Routines.StopAll();
        Host.Step(3);

        Reply(204, string.Empty);
        Vantor.RetrieveVantorDataFromService();
        // Waits for 1, not 2, because the aborted request leaves no closing breadcrumb. Had the
        // client still believed that request to be in flight, it would have dropped this one and
        // the wait would run out.
        StepUntilAnswered(1);
        Assert.Equal(2, _requests.Count);
        Assert.DoesNotContain(Reporter.Breadcrumbs, b => b.StartsWith("[Vantor] Request failed", StringComparison.Ordinal));
        Assert.True(Storage.HasKey(RetrievedAtKey));
    }

    [Fact]
    public void The_cache_ages_on_the_clock_and_a_restart_answers_from_storage_without_fetching()
    {
        Reply(200, Response(Variant("pricing", "cheap", "-1d", "+30d", (VariantKey, "5"))));
        // Zero does not switch the wait off: the boundary checks below show that 900 s still
        // apply.
        Start(c => c.minDurationBetweenRequests = TimeSpan.Zero);
        Assert.True(Vantor.IsResponseCacheExpired());
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        StepUntilAnswered(1);
        Assert.Equal(new[] { "pricing/cheap" }, _applied);

        var retrievedAt = Storage.ReadDateTime(RetrievedAtKey);
        // The boundary is inclusive: at 899.9 s the reply is still fresh, at exactly 900 s it has
        // expired. A stored time that lies 900 s in the future counts as expired too, so a clock
        // set back does not block fetching.
        Host.Clock.UtcNow = retrievedAt.AddSeconds(899.9);
        Assert.False(Vantor.IsResponseCacheExpired());
        Host.Clock.UtcNow = retrievedAt.AddSeconds(900);
        Assert.True(Vantor.IsResponseCacheExpired());
        Host.Clock.UtcNow = retrievedAt.AddSeconds(-900); // the clock was set back
        Assert.True(Vantor.IsResponseCacheExpired());
        Host.Clock.UtcNow = retrievedAt.AddSeconds(10);

        // A new process: the tables come back from storage, and no request goes out.
        Vantor.ResetForTests();
        _updates = 0;
        Start();
        // The handlers of the first `Start` must be gone after the reset, otherwise this one load
        // would have counted twice.
        Assert.Equal(1, _updates);
        var cost = 0;
        Assert.True(Vantor.TryGetExperimentData(VariantKey, ref cost, out var variant));
        Assert.Equal((5, "cheap"), (cost, variant));
        // The stored reply is only 10 s old, so this sends nothing; the frames below give a
        // wrongly started request time to arrive.
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        Host.Step(10);
        Assert.Single(_requests);

        Vantor.ResetRequestCacheTimer();
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        // Earlier breadcrumbs survive the client's reset, so the total includes the request made
        // before the restart.
        StepUntilAnswered(2);
        Assert.Equal(2, _requests.Count);

        // A host that asks for it forgets the timer at start.
        Vantor.ResetForTests();
        // The second reply was stored at the current clock time, so without this option the cache
        // would still be fresh.
        Start(c => c.resetRequestTimerOnInit = true);
        Assert.True(Vantor.IsResponseCacheExpired());
    }

    [Fact]
    public void Only_variants_the_previous_response_lacked_are_announced()
    {
        var a = Variant("pricing", "cheap", "-1d", "+1d", (VariantKey, "5"));
        var b = Variant("colours", "warm", "-7d", "-1d"); // already ended: still announced
        // `RetrieveVantorDataFromService` ignores the wait between requests, so the four refreshes
        // below go out one after another without moving the clock.
        Start(c => c.minDurationBetweenRequests = TimeSpan.FromSeconds(1));

        Reply(200, Response(a));
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);
        Reply(200, Response(a));
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(2);
        Reply(200, Response(a, b));
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(3);
        // Name and variant together decide what is new: "pricing" was known, but "pricing/dear"
        // was not. The variants that vanish with this reply are not announced.
        Reply(200, Response(Variant("pricing", "dear", "-1d", "+1d")));
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(4);

        Assert.Equal(new[] { "pricing/cheap", "colours/warm", "pricing/dear" }, _applied);
        Assert.Equal(5, _updates); // one at start and one per reply
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_other_handlers_or_the_client()
    {
        Reply(200, Response(Variant("pricing", "cheap", "-1d", "+1d")));
        // Subscribed ahead of the recording handlers in `Start`. A plain multicast call would stop
        // at the first throw and never reach them.
        Vantor.OnNewExperimentApplied += _ => throw new InvalidOperationException("broken listener");
        Vantor.OnVantorDataUpdated += () => throw new InvalidOperationException("broken listener");
        Start();
        Vantor.RetrieveVantorDataFromService();
        StepUntilAnswered(1);
        Assert.Equal(new[] { "pricing/cheap" }, _applied);
        // One update from `Init` and one from the reply, both counted despite the throwing
        // handler.
        Assert.Equal(2, _updates);
        Assert.Contains(Reporter.Breadcrumbs, b => b.StartsWith("[Vantor] Data Updated", StringComparison.Ordinal));
        Assert.Contains(LogLines.Entries, e => e.Type == LogType.Exception && e.Message.Contains("broken listener", StringComparison.Ordinal));
    }

    [Fact]
    public void Unreadable_stored_data_is_reported_and_the_tables_stay_empty()
    {
        Storage.SaveString(DataKey, "{\"experiments\":");
        // A stored time that cannot be parsed is treated as no time at all, so the cache is
        // expired and the next check may fetch.
        Storage.SaveString(RetrievedAtKey, "not a date");
        Start();
        Assert.Contains("[Vantor] Failed parsing data from disk: {\"experiments\":", Reporter.Breadcrumbs);
        Assert.Contains("[Vantor] Data Updated: 0 experiment(s) and 0 override(s) applied", Reporter.Breadcrumbs);
        Assert.Equal(1, _updates);
        Assert.True(Vantor.IsResponseCacheExpired());
        Assert.NotEmpty(Reporter.Exceptions);
    }

    [Theory]
    [InlineData("http://experiments.example.org")]
    [InlineData("http://localhost:8080")]
    [InlineData("experiments.example.org")]
    [InlineData("")]
    [InlineData("https://experiments.example.org/?via=proxy")]
    [InlineData("https://experiments.example.org#v2")]
    public void Init_refuses_a_service_url_that_would_send_the_ids_in_the_clear_or_is_no_base(string url)
    {
        var error = Assert.Throws<ArgumentException>(() => Vantor.Init(Configuration(url)));
        Assert.StartsWith("[Vantor] The service URL must be HTTPS, or HTTP to 127.0.0.1, without a query or fragment.", error.Message);
        // The URL is checked before the client counts as initialised, so a refused `Init` leaves
        // it off.
        Assert.False(Vantor.IsInitialized);
    }

    [Fact]
    public void Without_its_own_clock_the_client_reads_the_trusted_clock_which_must_be_initialised()
    {
        // The variant runs from a day before to a day after `Now`, so the final lookup succeeds
        // only if the fallback clock gives a time in that window.
        Storage.SaveString(DataKey, Response(Variant("pricing", "cheap", "-1d", "+1d", (VariantKey, "5"))));
        var config = Configuration(ServiceUrl);
        config.GetUtcNow = null;
        var error = Assert.Throws<TimeManager.TimeManagerException>(() => Vantor.Init(config));
        Assert.Equal("[Time Manager] TimeManager is not initialized", error.Message);

        // Clears whatever the failed `Init` left behind before the same configuration is tried
        // again.
        Vantor.ResetForTests();
        TimeManager.Init(new TimeManagerConfiguration(TimeManagerStorageConfiguration.For(Storage), new SceneObject("lifecycle").AddComponent<ApplicationLifecycleListener>()));
        Vantor.Init(config);
        Assert.Equal(Now, Vantor.UtcNow);
        var cost = 0;
        Assert.True(Vantor.TryGetData(VariantKey, ref cost));
    }

    [Fact]
    public void A_host_turns_the_libraries_on_as_the_readme_shows()
    {
        Reply(200, Json.Serialize(new VantorResponse { overrides = new[] { Override("hint_cost", "7") } }));

        var storage = new DefaultLocalStorageService();
        var lifecycle = new SceneObject("Lifecycle").AddComponent<ApplicationLifecycleListener>();
        // Has to precede `Vantor.Init`: this configuration sets no `GetUtcNow`, so the client
        // reads `TimeManager` and would throw if it were not initialised.
        TimeManager.Init(new TimeManagerConfiguration(TimeManagerStorageConfiguration.For(storage), lifecycle));
        Vantor.Init(new VantorConfiguration
        {
            serviceUrl = ServiceUrl,
            appName = "glint",
            appVersion = "1.0",
            usePlayerIdAsBucket = true,
            GetPlayerId = () => AndroidDeviceUtilities.AndroidID("Vantor"),
            storageConfig = VantorStorageConfiguration.For(storage),
        });
        Vantor.RetrieveDataFromServiceIfCacheExpired();
        StepUntilAnswered(1);

        // The 10 stands for the host's own default; a successful lookup overwrites it with the
        // override's text "7" converted to an int.
        var hintCost = 10;
        Assert.True(Vantor.TryGetData("hint_cost", ref hintCost));
        Assert.Equal(7, hintCost);
        Assert.Equal("/api/v2/player_experiments/glint?app_version=1.0&device_platform=unsupported&player_id=0123456789abcdef",
            Assert.Single(_requests));
        // The default storage service writes through to `Runtime.Settings`, which is where the
        // client's retrieval time must turn up.
        Assert.True(Runtime.Settings.HasKey(RetrievedAtKey));

        var lives = new RechargingItem("lives", maxChargedItems: 5, secondsPerRecharge: 600, needVerifiedTime: false);
        lives.UseItems(1);
        Assert.Equal(4, lives.Quantity);
    }
}
