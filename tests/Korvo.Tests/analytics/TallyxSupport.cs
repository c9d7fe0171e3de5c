using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Engine;
using Tallyx;

namespace Korvo.Tests;

/// <summary>
/// A headless runtime with its own data folder, a fixed network state and the library's log
/// lines on; <see cref="Start"/> makes the library's instance over "tallyx_data" there.
/// </summary>
public abstract class TallyxTestBase : KorvoTestBase
{
    /// <summary>A well-formed key (44 Base64 characters); the tests' servers check it.</summary>
    public const string Key = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";

    private readonly TempFolder _dir;

    protected TallyxTestBase()
        : this(new TempFolder())
    {
    }

    private TallyxTestBase(TempFolder dir)
        : base(options: new RuntimeOptions
        {
            DataDirectory = dir.Path,
            Platform = new PlatformServices { InternetReachability = () => NetworkReachability.ReachableViaLocalAreaNetwork },
        })
    {
        _dir = dir;
    }

    protected string DataDirectory => _dir.Path;

    protected string FilePath => Path.Combine(_dir.Path, Constants.STORAGE_FILE_NAME);

    protected ManualClock Clock => Host.Clock;

    /// <summary>A configuration with the mock uploader, logs on and no automatic sessions, changed by <paramref name="change"/>.</summary>
    protected static TallyxConfiguration Config(Action<TallyxConfiguration>? change = null)
    {
        var config = new TallyxConfiguration(Key)
        {
            useMockAnalyticsUploader = true,
            enableLogs = true,
            autoOpenCloseSessions = false,
        };
        change?.Invoke(config);
        return config;
    }

    protected TallyxInstance Start(TallyxConfiguration? config = null) => new(config ?? Config());

    protected static IEnumerable<IAnalyticsRecord> AllRecords(TallyxInstance tallyx) =>
        tallyx.Analytics.RecordsStorage.payloads.SelectMany(p =>
            p.session_opens.Cast<IAnalyticsRecord>().Concat(p.session_closes).Concat(p.events));

    protected static List<AnalyticsSessionOpen> Opens(TallyxInstance t) => t.Analytics.RecordsStorage.payloads.SelectMany(p => p.session_opens).ToList();

    protected static List<AnalyticsSessionClose> Closes(TallyxInstance t) => t.Analytics.RecordsStorage.payloads.SelectMany(p => p.session_closes).ToList();

    protected static List<global::Tallyx.AnalyticsEvent> Events(TallyxInstance t) => t.Analytics.RecordsStorage.payloads.SelectMany(p => p.events).ToList();

    /// <summary>Sends the focus change and runs the frame whose end delivers it.</summary>
    protected void Focus(bool focused)
    {
        Runtime.SendFocus(focused);
        Host.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        _dir.Dispose();
    }
}

/// <summary>What an ingestion server on 127.0.0.1 was sent.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? Authorization, string? ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// An ingestion endpoint for the tests: records every request and answers with <see cref="Status"/>
/// after <see cref="Delay"/> (a reply slower than the client's time-out), holds it until stopped,
/// or redirects it.
/// </summary>
public sealed class IngestionServer : IDisposable
{
    private readonly LoopbackServer _server;

    /// <param name="host">The loopback address to listen on; another than 127.0.0.1 stands for another host.</param>
    public IngestionServer(string host = "127.0.0.1")
    {
        _server = new LoopbackServer(async (c, stop) =>
        {
            using var body = new MemoryStream();
            await c.Request.InputStream.CopyToAsync(body, stop);
            Received.Enqueue(new ReceivedRequest(c.Request.HttpMethod, c.Request.Url!.AbsolutePath, c.Request.Headers["Authorization"],
                c.Request.ContentType, body.ToArray()));
            if (Hold) await Task.Delay(Timeout.Infinite, stop);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop);
            if (RedirectTo is { } target)
            {
                c.Response.StatusCode = 307;
                c.Response.RedirectLocation = target + c.Request.Url.AbsolutePath;
                return;
            }
            await LoopbackServer.Reply(c, Status, "ok");
        }, host);
    }

    public ConcurrentQueue<ReceivedRequest> Received { get; } = new();

    public int Status { get; set; } = (int)HttpStatusCode.OK;

    public TimeSpan Delay { get; set; }

    /// <summary>Never answer (until the server stops).</summary>
    public bool Hold { get; set; }

    /// <summary>When set, answer 307 to this base URL (the same path) instead.</summary>
    public string? RedirectTo { get; set; }

    public string BaseUrl => _server.Url(string.Empty);

    public void Dispose() => _server.Dispose();
}
