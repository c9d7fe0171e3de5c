using Engine;
using Korvo.AppLinks;
using Korvo.ClientNavigation.Internal;

namespace Korvo.ClientNavigation;

/// <summary>
/// Moves the app to the screen a link or the code names. At creation it listens to
/// <see cref="AppLinkHandler.AppOpenedViaAppLinkEvent"/>; a second copy destroys itself. The tree
/// of screens is read from <see cref="_navigationTreeRelativeResourcePath"/> when it is first
/// needed (a link, a traversal, a route question): reading XML costs the start a library and
/// milliseconds that a start without a link never needs. A bad resource or XML is logged as an
/// error then, and navigation does nothing. Listeners registered before the tree is read, also
/// before the component exists, take effect when it is read. One per runtime: when it is
/// destroyed it stops listening, stops a traversal in progress and drops the tree, so that a
/// later one can take its place.
/// </summary>
public sealed class Navigation : Component
{
    private const string _TAG = "Navigation";

    private static NavigationDriver? _navigationDriver;
    private static Navigation? _driverOwner;
    private static bool _driverFailed;
    private static readonly Dictionary<NavigationEndpointIdentifier, INavigationEndpointListener> _queuedEndpointListenersForRegistration = new();

    // Registered while the live component has not read its tree yet; the last listener of an endpoint wins, as on the tree.
    private static readonly Dictionary<NavigationEndpointIdentifier, INavigationEndpointListener> _pendingEndpointListeners = new();

    /// <summary>The tree's XML resource; set before the object is activated.</summary>
    public string _navigationTreeRelativeResourcePath = "Navigation/NavigationTree.xml";

    public static bool IsInitialized => Owner is not null && !_driverFailed;

    public static bool IsNavigationTraversalRunning => BuiltDriver?.IsNavigationTraversalRunning ?? false;

    /// <summary>The live component of this runtime, or null.</summary>
    private static Navigation? Owner => _driverOwner is not null && Exists(_driverOwner) && _driverOwner.Runtime == Runtime.Current ? _driverOwner : null;

    /// <summary>The driver of the live component, if it has read its tree.</summary>
    private static NavigationDriver? BuiltDriver => Owner is not null ? _navigationDriver : null;

    /// <summary>The driver of the live component of this runtime, its tree read now if it was not yet; null without one.</summary>
    internal static NavigationDriver? Driver
    {
        get
        {
            var owner = Owner;
            if (owner is null || _driverFailed) return null;
            return _navigationDriver ??= owner.ReadTree();
        }
    }

    /// <summary>The handler of the app-link event: travels to the endpoint the link's last path segment names.</summary>
    public static void StartNavigationTraversalWithAppLink(string path, Dictionary<string, List<string>> queryParameters, string fragment) =>
        Driver?.StartNavigationTraversalWithAppLink(path, queryParameters, fragment);

    public static void StartNavigationTraversal(NavigationEndpointIdentifier targetEndpoint, Action? onDestinationEndpointReachedAction = null) =>
        Driver?.StartNavigationTraversal(targetEndpoint, onDestinationEndpointReachedAction);

    public static void StopNavigationTraversal() => BuiltDriver?.StopNavigationTraversal();

    public static bool IsRouteSupported(string route) => Driver?.IsRouteSupported(route) ?? false;

    public static string? GetFirstParam(string key) => BuiltDriver?.CurrentRoute?.GetFirstParam(key);

    public static IReadOnlyList<string>? GetParams(string key) => BuiltDriver?.CurrentRoute?.GetParams(key);

    /// <summary>Sets the listener of each endpoint; before the component exists the request waits in a queue.</summary>
    public static void RegisterEndpointListener(INavigationEndpointListener? listener, NavigationEndpointIdentifier[]? endpointIdentifiers)
    {
        if (listener is null || endpointIdentifiers is null) return;
        var driver = BuiltDriver;
        if (driver is not null)
        {
            driver.RegisterEndpointListener(listener, endpointIdentifiers);
            return;
        }
        if (Owner is not null)
        {
            foreach (var identifier in endpointIdentifiers) _pendingEndpointListeners[identifier] = listener;
            return;
        }
        foreach (var identifier in endpointIdentifiers)
        {
            if (_queuedEndpointListenersForRegistration.TryGetValue(identifier, out var queued) && queued != listener)
                throw new InvalidOperationException("Another listener is already queued for the endpoint " + identifier + ".");
            _queuedEndpointListenersForRegistration[identifier] = listener;
        }
    }

    public static void UnregisterEndpointListener(NavigationEndpointIdentifier[]? endpointIdentifiers)
    {
        if (endpointIdentifiers is null) return;
        var driver = BuiltDriver;
        if (driver is not null)
        {
            driver.UnregisterEndpointListener(endpointIdentifiers);
            return;
        }
        foreach (var identifier in endpointIdentifiers)
        {
            _queuedEndpointListenersForRegistration.Remove(identifier);
            _pendingEndpointListeners.Remove(identifier);
        }
    }

    /// <summary>Forgets the driver and the queued listeners; for tests that share the process.</summary>
    public static void ResetForTests()
    {
        _navigationDriver = null;
        _driverOwner = null;
        _driverFailed = false;
        _queuedEndpointListenersForRegistration.Clear();
        _pendingEndpointListeners.Clear();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["running"] = IsNavigationTraversalRunning,
        ["reached"] = BuiltDriver?.TraversalsReached ?? 0,
        ["lastReached"] = BuiltDriver?.LastReached?.ToString(),
    };

    protected override void Awake()
    {
        if (Owner is not null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _navigationDriver = null;
        _driverFailed = false;
        _driverOwner = this;
        _pendingEndpointListeners.Clear();
        foreach (var (identifier, listener) in _queuedEndpointListenersForRegistration) _pendingEndpointListeners[identifier] = listener;
        _queuedEndpointListenersForRegistration.Clear();
        // A static handler: removing first keeps exactly one subscription.
        AppLinkHandler.AppOpenedViaAppLinkEvent -= StartNavigationTraversalWithAppLink;
        AppLinkHandler.AppOpenedViaAppLinkEvent += StartNavigationTraversalWithAppLink;
        if (SceneObject.Parent is null) SceneObject.DontDestroyOnLoad();
    }

    /// <summary>The driver over the tree of the resource, with the listeners registered so far; null (logged) when the tree cannot be read.</summary>
    private NavigationDriver? ReadTree()
    {
        NavigationDriver driver;
        try
        {
            driver = new NavigationDriver(_navigationTreeRelativeResourcePath);
        }
        catch (Exception e) when (e is NavigationException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            _driverFailed = true;
            _pendingEndpointListeners.Clear();
            Log.Tagged(LogType.Error, _TAG, "The navigation tree '" + _navigationTreeRelativeResourcePath + "' cannot be used; links lead nowhere: " + e.Message);
            return null;
        }
        foreach (var (identifier, listener) in _pendingEndpointListeners) driver.RegisterEndpointListener(listener, [identifier]);
        _pendingEndpointListeners.Clear();
        return driver;
    }

    protected override void OnDestroy()
    {
        if (_driverOwner != this) return;
        AppLinkHandler.AppOpenedViaAppLinkEvent -= StartNavigationTraversalWithAppLink;
        _navigationDriver?.StopNavigationTraversal();
        _navigationDriver = null;
        _driverOwner = null;
        _driverFailed = false;
        _pendingEndpointListeners.Clear();
    }
}
