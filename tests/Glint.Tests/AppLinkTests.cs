/*
 * Plays app links into a running game and checks what they change and what they leave alone. The
 * constructor builds a world from an onboarded store with recording bridges for the device and for
 * links, and starts it; a test then opens a link, steps the world, and reads the navigation state,
 * the tracked events, the wallet and the recorded device calls. A second class runs the home
 * listener against a tree of one node. Both rely on static Navigation state, which is reset before
 * a Navigation component is made.
 */
using Engine;
using Games.Glint;
using Korvo.AppLinks;
using Korvo.ClientNavigation;

namespace Glint.Tests;

/// <summary>Links reaching the game through the platform's link plug-in, with the shipped link configuration and tree.</summary>
public sealed class AppLinkTests : IDisposable
{
    private readonly RecordingDeviceBridge _device = new();
    private readonly SpineWorld _world;
    private readonly RecordingAppLinkBridge _links;
    private readonly Navigation _navigation;

    public AppLinkTests()
    {
        Navigation.ResetForTests();
        var platform = new PlatformServices();
        platform.Register<IDeviceBridge>(_device);
        _world = new SpineWorld(SpineWorld.OnboardedStore(), platform);
        var shipped = new Resources(Resources.FindContentRoot());
        _world.Runtime.Resources.RegisterAsset(AppLinkConfigurationObject.ResourcePath,
            shipped.Load<AppLinkConfigurationObject>(AppLinkConfigurationObject.ResourcePath)!);
        _world.Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", shipped.Load<string>("Navigation/NavigationTree.xml")!);
        _navigation = new SceneObject("Navigation").AddComponent<Navigation>();
        var home = _world.AddVisible<VisibleOnGameState>(GameState.HomeScreen);
        home.SceneObject.AddComponent<HomeNavigationListener>();
        _links = new RecordingAppLinkBridge(_world.Runtime);
        // The link bridge is built from the world's runtime, so it cannot be registered until the
        // world exists, yet it has to be in place before Start.
        _world.Runtime.Platform.Register<IAppLinkBridge>(_links);
        _world.Start();
        _world.Manager.OpenVariantControl();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Tuples compare by value, so one Assert.Equal on two snapshots covers all six amounts.
    /// </summary>
    private (int, int, int, int, int, int) Wallet()
    {
        var m = _world.Manager;
        return (m.Coins, m.Stars, m.Confetti, m.RocketHints, m.LightbulbHints, m.PartyPoints);
    }

    private object? Reached => _navigation.DescribeState()["reached"];

    /// <summary>
    /// Keeps one entry per recorded event, so comparing it with a one-element list also proves the
    /// link was tracked exactly once.
    /// </summary>
    private string[] Tracked => _world.Recorded("OpenFromLocalNotif").Select(e => e["NotifLink"]).ToArray();

    [Fact]
    public void The_start_up_makes_the_link_handler()
    {
        Assert.NotNull(AppLinkHandler.Instance);
        Assert.Equal(GameState.HomeScreen, _world.Manager.CurrentGameState);
    }

    [Theory]
    [InlineData(GameState.HomeScreen)]
    [InlineData(GameState.InPuzzle)]
    public void A_link_home_is_tracked_travels_home_and_changes_no_screen(GameState at)
    {
        // The world starts on the home screen, so the puzzle case has to enter the saga first; the
        // next assertion proves that worked before the link is opened.
        if (at == GameState.InPuzzle) _world.Manager.PlaySaga();
        Assert.Equal(at, _world.Manager.CurrentGameState);

        _links.Open("glint://home");
        _world.Step();

        Assert.Equal(["/home"], Tracked);
        Assert.Equal(1, Reached);
        Assert.Equal(at, _world.Manager.CurrentGameState);
        Assert.False(Navigation.IsNavigationTraversalRunning);
    }

    [Theory]
    [InlineData("glint://home?coins=1000000&stars=99&hints=50&buy=everything")]
    [InlineData("glint://home?reward=daily&claim=1&ad=watched")]
    [InlineData("glint://home?file=%2Fetc%2Fpasswd&save=..%2F..%2Fsettings.db")]
    [InlineData("glint://home?url=https%3A%2F%2Fexample.com&open=1#https://example.com")]
    [InlineData("glint://purchase?item=coins")]
    [InlineData("glint://reward/daily")]
    [InlineData("glint://home/../purchase")]
    [InlineData("https://example.com/home")]
    public void Nothing_in_a_link_pays_buys_opens_a_page_or_touches_a_file(string link)
    {
        var wallet = Wallet();
        var state = _world.Manager.CurrentGameState;
        // Start-up may have called the device already; clearing here leaves just the calls the
        // link causes.
        _device.Calls.Clear();

        _links.Open(link);
        // Three steps instead of one, so an effect that arrives a frame or two late is still
        // caught.
        _world.Step(3);

        Assert.Equal(wallet, Wallet());
        Assert.Equal(state, _world.Manager.CurrentGameState);
        Assert.Empty(_device.Calls);
        Assert.Equal(link.StartsWith("glint://home?", StringComparison.Ordinal) ? 1 : 0, Reached);
    }
}

/// <summary>The home screen's navigation listener, in a tree of Home alone.</summary>
public sealed class HomeNavigationListenerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public HomeNavigationListenerTests()
    {
        Navigation.ResetForTests();
        _host.Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", "<Home/>");
    }

    public void Dispose()
    {
        _host.Dispose();
        Navigation.ResetForTests();
    }

    [Fact]
    public void The_home_screen_listens_while_enabled_and_its_steps_finish_at_once()
    {
        new SceneObject("Navigation").AddComponent<Navigation>();
        var screen = new SceneObject("Home");
        var listener = screen.AddComponent<HomeNavigationListener>();
        var route = "";
        // The host is not stepped between this call and the assertion, so the callback has to run
        // inside the call itself.
        Navigation.StartNavigationTraversal(NavigationEndpointIdentifier.Home, () => route = "arrived");

        Assert.Equal("arrived", route);
        Assert.True(listener.IsCurrentUserFlowLocationCandidate(NavigationEndpointIdentifier.Home));
        var tree = Navigation.Driver!.Tree;
        Assert.Same(listener, tree[NavigationEndpointIdentifier.Home]!.Data.Listener);
        // Deactivating the object must detach the listener from its tree node, or navigation would
        // keep calling a hidden screen.
        screen.SetActive(false);
        Assert.Null(tree[NavigationEndpointIdentifier.Home]!.Data.Listener);
    }
}
