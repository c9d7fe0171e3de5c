using System.Collections;
using Korvo.ClientNavigation;

namespace Games.Glint;

/// <summary>
/// A screen component that listens for its endpoints while it is enabled. The game navigates
/// only to <see cref="NavigationEndpointIdentifier.Home"/>, so a screen counts as the player's
/// current place when one of its endpoints is the one last navigated to by hand (always Home).
/// </summary>
public abstract class GlintNavigationBehaviour : Engine.Component, INavigationEndpointListener
{
    private static readonly NavigationEndpointIdentifier _manuallyNavigatedEndpoint = NavigationEndpointIdentifier.Home;

    /// <summary>The endpoints this screen stands for; set before the object is activated.</summary>
    public NavigationEndpointIdentifier[] _associatedEndpoints = Array.Empty<NavigationEndpointIdentifier>();

    public NavigationEndpointIdentifier[] GetAssociatedEndpointIdentifiers() => _associatedEndpoints;

    public void StopNavigationTraversal() => Navigation.StopNavigationTraversal();

    public string? GetFirstParam(string key) => Navigation.GetFirstParam(key);

    public IReadOnlyList<string>? GetParams(string key) => Navigation.GetParams(key);

    public void InitNavigation() => Navigation.RegisterEndpointListener(this, _associatedEndpoints);

    public void DeinitNavigation() => Navigation.UnregisterEndpointListener(_associatedEndpoints);

    /// <summary>The argument is not consulted: any of this screen's endpoints being the navigated one makes it current.</summary>
    public bool IsCurrentUserFlowLocationCandidate(NavigationEndpointIdentifier endpointIdentifier) =>
        Array.IndexOf(_associatedEndpoints, _manuallyNavigatedEndpoint) >= 0;

    public abstract IEnumerator? OnEnter(NavigationEndpointIdentifier endpointIdentifier);

    public abstract IEnumerator? OnLeave(NavigationEndpointIdentifier endpointIdentifier);

    protected override void OnEnable() => InitNavigation();

    protected override void OnDisable() => DeinitNavigation();
}

/// <summary>The home screen's listener. The player is home whenever a link leads there, so entering and leaving finish at once.</summary>
public sealed class HomeNavigationListener : GlintNavigationBehaviour
{
    public HomeNavigationListener() => _associatedEndpoints = [NavigationEndpointIdentifier.Home];

    public override IEnumerator? OnEnter(NavigationEndpointIdentifier endpointIdentifier) => Finished();

    public override IEnumerator? OnLeave(NavigationEndpointIdentifier endpointIdentifier) => Finished();

    private static IEnumerator Finished()
    {
        yield break;
    }
}
