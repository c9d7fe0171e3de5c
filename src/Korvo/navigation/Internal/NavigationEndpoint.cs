/*
 * Ties one endpoint of the tree to at most one listener and passes the driver's questions and
 * steps on to it, so a node without a screen can still be walked through.
 */
using System.Collections;
using System.Globalization;

namespace Korvo.ClientNavigation.Internal;

/// <summary>A node's endpoint and the screen listening for it (one or none).</summary>
public sealed class NavigationEndpoint
{
    private INavigationEndpointListener? _listener;

    public NavigationEndpoint(NavigationEndpointIdentifier identifier) => Identifier = identifier;

    public NavigationEndpointIdentifier Identifier { get; }

    public INavigationEndpointListener? Listener => _listener;

    /// <summary>
    /// Replaces an earlier listener without telling it, so the last one set wins.
    /// </summary>
    public void SetListener(INavigationEndpointListener? listener) => _listener = listener;

    public void RemoveListener() => _listener = null;

    /// <summary>
    /// False without a listener, so the driver's search passes over this node.
    /// </summary>
    public bool IsCurrentEndpointCandidate() => _listener?.IsCurrentUserFlowLocationCandidate(Identifier) ?? false;

    /// <summary>
    /// Null, from a missing listener or from the listener itself, gives the driver nothing to wait
    /// for, and it goes on at once.
    /// </summary>
    public IEnumerator? EnterEndpoint() => _listener?.OnEnter(Identifier);

    public IEnumerator? LeaveEndpoint() => _listener?.OnLeave(Identifier);

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "[NavigationEndpoint: EndpointIdentifier={0}]", Identifier);
}

/// <summary>A navigation failure: a bad tree, or a link that names no endpoint.</summary>
public sealed class NavigationException : Exception
{
    public NavigationException()
    {
    }

    public NavigationException(string message)
        : base(message)
    {
    }

    public NavigationException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
