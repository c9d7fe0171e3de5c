/*
 * Tests how incoming app links are parsed, checked against the configuration and announced to
 * subscribers. The base class registers a configuration, subscribes Record to the static event and
 * creates the handler, so a test passes a link to HandleAppLink and reads Announced, Reporter and
 * the log. The table tests compare each link with its expected outcome, and the handler tests
 * cover subscribers, reporters, the handler's lifetime and links coming from the platform. Tests
 * that need other resources dispose the base's host and build their own, while Record stays
 * subscribed.
 */
using Engine;
using Korvo.AppLinks;

namespace Korvo.Tests;

/// <summary>
/// A runtime whose link configuration accepts the schemes myapp and homeapp, universal links on
/// example.com under the prefix "app" and on links.example.org without one, and a handler that
/// records what it announces.
/// </summary>
public abstract class AppLinkTestBase : KorvoTestBase
{
    protected AppLinkTestBase()
    {
        // The configuration is registered before Initialize so that it is there when the handler
        // is made. Mixed case in "HomeApp" and "Example.com" is deliberate input, since both must
        // match in any case. An empty prefix list accepts every path on its domain.
        Runtime.Resources.RegisterAsset(AppLinkConfigurationObject.ResourcePath, AppLinkConfigurationObject.With(
            new AppLinkConfiguration(["myapp", "HomeApp"], ["iosapp"], new Dictionary<string, string[]>
            {
                ["Example.com"] = ["app"],
                ["links.example.org"] = [],
            })));
        AppLinkHandler.AppOpenedViaAppLinkEvent += Record;
        AppLinkHandler.Initialize();
        Handler = AppLinkHandler.Instance!;
        // What the setup itself logged is dropped, so tests see only lines caused by their own
        // links.
        LogLines.Entries.Clear();
    }

    protected AppLinkHandler Handler { get; }

    /// <summary>
    /// Announcements are kept in order and never cleared, so the count also shows whether a link
    /// was announced twice.
    /// </summary>
    protected List<(string Path, Dictionary<string, List<string>> Query, string Fragment)> Announced { get; } = new();

    private void Record(string path, Dictionary<string, List<string>> query, string fragment) => Announced.Add((path, query, fragment));

    public override void Dispose()
    {
        // The event is static and would otherwise keep this test's object subscribed while later
        // tests run.
        AppLinkHandler.AppOpenedViaAppLinkEvent -= Record;
        base.Dispose();
    }

    /// <summary>
    /// Values of a repeated key are joined by commas: "a=1&amp;b=&amp;a=2&amp;=3" becomes
    /// "a=1,2&amp;b=&amp;=3", where the last entry has an empty key.
    /// </summary>
    protected static string Format(Dictionary<string, List<string>> query) =>
        string.Join("&", query.Select(e => e.Key + "=" + string.Join(",", e.Value)));
}

public sealed class AppLinkTableTests : AppLinkTestBase
{
    /// <summary>
    /// The text has the form that Outcome builds, "reported", the exception's type and its message,
    /// so the table can compare plain strings.
    /// </summary>
    private const string NotFormatted = "reported InvalidAppLinkException: App link is not formatted correctly.";
    private const string BadQuery = "reported AppLinkQueryException: Query string parsing failed.";
    /// <summary>
    /// Refusals by configuration raise no exception, so Outcome never returns this text. The test
    /// that uses it cuts off "dropped: " and compares the rest with a breadcrumb.
    /// </summary>
    private const string BadScheme = "dropped: The specified app link's scheme is not whitelisted in the AppLinkConfigurationObject.";
    private const string BadDomain = "dropped: The specified universal link's domain is not whitelisted in the AppLinkConfigurationObject.";

    /// <summary>What became of a link: its announcement (path | query | fragment | type), its report, or the breadcrumb that dropped it.</summary>
    private string Outcome(string link)
    {
        // This works for one link per test instance, because it expects Announced and the reported
        // exceptions to hold nothing from before.
        Handler.HandleAppLink(link);
        if (Announced.Count == 1)
        {
            var (path, query, fragment) = Announced[0];
            // An announced link must not also have been reported.
            Assert.Empty(Reporter.Exceptions);
            return $"{path} | {Format(query)} | {fragment} | {Handler.LinkProcessor!.LinkType}";
        }
        Assert.Empty(Announced);
        // A refused link leaves no processor behind, so nothing can read parts of it later.
        Assert.Null(Handler.LinkProcessor);
        // Exactly one report is required. A link dropped by scheme or domain has none and would
        // fail here, which is why those have a theory of their own.
        var e = Assert.Single(Reporter.Exceptions);
        return $"reported {e.GetType().Name}: {e.Message}";
    }

