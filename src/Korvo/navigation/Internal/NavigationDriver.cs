using System.Collections;
using System.Globalization;
using Engine;
using Korvo.AppLinks;
using KorvoUtilities;

namespace Korvo.ClientNavigation.Internal;

/// <summary>
/// Walks the tree from the endpoint the player is at to a target, one step at a time: going up
/// it asks the node it leaves to leave, going down it asks the node it reaches to enter, and it
/// waits for each step's routine. One traversal at a time; a request during one is dropped. The
/// walk runs on the routine runner and always ends in one of two ways — it reaches the target
/// (the callback runs) or it is stopped (by <see cref="StopNavigationTraversal"/>, or because
/// the runner went away) — and either way the route is forgotten.
/// </summary>
public sealed class NavigationDriver
{
    private readonly NavigationRouteParser _routeParser;
    private readonly NavigationTree _navigationTree;
    private NavigationRoute? _currRoute;
    private Routine? _traversalRoutine;
    private object? _traversal;

    public NavigationDriver(string? xmlResourcePath)
        : this(new NavigationTree(xmlResourcePath))
    {
    }

    public NavigationDriver(NavigationTree navigationTree)
    {
        _navigationTree = navigationTree;
        _routeParser = new NavigationRouteParser(navigationTree);
    }

    public NavigationTree Tree => _navigationTree;

    public bool IsNavigationTraversalRunning => _traversal is not null;

    /// <summary>How many traversals reached their destination, and the last destination reached.</summary>
    public int TraversalsReached { get; private set; }

    public NavigationEndpointIdentifier? LastReached { get; private set; }

    /// <summary>The route being travelled, or null.</summary>
    public NavigationRoute? CurrentRoute => _currRoute;

    public bool IsRouteSupported(string? route) => _routeParser.IsRouteSupported(route);

    public void RegisterEndpointListener(INavigationEndpointListener listener, IEnumerable<NavigationEndpointIdentifier> endpointIdentifiers)
    {
        foreach (var identifier in endpointIdentifiers) _navigationTree[identifier]?.Data.SetListener(listener);
    }

    public void UnregisterEndpointListener(IEnumerable<NavigationEndpointIdentifier> endpointIdentifiers)
    {
        foreach (var identifier in endpointIdentifiers) _navigationTree[identifier]?.Data.RemoveListener();
    }

    public void StartNavigationTraversalWithAppLink(string? path, Dictionary<string, List<string>>? queryParameters, string? fragment) =>
        StartNavigationTraversalWithRoute(_routeParser.ParseAppLinkToNavigationRoute(path, queryParameters, fragment), null);

    public void StartNavigationTraversal(NavigationEndpointIdentifier targetEndpoint, Action? onDestinationEndpointReachedAction) =>
        StartNavigationTraversalWithRoute(new NavigationRoute(targetEndpoint), onDestinationEndpointReachedAction);

    public void StartNavigationTraversalWithRoute(NavigationRoute? route, Action? onDestinationEndpointReachedAction)
    {
        if (route is null || IsNavigationTraversalRunning) return;
        var target = _navigationTree[route.EndpointIdentifier];
        if (target is null) return;
        var current = FindCurrentNode();
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "Navigation traversal from {0} to {1}...",
            current.Data.Identifier, route.EndpointIdentifier));
        var path = current.GetPathToNode(target);
        if (path is null) return;

        var runner = RoutineRunner.Instance;
        if (runner is null) return;
        var traversal = new object();
        _currRoute = route;
        _traversal = traversal;
        var routine = runner.StartRoutine(Traverse(path, onDestinationEndpointReachedAction, traversal));
        // A walk whose steps all finish at once has ended inside the start.
        if (_traversal == traversal) _traversalRoutine = routine;
    }

    public void StopNavigationTraversal()
    {
        if (!IsNavigationTraversalRunning) return;
        var routine = _traversalRoutine;
        Forget();
        routine?.Stop();
    }

    /// <summary>The deepest candidate along the first branch that has one; the root when none is.</summary>
    public TreeNode<NavigationEndpoint> FindCurrentNode() => FindCandidate(_navigationTree.Root) ?? _navigationTree.Root;

    private static TreeNode<NavigationEndpoint>? FindCandidate(TreeNode<NavigationEndpoint> node)
    {
        foreach (var child in node.Children)
        {
            var found = FindCandidate(child);
            if (found is not null) return found;
        }
        return IsCandidate(node) ? node : null;
    }

    private static bool IsCandidate(TreeNode<NavigationEndpoint> node)
    {
        try
        {
            return node.Data.IsCurrentEndpointCandidate();
        }
        catch (Exception e)
        {
            LibraryFailures.Report(e);
            return false;
        }
    }

    private IEnumerator Traverse(List<TreeNode<NavigationEndpoint>> path, Action? onReached, object traversal)
    {
        try
        {
            if (path.Count == 1)
            {
                var only = StartStep(path[0], enter: true);
                if (only is not null) yield return only;
            }
            else
            {
                yield return null;
                var previous = path[0];
                for (var i = 1; i < path.Count; i++)
                {
                    var node = path[i];
                    var step = previous.IsParentOf(node) ? StartStep(node, enter: true) : StartStep(previous, enter: false);
                    if (step is not null) yield return step;
                    previous = node;
                }
            }
            TraversalsReached++;
            LastReached = path[^1].Data.Identifier;
            if (onReached is not null)
            {
                try
                {
                    onReached();
                }
                catch (Exception e)
                {
                    LibraryFailures.Report(e);
                }
            }
        }
        finally
        {
            // Reached, stopped, or its runner destroyed: the driver is free for the next request.
            if (_traversal == traversal) Forget();
        }
    }

    /// <summary>Starts a node's enter or leave routine on the runner; null when there is nothing to wait for.</summary>
    private static Routine? StartStep(TreeNode<NavigationEndpoint> node, bool enter)
    {
        IEnumerator? body;
        try
        {
            body = enter ? node.Data.EnterEndpoint() : node.Data.LeaveEndpoint();
        }
        catch (Exception e)
        {
            LibraryFailures.Report(e);
            return null;
        }
        if (body is null) return null;
        var routine = RoutineRunner.Instance?.StartRoutine(body);
        return routine is { IsDone: false } ? routine : null;
    }

    private void Forget()
    {
        _currRoute = null;
        _traversal = null;
        _traversalRoutine = null;
    }
}
