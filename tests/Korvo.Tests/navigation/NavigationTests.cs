/*
 * Checks that moving between screens follows the endpoint tree, from the walk itself to the links
 * that start it. The traversal tests put a NavigationDriver over four linked nodes, start walks
 * with Travel and advance the game through Host; their listeners append to one shared log, so the
 * order of its entries shows the order of the steps. The component tests send links through
 * AppLinkHandler to a Navigation component and look at what its listeners saw. The tree tests call
 * the route parser, the XML reader and the nodes directly, without running frames.
 */
using System.Collections;
using Engine;
using Korvo.AppLinks;
using Korvo.ClientNavigation;
using Korvo.ClientNavigation.Internal;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>A screen whose enter and leave each take <see cref="Seconds"/> of game time and are written to a shared log.</summary>
internal sealed class TimedListener(string name, List<string> log) : INavigationEndpointListener
{
    /// <summary>
    /// At zero the step never yields, so it can finish inside the call that starts it; the
    /// component tests rely on this to check the log without running a frame.
    /// </summary>
    public float Seconds { get; set; } = 0.5f;

    public bool IsCurrent { get; set; }

    public bool Throws { get; set; }

    public bool IsCurrentUserFlowLocationCandidate(NavigationEndpointIdentifier endpointIdentifier) => IsCurrent;

    /// <summary>
    /// The exception leaves OnEnter itself, before Step is called, so a failing screen writes
    /// neither of its two log lines.
    /// </summary>
    public IEnumerator? OnEnter(NavigationEndpointIdentifier endpointIdentifier) => Throws ? throw new InvalidOperationException("enter " + name + " failed") : Step("enter " + name);

    public IEnumerator? OnLeave(NavigationEndpointIdentifier endpointIdentifier) => Step("leave " + name);

    /// <summary>
    /// As an iterator it runs nothing until it is first advanced, so the log records when a step
    /// really starts, not when OnEnter or OnLeave was called.
    /// </summary>
    private IEnumerator Step(string what)
    {
        log.Add(what);
        if (Seconds > 0) yield return new WaitForSeconds(Seconds);
        log.Add(what + " done");
    }
}

/// <summary>
/// Trees of test endpoints built in code: A with children B (which has D) and C. The game has
/// only Home; the walk does not care what the endpoints are.
/// </summary>
public sealed class NavigationTraversalTests : KorvoTestBase
{
    /// <summary>
    /// The four values must differ, because listeners are registered and nodes are found by them.
    /// </summary>
    private static readonly Dictionary<string, NavigationEndpointIdentifier> Ids = new()
    {
        ["A"] = (NavigationEndpointIdentifier)10,
        ["B"] = (NavigationEndpointIdentifier)11,
        ["C"] = (NavigationEndpointIdentifier)12,
        ["D"] = (NavigationEndpointIdentifier)13,
    };

    private readonly List<string> _log = new();
    private readonly Dictionary<string, TimedListener> _listeners = new();
    private readonly NavigationDriver _driver;

    public NavigationTraversalTests()
    {
        var nodes = Ids.ToDictionary(e => e.Key, e => new TreeNode<NavigationEndpoint>(new NavigationEndpoint(e.Value)));
        // B must be added before C: the test of the deepest candidate counts on B's branch being
        // searched first.
        nodes["A"].AddChild(nodes["B"]);
        nodes["A"].AddChild(nodes["C"]);
        nodes["B"].AddChild(nodes["D"]);
        _driver = new NavigationDriver(NavigationTree.FromRoot(nodes["A"]));
        foreach (var (name, id) in Ids)
        {
            _listeners[name] = new TimedListener(name, _log);
            _driver.RegisterEndpointListener(_listeners[name], [id]);
        }
    }

    /// <summary>
    /// Counts arrivals. xUnit makes a new instance for each test, so it starts at 0, and a dropped
    /// or stopped walk must leave it alone.
    /// </summary>
    private int _reached;

    private void Travel(string target) => _driver.StartNavigationTraversal(Ids[target], () => _reached++);

