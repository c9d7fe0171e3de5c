using System.Collections;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// Relays the app's quit and focus changes to plain events, which start with an empty handler so
/// raising them never fails. Quit raises <see cref="OnApplicationQuitBeforeAction"/> and then
/// <see cref="OnApplicationQuitAfterAction"/>, once, after every component has heard the quit (so
/// that what components record while quitting is closed and saved with the rest); a focus change
/// is raised at the end of the frame in which it arrived.
/// </summary>
public sealed class ApplicationLifeCycleHelper : Singleton<ApplicationLifeCycleHelper>
{
    private Runtime? _subscribedRuntime;

    public event Action OnApplicationQuitBeforeAction = delegate { };

    public event Action OnApplicationQuitAfterAction = delegate { };

    public event Action<bool> OnApplicationFocusAction = delegate { };

    protected override void SingletonAwake()
    {
        _subscribedRuntime = Runtime;
        _subscribedRuntime.AfterQuit += RaiseQuit;
    }

    protected override void OnDestroy()
    {
        if (_subscribedRuntime is not null) _subscribedRuntime.AfterQuit -= RaiseQuit;
        _subscribedRuntime = null;
    }

    protected override void OnApplicationFocus(bool focused) => StartRoutine(RaiseFocusAtEndOfFrame(focused));

    private void RaiseQuit()
    {
        _subscribedRuntime = null;
        // Each handler on its own: one that throws is logged and the rest (the file's save) still run.
        SafeEvents.Raise(OnApplicationQuitBeforeAction);
        SafeEvents.Raise(OnApplicationQuitAfterAction);
    }

    private IEnumerator RaiseFocusAtEndOfFrame(bool hasFocus)
    {
        yield return WaitForEndOfFrame.Instance;
        SafeEvents.Raise(OnApplicationFocusAction, hasFocus);
    }
}
