/*
 * Tests how the converters get a picture over HTTP: address checks, the signed icon search, the
 * fetch by id and the download itself. The constructor builds a headless host with a small test
 * decoder, puts a recording handler in place of the global log, and fills a fake icon service that
 * answers on the loopback address. A test then sets up a converter, starts its routine and hands
 * control to StepUntil, which steps the host until the routine is done. Afterwards it compares the
 * converter's fetchError, the log and the service's request list, so a refusal is seen both as a
 * message and as an absence of traffic.
 */
using System.Text;
using Engine;
using Games.Glint;

namespace Glint.Tests;

public class IconFetchTests : IDisposable
{
    /// <summary>Reads the test's own "picture" format: the bytes "PIC" make a 20 × 20 picture with a dark square; "BOOM" throws.</summary>
    private sealed class TestDecoder : IImageDecoder
    {
        /// <summary>
        /// Bytes it does not know give null rather than an exception, so the tests can tell data
        /// that is no picture from a decoder that throws.
        /// </summary>
        public Texture2D? Decode(ReadOnlySpan<byte> data)
        {
            if (data.SequenceEqual("BOOM"u8)) throw new InvalidOperationException("the decoder broke");
            if (!data.SequenceEqual("PIC"u8)) return null;
            var t = new Texture2D(20, 20);
            // The bounds are exclusive, so x and y from 5 to 14 are black: a 10 × 10 square, 100
            // dark pixels of 400, centred in the picture.
            for (var y = 0; y < 20; y++)
                for (var x = 0; x < 20; x++) t.SetPixel(x, y, x is > 4 and < 15 && y is > 4 and < 15 ? Color.Black : Color.White);
            t.Apply();
            return t;
        }
    }

    private readonly HeadlessHost _host;
    private readonly FakeIconService _service = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the handler that was in
    /// place before the swap, and Dispose can put it back.
    /// </summary>
    private readonly ILogHandler _previousLog = Log.Handler;
    private readonly RecordingLogHandler _log = new();

    public IconFetchTests()
    {
        var platform = new PlatformServices();
        // The decoder has to be registered before the host is built, because the host receives the
        // platform through its options.
        platform.Register<IImageDecoder>(new TestDecoder());
        _host = new HeadlessHost(options: new RuntimeOptions { Platform = platform });
        Log.Handler = _log;
        _service.Files["/png/cat.png"] = ("image/png", "PIC"u8.ToArray());
        _service.Files["/png/7-200.png"] = ("image/png", "PIC"u8.ToArray());
        // Only the first of the two previews has a file behind it, so a search that took the
        // second would not end in a picture.
        _service.Results["cat"] = new[] { _service.Url("/png/cat.png"), _service.Url("/png/other.png") };
    }

    public void Dispose()
    {
        Log.Handler = _previousLog;
        _host.Dispose();
        _service.Dispose();
    }