    /// <summary>
    /// From D to C the path is D, B, A, C: D and B are left, C is entered, and the common ancestor
    /// A is neither left nor entered. With no current screen the walk starts at the root, which
    /// gives "enter B, enter D". When start and target are the same, the target is entered again
    /// without being left.
    /// </summary>
    [Theory]
    [InlineData("C", "B", "leave C, enter B")]
    [InlineData("C", "A", "leave C")]
    [InlineData("A", "C", "enter C")]
    [InlineData("D", "C", "leave D, leave B, enter C")]
    [InlineData("C", "D", "leave C, enter B, enter D")]
    [InlineData("B", "B", "enter B")]
    [InlineData(null, "D", "enter B, enter D")]
    public void The_walk_leaves_up_to_the_common_ancestor_and_enters_down_to_the_target(string? current, string target, string steps)
    {
        if (current is not null) _listeners[current].IsCurrent = true;

        Travel(target);
        // The longest rows have three steps of 0.5 s, 1.5 s in all, so every walk has ended by
        // then.
        Host.RunFor(5);

        Assert.Equal(steps, string.Join(", ", _log.Where(l => !l.EndsWith(" done", StringComparison.Ordinal))));
        Assert.Equal(1, _reached);
        Assert.False(_driver.IsNavigationTraversalRunning);
    }

    [Fact]
    public void The_deepest_candidate_of_the_first_branch_is_where_the_player_is()
    {
        // D wins over B because it is deeper, and over C because B's branch comes first. With D
        // switched off B is the answer, although C still claims to be current.
        _listeners["B"].IsCurrent = true;
        _listeners["D"].IsCurrent = true;
        _listeners["C"].IsCurrent = true;
        Assert.Equal(Ids["D"], _driver.FindCurrentNode().Data.Identifier);

        _listeners["D"].IsCurrent = false;
        Assert.Equal(Ids["B"], _driver.FindCurrentNode().Data.Identifier);

        // With no candidate at all the search falls back to the root.
        foreach (var l in _listeners.Values) l.IsCurrent = false;
        Assert.Equal(Ids["A"], _driver.FindCurrentNode().Data.Identifier);
    }

    [Fact]
    public void Each_step_waits_for_the_one_before_it_frame_by_frame()
    {
        _listeners["C"].IsCurrent = true;

        Travel("B");
        // A walk of several nodes starts one frame later.
        Assert.Empty(_log);
        Host.Step();
        Assert.Equal(["leave C"], _log);

        // 0.5 s at 60 frames a second: the leave ends in frame 31 and the enter starts in the same frame.
        Host.Step(29);
        Assert.Equal(["leave C"], _log);
        Host.Step();
        Assert.Equal(["leave C", "leave C done", "enter B"], _log);
        Assert.True(_driver.IsNavigationTraversalRunning);
        Assert.Equal(0, _reached);

        // The enter began in frame 31, so its 0.5 s end in frame 61, and the arrival is reported
        // in that same frame.
        Host.Step(30);
        Assert.Equal(["leave C", "leave C done", "enter B", "enter B done"], _log);
        Assert.Equal(1, _reached);
        Assert.False(_driver.IsNavigationTraversalRunning);
    }

    [Fact]
    public void A_request_during_a_walk_is_dropped_and_a_stopped_walk_frees_the_driver()
    {
        _listeners["C"].IsCurrent = true;
        Travel("B");
        // Three frames leave the walk waiting inside "leave C", which lasts 30 frames, so the next
        // request meets a walk in progress.
        Host.Step(3);
        Travel("A");
        Assert.Equal(Ids["B"], _driver.CurrentRoute!.EndpointIdentifier);

        // Stopping takes effect at once: the flag and the route are cleared before another frame
        // runs.
        _driver.StopNavigationTraversal();
        Assert.False(_driver.IsNavigationTraversalRunning);
        Assert.Null(_driver.CurrentRoute);

        // C still says it is current, because nothing in the walk changes IsCurrent, so this walk
        // leaves C a second time. A is the ancestor, so there is nothing to enter.
        Travel("A");
        Host.RunFor(3);
        // The stopped walk's step in progress ran to its end; the stopped walk never arrived, the new one did.
        Assert.Equal(["leave C", "leave C", "leave C done", "leave C done"], _log);
        Assert.Equal(1, _reached);
    }

