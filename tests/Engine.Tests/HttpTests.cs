using System.Collections;
using System.Net;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class HttpTests : EngineTest
{
    /// <summary>Steps frames (with short real pauses) until the request is done; at most about 10 s.</summary>
    private void StepUntilDone(HttpRequest request)
    {
        for (var i = 0; i < 2000 && !request.IsDone; i++)
        {
            Host.Step();
            if (!request.IsDone) Thread.Sleep(5);
        }
        Assert.True(request.IsDone, "the request did not complete within about 10 s");
    }

    [Fact]
    public async Task A_get_completes_on_the_main_thread_only_when_a_frame_runs()
    {
        var answered = new TaskCompletionSource();
        using var server = new LoopbackServer(async c =>
        {
            await LoopbackServer.Reply(c, 200, "hello ★ " + c.Request.Headers["X-Probe"]);
            answered.TrySetResult();
        });
        int? callbackThread = null;
        var callbacks = 0;
        var doneInCallback = false;

        var request = HttpRequest.Get(server.Url("/greeting")).SetHeader("X-Probe", "p1");
        request.Send(r =>
        {
            callbacks++;
            callbackThread = Environment.CurrentManagedThreadId;
            doneInCallback = r.IsDone;
        });

        await answered.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await Task.Delay(200);
        Assert.False(request.IsDone);
        Assert.Equal(0, callbacks);

        // The thread that steps the frames is the main thread.
        var mainThread = Environment.CurrentManagedThreadId;
        StepUntilDone(request);
        Assert.Equal(1, callbacks);
        Assert.Equal(mainThread, callbackThread);
        Assert.True(doneInCallback);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.True(request.Succeeded);
        Assert.Equal("hello ★ p1", request.Text);
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);

        Host.Step(3);
        Assert.Equal(1, callbacks);
    }

    [Fact]
    public async Task A_post_sends_its_body_and_headers_exactly()
    {
        var seen = new TaskCompletionSource<(string Method, string Path, string Body, string? Type, string? Auth)>();
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            seen.TrySetResult((c.Request.HttpMethod, c.Request.Url!.AbsolutePath, body, c.Request.Headers["Content-Type"], c.Request.Headers["Authorization"]));
            await LoopbackServer.Reply(c, 201, "created");
        });

        var payload = "{\"b\":2,\"a\":\"é\"}";
        var request = HttpRequest.Post(server.Url("/records"), payload).SetHeader("Authorization", "Token token=abc123");
        request.TimeoutSeconds = 10;
        request.Send();
        StepUntilDone(request);

        var got = await seen.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(("POST", "/records", payload, "application/json", "Token token=abc123"), got);
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("created", request.Text);
    }

    [Fact]
    public void A_binary_body_arrives_byte_for_byte_and_a_redirect_reports_where_the_answer_came_from()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0xFF, 0xFE };
        using var server = new LoopbackServer(async c =>
        {
            if (c.Request.Url!.AbsolutePath == "/old")
            {
                c.Response.StatusCode = 302;
                c.Response.RedirectLocation = "/new.png";
                return;
            }
            c.Response.ContentType = "image/png";
            c.Response.ContentLength64 = png.Length;
            await c.Response.OutputStream.WriteAsync(png);
        });
        var request = HttpRequest.Get(server.Url("/old")).Send();
        StepUntilDone(request);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(png, request.Data);
        Assert.Equal(server.Url("/new.png"), request.ResponseUrl);
    }

    /// <summary>Answers every request with a redirect to <paramref name="location"/>, counting them.</summary>
    private static LoopbackServer Redirecting(int status, Func<string> location, Action? onRequest = null) =>
        new(c =>
        {
            onRequest?.Invoke();
            c.Response.StatusCode = status;
            c.Response.RedirectLocation = location();
            return Task.CompletedTask;
        });

    [Theory]
    [InlineData("GET", 302)]
    [InlineData("POST", 307)]
    public void A_redirect_to_another_host_is_not_followed_and_that_host_hears_nothing(string method, int status)
    {
        var reached = 0;
        // 127.0.0.2 is this machine too, but by its address another host than 127.0.0.1.
        using var elsewhere = new LoopbackServer(c =>
        {
            Interlocked.Increment(ref reached);
            return LoopbackServer.Reply(c, 200, "taken");
        }, "127.0.0.2");
        using var server = Redirecting(status, () => elsewhere.Url("/records?token=t0ps3cret"));

        var request = new HttpRequest(method, server.Url("/records")) { Body = method == "POST" ? "{\"payload\":1}" : null }.Send();
        StepUntilDone(request);

        Assert.Equal(status, request.StatusCode);
        Assert.False(request.Succeeded);
        Assert.Contains("Not following the redirect", request.Error);
        Assert.Contains("http://127.0.0.2:", request.Error);
        Assert.DoesNotContain("t0ps3cret", request.Error);
        Assert.Equal(0, reached);
    }

    [Fact]
    public async Task A_post_follows_a_307_on_the_same_host_with_its_body_but_not_a_302_that_would_drop_it()
    {
        var bodies = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var server = new LoopbackServer(async c =>
        {
            using var reader = new StreamReader(c.Request.InputStream, Encoding.UTF8);
            bodies.Enqueue(c.Request.HttpMethod + " " + c.Request.Url!.AbsolutePath + " " + await reader.ReadToEndAsync());
            switch (c.Request.Url.AbsolutePath)
            {
                case "/temporary":
                    c.Response.StatusCode = 307;
                    c.Response.RedirectLocation = "/records";
                    break;
                case "/found":
                    c.Response.StatusCode = 302;
                    c.Response.RedirectLocation = "/records";
                    break;
                default:
                    await LoopbackServer.Reply(c, 200, "stored");
                    break;
            }
        });

        var followed = HttpRequest.Post(server.Url("/temporary"), "{\"a\":1}").Send();
        var refused = HttpRequest.Post(server.Url("/found"), "{\"b\":2}").Send();
        StepUntilDone(followed);
        StepUntilDone(refused);
        await Task.Delay(50);

        Assert.True(followed.Succeeded);
        Assert.Equal(server.Url("/records"), followed.ResponseUrl);
        Assert.Equal(302, refused.StatusCode);
        Assert.Contains("without its body", refused.Error);
        Assert.Equal(["POST /found {\"b\":2}", "POST /records {\"a\":1}", "POST /temporary {\"a\":1}"], bodies.Order());
    }

    [Fact]
    public void A_redirect_loop_on_the_same_host_ends_after_a_few_hops()
    {
        var hops = 0;
        using var server = Redirecting(302, () => "/again", () => Interlocked.Increment(ref hops));
        var request = HttpRequest.Get(server.Url("/start")).Send();
        StepUntilDone(request);
        Assert.Contains("Too many redirects", request.Error);
        Assert.Equal(6, hops);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/a", "http://127.0.0.1:8080/b?x=1", true)]
    [InlineData("https://api.example.org/a", "https://API.example.org:443/b", true)]
    [InlineData("http://example.org/a", "https://example.org/b", true)]
    [InlineData("https://example.org/a", "http://example.org/a", false)]
    [InlineData("https://example.org/a", "https://example.net/a", false)]
    [InlineData("https://example.org/a", "https://cdn.example.org/a", false)]
    [InlineData("http://127.0.0.1:8080/a", "http://127.0.0.1:9090/a", false)]
    [InlineData("https://example.org/a", "https://user:pw@example.org/a", false)]
    [InlineData("https://example.org/a", "ftp://example.org/a", false)]
    public void A_redirect_is_followed_only_on_the_same_host_and_never_away_from_https(string from, string to, bool follow) =>
        Assert.Equal(follow, HttpRequest.MayFollowRedirect(new Uri(from), new Uri(to)));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_over_the_stated_limit_is_not_kept(bool declaresItsLength)
    {
        var body = new byte[5000];
        using var server = new LoopbackServer(async c =>
        {
            c.Response.SendChunked = !declaresItsLength;
            if (declaresItsLength) c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body);
        });
        var small = HttpRequest.Get(server.Url("/big"));
        small.MaxResponseBytes = 4096;
        small.Send();
        var enough = HttpRequest.Get(server.Url("/big"));
        enough.MaxResponseBytes = 5000;
        enough.Send();
        StepUntilDone(small);
        StepUntilDone(enough);

        Assert.Equal(200, small.StatusCode);
        Assert.False(small.Succeeded);
        Assert.Equal("The response is larger than 4096 bytes; it was not read.", small.Error);
        Assert.Empty(small.Data);
        Assert.True(enough.Succeeded);
        Assert.Equal(5000, enough.Data.Length);
    }

    [Theory]
    [InlineData("text/plain; charset=utf-16", "\uFEFFsmørrebrød", "smørrebrød")]
    [InlineData("text/plain; charset=iso-8859-1", "café", "café")]
    [InlineData("text/plain", "\uFEFFplain ★", "plain ★")]
    public void Text_follows_a_byte_order_mark_then_the_charset(string contentType, string body, string expected)
    {
        var encoding = contentType.Contains("utf-16") ? Encoding.Unicode : contentType.Contains("8859") ? Encoding.Latin1 : Encoding.UTF8;
        var bytes = encoding.GetBytes(body);
        using var server = new LoopbackServer(async c =>
        {
            c.Response.ContentType = contentType;
            c.Response.ContentLength64 = bytes.Length;
            await c.Response.OutputStream.WriteAsync(bytes);
        });
        var request = HttpRequest.Get(server.Url("/t")).Send();
        StepUntilDone(request);
        Assert.Equal(expected, request.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public void An_error_status_is_a_response_not_a_transport_error(int status)
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, status, "nope"));
        var request = HttpRequest.Get(server.Url("/x")).Send();
        StepUntilDone(request);
        Assert.Null(request.Error);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("nope", request.Text);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void A_refused_connection_reports_a_transport_error()
    {
        var request = HttpRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/").Send();
        StepUntilDone(request);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("", request.Text);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_gives_a_time_out()
    {
        using var server = new LoopbackServer(async (c, stopping) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), stopping);
            await LoopbackServer.Reply(c, 200, "late");
        });
        var request = HttpRequest.Get(server.Url("/slow"));
        request.TimeoutSeconds = 0.3f;
        request.Send();
        StepUntilDone(request);
        Assert.Contains("timed out", request.Error);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void A_bad_url_completes_with_an_error_in_the_next_frame(string url)
    {
        var request = HttpRequest.Get(url).Send();
        Assert.False(request.IsDone);
        Host.Step();
        Assert.True(request.IsDone);
        Assert.Contains("Invalid URL", request.Error);
    }

    [Fact]
    public void An_aborted_request_completes_with_an_error()
    {
        using var server = new LoopbackServer(async (c, stopping) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), stopping);
            await LoopbackServer.Reply(c, 200, "late");
        });
        var request = HttpRequest.Get(server.Url("/slow")).Send();
        Host.Step();
        request.Abort();
        StepUntilDone(request);
        Assert.Equal("Request aborted", request.Error);
    }

    private sealed class Host_ : Component
    {
    }

    [Fact]
    public void A_routine_waits_for_the_request_and_resumes_with_its_result()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, "42"));
        var host = new SceneObject("fetcher").AddComponent<Host_>();
        string? result = null;
        HttpRequest? request = null;

        IEnumerator Fetch()
        {
            request = HttpRequest.Get(server.Url("/answer")).Send();
            yield return request;
            result = request.Text;
        }

        host.StartRoutine(Fetch());
        Assert.Null(result);
        StepUntilDone(request!);
        Assert.Equal("42", result);
    }

    [Fact]
    public void A_throwing_completion_handler_is_logged_and_the_loop_goes_on()
    {
        using var server = new LoopbackServer(c => LoopbackServer.Reply(c, 200, "ok"));
        var later = 0;
        Runtime.Post(() => later++);
        var request = HttpRequest.Get(server.Url("/")).Send(_ => throw new InvalidOperationException("handler broke"));
        StepUntilDone(request);
        Host.Step();
        Assert.Contains(Logged.Entries, e => e.Type == LogType.Exception && e.Message.Contains("handler broke") && e.StackTrace.Contains(nameof(A_throwing_completion_handler_is_logged_and_the_loop_goes_on)));
        Assert.Equal(1, later);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        var request = HttpRequest.Get("http://127.0.0.1:1/").Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("A", "b"));
    }

    [Theory]
    [InlineData("https://experiments.example.org", true)]
    [InlineData("HTTPS://example.org/path?q=1", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://example.org", false)]
    [InlineData("http://localhost:8080", false)]
    [InlineData("http://127.0.0.1.example.org", false)]
    [InlineData("http://127.0.0.2", false)]
    [InlineData("https://user:secret@example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_https_or_http_to_this_machine_counts_as_a_safe_service_url(string? url, bool safe) =>
        Assert.Equal(safe, HttpRequest.IsSecureOrLoopback(url));

    [Theory]
    [InlineData("https://ingest.example.org", true)]
    [InlineData("https://ingest.example.org/v2/", true)]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("https://ingest.example.org/?", false)]
    [InlineData("https://ingest.example.org/?to=elsewhere", false)]
    [InlineData("https://ingest.example.org#records", false)]
    [InlineData("https://ingest.example.org/#", false)]
    [InlineData("http://example.org", false)]
    public void A_base_url_with_a_query_or_a_fragment_is_refused(string url, bool usable) =>
        Assert.Equal(usable, HttpRequest.IsUsableBaseUrl(url));
}
