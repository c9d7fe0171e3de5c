using Engine;

namespace KorvoUtilities;

/// <summary>
/// Leaves breadcrumbs for scene loads and focus changes. One live instance per process: a second
/// one destroys itself at creation and records nothing. Made by the error-tracker reporter from
/// the template registered as "LifecycleBreadcrumbRecorder".
/// </summary>
public sealed class LifecycleBreadcrumbRecorder : Component
{
    public bool breadcrumbSceneLoad = true;
    public bool breadcrumbFocusGained = true;
    public bool breadcrumbFocusLost = true;

    private bool _subscribed;
    private Scene? _scene;
    private static LifecycleBreadcrumbRecorder? _instance;

    public static LifecycleBreadcrumbRecorder? Instance => IsLiveInstance(_instance) ? _instance : null;

    protected override void Awake()
    {
        if (IsLiveInstance(_instance) && _instance != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad();
        _subscribed = true;
        _scene = SceneObject.Scene;
        _scene.Loaded += OnSceneLoaded;
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!_subscribed) return;
        if (focused)
        {
            if (breadcrumbFocusGained) ErrorReporter.LeaveBreadcrumb("Application Gained Focus");
        }
        else if (breadcrumbFocusLost)
        {
            ErrorReporter.LeaveBreadcrumb("Application Lost Focus");
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_scene is not null) _scene.Loaded -= OnSceneLoaded;
        if (_instance == this) _instance = null;
    }

    private void OnSceneLoaded(string sceneName)
    {
        if (breadcrumbSceneLoad) ErrorReporter.LeaveBreadcrumb("Scene Loaded: " + sceneName);
    }

    private static bool IsLiveInstance(LifecycleBreadcrumbRecorder? r) => r is not null && Exists(r) && r.Runtime == Runtime.Current;
}
