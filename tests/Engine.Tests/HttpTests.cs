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
}
