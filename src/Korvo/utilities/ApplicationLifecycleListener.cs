using Engine;

namespace KorvoUtilities;

/// <summary>
/// The engine's life-cycle calls as the three events of <see cref="IApplicationLifecycleListener"/>:
/// foregrounded once when the component starts (the app came to the front by launching) and on
/// every resume, backgrounded on every pause, quit once. Put it on a scene object that lives as
/// long as its listeners. Each handler runs on its own, so one that throws does not keep the
/// event from the others.
/// </summary>
public sealed class ApplicationLifecycleListener : Component, IApplicationLifecycleListener
{
    public event Action OnApplicationForegroundedEvent = delegate { };

    public event Action OnApplicationBackgroundedEvent = delegate { };

    public event Action OnApplicationQuitEvent = delegate { };

    protected override void Start() => SafeEvents.Raise(OnApplicationForegroundedEvent);

    protected override void OnApplicationPause(bool paused) =>
        SafeEvents.Raise(paused ? OnApplicationBackgroundedEvent : OnApplicationForegroundedEvent);

    protected override void OnApplicationQuit() => SafeEvents.Raise(OnApplicationQuitEvent);
}