    /// <summary>
    /// Accepted rows read path | query | fragment | type. The parser's parts are put together again
    /// and compared with the link, and a difference gives the "not formatted correctly" report.
    /// Ports, user information and characters the parser rewrites are caught this way: "%41" reads
    /// back as "A", for instance. In the last row the host is empty, and since the host forms the
    /// first segment, the path begins with two slashes.
    /// </summary>
    [Theory]
    // Deep links: the host is the first segment; scheme and host are case-blind, a trailing slash stays.
    [InlineData("myapp://home", "/home |  |  | DeepLink")]
    [InlineData("MyApp://Home?x=1&x=2#Top", "/home | x=1,2 | Top | DeepLink")]
    [InlineData("myapp://home/settings", "/home/settings |  |  | DeepLink")]
    [InlineData("myapp://home/", "/home/ |  |  | DeepLink")]
    [InlineData("myapp://home//settings", "/home/settings |  |  | DeepLink")]
    [InlineData("myapp://HOME/Settings", "/home/Settings |  |  | DeepLink")]
    // A scheme that holds the host's text: the slash after "homeapp://home" is found where it is.
    [InlineData("homeapp://home/", "/home/ |  |  | DeepLink")]
    [InlineData("homeapp://home", "/home |  |  | DeepLink")]
    // Universal links: the domain's prefix goes, case-blind domains, exact prefixes.
    [InlineData("https://example.com/app/home", "/home |  |  | UniversalLink")]
    [InlineData("http://EXAMPLE.com/app/home/", "/home/ |  |  | UniversalLink")]
    [InlineData("https://example.com/app", " |  |  | UniversalLink")]
    [InlineData("https://links.example.org/home?a=b", "/home | a=b |  | UniversalLink")]
    [InlineData("https://links.example.org", " |  |  | UniversalLink")]
    [InlineData("https://example.com/other/home", "reported AppLinkPathException: Universal link does not have the correct prefix path.")]
    [InlineData("https://example.com/App/home", "reported AppLinkPathException: Universal link does not have the correct prefix path.")]
    [InlineData("https://example.com", "reported AppLinkPathException: Universal link does not have the correct prefix path.")]
    // Ports, user information, and a trailing dot on the host: not the link the parser reads.
    [InlineData("https://example.com:8443/app/home", NotFormatted)]
    [InlineData("https://example.com:443/app/home", NotFormatted)]
    [InlineData("https://user:pw@example.com/app/home", NotFormatted)]
    [InlineData("myapp://home:80/x", NotFormatted)]
    // Encoded characters: kept as written when the parser keeps them, refused when it would change them.
    [InlineData("myapp://home/a%20b", "/home/a%20b |  |  | DeepLink")]
    [InlineData("myapp://home/a b", NotFormatted)]
    [InlineData("myapp://home/%41", NotFormatted)]
    [InlineData("myapp://home/caf\u00e9", NotFormatted)]
    [InlineData("myapp://home?name=J%C3%BCrgen&sum=1%2B1", "/home | name=J\u00fcrgen&sum=1+1 |  | DeepLink")]
    [InlineData("myapp://home?q=a+b", "/home | q=a+b |  | DeepLink")]
    [InlineData("myapp://home?a=%zz", NotFormatted)]
    [InlineData("myapp://home?q=<x>", NotFormatted)]
    // Dot segments, written or encoded.
    [InlineData("myapp://home/a/../b", NotFormatted)]
    [InlineData("myapp://home/./settings", NotFormatted)]
    [InlineData("myapp://home/%2e%2e/x", NotFormatted)]
    [InlineData("https://example.com/app/../home", NotFormatted)]
    // Repeated and empty parameters.
    [InlineData("myapp://home?a=1&b=&a=2&=3", "/home | a=1,2&b=&=3 |  | DeepLink")]
    [InlineData("myapp://home?a=1=2", "/home | a=1=2 |  | DeepLink")]
    [InlineData("myapp://home?a=1&&b=2", BadQuery)]
    [InlineData("myapp://home?a", BadQuery)]
    [InlineData("myapp://home?", BadQuery)]
    // Fragments.
    [InlineData("myapp://home#top%20bar", "/home |  | top bar | DeepLink")]
    [InlineData("myapp://home?x=1#", "/home | x=1 |  | DeepLink")]
    [InlineData("myapp://home#a b", NotFormatted)]
    // Facebook: the app-link keys mark the type and leave the parameters.
    [InlineData("myapp://home?target_url=https%3A%2F%2Fexample.com&x=1", "/home | x=1 |  | FacebookLink")]
    [InlineData("myapp://home?al_applink_data=%7B%22v%22%3A1%7D", "/home |  |  | FacebookLink")]
    [InlineData("https://links.example.org/home?al_applink_data=x&target_url=y&z=1", "/home | z=1 |  | UniversalLink")]
    // Not links at all, or links to somewhere else.
    [InlineData("home", "reported InvalidAppLinkException: Invalid app link: Invalid URI: The format of the URI could not be determined.")]
    [InlineData("/etc/passwd", NotFormatted)]
    [InlineData("javascript:alert(1)", NotFormatted)]
    [InlineData("myapp:home", NotFormatted)]
    [InlineData("myapp:///home", "//home |  |  | DeepLink")]
    public void A_link_is_announced_only_when_it_reads_back_exactly_and_is_allowed(string link, string outcome)
    {
        Assert.Equal(outcome, Outcome(link));
    }

