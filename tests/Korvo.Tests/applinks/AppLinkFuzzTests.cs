/*
 * Feeds thousands of randomly damaged links to the link handler and checks that it never throws,
 * announces a link at most once and announces only configured schemes and hosts. Mutate derives
 * each link from a seed, and IsAllowed judges the announced ones independently of the handler. The
 * test keeps its own count of links that should lead to Home and finally compares it with the
 * navigation's own state.
 */
using System.Text;
using Engine;
using Korvo.AppLinks;
using Korvo.ClientNavigation;

namespace Korvo.Tests;

public sealed class AppLinkFuzzTests : AppLinkTestBase
{
    /// <summary>
    /// The seeds start out close to acceptable links, so that a few edits leave some valid and
    /// break others.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "myapp://home",
        "myapp://home/settings?x=1&y=2#top",
        "homeapp://home/",
        "https://example.com/app/home?a=%41",
        "https://links.example.org/home?target_url=y#f",
    ];

    /// <summary>
    /// These are delimiters, complete and broken escapes, dot segments, control and non-ASCII
    /// characters, and words that matter to the link or its configuration.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "/", "//", "?", "#", "&", "=", "%", "%2e", "%2F", "%00", "%zz", "%4", ":", ":8080", "@", "user@", ".", "..", "/../",
        " ", "\t", "\n", "\0", "\\", "\"", "<", ">", "`", "{", "}", "|", "^", "[", "]", "+", "~", "é", "中", "\ud83d\ude00",
        "HOME", "home", "settings", "myapp:", "https://", "example.com", "file:", "javascript:", "target_url=", "al_applink_data",
    ];

    [Fact]
    public void Generated_malformed_links_never_escape_the_handler_and_never_navigate_outside_the_tree()
    {
        Runtime.Resources.RegisterAsset("Navigation/NavigationTree.xml", "<Home/>");
        new SceneObject("Navigation").AddComponent<Navigation>();
        // Home's screen, there at once whenever a link leads there.
        Navigation.RegisterEndpointListener(new TimedListener("Home", new List<string>()) { Seconds = 0f, IsCurrent = true }, [NavigationEndpointIdentifier.Home]);
        // A fixed seed repeats the same sequence of links on each run, so a failure can be
        // reproduced.
        var random = new Random(18);
        var expectedArrivals = 0;
        var refused = 0;

        for (var i = 0; i < 4000; i++)
        {
            var link = Mutate(random, Seeds[random.Next(Seeds.Length)]);
            var before = Announced.Count;

            Handler.HandleAppLink(link);
            // Home's listener takes 0 seconds, so one frame is enough to arrive before the next
            // link comes.
            Host.Step();

            if (Announced.Count == before)
            {
                refused++;
                continue;
            }
            Assert.Equal(before + 1, Announced.Count);
            Assert.True(IsAllowed(link), "announced a link outside the configuration: " + link);
            // The last segment decides: "/home" counts, while "/home/" ends in an empty segment
            // and does not.
            if (Announced[^1].Path.ToLowerInvariant().Split('/')[^1] == "home") expectedArrivals++;
        }

        var state = Runtime.Scene.FindObjectOfType<Navigation>()!.DescribeState();
        Assert.Equal(expectedArrivals, state["reached"]);
        Assert.Equal(expectedArrivals > 0 ? "Home" : null, state["lastReached"]);
        Assert.False(Navigation.IsNavigationTraversalRunning);
        // Both ways were exercised.
        Assert.InRange(refused, 1000, 3900);
        // Together with the range for refusals, this keeps the test from passing when nearly all
        // links fall on one side.
        Assert.InRange(expectedArrivals, 50, 3000);
    }

    private static bool IsAllowed(string link)
    {
        // Uri lowercases scheme and host, so the comparisons need no case handling. An announced
        // link that is not an absolute URI throws here and fails the test.
        var uri = new Uri(link, UriKind.Absolute);
        return uri.Scheme is "myapp" or "homeapp"
               || (uri.Scheme is "http" or "https" && uri.Host is "example.com" or "links.example.org");
    }

    private static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        // The upper bound is exclusive, so there are one to four edits. Four edits remove at most
        // 12 characters, the length of the shortest seed, so the text is never empty when an edit
        // begins.
        for (var n = random.Next(1, 5); n > 0; n--)
        {
            // The position may equal the length, which is valid for inserting at the end. Removing
            // and changing case need a character there, so their guards send that position to the
            // default case.
            var at = random.Next(text.Length + 1);
            switch (random.Next(5))
            {
                case 0:
                case 1:
                    text.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 2 when at < text.Length:
                    text.Remove(at, Math.Min(random.Next(1, 4), text.Length - at));
                    break;
                case 3 when at < text.Length:
                    text[at] = char.IsUpper(text[at]) ? char.ToLowerInvariant(text[at]) : char.ToUpperInvariant(text[at]);
                    break;
                default:
                    var from = random.Next(text.Length);
                    // This repeats one to five characters of the text itself, cut short at its
                    // end, which can double a scheme, a slash or a parameter.
                    text.Insert(at, text.ToString(from, Math.Min(random.Next(1, 6), text.Length - from)));
                    break;
            }
        }
        return text.ToString();
    }
}
