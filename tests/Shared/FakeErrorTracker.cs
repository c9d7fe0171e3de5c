using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Glint.TestSupport;

/// <summary>
/// An error-tracker project on 127.0.0.1 (or another loopback address, to stand for another host)
/// and a free port: takes envelopes at /api/1/envelope/ and keeps each event item. Stops when disposed.
/// </summary>
public sealed class FakeErrorTracker : IDisposable
{
    private readonly List<JsonElement> _events = new();
    private readonly LoopbackServer _server;

    public FakeErrorTracker(int? port = null, string host = "127.0.0.1") => _server = new LoopbackServer(Take, host, port);

    public int Port => _server.Port;

    public string Host => _server.Host;

    public string Dsn => DsnFor(Port, Host);

    public static string DsnFor(int port, string host = "127.0.0.1") => $"http://0123456789abcdef0123456789abcdef@{host}:{port}/1";

    public static int FreePort() => LoopbackServer.FreePort();

    /// <summary>An event's message (the tracker's "logentry").</summary>
    public static string? MessageOf(JsonElement e) =>
        e.TryGetProperty("logentry", out var entry) && entry.TryGetProperty("message", out var m) ? m.GetString() : null;

    public IReadOnlyList<JsonElement> Events
    {
        get
        {
            lock (_events) return _events.ToArray();
        }
    }

    /// <summary>Waits until an event that <paramref name="match"/> accepts has arrived; null after the time-out.</summary>
    public JsonElement? WaitForEvent(Func<JsonElement, bool> match, int timeoutMs = 15000)
    {
        var end = Environment.TickCount64 + timeoutMs;
        do
        {
            foreach (var e in Events)
            {
                if (match(e)) return e;
            }
            Thread.Sleep(20);
        }
        while (Environment.TickCount64 < end);
        return null;
    }

    private async Task Take(HttpListenerContext context)
    {
        Stream body = context.Request.InputStream;
        if (string.Equals(context.Request.Headers["Content-Encoding"], "gzip", StringComparison.OrdinalIgnoreCase))
            body = new GZipStream(body, CompressionMode.Decompress);
        using var reader = new StreamReader(body, Encoding.UTF8);
        Keep(await reader.ReadToEndAsync());
        context.Response.StatusCode = 200;
        await context.Response.OutputStream.WriteAsync("{}"u8.ToArray());
    }

    // An envelope: a header line, then per item a header line and its payload line.
    private void Keep(string envelope)
    {
        var lines = envelope.Split('\n');
        for (var i = 1; i + 1 < lines.Length; i += 2)
        {
            if (lines[i].Length == 0) continue;
            using var header = JsonDocument.Parse(lines[i]);
            if (header.RootElement.TryGetProperty("type", out var type) && type.GetString() == "event")
            {
                lock (_events) _events.Add(JsonDocument.Parse(lines[i + 1]).RootElement.Clone());
            }
        }
    }

    public void Dispose() => _server.Dispose();
}
