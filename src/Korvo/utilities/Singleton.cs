using Engine;

namespace KorvoUtilities;

/// <summary>
/// A component that exists once per process and is reached through <see cref="Instance"/>, which
/// finds it in the scene or creates it on demand under a "SingletonHolder" object that survives
/// scene loads. A second T created while one is live destroys its own scene object at creation.
/// Once the app has started quitting, <see cref="Instance"/> creates nothing and answers null.
/// <para>
/// Subclasses put their creation work in <see cref="SingletonAwake"/>, which runs only on the
/// component that became the instance (so a duplicate does nothing), and call the base when they
/// override <see cref="OnApplicationQuit"/>.
/// </para>
/// <para>
/// The instance and the quitting flag belong to the runtime they were made in: a new runtime
/// (as each test starts) sees no instance and a fresh flag.
/// </para>
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _applicationIsQuitting;
    private static Runtime? _quitRuntime;

    /// <summary>The live instance, found or created; null once the app quits (or with no runtime).</summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (IsLiveInstance(_instance)) return _instance;
                if (ApplicationIsQuitting)
                {
                    Log.Warning("[#Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
                    return null;
                }
                var runtime = Runtime.Current;
                if (runtime is null)
                {
                    Log.Warning("[#Singleton] Instance '" + typeof(T) + "' needs a running runtime - returning null.");
                    return null;
                }
                var found = runtime.Scene.FindObjectOfType<T>();
                if (found is null)
                {
                    Log.Info("[#Singleton] No object of type : " + typeof(T) + " found in scene. Creating");
                    var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                    _instance = obj.AddComponent<T>();
                    obj.Name = "[singleton] " + typeof(T).FullName;
                    var holder = runtime.Scene.Find("SingletonHolder");
                    if (holder is null)
                    {
                        holder = new SceneObject("[SingletonHolder]");
                        holder.Name = "SingletonHolder";
                    }
                    obj.Transform.SetParent(holder.Transform, worldPositionStays: false);
                    if (runtime.IsPlaying) holder.DontDestroyOnLoad();
                }
                else
                {
                    _instance = found;
                    if (runtime.IsPlaying) found.SceneObject.DontDestroyOnLoad();
                }
                WarnIfDuplicated(runtime);
                return _instance;
            }
        }
    }

    /// <summary>True when a live instance exists; never creates one.</summary>
    public static bool inScene => IsLiveInstance(_instance);

    /// <summary>Set when the app quits: by the instance's quit call, or by the runtime itself.</summary>
    public static bool ApplicationIsQuitting =>
        (_applicationIsQuitting && _quitRuntime == Runtime.Current) || Runtime.Current?.IsQuitting == true;

    protected sealed override void Awake()
    {
        lock (_lock)
        {
            if (IsLiveInstance(_instance) && _instance != this)
            {
                SceneObject.Destroy(SceneObject);
                return;
            }
            _instance = (T)this;
            var runtime = Runtime;
            if (runtime.IsPlaying) SceneObject.DontDestroyOnLoad();
            WarnIfDuplicated(runtime);
        }
        SingletonAwake();
    }

    /// <summary>The subclass's creation step; runs only on the component that is the instance.</summary>
    protected virtual void SingletonAwake()
    {
    }

    protected override void OnApplicationQuit()
    {
        _applicationIsQuitting = true;
        _quitRuntime = Runtime;
    }

    private static bool IsLiveInstance(T? candidate) =>
        candidate is not null && Exists(candidate) && candidate.Runtime == Runtime.Current;

    private static void WarnIfDuplicated(Runtime runtime)
    {
        if (runtime.Scene.FindObjectsOfType<T>().Count <= 1) return;
        Log.Error(typeof(T).Name);
        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
    }
}
