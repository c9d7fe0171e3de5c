/*
 * Runs the authoring tool's icons and circles commands inside the test process and checks the exit
 * code, both output streams and the puzzle files they write. Calls go through Cli.Run, which swaps
 * the console writers and hands the command a dictionary in place of the process environment. The
 * icon tests point the tool at a fake service through a settings file written in the constructor;
 * one of them skips the command line and loads the settings directly. The circles tests need only
 * a temporary folder and an empty environment. Written puzzles are parsed back before their names,
 * ids, dots and colours are checked.
 */
using Games.Glint;
using SkiaSharp;

namespace Glint.Authoring.Tests;

/// <summary>The tool's commands, with their standard output and error captured (the tests here run one at a time).</summary>
public static class Cli
{
    /// <summary>
    /// Turns IOException and InvalidDataException into an error line and code 1, so tests can
    /// assert on them like any failed command. Other exceptions, such as UsageException, pass
    /// through to the caller, who then gets no captured output.
    /// </summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        // The console writers are process-wide, so the previous ones are kept here and put back in
        // the finally block, even when an exception leaves this method.
        var (previousOut, previousErr) = (Console.Out, Console.Error);
        using var output = new StringWriter();
        using var error = new StringWriter();
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            int code;
            try
            {
                // A name missing from the dictionary gives null, as an unset environment variable
                // would.
                code = Commands.Run(args, name => environment.GetValueOrDefault(name));
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // What the program's entry point does with them.
                Console.Error.WriteLine("error: " + e.Message);
                code = 1;
            }
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(previousOut);
            Console.SetError(previousErr);
        }
    }
}