    [Fact]
    public void A_walk_whose_runner_goes_away_ends_and_the_next_request_is_served()
    {
        _listeners["C"].IsCurrent = true;
        Travel("B");
        Host.Step(3);

        // Destroying the runner kills the routine in the middle of "leave C". The driver must
        // notice this by itself, or it would count as busy and drop the request below.
        SceneObject.Destroy(RoutineRunner.Instance!.SceneObject);
        Assert.False(_driver.IsNavigationTraversalRunning);

        Travel("A");
        Host.RunFor(2);
        // The one arrival belongs to the second walk; the first was cut off before it reached B.
        Assert.Equal(1, _reached);
    }

    [Fact]
    public void A_failing_screen_is_reported_and_the_walk_still_arrives()
    {
        _listeners["C"].IsCurrent = true;
        // The path is C, A, B, D, so the failure falls on a node in the middle and the walk has to
        // go on to D.
        _listeners["B"].Throws = true;

        Travel("D");
        Host.RunFor(3);

        // Assert.Single also proves that the failure was reported just once.
        Assert.Equal("enter B failed", Assert.Single(Reporter.Exceptions).Message);
        Assert.Equal(["leave C", "leave C done", "enter D", "enter D done"], _log);
        Assert.Equal(1, _reached);
    }

    [Fact]
    public void Endpoints_without_listeners_are_passed_at_once()
    {
        // Without listeners nothing can claim to be current either, so the walk starts at the root
        // and passes B and D.
        _driver.UnregisterEndpointListener(Ids.Values);

        Travel("D");
        // One frame covers the delayed start of a walk of several nodes; the nodes themselves must
        // cost no further frames.
        Host.Step();

        Assert.Empty(_log);
        Assert.Equal(1, _reached);
    }
}

public sealed class NavigationComponentTests : KorvoTestBase
{
    public NavigationComponentTests()
    {
        // The tree and the link configuration are registered before the handler is initialised.
        // The configuration lists glint, the scheme of the links these tests send.
        Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", "<Home/>");
        Runtime.Resources.RegisterAsset(AppLinkConfigurationObject.ResourcePath,
            AppLinkConfigurationObject.With(new AppLinkConfiguration(["glint"], null, null)));
        AppLinkHandler.Initialize();
    }

    /// <summary>
    /// Reads the private field behind the event, which the compiler gives the event's own name. The
    /// field is null while nobody listens, which counts as 0. If the event were given its own
    /// accessors, the field would be gone and this would throw.
    /// </summary>
    private static int Subscribers() => typeof(AppLinkHandler).GetField(nameof(AppLinkHandler.AppOpenedViaAppLinkEvent),
        System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null) is Delegate d ? d.GetInvocationList().Length : 0;

    [Fact]
    public void A_link_home_enters_home_once_and_ends_with_only_home_in_the_tree()
    {
        var log = new List<string>();
        var home = new TimedListener("Home", log) { Seconds = 0, IsCurrent = true };
        Navigation.RegisterEndpointListener(home, [NavigationEndpointIdentifier.Home]);
        var navigation = new SceneObject("Navigation").AddComponent<Navigation>();

        // No frame is run after this call: a walk of one node whose step does not wait is over
        // when the call returns.
        AppLinkHandler.Instance!.HandleAppLink("glint://home?from=mail");

        Assert.Equal(["enter Home", "enter Home done"], log);
        Assert.False(Navigation.IsNavigationTraversalRunning);
        Assert.Equal(1, navigation.DescribeState()["reached"]);
    }

    [Fact]
    public void Listeners_registered_before_navigation_exists_take_effect_when_it_is_made()
    {
        var log = new List<string>();
        var home = new TimedListener("Home", log) { Seconds = 0 };
        Navigation.RegisterEndpointListener(home, [NavigationEndpointIdentifier.Home]);
        // Registering the same listener again for its endpoint is accepted and must not make it
        // enter twice; a different listener for a taken endpoint is refused with an exception.
        Navigation.RegisterEndpointListener(home, [NavigationEndpointIdentifier.Home]);
        Assert.Throws<InvalidOperationException>(() =>
            Navigation.RegisterEndpointListener(new TimedListener("Other", log), [NavigationEndpointIdentifier.Home]));
        // Registering alone must not count as initialising; only the component below does that.
        Assert.False(Navigation.IsInitialized);

        new SceneObject("Navigation").AddComponent<Navigation>();
        Navigation.StartNavigationTraversal(NavigationEndpointIdentifier.Home);

        Assert.True(Navigation.IsInitialized);
        Assert.Equal(["enter Home", "enter Home done"], log);
    }