    /// <summary>
    /// These links are well formed but not configured. "iosapp" is refused although the
    /// configuration names it, because it stands in the second list and not among the accepted
    /// schemes. "example.com.evil.example" shows that the whole host is compared, not just its
    /// beginning.
    /// </summary>
    [Theory]
    [InlineData("otherapp://home", BadScheme)]
    [InlineData("iosapp://home", BadScheme)]
    [InlineData("file:///etc/passwd", BadScheme)]
    [InlineData("https://evil.example/app/home", BadDomain)]
    [InlineData("https://example.com.evil.example/app/home", BadDomain)]
    public void A_scheme_or_domain_that_is_not_configured_leaves_only_a_breadcrumb(string link, string outcome)
    {
        Handler.HandleAppLink(link);

        Assert.Empty(Announced);
        Assert.Empty(Reporter.Exceptions);
        // The range removes the nine characters of "dropped: ". Exactly two breadcrumbs are
        // expected, the link first and then the reason.
        Assert.Equal(["App Link: " + link, outcome["dropped: ".Length..]], Reporter.Breadcrumbs);
    }

    /// <summary>
    /// A raw line break would let a link write what looks like a separate breadcrumb line. U+2028
    /// and U+0085 are covered because some viewers break lines at them too.
    /// </summary>
    [Theory]
    [InlineData("myapp://home\nFAKE line", "myapp://home\\nFAKE line")]
    [InlineData("myapp://home\r\n\tFAKE", "myapp://home\\r\\n\\tFAKE")]
    [InlineData("myapp://home\u2028FAKE\u0085", "myapp://home\\u2028FAKE\\u0085")]
    public void A_line_break_inside_a_link_is_escaped_in_its_breadcrumbs(string link, string shown)
    {
        Handler.HandleAppLink(link);

        Assert.Empty(Announced);
        Assert.Equal("App Link: " + shown, Reporter.Breadcrumbs[0]);
        Assert.All(Reporter.Breadcrumbs, b => Assert.DoesNotContain("\nFAKE", b, StringComparison.Ordinal));
        // "\n" is missing from this list because the mismatch breadcrumb separates its own lines
        // with it. The check before this one therefore looks only for a break directly before the
        // link's text.
        Assert.All(Reporter.Breadcrumbs, b => Assert.False(b.Any(c => c is '\r' or '\t' or '\u2028' or '\u0085'), b));
    }