public class IconCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row, so the service,
    /// its recorded requests and the folder are not shared between them.
    /// </summary>
    private readonly FakeIconService _service = new();
    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, string> _environment;

    public IconCommandTests()
    {
        var s = _service.Settings();
        var config = _folder.File("authoring.json", $$"""
            {
              // the tool's settings, outside the repository
              "icons": {
                "consumerKey": "{{s.consumerKey}}", "consumerSecret": "{{s.consumerSecret}}",
                "serviceUrl": "{{s.serviceUrl}}", "imageHostUrl": "{{s.imageHostUrl}}",
                "allowedImageHosts": ["127.0.0.1"]
              }
            }
            """);
        _environment = new Dictionary<string, string> { [AuthoringSettings.ConfigVariable] = config };
        // Only the first "cat" picture is given content: cat-2.png is listed in the results below
        // but has no file, which is enough because fetch downloads just the first result.
        _service.Files["/png/cat.png"] = ("image/png", Png());
        _service.Files["/png/page.png"] = ("text/html", "<html>not a picture</html>"u8.ToArray());
        _service.Results["cat"] = new[] { _service.Url("/png/cat.png"), _service.Url("/png/cat-2.png") };
        _service.Results["page"] = new[] { _service.Url("/png/page.png") };
        // This host is not in allowedImageHosts, so the download has to be refused by the tool
        // itself.
        _service.Results["elsewhere"] = new[] { "https://images.example.com/cat.png" };
    }

    public void Dispose()
    {
        _service.Dispose();
        _folder.Dispose();
    }

    /// <summary>A 64 × 64 PNG: a dark blue disc on transparency, as icon previews come.</summary>
    private static byte[] Png()
    {
        using var bitmap = new SKBitmap(64, 64, SKColorType.Rgba8888, SKAlphaType.Premul);
        // The inner block closes the canvas before the bitmap is read as an image, so the drawing
        // is finished by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = new SKColor(0x20, 0x30, 0x80), IsAntialias = true };
            canvas.DrawCircle(32, 32, 22, paint);
        }
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    [Fact]
    public void Search_lists_the_previews_and_fetch_makes_a_puzzle_of_the_first()
    {
        var (code, output, error) = Cli.Run(_environment, "icons", "search", "cat", "--limit", "5");
        Assert.Equal(0, code);
        // Standard output holds the addresses alone, one to a line in the service's order; the
        // count goes to standard error, so the list can be piped into another program.
        Assert.Equal(new[] { _service.Url("/png/cat.png"), _service.Url("/png/cat-2.png") }, output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("2 icons for 'cat'", error);
        Assert.Contains(("limit", "5"), _service.LastSearchParameters);

        // Nothing here creates the "out" folder, so the command has to make it before writing.
        var file = Path.Combine(_folder.Path, "out", "cat.json");
        (code, _, error) = Cli.Run(_environment, "icons", "fetch", "cat", "--out", file, "--id", "77");
        Assert.Equal(0, code);
        var puzzle = PuzzleContent.ParsePuzzle(File.ReadAllText(file), file);
        // Without a name option the puzzle takes the search term with a capital, so "cat" becomes
        // "Cat".
        Assert.Equal(("Cat", 77), (puzzle.name, puzzle.id));
        Assert.InRange(puzzle.elements.Count, 5, 150);
        // The disc covers 22 of 32 pixels around the middle of a 100-pixel-wide working picture: about 3.5 units of the centre.
        Assert.All(puzzle.elements, e => Assert.True(new System.Numerics.Vector2(e.position.X, e.position.Y).Length() < 3.8f, $"dot at {e.position}"));
        // This is the disc's paint, 0x20, 0x30, 0x80. One matching dot is enough, since the
        // smoothed edge may give other shades.
        Assert.Contains(puzzle.elements, e => e.color.ToHex() == "#203080");
        Assert.Contains("downloading the first: " + _service.Url("/png/cat.png"), error);
        Assert.Contains("shade", error);
        Assert.DoesNotContain(FakeIconService.Secret, error);
    }

    /// <summary>
    /// The rows fail at different points: "dog" has no results, "page" is served as text/html, and
    /// "elsewhere" is on a host that is not allowed. The text/html reason leaves its bracket open
    /// so that whatever follows the type is not pinned down.
    /// </summary>
    [Theory]
    [InlineData("search", "dog", "The icon service found no icons for 'dog'.")]
    [InlineData("fetch", "dog", "The icon service found no icons for 'dog'.")]
    [InlineData("fetch", "page", "is not a picture (text/html")]
    [InlineData("fetch", "elsewhere", "Refused to download 'https://images.example.com/cat.png': images.example.com is not an allowed image host (allowed: 127.0.0.1).")]
    public void A_fetch_that_finds_nothing_usable_says_why_and_fails(string command, string term, string reason)
    {
        var file = Path.Combine(_folder.Path, term + ".json");
        // Search is run without an output file, so the check below that no file exists matters
        // only for fetch.
        var (code, output, error) = command == "search"
            ? Cli.Run(_environment, "icons", command, term)
            : Cli.Run(_environment, "icons", command, term, "--out", file);
        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        Assert.Equal(string.Empty, output);
        Assert.False(File.Exists(file));
        Assert.DoesNotContain(FakeIconService.Secret, error);
    }

    [Fact]
    public void Without_an_account_the_search_names_the_settings_it_needs()
    {
        // HOME is the temporary folder, but the constructor's authoring.json lies at its root, not
        // under .config/glint, so it is not picked up. The service address is given and only the
        // key and secret are missing.
        var environment = new Dictionary<string, string> { ["HOME"] = _folder.Path, [AuthoringSettings.ServiceUrlVariable] = _service.Url("") };
        var (code, _, error) = Cli.Run(environment, "icons", "search", "cat");
        Assert.Equal(1, code);
        Assert.Contains("needs the consumer key and secret", error);
        // The missing account has to be noticed before the service is contacted.
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void The_environment_wins_over_the_file_and_pictures_come_from_the_image_host_unless_listed()
    {
        var home = Path.Combine(_folder.Path, "home");
        var file = _folder.File("home/.config/glint/authoring.json",
            "{\"icons\":{\"consumerKey\":\"file-key\",\"consumerSecret\":\"file-secret\",\"imageHostUrl\":\"https://img.example.com/icons\"}}");
        // Precedence works value by value: the key comes from the environment while the secret
        // still comes from the file.
        var settings = AuthoringSettings.LoadIconService(new Dictionary<string, string> { ["HOME"] = home, [AuthoringSettings.KeyVariable] = "env-key" }.GetValueOrDefault);
        Assert.Equal(file, AuthoringSettings.ConfigPath(new Dictionary<string, string> { ["HOME"] = home }.GetValueOrDefault));
        Assert.Equal(("env-key", "file-secret"), (settings.consumerKey, settings.consumerSecret));
        // Neither source gives a service address, so the default applies. With no host list
        // either, the host of imageHostUrl becomes the only allowed one.
        Assert.Equal(IconServiceSettings.DefaultServiceUrl, settings.serviceUrl);
        Assert.Equal(new[] { "img.example.com" }, settings.allowedImageHosts);
        Assert.DoesNotContain("file-secret", settings.ToString());

        // XDG_CONFIG_HOME stands for the .config folder itself, so this finds the same file as
        // HOME did. The listed hosts, split at the comma and trimmed, replace img.example.com
        // instead of adding to it.
        var listed = AuthoringSettings.LoadIconService(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"), [AuthoringSettings.AllowedHostsVariable] = "a.example.com, b.example.com" }.GetValueOrDefault);
        Assert.Equal(new[] { "a.example.com", "b.example.com" }, listed.allowedImageHosts);

        // A value of the wrong type must be reported by its property name without echoing the
        // value, which could be part of a secret.
        File.WriteAllText(file, "{\"icons\":{\"consumerSecret\":{\"value\":\"zz-not-a-string-zz\"}}}");
        var bad = Assert.Throws<InvalidDataException>(() => AuthoringSettings.LoadIconService(new Dictionary<string, string> { ["HOME"] = home }.GetValueOrDefault));
        Assert.Contains("\"consumerSecret\" must be a string", bad.Message);
        Assert.DoesNotContain("zz-not-a-string-zz", bad.Message);
        // A settings file named explicitly must exist, whereas a missing one at the default place
        // is tolerated, as the test without an account shows.
        Assert.Throws<FileNotFoundException>(() => AuthoringSettings.LoadIconService(new Dictionary<string, string> { [AuthoringSettings.ConfigVariable] = Path.Combine(home, "missing.json") }.GetValueOrDefault));
    }
}

public class CirclesCommandTests
{
    [Fact]
    public void Circles_turns_a_picture_into_a_puzzle_and_keeps_its_id_when_made_again()
    {
        using var f = new TempFolder();
        // The file name supplies the default title: "red-ball" becomes "Red ball".
        var input = f.File("red-ball.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 32 32\"><circle cx=\"16\" cy=\"16\" r=\"12\" fill=\"#c03020\"/></svg>");
        var output = Path.Combine(f.Path, "out", "ball.json");
        var none = new Dictionary<string, string>();
        var (code, _, error) = Cli.Run(none, "circles", input, "--out", output, "--id", "40", "--circles", "60", "--colour", "#112233");
        Assert.Equal(0, code);
        var first = PuzzleContent.ParsePuzzle(File.ReadAllText(output), output);
        Assert.Equal(("Red ball", 40), (first.name, first.id));
        Assert.NotEmpty(first.elements);
        Assert.All(first.elements, e => Assert.Equal("#112233", e.color.ToHex()));
        // The upper bound is the 60 passed as --circles.
        Assert.InRange(first.elements.Count, 2, 60);
        Assert.Contains("circles in", error);

        (code, _, _) = Cli.Run(none, "circles", input, "--out", output, "--name", "Ball");
        Assert.Equal(0, code);
        var again = PuzzleContent.ParsePuzzle(File.ReadAllText(output), output);
        // The second run gives no --id, so 40 can only come from the puzzle already at the output
        // path; the name is replaced because --name was given.
        Assert.Equal(("Ball", 40), (again.name, again.id));
        Assert.Contains(again.elements, e => e.color.ToHex() == "#C03020"); // the picture's own colour now

        // An all-white picture has nothing to turn into circles, so the command fails with a
        // reason.
        var blank = f.File("blank.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 8 8\"><rect width=\"8\" height=\"8\" fill=\"#ffffff\"/></svg>");
        (code, _, error) = Cli.Run(none, "circles", blank, "--out", Path.Combine(f.Path, "blank.json"));
        Assert.Equal(1, code);
        Assert.Contains("no shade darker than white", error);
        // UsageException is not among the types Cli.Run converts, so it arrives here as an
        // exception and not as code 1.
        Assert.Throws<UsageException>(() => Cli.Run(none, "circles", input, "--out", output, "--shades", "1"));
    }
}
