using System.Globalization;
using KorvoUtilities;

namespace Korvo.ClientNavigation.Internal;

/// <summary>Where to go, and the link's query parameters for the screen there to read.</summary>
public sealed class NavigationRoute
{
    private readonly Dictionary<string, List<string>> _params;

    public NavigationRoute(NavigationEndpointIdentifier endpointIdentifier, Dictionary<string, List<string>>? parameters = null)
    {
        EndpointIdentifier = endpointIdentifier;
        _params = parameters ?? new Dictionary<string, List<string>>();
    }

    public NavigationEndpointIdentifier EndpointIdentifier { get; }

    public IReadOnlyList<string>? GetParams(string key) => _params.GetValueOrDefault(key);

    public string? GetFirstParam(string key) => _params.TryGetValue(key, out var values) && values.Count > 0 ? values[0] : null;
}

/// <summary>Turns a link's path into a route: its last segment names the endpoint, ignoring case.</summary>
public sealed class NavigationRouteParser
{
    private readonly Dictionary<string, NavigationEndpointIdentifier> _routeMap = new(StringComparer.Ordinal);

    public NavigationRouteParser(NavigationTree? navigationTree)
    {
        if (navigationTree is null) throw new ArgumentNullException(nameof(navigationTree), "Null navigation tree supplied to route parser.");
        foreach (var node in navigationTree.Root) _routeMap[node.Data.Identifier.ToString().ToLowerInvariant()] = node.Data.Identifier;
    }

    public bool IsRouteSupported(string? route) => route is not null && _routeMap.ContainsKey(route.ToLowerInvariant());

    /// <summary>The route a link leads to, or null (reported) when its last path segment names no endpoint.</summary>
    public NavigationRoute? ParseAppLinkToNavigationRoute(string? path, Dictionary<string, List<string>>? queryParameters, string? fragment)
    {
        path ??= string.Empty;
        queryParameters ??= new Dictionary<string, List<string>>();
        fragment ??= string.Empty;
        // Parameter values and the fragment can carry tokens, and breadcrumbs leave the machine:
        // the breadcrumb names the parameters only and says whether there was a fragment.
        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture,
            "Parsing app link to navigation route [ path: {0}, queryParameters: {1}, fragment: {2} ]",
            path, FormatUtil.FormatForLogging(queryParameters.Keys.ToList()), fragment.Length == 0 ? string.Empty : "(not logged)"));

        var lowered = path.ToLowerInvariant();
        var last = lowered.Split('/')[^1];
        if (_routeMap.TryGetValue(last, out var identifier)) return new NavigationRoute(identifier, queryParameters);

        ErrorReporter.LeaveBreadcrumb(string.Format(CultureInfo.InvariantCulture, "Could not parse navigation route from app link: {0}", lowered));
        ErrorReporter.LogHandledException(new NavigationException("Could not parse navigation route from app link."));
        return null;
    }
}
