using System.Text;

namespace Engine;

/// <summary>
/// One HTTP request (GET, POST or another method) over a shared <see cref="HttpClient"/>.
/// Configure it, <see cref="Send"/> it, then yield it from a routine or pass a completion
/// handler. The network work runs on the thread pool; the result is applied, <see cref="IsDone"/>
/// turns true and the handlers run on the main thread, at the start of a frame (through
/// <see cref="Runtime.Post"/>). So a routine waiting on it resumes in that frame's routine phase.
/// <para>
/// Outcome: <see cref="Error"/> is set when no usable response arrived (refused connection, name
/// not found, time-out, abort, a redirect that is not followed, a body over
/// <see cref="MaxResponseBytes"/>); any status code that did arrive, 4xx and 5xx included, leaves
/// it null, with the code in <see cref="StatusCode"/> and the body in <see cref="Text"/>.
/// </para>
/// <para>
/// Redirects are followed only to the same host and port, or to HTTPS on the same host (see
/// <see cref="MayFollowRedirect"/>), five at most, and only when they keep the method and the
/// body: an answer of another host never sees the request's headers or body.
/// </para>
/// </summary>
public sealed class HttpRequest : CustomYieldInstruction
{
    /// <summary>The body a request reads unless it says otherwise.</summary>
    public const int DefaultMaxResponseBytes = 1024 * 1024;

    private const int _MAX_REDIRECTS = 5;

    // One client for the process: it pools connections. Time-outs are per request. Redirects are
    // followed here, not by the handler, so that each one is checked first.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AllowAutoRedirect = false,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly CancellationTokenSource _abort = new();
    private Action<HttpRequest>? _onComplete;
    private bool _sent;

    public HttpRequest(string method, string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(url);
        Method = method.ToUpperInvariant();
        Url = url;
    }

    public static HttpRequest Get(string url) => new("GET", url);

    /// <summary>A POST of <paramref name="body"/> (sent as UTF-8) with the given Content-Type.</summary>
    public static HttpRequest Post(string url, string body, string contentType = "application/json") =>
        new HttpRequest("POST", url) { Body = body }.SetHeader("Content-Type", contentType);