    /// <summary>
    /// Steps the host on the test's own thread and sleeps 5 ms between steps, giving the replies
    /// time to arrive. 2000 rounds of 5 ms make the limit of about 10 s; the final assertion turns
    /// a routine that never ends into a failure instead of a hang.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            _host.Step();
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "not done within about 10 s");
    }

    /// <summary>
    /// Builds a converter pointed at the fake service. The fixed seed makes runs repeatable, and
    /// the 40 dots are the number the tests count afterwards.
    /// </summary>
    private ImageConverter Stippler()
    {
        var c = new SceneObject("Converter").AddComponent<ImageConverter>();
        c.image = new SceneObject("Source").AddComponent<SpriteRenderer>();
        c.iconService = _service.Settings();
        c.resizeImageTo = 20;
        c.numberOfDots = 40;
        c.useGrayscale = true;
        c.random = new EngineRandom(2);
        return c;
    }

    [Theory]
    [InlineData("https://static.thenounproject.com/png/1-200.png", null, null)]
    [InlineData("http://static.thenounproject.com/png/1-200.png", null, "only HTTPS, or HTTP to 127.0.0.1")]
    [InlineData("https://images.example.com/cat.png", null, "images.example.com is not an allowed image host (allowed: static.thenounproject.com)")]
    [InlineData("http://127.0.0.1:9/cat.png", "127.0.0.1", null)]
    [InlineData("http://127.0.0.1:9/cat.png", null, "127.0.0.1 is not an allowed image host")]
    [InlineData("http://localhost:9/cat.png", "localhost", "only HTTPS, or HTTP to 127.0.0.1")]
    [InlineData("file:///etc/hosts", "", "only HTTPS")]
    [InlineData("cat.png", null, "it is not a web address")]
    public void A_picture_address_is_checked_against_the_scheme_and_the_allowed_hosts(string url, string? allowed, string? refusal)
    {
        var settings = new IconServiceSettings();
        if (allowed is not null) settings.allowedImageHosts = new List<string> { allowed };
        var reason = IconService.CheckDownloadUrl(settings, url);
        if (refusal is null) Assert.Null(reason);
        else Assert.Contains(refusal, reason);
    }

    [Fact]
    public void The_term_and_the_icon_id_are_escaped_as_single_path_segments()
    {
        var settings = new IconServiceSettings { serviceUrl = "https://api.example.com/v1/", imageHostUrl = "https://img.example.com" };
        // The slash inside the term becomes %2F, so it cannot start a new path segment, and the
        // cup becomes its three UTF-8 bytes, E2 98 95. This base ends in a slash and the image
        // base below does not, yet both join with exactly one.
        Assert.Equal("https://api.example.com/v1/icons/ice%20cream%2F%E2%98%95", IconService.SearchUrl(settings, "ice cream/☕"));
        // Left unescaped, the "/../" in the id would climb out of the png folder and the "?" would
        // turn the rest into a query.
        Assert.Equal("https://img.example.com/png/12%2F..%2F3%3Fx%3D1-200.png", IconService.ImageUrl(settings, "12/../3?x=1"));
    }

    [Fact]
    public void A_signed_search_downloads_the_first_preview_and_the_stippler_converts_it()
    {
        var c = Stippler();
        c.searchTerm = "cat";
        var routine = c.DoSearch();
        StepUntil(() => routine.IsDone);

        Assert.Null(c.fetchError);
        Assert.Equal(_service.Url("/png/cat.png"), c.urlForImage);
        // The query is cut off before comparing, so this checks only the paths and their order:
        // one search, then one download.
        Assert.Equal(new[] { "/icons/cat", "/png/cat.png" }, _service.Requests.Select(r => r.Split('?')[0]));
        Assert.Equal(20, c.image!.Sprite!.Texture!.Width);
        Assert.Equal(40, c.Dots.Count);
        Assert.Equal(14, c.Dots.Count(d => d.SceneObject.ActiveSelf)); // the start reveal: 35 % of 40
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("Time for MyExpensiveFunction: ", StringComparison.Ordinal)); // one plain step ran
    }

    [Fact]
    public void Search_parameters_with_reserved_characters_reach_the_service_as_signed()
    {
        // The value holds a space, an ampersand and a slash. An ampersand sent raw would split the
        // parameter in two, so the service must read back the whole value under "style".
        var search = IconService.Search(_service.Settings(), "cat", new[] { "style=line & solid/2", "limit=2" });
        StepUntil(() => search.IsDone);
        Assert.Null(search.Error);
        Assert.Equal(2, search.Icons.Count);
        Assert.Contains(("style", "line & solid/2"), _service.LastSearchParameters);
        Assert.Contains(("limit", "2"), _service.LastSearchParameters);
    }

    [Fact]
    public void An_image_host_with_a_query_fetches_nothing()
    {
        var c = Stippler();
        // With this base the icon's path would land inside the query value and the request would
        // go to the root. The empty request list below shows that the refusal comes before any
        // contact.
        c.iconService.imageHostUrl = _service.Url("/?x=");
        c.nounProjectID = "7";
        var routine = c.FetchNounProjectImage();
        StepUntil(() => routine.IsDone);
        Assert.Contains("Refused to contact the icon image host", c.fetchError);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void An_icon_fetched_by_id_comes_from_the_image_host()
    {
        var c = Stippler();
        c.nounProjectID = "7";
        var routine = c.FetchNounProjectImage();
        StepUntil(() => routine.IsDone);
        Assert.Null(c.fetchError);
        Assert.Equal(_service.Url("/png/7-200.png"), c.urlForImage);
        Assert.Equal(40, c.Dots.Count);
    }

    /// <summary>
    /// The first value picks the fault that the test sets up, the second is a part of the message
    /// it must produce.
    /// </summary>
    public static TheoryData<string, string> FailedSearches => new()
    {
        { "wrong secret", "answered 401 (check the consumer key and secret)" },
        { "no results", "The icon service found no icons for 'dog'." },
        { "no key", "needs the consumer key and secret" },
        { "plain http", "Refused to contact the icon service at 'http://api.example.com'" },
        { "base with a query", "without a query or fragment, is allowed" },
        { "closed port", "The icon search failed:" },
        { "blank term", "Give a term to search for." },
    };

    [Theory]
    [MemberData(nameof(FailedSearches))]
    public void A_failed_search_ends_once_with_a_plain_reason(string failure, string reason)
    {
        var settings = _service.Settings();
        // Every other case searches for "cat", which has results, so the changed setting alone can
        // make it fail. "dog" has no entry in the service.
        var term = failure == "no results" ? "dog" : failure == "blank term" ? "  " : "cat";
        // "no results" and "blank term" have no case here because their fault lies in the term;
        // their settings stay valid.
        switch (failure)
        {
            case "wrong secret": settings.consumerSecret = "0000"; break;
            case "no key": settings.consumerKey = string.Empty; break;
            case "plain http": settings.serviceUrl = "http://api.example.com"; break;
            case "base with a query": settings.serviceUrl = _service.Url("/?to="); break;
            case "closed port": settings.serviceUrl = $"http://127.0.0.1:{LoopbackServer.FreePort()}"; break;
        }
        var c = Stippler();
        c.iconService = settings;
        c.searchTerm = term;
        var routine = c.DoSearch();
        StepUntil(() => routine.IsDone);
        Assert.Contains(reason, c.fetchError);
        // Assert.Single demands exactly one matching error, so a failure reported at two levels of
        // the routine would break the test.
        Assert.Single(_log.Entries, e => e.Type == LogType.Error && e.Message == "[ImageConverter] " + c.fetchError);
        Assert.Empty(c.Dots);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(FakeIconService.Secret));
    }

    /// <summary>
    /// Paths that start with a slash are served by the fake service; a full address is used as it
    /// stands. "/png/missing.png" is never given a file, which is what earns its 404.
    /// </summary>
    public static TheoryData<string, string> FailedDownloads => new()
    {
        { "/png/page.png", "is not a picture (text/html" },
        { "/png/missing.png", "the server answered 404" },
        { "/png/boom.png", "failed: the decoder broke" },
        { "/png/moved.png", "Not following the redirect (302) from 127.0.0.1 to http://127.0.0.2:" },
        { "https://images.example.com/cat.png", "images.example.com is not an allowed image host" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_download_that_is_refused_or_not_a_picture_leaves_the_source_alone(string where, string reason)
    {
        var outside = 0;
        // Another host (by its address), outside the allow-list: a redirect there is not followed.
        using var elsewhere = new LoopbackServer(c =>
        {
            // The handler may run on another thread than the test, hence the interlocked
            // increment.
            Interlocked.Increment(ref outside);
            return LoopbackServer.Reply(c, 200, "PIC");
        }, "127.0.0.2");
        _service.Files["/png/page.png"] = ("text/html", "<html>hello</html>"u8.ToArray());
        _service.Files["/png/boom.png"] = ("image/png", "BOOM"u8.ToArray());
        // For the type "redirect" the body holds the target address, here the second server's, and
        // the converter sees a 302.
        _service.Files["/png/moved.png"] = ("redirect", Encoding.UTF8.GetBytes(elsewhere.Url("/png/cat.png")));
        var converter = new SceneObject("Converter").AddComponent<GlintConverter>();
        converter.originalSpriteRenderer = new SceneObject("Source").AddComponent<SpriteRenderer>();
        converter.iconService = _service.Settings();
        converter.urlForImage = where.StartsWith('/') ? _service.Url(where) : where;

        var routine = converter.DownloadImageStarter();
        StepUntil(() => routine.IsDone);
        Assert.Contains(reason, converter.fetchError);
        Assert.Contains(_log.Entries, e => e.Type == LogType.Error && e.Message == "[GlintConverter] " + converter.fetchError);
        // The renderer still has the disc sprite, which the test never assigned, so the failed
        // download replaced nothing.
        Assert.Same(Sprite.Disc, converter.originalSpriteRenderer.Sprite);
        Assert.Equal(0, outside);
        // A host outside the list is refused before anything is sent; the other cases do reach the
        // service and are not checked here.
        if (!where.StartsWith('/')) Assert.Empty(_service.Requests);
    }
}