    [Fact]
    public void The_route_travelled_carries_the_links_parameters_for_the_screen()
    {
        new SceneObject("Navigation").AddComponent<Navigation>();
        var seen = new List<string?>();
        var home = new ParameterReader(seen);
        Navigation.RegisterEndpointListener(home, [NavigationEndpointIdentifier.Home]);

        // The repeated name keeps both values in order: the first is "daily" and the whole list
        // joins to "daily,stars".
        AppLinkHandler.Instance!.HandleAppLink("glint://home?tab=daily&tab=stars");

        Assert.Equal(["daily", "daily,stars"], seen);
        // The parameters belong to the route being travelled, so once the walk has ended there is
        // nothing left to read.
        Assert.Null(Navigation.GetFirstParam("tab"));
    }

    [Fact]
    public void A_second_navigation_removes_itself_and_a_destroyed_one_stops_listening_to_links()
    {
        // The event is static, so the test compares with the count at its start instead of
        // expecting fixed numbers.
        var before = Subscribers();
        var first = new SceneObject("Navigation").AddComponent<Navigation>();
        var second = new SceneObject("Navigation2").AddComponent<Navigation>();
        // The second component destroys its own object while it is being added, and must not leave
        // a second subscription, or each link would be handled twice.
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.True(first.SceneObject.SurvivesSceneLoad);
        Assert.Equal(before + 1, Subscribers());

        SceneObject.Destroy(first.SceneObject);

        Assert.False(Navigation.IsInitialized);
        Assert.Equal(before, Subscribers());
        // Destroying the first component frees its place, so a new one is kept and not taken for a
        // duplicate.
        var again = new SceneObject("Navigation").AddComponent<Navigation>();
        Assert.True(Navigation.IsInitialized && !again.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_tree_is_read_at_the_first_link_with_the_listeners_of_the_moment_and_a_bad_one_is_an_error_then()
    {
        var log = new List<string>();
        new SceneObject("Navigation").AddComponent<Navigation>();
        var gone = new TimedListener("Gone", log) { Seconds = 0 };
        Navigation.RegisterEndpointListener(gone, [NavigationEndpointIdentifier.Home]);
        // The endpoint is free again, so Home can register for it, and the log must show nothing
        // from Gone.
        Navigation.UnregisterEndpointListener([NavigationEndpointIdentifier.Home]);
        var home = new TimedListener("Home", log) { Seconds = 0 };
        Navigation.RegisterEndpointListener(home, [NavigationEndpointIdentifier.Home]);
        // The resource is read only now: a tree swapped in before the first link is the one used.
        Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", "<Home></Home>");

        AppLinkHandler.Instance!.HandleAppLink("glint://home");
        Assert.Equal(["enter Home", "enter Home done"], log);

        // The old component has to go first, or the new one would remove itself as a second
        // navigation.
        SceneObject.Destroy(Runtime.Scene.FindObjectOfType<Navigation>()!.SceneObject);
        Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", "<Nowhere/>");
        new SceneObject("Navigation").AddComponent<Navigation>();
        // The bad tree is already registered, yet nothing has read it, so navigation still counts
        // as initialised and no error is logged.
        Assert.True(Navigation.IsInitialized);
        Assert.DoesNotContain(Lines(LogType.Error), l => l.Contains("Nowhere", StringComparison.Ordinal));

        AppLinkHandler.Instance!.HandleAppLink("glint://home");
        // A second link after the failure must not log the error again; one line is expected for
        // both.
        AppLinkHandler.Instance!.HandleAppLink("glint://home");
        Assert.Single(Lines(LogType.Error), l => l.Contains("cannot be used", StringComparison.Ordinal) && l.Contains("Nowhere", StringComparison.Ordinal));
        Assert.False(Navigation.IsInitialized);
        Assert.Equal(2, log.Count);
    }

    /// <summary>
    /// Reads the parameters from inside OnEnter, while the route is still being travelled, and
    /// returns null so that the step takes no time.
    /// </summary>
    private sealed class ParameterReader(List<string?> seen) : INavigationEndpointListener
    {
        public bool IsCurrentUserFlowLocationCandidate(NavigationEndpointIdentifier endpointIdentifier) => true;

        public IEnumerator? OnEnter(NavigationEndpointIdentifier endpointIdentifier)
        {
            seen.Add(Navigation.GetFirstParam("tab"));
            seen.Add(string.Join(",", Navigation.GetParams("tab")!));
            return null;
        }

        public IEnumerator? OnLeave(NavigationEndpointIdentifier endpointIdentifier) => null;
    }
}

public sealed class NavigationTreeTests : KorvoTestBase
{
    /// <summary>
    /// Only the last segment decides, whatever its case, so "/settings/home" is routed although the
    /// tree has no settings. "/home/" ends in an empty segment, and "/0" shows that a number does
    /// not pass for a name.
    /// </summary>
    [Theory]
    [InlineData("/home", true)]
    [InlineData("/HOME", true)]
    [InlineData("/settings/home", true)]
    [InlineData("/home/", false)]
    [InlineData("", false)]
    [InlineData("/0", false)]
    [InlineData("/homes", false)]
    public void The_last_path_segment_names_the_endpoint(string path, bool routed)
    {
        var parser = new NavigationRouteParser(NavigationTree.FromXml("<Home/>"));

        var route = parser.ParseAppLinkToNavigationRoute(path, null, null);

        Assert.Equal(routed, route is not null);
        if (routed)
        {
            Assert.Equal(NavigationEndpointIdentifier.Home, route!.EndpointIdentifier);
            Assert.Empty(Reporter.Exceptions);
            return;
        }
        // The exception's message is the same for every path; the path itself, in lower case, goes
        // only into the last breadcrumb.
        Assert.Equal("Could not parse navigation route from app link.", Assert.Single(Reporter.Exceptions).Message);
        Assert.Equal("Could not parse navigation route from app link: " + path.ToLowerInvariant(), Reporter.Breadcrumbs[^1]);
    }

    [Fact]
    public void The_breadcrumb_names_the_path_and_the_parameters_but_keeps_their_values_and_the_fragment_to_itself()
    {
        var parser = new NavigationRouteParser(NavigationTree.FromXml("<Home/>"));
        // One parameter has two values and the other an empty one, yet only the names may appear.
        // A fragment that is present shows as "(not logged)", an absent one as nothing.
        parser.ParseAppLinkToNavigationRoute("/home", new Dictionary<string, List<string>> { ["token"] = ["s3cret", "2"], ["b"] = [""] }, "access=s3cret");
        parser.ParseAppLinkToNavigationRoute("/home", null, null);

        Assert.Equal(["Parsing app link to navigation route [ path: /home, queryParameters: [ token, b ], fragment: (not logged) ]",
            "Parsing app link to navigation route [ path: /home, queryParameters: [  ], fragment:  ]"], Reporter.Breadcrumbs);
    }

    /// <summary>
    /// Case, a namespace prefix, attributes and white space do not matter, but text, comments and
    /// CDATA inside an element are refused. The last row would be a valid tree without its document
    /// type, so the declaration alone makes it fail.
    /// </summary>
    [Theory]
    [InlineData("<Home/>", null)]
    [InlineData("<?xml version=\"1.0\"?>\n<home>\n  </home>", null)]
    [InlineData("<x:Home xmlns:x=\"urn:screens\" id=\"1\"/>", null)]
    [InlineData("<Settings/>", "Xml contains non-existent endpoint Settings!")]
    [InlineData("<Home><Home/></Home>", "Xml contains endpoint Home more than once!")]
    [InlineData("<Home>text</Home>", "Xml contains something other than endpoints inside Home!")]
    [InlineData("<Home><!-- a note --></Home>", "Xml contains something other than endpoints inside Home!")]
    [InlineData("<Home><![CDATA[x]]></Home>", "Xml contains something other than endpoints inside Home!")]
    [InlineData("<Home>", "Navigation tree XML could not be read:")]
    [InlineData("<!DOCTYPE Home [<!ENTITY e SYSTEM \"file:///etc/hostname\">]><Home>&e;</Home>", "Navigation tree XML could not be read:")]
    [InlineData("<!DOCTYPE Home [<!ENTITY a \"aaaa\"><!ENTITY b \"&a;&a;&a;&a;\">]><Home>&b;</Home>", "Navigation tree XML could not be read:")]
    [InlineData("<!DOCTYPE Home SYSTEM \"http://127.0.0.1:9/tree.dtd\"><Home/>", "Navigation tree XML could not be read:")]
    public void The_tree_is_read_from_elements_only_without_document_types_or_entities(string xml, string? error)
    {
        if (error is null)
        {
            var tree = NavigationTree.FromXml(xml);
            Assert.Equal(NavigationEndpointIdentifier.Home, tree.Root.Data.Identifier);
            Assert.Empty(tree.Root.Neighbors);
            return;
        }
        // Only the start is compared, because further text may follow the colon of "could not be
        // read:".
        Assert.StartsWith(error, Assert.Throws<NavigationException>(() => NavigationTree.FromXml(xml)).Message);
    }

    [Fact]
    public void A_missing_or_absent_resource_raises_at_start_up()
    {
        // Assert.Throws wants the exact type, so a null path and a path without a resource are
        // told apart although one exception derives from the other.
        Assert.Equal("xmlResourcePath", Assert.Throws<ArgumentNullException>(() => new NavigationTree(null)).ParamName);
        Assert.Equal("Invalid navigation tree XML resource path specified.",
            Assert.Throws<ArgumentException>(() => new NavigationTree("Navigation/Missing.xml")).Message);
        Assert.Equal("navigationTree", Assert.Throws<ArgumentNullException>(() => new NavigationRouteParser(null)).ParamName);
    }

    [Fact]
    public void Tree_nodes_find_their_common_ancestor_and_the_path_between_them()
    {
        var n = "RABCDE".ToDictionary(c => c, c => new TreeNode<char>(c));
        n['R'].AddChild(n['A']);
        n['R'].AddChild(n['B']);
        n['A'].AddChild(n['C']);
        n['A'].AddChild(n['D']);
        n['B'].AddChild(n['E']);
        string Path(char from, char to) => string.Concat(n[from].GetPathToNode(n[to])!.Select(x => x.Data));

        // The order is depth first, each parent before its children; level by level it would be
        // RABCDE.
        Assert.Equal("RACDBE", string.Concat(n['R'].Select(x => x.Data)));
        Assert.Equal((0, 2), (n['R'].Depth, n['E'].Depth));
        Assert.Same(n['R'], n['E'].Root);
        Assert.Same(n['A'], TreeNode<char>.GetLowestCommonAncestor(n['C'], n['D']));
        // A node counts as its own ancestor, so for A and its child D the answer is A.
        Assert.Same(n['A'], TreeNode<char>.GetLowestCommonAncestor(n['A'], n['D']));
        // The path climbs from C through A to R and goes down through B to E, with the common
        // ancestor in it once.
        Assert.Equal("CARBE", Path('C', 'E'));
        Assert.Equal("CAD", Path('C', 'D'));
        Assert.Equal("RAD", Path('R', 'D'));
        Assert.Equal("DAR", Path('D', 'R'));
        Assert.Equal("E", Path('E', 'E'));
        // Nodes of different trees have no path, and the result is null instead of an empty path.
        Assert.Null(n['C'].GetPathToNode(new TreeNode<char>('X')));
        Assert.Equal("[Node] C", n['C'].ToString());
    }

    [Fact]
    public void A_child_that_would_close_a_cycle_is_refused_and_a_moved_child_leaves_its_parent()
    {
        var root = new TreeNode<int>(0);
        var a = new TreeNode<int>(1);
        var b = new TreeNode<int>(2);
        Assert.True(root.AddChild(a));
        Assert.True(a.AddChild(b));

        // Refused in turn are the root above b, its direct parent, the node itself and a child
        // that is already there; the tree must be unchanged after all four.
        Assert.False(b.AddChild(root));
        Assert.False(b.AddChild(a));
        Assert.False(a.AddChild(a));
        Assert.False(a.AddChild(b));
        Assert.Equal([0, 1, 2], root.Select(x => x.Data));
        Assert.Null(root.Parent);

        // The move takes b away from a. The order stays 0, 1, 2, because b now follows a as its
        // sibling where it used to be its child.
        Assert.True(root.AddChild(b));
        Assert.Equal([0, 1, 2], root.Select(x => x.Data));
        Assert.Empty(a.Neighbors);
        Assert.True(root.IsParentOf(b));
        Assert.True(root.RemoveChild(a));
        Assert.False(root.RemoveChild(a));
        Assert.Null(a.Parent);
    }
}
