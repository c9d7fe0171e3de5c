/*
 * Serves HTTP in process for tests. The constructor binds the listener and starts the accept loop,
 * so requests can be sent as soon as it returns. The loop hands each request to the caller's
 * handler on its own task, then closes the response. Disposal cancels the token shared by the loop
 * and the handlers, then shuts the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Glint.TestSupport;

/// <summary>
/// An HTTP server on 127.0.0.1 (or another loopback address, to stand for another host) and a
/// free port, answering with a handler; stops when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackServer(Func<HttpListenerContext, Task> handler, string host = "127.0.0.1", int? port = null)
        : this((c, _) => handler(c), host, port)
    {
    }

    /// <summary>The token passed to the handler is cancelled when the server stops; without a port it takes a free one.</summary>
    public LoopbackServer(Func<HttpListenerContext, CancellationToken, Task> handler, string host = "127.0.0.1", int? port = null)
    {
        _handler = handler;
        Host = host;
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://{host}:{Port}/");
        _listener.Start();
        _loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Host { get; }

    public string Url(string path) => $"http://{Host}:{Port}{path}";

    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port; the probe lets go of it so that the
        // listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested || !_listener.IsListening)
            {
                // Stopping the listener makes the pending accept throw, which is the loop's normal
                // way out.
                return;
            }
            // Not awaited, so a slow handler doesn't hold up the next request.
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context, _stop.Token);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    // A handler that throws gives the client a dropped connection, not an error
                    // status.
                    context.Response.Abort();
                }
            });
        }
    }

    public static async Task Reply(HttpListenerContext c, int status, string body)
    {
        c.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        c.Response.ContentType = "text/plain; charset=utf-8";
        // Counts bytes, not characters: "é" is one character but two bytes.
        c.Response.ContentLength64 = bytes.Length;
        await c.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        // Cancelled first, so the loop's exception filter already sees the stop when the accept
        // fails.
        _stop.Cancel();
        _listener.Stop();
        _listener.Close();
        // Waits for the accept loop only, not for running handlers.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
