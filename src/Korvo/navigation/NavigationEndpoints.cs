using System.Collections;

namespace Korvo.ClientNavigation;

/// <summary>The app's screens that navigation can reach; names match the tree's elements, ignoring case.</summary>
public enum NavigationEndpointIdentifier
{
    Home = 0,
}

/// <summary>A screen that takes part in navigation, as the listener of one or more endpoints.</summary>
public interface INavigationEndpointListener
{
    /// <summary>Whether the player is at this endpoint now.</summary>
    bool IsCurrentUserFlowLocationCandidate(NavigationEndpointIdentifier endpointIdentifier);

    /// <summary>Makes the screen current; the traversal waits for the routine (null: at once).</summary>
    IEnumerator? OnEnter(NavigationEndpointIdentifier endpointIdentifier);

    /// <summary>Leaves the screen; the traversal waits for the routine (null: at once).</summary>
    IEnumerator? OnLeave(NavigationEndpointIdentifier endpointIdentifier);
}
