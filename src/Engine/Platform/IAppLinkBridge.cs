namespace Engine;

/// <summary>The component that takes links from the app-link plug-in, on the scene object it addresses.</summary>
public interface IAppLinkReceiver
{
    void HandleAppLink(string appLink);
}

/// <summary>
/// The app-link plug-in of the phone: it hands the links that the operating system opens the app
/// with — the one it was started with and those opened while it runs — as text to the scene
/// object named <see cref="ReceiverObjectName"/>, on the main thread, at the start of a frame.
/// Links that arrive before that object exists are held until the receiver says it is ready.
/// Registered in <see cref="PlatformServices"/>; without one, links come only from code (as
/// from notifications).
/// </summary>
public interface IAppLinkBridge
{
    const string ReceiverObjectName = "AppLinkHandler";

    /// <summary>Called by the receiver once it exists: the links held so far are delivered at the next frame.</summary>
    void ReceiverReady();
}

/// <summary>
/// The delivery both link bridges share: links posted from any thread reach the receiver on the
/// main thread at the start of the next frame, or wait (a few at most) until it exists.
/// </summary>
public sealed class AppLinkMailbox
{
    /// <summary>Links kept while no receiver exists; older ones are dropped beyond this.</summary>
    public const int HeldLinksLimit = 16;

    private readonly Runtime _runtime;
    private readonly Queue<string> _held = new();

    public AppLinkMailbox(Runtime runtime) => _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>Links waiting for the receiver (main thread only).</summary>
    public IReadOnlyCollection<string> Held => _held;

    /// <summary>Hands a link on at the start of the next frame; safe from any thread.</summary>
    public void Post(string appLink)
    {
        ArgumentNullException.ThrowIfNull(appLink);
        _runtime.Post(() => Deliver(appLink));
    }

    /// <summary>Delivers the held links at the start of the next frame.</summary>
    public void ReceiverReady() => _runtime.Post(DeliverHeld);

    private void Deliver(string appLink)
    {
        var receiver = FindReceiver();
        if (receiver is null)
        {
            if (_held.Count == HeldLinksLimit)
            {
                _held.Dequeue();
                Log.Warning("[AppLinks] Too many links before the app could take them; the oldest was dropped.");
            }
            _held.Enqueue(appLink);
            return;
        }
        Log.Guard(() => receiver.HandleAppLink(appLink));
    }

    private void DeliverHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var link in held) Deliver(link);
    }

    private IAppLinkReceiver? FindReceiver()
    {
        var target = _runtime.Scene.Find(IAppLinkBridge.ReceiverObjectName);
        if (target is null) return null;
        foreach (var c in target.Components)
        {
            if (c is IAppLinkReceiver receiver && c.IsLive) return receiver;
        }
        return null;
    }
}

/// <summary>A link bridge for tests: <see cref="Open"/> delivers a link as the operating system would.</summary>
public sealed class RecordingAppLinkBridge : IAppLinkBridge
{
    private readonly AppLinkMailbox _mailbox;

    public RecordingAppLinkBridge(Runtime runtime) => _mailbox = new AppLinkMailbox(runtime);

    public List<string> Calls { get; } = new();

    public IReadOnlyCollection<string> Held => _mailbox.Held;

    public void ReceiverReady()
    {
        Calls.Add("ReceiverReady");
        _mailbox.ReceiverReady();
    }

    /// <summary>A link opened by the player; it reaches the receiver at the next frame.</summary>
    public void Open(string appLink)
    {
        Calls.Add("open(" + appLink + ")");
        _mailbox.Post(appLink);
    }
}