    /// <summary>
    /// True for an absolute HTTPS URL, or an HTTP URL to 127.0.0.1 (a server on this machine, as
    /// in tests). Clients that send identifiers or credentials accept only such base URLs, so that
    /// nothing of theirs travels in the clear.
    /// </summary>
    public static bool IsSecureOrLoopback(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.Host == "127.0.0.1"))
        && uri.UserInfo.Length == 0;

    /// <summary>
    /// A base URL that paths are appended to: <see cref="IsSecureOrLoopback"/>, and without a query
    /// or a fragment (a path added after one would land inside it).
    /// </summary>
    public static bool IsUsableBaseUrl(string? url) =>
        IsSecureOrLoopback(url) && url!.IndexOf('?') < 0 && url.IndexOf('#') < 0;

    /// <summary>
    /// Whether a redirect from <paramref name="from"/> to <paramref name="to"/> is followed: the
    /// same host and port with the same scheme, or the same host moving from HTTP to HTTPS; never
    /// another host, never from HTTPS to HTTP, never with a user name in the address.
    /// </summary>
    public static bool MayFollowRedirect(Uri from, Uri to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!to.IsAbsoluteUri || to.Scheme is not ("http" or "https") || to.UserInfo.Length > 0) return false;
        if (!string.Equals(from.IdnHost, to.IdnHost, StringComparison.OrdinalIgnoreCase)) return false;
        if (from.Scheme == to.Scheme) return from.Port == to.Port;
        return from.Scheme == Uri.UriSchemeHttp && to.Scheme == Uri.UriSchemeHttps;
    }

    public string Method { get; }

    public string Url { get; }

    /// <summary>Request body, sent as UTF-8; null sends none.</summary>
    public string? Body { get; set; }

    /// <summary>Seconds from <see cref="Send"/> until the whole response has been read; 0 or less waits without limit.</summary>
    public float TimeoutSeconds { get; set; } = 30f;

    /// <summary>The longest body read; a longer one is not kept and the request ends with an error.</summary>
    public int MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>True once the request ended, with a response or an error; set on the main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The response's status code; 0 when no response arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body as text (in the charset the response names, else UTF-8); empty when there was none.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The response body as it arrived, for pictures and other binary answers.</summary>
    public byte[] Data { get; private set; } = Array.Empty<byte>();

    /// <summary>Where the response came from after any redirects; null when no response arrived.</summary>
    public string? ResponseUrl { get; private set; }

    /// <summary>The transport error when no response arrived; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>True when a response arrived with a status code from 200 to 299.</summary>
    public bool Succeeded => IsDone && Error is null && StatusCode is >= 200 and <= 299;

    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    public override bool KeepWaiting => !IsDone;

    /// <summary>Adds a request header ("Content-Type" is sent as the body's header, exactly as given).</summary>
    public HttpRequest SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>
    /// Starts the request; <paramref name="onComplete"/> runs on the main thread when it ends.
    /// Completion is posted to <paramref name="runtime"/> (the current one by default).
    /// </summary>
    public HttpRequest Send(Action<HttpRequest>? onComplete = null, Runtime? runtime = null)
    {
        runtime ??= Runtime.Current ?? throw new InvalidOperationException("No runtime to complete the request on.");
        if (_sent) throw new InvalidOperationException("The request was already sent.");
        _sent = true;
        _onComplete = onComplete;
        var message = Build(out var buildError);
        if (message is null)
        {
            runtime.Post(() => Complete(Outcome.Failed(buildError)));
            return this;
        }
        var timeout = TimeoutSeconds > 0 ? TimeSpan.FromSeconds(TimeoutSeconds) : Timeout.InfiniteTimeSpan;
        var limit = Math.Max(0, MaxResponseBytes);
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            try
            {
                outcome = await Run(message, timeout, limit).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request must still end on the main thread.
                outcome = Outcome.Failed(e.Message);
            }
            runtime.Post(() => Complete(outcome));
        });
        return this;
    }

    /// <summary>Cancels a request in flight; it then completes with the error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsDone) _abort.Cancel();
    }

    private sealed record Outcome(int Status, byte[] Data, string Text, string? Error, Dictionary<string, string>? Headers, string? ResponseUrl = null)
    {
        public static Outcome Failed(string error, int status = 0, string? responseUrl = null) =>
            new(status, Array.Empty<byte>(), string.Empty, error, null, responseUrl);
    }

    /// <summary>The message for <see cref="Url"/> (or a redirect's target), or null with why it cannot be sent.</summary>
    private HttpRequestMessage? Build(out string error, Uri? target = null)
    {
        error = string.Empty;
        var uri = target;
        if (uri is null && (!Uri.TryCreate(Url, UriKind.Absolute, out uri) || uri.Scheme is not ("http" or "https")))
        {
            error = $"Invalid URL: {Url}";
            return null;
        }
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        string? contentType = null;
        foreach (var (name, value) in _headers)
        {
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
            else if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                error = $"Invalid request header: {name}";
                message.Dispose();
                return null;
            }
        }
        if (Body is not null)
        {
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(Body));
            if (contentType is not null) message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        return message;
    }

    /// <summary>Sends <paramref name="message"/>, follows the redirects that may be followed, reads the answer.</summary>
    private async Task<Outcome> Run(HttpRequestMessage message, TimeSpan timeout, int limit)
    {
        using var timer = new CancellationTokenSource(timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, _abort.Token);
        var next = message;
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var current = next;
                var from = current.RequestUri!;
                using var response = await s_client.SendAsync(current, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                if (RedirectTarget(response, from) is not { } target) return await Read(response, from, limit, linked.Token).ConfigureAwait(false);
                if (!MayFollowRedirect(from, target))
                    return Outcome.Failed($"Not following the redirect ({status}) from {from.Host} to {Describe(target)}: another host, or away from HTTPS.", status, from.AbsoluteUri);
                if (status is 301 or 302 or 303 && Method is not ("GET" or "HEAD"))
                    return Outcome.Failed($"Not following the redirect ({status}): it would send the {Method} again without its body.", status, from.AbsoluteUri);
                if (redirects == _MAX_REDIRECTS) return Outcome.Failed($"Too many redirects (more than {_MAX_REDIRECTS}).", status, from.AbsoluteUri);
                next = Build(out var error, target) ?? throw new InvalidOperationException(error);
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return Outcome.Failed("Request aborted");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return Outcome.Failed($"Request timed out after {TimeoutSeconds:0.###} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or FormatException)
        {
            return Outcome.Failed(e.Message);
        }
    }

    /// <summary>Where a redirect answer points (relative to <paramref name="from"/>); null for any other answer.</summary>
    private static Uri? RedirectTarget(HttpResponseMessage response, Uri from)
    {
        if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)) return null;
        var location = response.Headers.Location;
        if (location is null) return null;
        return location.IsAbsoluteUri ? location : new Uri(from, location);
    }

    // The query may carry ids or tokens: an error text names only where a redirect pointed.
    private static string Describe(Uri uri) => uri.IsAbsoluteUri ? uri.Scheme + "://" + uri.Authority : "(not an address)";

    /// <summary>The body up to <paramref name="limit"/> bytes (a longer one is an error), with the headers and the final address.</summary>
    private static async Task<Outcome> Read(HttpResponseMessage response, Uri from, int limit, CancellationToken cancel)
    {
        var status = (int)response.StatusCode;
        var tooLarge = $"The response is larger than {limit} bytes; it was not read.";
        if (response.Content.Headers.ContentLength > limit) return Outcome.Failed(tooLarge, status, from.AbsoluteUri);
        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > limit) return Outcome.Failed(tooLarge, status, from.AbsoluteUri);
            body.Write(chunk, 0, read);
        }
        var data = body.ToArray();
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.Concat(response.Content.Headers)) headers[h.Key] = string.Join(", ", h.Value);
        var text = DecodeText(data, response.Content.Headers.ContentType?.CharSet);
        return new Outcome(status, data, text, null, headers, from.AbsoluteUri);
    }

    /// <summary>As the framework reads a body as text: a byte-order mark wins, then the charset, then UTF-8.</summary>
    private static string DecodeText(byte[] data, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset reads as UTF-8.
            }
        }
        var bomLength = 0;
        // UTF-32 LE before UTF-16 LE: their marks share the first two bytes.
        foreach (var candidate in new Encoding[] { Encoding.UTF8, Encoding.UTF32, Encoding.Unicode, Encoding.BigEndianUnicode })
        {
            var preamble = candidate.Preamble;
            if (preamble.Length > 0 && data.AsSpan().StartsWith(preamble))
            {
                encoding = candidate;
                bomLength = preamble.Length;
                break;
            }
        }
        return encoding.GetString(data, bomLength, data.Length - bomLength);
    }

    private void Complete(Outcome outcome)
    {
        StatusCode = outcome.Status;
        Text = outcome.Text;
        Data = outcome.Data;
        ResponseUrl = outcome.ResponseUrl;
        Error = outcome.Error;
        if (outcome.Headers is not null) ResponseHeaders = outcome.Headers;
        IsDone = true;
        var handlers = _onComplete;
        _onComplete = null;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<HttpRequest>)d)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
