using Engine;

namespace KorvoUtilities;

/// <summary>
/// A configuration asset that exists once per process: loaded from the resources at
/// <see cref="ResourcePath"/> (the folder <see cref="AssetSingletonSettings.ResourceFolder"/>
/// and the type's short name, so content/config/AppLinkConfig.json for an
/// "AppLinkConfig"), or made with its default field values when no asset is authored. The asset
/// is read with the type's compile-time JSON metadata (<see cref="IJsonAsset{TSelf}"/>).
/// </summary>
public abstract class AssetSingleton<T> where T : AssetSingleton<T>, IJsonAsset<T>, new()
{
    private static T? _cachedInstance;
    private static ResourceRequest<T>? _loadInstanceAsyncRequest;
    private static Action? _loadInstanceAsyncCallback;

    public static string FileName => typeof(T).Name;

    public static string ResourcePath => AssetSingletonSettings.ResourceFolder + "/" + FileName;

    /// <summary>The asset, loaded now if it was not yet; a default instance when none is authored.</summary>
    public static T Instance
    {
        get
        {
            if (_cachedInstance is null) _cachedInstance = Runtime.Current?.Resources.LoadJson<T>(ResourcePath);
            if (_cachedInstance is null)
            {
                Log.Warning("No instance of " + FileName + " found, using default values");
                var created = new T();
                _cachedInstance = created;
                created.OnCreate();
            }
            return _cachedInstance;
        }
    }

    /// <summary>
    /// Loads over a frame on the routine runner and then runs every callback queued meanwhile,
    /// once. Unlike <see cref="Instance"/> this path makes no default: a missing asset leaves the
    /// cache empty.
    /// </summary>
    public static void LoadInstanceAsync(Action? callback)
    {
        _loadInstanceAsyncCallback += callback;
        if (_cachedInstance is not null)
        {
            InvokePendingCallbacks();
            return;
        }
        if (_loadInstanceAsyncRequest is not null) return;
        var runtime = Runtime.Current;
        var runner = RoutineRunner.Instance;
        if (runtime is null || runner is null)
        {
            Log.Warning("No runtime to load " + FileName + " on.");
            return;
        }
        var request = runtime.Resources.LoadAsync(ResourcePath, T.JsonMetadata);
        _loadInstanceAsyncRequest = request;
        runner.StartRoutine(LoadAsync(request));
    }

    /// <summary>Forgets the cached asset and any pending load (for tests and tools that swap content).</summary>
    public static void ResetCachedInstance()
    {
        _cachedInstance = null;
        _loadInstanceAsyncRequest = null;
        _loadInstanceAsyncCallback = null;
    }

    /// <summary>Called once on an instance made with default values.</summary>
    protected virtual void OnCreate()
    {
    }

    private static System.Collections.IEnumerator LoadAsync(ResourceRequest<T> request)
    {
        yield return request;
        if (_loadInstanceAsyncRequest == request)
        {
            _cachedInstance = request.Asset;
            _loadInstanceAsyncRequest = null;
        }
        InvokePendingCallbacks();
    }

    private static void InvokePendingCallbacks()
    {
        var callbacks = _loadInstanceAsyncCallback;
        _loadInstanceAsyncCallback = null;
        callbacks?.Invoke();
    }
}

/// <summary>Where asset singletons live in the content folder; a setting of the asset layout.</summary>
public static class AssetSingletonSettings
{
    public static string ResourceFolder { get; set; } = "config";
}
