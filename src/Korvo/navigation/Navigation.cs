using Engine;
using Korvo.AppLinks;
using Korvo.ClientNavigation.Internal;

namespace Korvo.ClientNavigation;

/// <summary>
/// Moves the app to the screen a link or the code names. At creation it reads the tree of
/// screens from <see cref="_navigationTreeRelativeResourcePath"/> (a bad resource or XML raises
/// there), listens to <see cref="AppLinkHandler.AppOpenedViaAppLinkEvent"/> and registers the
/// listeners queued before it existed; a second copy destroys itself. One per runtime: when it is
/// destroyed it stops listening, stops a traversal in progress and drops the tree, so that a
/// later one can take its place.
/// </summary>
public sealed class Navigation : Component
{
    private static NavigationDriver? _navigationDriver;
    private static Navigation? _driverOwner;
    private static readonly Dictionary<NavigationEndpointIdentifier, INavigationEndpointListener> _queuedEndpointListenersForRegistration = new();

    /// <summary>The tree's XML resource; set before the object is activated.</summary>
    public string _navigationTreeRelativeResourcePath = "Navigation/NavigationTree.xml";

    public static bool IsInitialized => Driver is not null;

    public static bool IsNavigationTraversalRunning => Driver?.IsNavigationTraversalRunning ?? false;

    /// <summary>The driver of the live component of this runtime, or null.</summary>
    internal static NavigationDriver? Driver =>
        _driverOwner is not null && Exists(_driverOwner) && _driverOwner.Runtime == Runtime.Current ? _navigationDriver : null;

    /// <summary>The handler of the app-link event: travels to the endpoint the link's last path segment names.</summary>
    public static void StartNavigationTraversalWithAppLink(string path, Dictionary<string, List<string>> queryParameters, string fragment) =>
        Driver?.StartNavigationTraversalWithAppLink(path, queryParameters, fragment);

    public static void StartNavigationTraversal(NavigationEndpointIdentifier targetEndpoint, Action? onDestinationEndpointReachedAction = null) =>
        Driver?.StartNavigationTraversal(targetEndpoint, onDestinationEndpointReachedAction);

    public static void StopNavigationTraversal() => Driver?.StopNavigationTraversal();

    public static bool IsRouteSupported(string route) => Driver?.IsRouteSupported(route) ?? false;

    public static string? GetFirstParam(string key) => Driver?.CurrentRoute?.GetFirstParam(key);

    public static IReadOnlyList<string>? GetParams(string key) => Driver?.CurrentRoute?.GetParams(key);

    /// <summary>Sets the listener of each endpoint; before the component exists the request waits in a queue.</summary>
    public static void RegisterEndpointListener(INavigationEndpointListener? listener, NavigationEndpointIdentifier[]? endpointIdentifiers)
    {
        if (listener is null || endpointIdentifiers is null) return;
        var driver = Driver;
        if (driver is not null)
        {
            driver.RegisterEndpointListener(listener, endpointIdentifiers);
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
        var driver = Driver;
        if (driver is not null)
        {
            driver.UnregisterEndpointListener(endpointIdentifiers);
            return;
        }
        foreach (var identifier in endpointIdentifiers) _queuedEndpointListenersForRegistration.Remove(identifier);
    }

    /// <summary>Forgets the driver and the queued listeners; for tests that share the process.</summary>
    public static void ResetForTests()
    {
        _navigationDriver = null;
        _driverOwner = null;
        _queuedEndpointListenersForRegistration.Clear();
    }

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["running"] = IsNavigationTraversalRunning,
        ["reached"] = Driver?.TraversalsReached ?? 0,
        ["lastReached"] = Driver?.LastReached?.ToString(),
    };

    protected override void Awake()
    {
        if (Driver is not null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var driver = new NavigationDriver(_navigationTreeRelativeResourcePath);
        _navigationDriver = driver;
        _driverOwner = this;
        // A static handler: removing first keeps exactly one subscription.
        AppLinkHandler.AppOpenedViaAppLinkEvent -= StartNavigationTraversalWithAppLink;
        AppLinkHandler.AppOpenedViaAppLinkEvent += StartNavigationTraversalWithAppLink;
        foreach (var (identifier, listener) in _queuedEndpointListenersForRegistration) driver.RegisterEndpointListener(listener, [identifier]);
        _queuedEndpointListenersForRegistration.Clear();
        if (SceneObject.Parent is null) SceneObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (_driverOwner != this) return;
        AppLinkHandler.AppOpenedViaAppLinkEvent -= StartNavigationTraversalWithAppLink;
        _navigationDriver?.StopNavigationTraversal();
        _navigationDriver = null;
        _driverOwner = null;
    }
}
