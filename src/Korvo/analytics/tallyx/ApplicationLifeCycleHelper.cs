using System.Collections;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// Relays the app's quit and focus changes to plain events, which start with an empty handler so
/// raising them never fails. Quit raises <see cref="OnApplicationQuitBeforeAction"/> and then
/// <see cref="OnApplicationQuitAfterAction"/>; a focus change is raised at the end of the frame
/// in which it arrived.
/// </summary>
public sealed class ApplicationLifeCycleHelper : Singleton<ApplicationLifeCycleHelper>
{
    public event Action OnApplicationQuitBeforeAction = delegate { };

    public event Action OnApplicationQuitAfterAction = delegate { };

    public event Action<bool> OnApplicationFocusAction = delegate { };

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        OnApplicationQuitBeforeAction();
        OnApplicationQuitAfterAction();
    }

    protected override void OnApplicationFocus(bool focused) => StartRoutine(RaiseFocusAtEndOfFrame(focused));

    private IEnumerator RaiseFocusAtEndOfFrame(bool hasFocus)
    {
        yield return WaitForEndOfFrame.Instance;
        OnApplicationFocusAction(hasFocus);
    }
}