    [Fact]
    public void A_mismatch_leaves_both_texts_in_a_breadcrumb_before_the_report()
    {
        // Both compared texts have a lowercase scheme and host, so the capitals are not what
        // differs. The rebuilt text leaves out the port, which is.
        Handler.HandleAppLink("HTTPS://Example.com:8443/app");

        // The character after the host is ':', so the path is taken without its leading '/'.
        Assert.Equal(["App Link: HTTPS://Example.com:8443/app", "App Link Reconstruction Mismatch:\nhttps://example.comapp\nhttps://example.com:8443/app"],
            Reporter.Breadcrumbs);
        Assert.IsType<AppLinkProcessor.InvalidAppLinkException>(Assert.Single(Reporter.Exceptions));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_link_is_dropped_without_a_report(string? link)
    {
        // Null and empty text take the same way out: a warning in the log, with neither an
        // announcement nor an exception report.
        Handler.HandleAppLink(link!);

        Assert.Empty(Announced);
        Assert.Empty(Reporter.Exceptions);
        Assert.Contains("[AppLinks] App link processor is being constructed with empty or null arguments.", Lines(LogType.Warning));
    }

    /// <summary>
    /// An empty query is valid; any other must begin with '?'. Each '%' needs two hex digits after
    /// it, so "%zz", "%4" and a '%' at the end all fail, as do a space and a '#'.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("?a=1&b=%41%4a", true)]
    [InlineData("?a=!$'()*+,;:@/?-._~", true)]
    [InlineData("a=1", false)]
    [InlineData("?a=%zz", false)]
    [InlineData("?a=%4", false)]
    [InlineData("?a=1%", false)]
    [InlineData("?a b=1", false)]
    [InlineData("?a=1#x", false)]
    public void The_query_check_allows_only_its_characters_and_complete_escapes(string query, bool valid)
    {
        Assert.Equal(valid, AppLinkQueryProcessor.IsValid(query));
        // The constructor accepts any of these texts; a bad one throws only in ProcessQuery. The
        // two checks together show that IsValid and ProcessQuery agree.
        var processor = new AppLinkQueryProcessor(query);
        if (valid) processor.ProcessQuery();
        else Assert.Equal("Invalid query string in app link.", Assert.Throws<AppLinkQueryProcessor.AppLinkQueryException>(processor.ProcessQuery).Message);
    }
}

public sealed class AppLinkHandlerTests : AppLinkTestBase
{
    [Fact]
    public void A_failing_subscriber_is_reported_and_the_later_ones_still_hear_the_link()
    {
        var later = new List<string>();
        // Invoking a multicast delegate directly stops at the first exception. For the later
        // subscriber to hear the link, the handler has to keep one subscriber's failure from
        // ending the round.
        AppOpenedViaAppLinkDelegate failing = (_, _, _) => throw new InvalidOperationException("analytics is down");
        AppOpenedViaAppLinkDelegate listening = (path, _, _) => later.Add(path);
        AppLinkHandler.AppOpenedViaAppLinkEvent += failing;
        AppLinkHandler.AppOpenedViaAppLinkEvent += listening;
        try
        {
            Handler.HandleAppLink("myapp://home");
        }
        finally
        {
            // The event is static, so the failing subscriber has to go even when an assertion or
            // the handler throws.
            AppLinkHandler.AppOpenedViaAppLinkEvent -= failing;
            AppLinkHandler.AppOpenedViaAppLinkEvent -= listening;
        }

        Assert.Equal(["/home"], later);
        Assert.Equal("analytics is down", Assert.Single(Reporter.Exceptions).Message);
        // The base's Record subscribed before the failing one and got the link once.
        Assert.Single(Announced);
    }

    [Fact]
    public void A_reporter_that_throws_does_not_make_the_handler_throw()
    {
        var failing = new FailingReporter();
        // The recording reporter is removed first, so the failing one is the only reporter that
        // gets calls.
        KorvoUtilities.ErrorReporter.ResetForTests();
        KorvoUtilities.ErrorReporter.AddCurrentReporter(failing);

        Handler.HandleAppLink("myapp://home:1/x");
        Handler.HandleAppLink("myapp://home");

        Assert.Empty(Announced);
        Assert.Equal(2, failing.Calls);
    }

    [Fact]
    public void There_is_one_handler_a_second_copy_removes_itself_and_losing_focus_forgets_the_link()
    {
        AppLinkHandler.Initialize();
        // This bypasses Initialize, so the copy itself has to notice that a handler exists. The
        // frame after it gives the removal time to take effect.
        new SceneObject("Another").AddComponent<AppLinkHandler>();
        Host.Step();

        Assert.Single(Runtime.Scene.FindObjectsOfType<AppLinkHandler>());
        // The survivor is the handler made in the constructor, not the one on "Another".
        Assert.Equal("AppLinkHandler", Handler.Name);
        Assert.True(Handler.SceneObject.SurvivesSceneLoad);

        Handler.HandleAppLink("myapp://home");
        Assert.NotNull(Handler.LinkProcessor);
        // Losing focus drops the link that was processed last, so it is not mistaken for a new one
        // when the app comes back.
        Runtime.SendFocus(false);
        Assert.Null(Handler.LinkProcessor);
    }

    [Fact]
    public void The_registered_template_makes_the_handler()
    {
        // The base's host already has a handler, so it is disposed first and Initialize has to
        // make one in the new host.
        Host.Dispose();
        using var host = new HeadlessHost();
        var built = 0;
        host.Runtime.Resources.RegisterTemplate(AppLinkHandler.TemplateResourcePath, new SceneObjectTemplate("Links", o =>
        {
            built++;
            o.AddComponent<AppLinkHandler>();
        }));

        AppLinkHandler.Initialize();
        AppLinkHandler.Initialize();

        // The template is built by the first Initialize; the second finds that handler and builds
        // nothing.
        Assert.Equal(1, built);
        // The name does not come from the template, which is called "Links".
        Assert.Equal("AppLinkHandler", AppLinkHandler.Instance!.Name);
    }

    [Fact]
    public void Links_from_the_platform_wait_for_the_handler_and_reach_it_at_the_next_frame()
    {
        Host.Dispose();
        using var host = new HeadlessHost();
        // Null stands for no entries in the second scheme list and the domains; only "myapp" is
        // accepted.
        host.Runtime.Resources.RegisterAsset(AppLinkConfigurationObject.ResourcePath,
            AppLinkConfigurationObject.With(new AppLinkConfiguration(["myapp"], null, null)));
        var bridge = new RecordingAppLinkBridge(host.Runtime);
        host.Runtime.Platform.Register<IAppLinkBridge>(bridge);

        // The link arrives before there is a handler, as when the link itself starts the app. The
        // bridge must hold it, and frames alone must not release it.
        bridge.Open("myapp://home?early=1");
        host.Step();
        Assert.Equal(["myapp://home?early=1"], bridge.Held);

        AppLinkHandler.Initialize();
        // Initialize tells the bridge that a receiver is ready, but delivery waits for a frame, so
        // no subscriber is called from inside Initialize.
        Assert.Empty(Announced);
        host.Step();
        Assert.Equal(["/home"], Announced.Select(a => a.Path));

        bridge.Open("myapp://home/later");
        // The one entry is still the first link: even with a handler present, an opened link waits
        // for the next frame.
        Assert.Single(Announced);
        host.Step();
        Assert.Equal(["/home", "/home/later"], Announced.Select(a => a.Path));
        // ReceiverReady comes once, between the two links; the second needs no new signal.
        Assert.Equal(["open(myapp://home?early=1)", "ReceiverReady", "open(myapp://home/later)"], bridge.Calls);
    }

    [Fact]
    public void The_shipped_configuration_accepts_the_glint_scheme_only()
    {
        Host.Dispose();
        // This host loads the application's own content instead of the assets the base registers,
        // so the test fails when the real configuration changes.
        using var host = new HeadlessHost(options: new RuntimeOptions { Resources = new Resources(Resources.FindContentRoot()) });
        AppLinkHandler.Initialize();
        var handler = AppLinkHandler.Instance!;

        handler.HandleAppLink("glint://home");
        handler.HandleAppLink("myapp://home");
        handler.HandleAppLink("https://example.com/home");

        // The other two links cover a scheme and a web domain that the base's test configuration
        // knows but this one does not. The list is still filled, because Record's subscription
        // does not depend on the host.
        Assert.Equal(["/home"], Announced.Select(a => a.Path));
    }

    private sealed class FailingReporter : KorvoUtilities.IErrorReporter
    {
        public int Calls { get; private set; }

        private void Fail()
        {
            // The count goes up before the throw, so a failed call is still counted. Every
            // interface method ends up here, so it does not matter which one the handler calls
            // first.
            Calls++;
            throw new InvalidOperationException("reporter down");
        }

        public void LogHandledException(Exception e) => Fail();

        public void LogHandledException(Exception e, string[] fingerprint) => Fail();

        public void LogHandledException(Exception e, KorvoUtilities.ErrorReporter.EventSeverityLevel eventSeverityLevel) => Fail();

        public void LogHandledException(Exception e, KorvoUtilities.ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint) => Fail();

        public void SetMaxBreadcrumbs(int maxBreadcrumbs) => Fail();

        public void LeaveBreadcrumb(string breadcrumb) => Fail();

        public void LeaveBreadcrumb(string category, string breadcrumb, KorvoUtilities.ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
            KorvoUtilities.ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data) => Fail();

        public void SetUser(string id, string email, string username, Dictionary<string, string>? extras) => Fail();
    }
}
