/*
 * Runs the authoring tool's command line: Run picks a handler by the first argument, hands it the
 * remaining ones as an Arguments, and returns its exit code. Handlers read their options and call
 * RejectUnknown before they write anything, so a mistyped option leaves no output behind. Bad
 * usage is thrown as UsageException for the caller to report, while a failed check or icon service
 * request returns 1. Handlers that make pictures open a HeadlessHost or OnlineSession first,
 * because the converters need a current runtime. Every puzzle file is given its id through
 * ExistingId and NextFreeId, so making a picture again does not renumber it.
 */
using System.Diagnostics;
using Engine;
using Games.Glint;

namespace Glint.Authoring;

public static class Commands
{
    /// <summary>
    /// The defaults quoted for the circle options are typed by hand; the ones that apply are in the
    /// CircleSettings method below, so change both together.
    /// </summary>
    public const string Usage = """
        Glint authoring tool

          convert IMAGE|FOLDER --out DIR [--dots N] [--width PX] [--seed N] [--id N]
              Turn PNG/JPEG/SVG pictures into dot pictures (DIR/NAME.json). A picture that already
              exists in DIR keeps its id; new ones get --id or the next free id.
          convert --icons ICONS.JSON|PACKAGE --icon NAME[,NAME...] --out DIR [same options]
              The same for icons of an Iconify JSON icon set.
          build --icons ICONS.JSON|PACKAGE --scowl DIR --out CONTENT [--manifest FILE] [--only NAME,...]
              Regenerate the content folder from the content manifest: pictures, categories, the
              four sagas, the word list and the credits.
          pack --out CONTENT [--manifest FILE]
              Write only the categories and the four sagas from the manifest (and the catalogue index).
          index CONTENT
              Write the catalogue index (catalogue.json) for the content folder's files as they are,
              after changing them by hand; the game reads it at start instead of every puzzle file.
          words --scowl DIR --out FILE [--manifest FILE]
              Write the word list from the SCOWL lists.
          validate CONTENT
              Check a content folder; exits with 1 when anything is wrong.
          sheet CONTENT|PUZZLE.json... --out SHEET.png [--saga NAME] [--only NAME,...] [--from N --count N] [--cell PX] [--columns N]
              Draw pictures as dots at 100 %, 35 %, 20 % and 10 % revealed.
          svg PUZZLE.json --out FILE.svg
              Export a dot picture as SVG circles.
          circles IMAGE --out PUZZLE.json [circle options] [--name NAME] [--id N]
              Turn a picture (PNG/JPEG/SVG) into a few dozen round dots by circle packing.
          icons search TERM [--limit N]
              Search the icon service; prints one preview address a line.
          icons fetch TERM --out PUZZLE.json [circle options] [--name NAME] [--id N]
              Download the first result's preview and turn it into a puzzle by circle packing.

        Circle options: --width PX (100), --shades N (3, white included), --circles N (150, the
        budget shared by the shades), --max-radius PX (12), --min-radius PX (0.75), --contrast X (1),
        --brighten X (1), --colour HEX (one colour for all dots; default: the picture's own),
        --dot-size X (1: each dot as wide as its circle).
        The icon service needs an account's consumer key and secret: GLINT_ICONS_KEY and
        GLINT_ICONS_SECRET, or the file named by GLINT_AUTHORING_CONFIG (default
        ~/.config/glint/authoring.json); see the tool's README.
        """;

    /// <summary>
    /// Passes the process environment on. Only the icons command reads it, for the service
    /// settings, so the other overload lets a caller supply those variables itself.
    /// </summary>
    public static int Run(string[] args) => Run(args, Environment.GetEnvironmentVariable);

    /// <summary>Runs a command; <paramref name="environment"/> answers the settings' variables.</summary>
    public static int Run(string[] args, Func<string, string?> environment)
    {
        // The length is tested first, so args[0] is not read from an empty array.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            // Both cases print the same text, but a missing command counts as a mistake and gives
            // 2, while help that was asked for gives 0.
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args.Skip(1);
        // Names match by exact case, so "Convert" ends in the exception. Icons gets a plain list
        // because its own first word is a subcommand, which has to come off before the options are
        // parsed.
        return args[0] switch
        {
            "convert" => Convert(new Arguments(rest)),
            "build" => Build(new Arguments(rest)),
            "pack" => Pack(new Arguments(rest)),
            "words" => Words(new Arguments(rest)),
            "validate" => Validate(new Arguments(rest)),
            "index" => Index(new Arguments(rest)),
            "sheet" => Sheet(new Arguments(rest)),
            "svg" => Svg(new Arguments(rest)),
            "circles" => Circles(new Arguments(rest)),
            "icons" => Icons(rest.ToList(), environment),
            _ => throw new UsageException($"unknown command '{args[0]}'"),
        };
    }

    /// <summary>
    /// The width defaults to 200 here but to 100 in CircleSettings, so what a missing --width means
    /// depends on the command.
    /// </summary>
    private static PictureSettings Settings(Arguments a) => new()
    {
        Dots = a.Int("dots", 0),
        WorkingWidth = a.Int("width", 200),
        Seed = a.Int("seed", 1),
    };

    /// <summary>
    /// Collects the work as names with load functions, checks the options, and only then loads and
    /// converts one picture at a time. The load functions therefore run under the host opened
    /// below, and one decoded picture is asked for per turn of the loop.
    /// </summary>
    private static int Convert(Arguments a)
    {
        var output = a.Require("out");
        var settings = Settings(a);
        var firstId = a.Int("id", 0);
        var icons = a.Get("icons");
        var jobs = new List<(string name, Func<Texture2D> load)>();
        if (icons is not null)
        {
            var set = IconSet.Load(icons);
            foreach (var icon in a.Require("icon").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // Checked while the jobs are gathered, so one misspelt name stops the run before
                // any picture is written.
                if (!set.Contains(icon)) throw new KeyNotFoundException($"no icon '{icon}' in the set");
                jobs.Add((icon, () => Raster.RasteriseSvg(set.Svg(icon), settings.WorkingWidth)));
            }
        }
        else
        {
            if (a.Positional.Count != 1) throw new UsageException("convert needs one picture or folder");
            var input = a.Positional[0];
            // Ordinal order decides which picture gets which new id, whatever order the file
            // system lists them in. Subfolders are not searched, and a single named file skips the
            // IsPicture filter. A folder without pictures gives no jobs and still ends with 0.
            var files = Directory.Exists(input)
                ? Directory.GetFiles(input).Where(IsPicture).OrderBy(f => f, StringComparer.Ordinal).ToList()
                : File.Exists(input) ? new List<string> { input } : throw new FileNotFoundException($"no picture or folder at '{input}'");
            foreach (var f in files) jobs.Add((Path.GetFileNameWithoutExtension(f), () => Raster.LoadFile(f, settings.WorkingWidth)));
        }
        // Has to follow the branch above, which reads --icon, and to precede the folder's
        // creation, so that a rejected option leaves no empty folder.
        a.RejectUnknown();
        Directory.CreateDirectory(output);
        // The folder is scanned once and the counter runs on from there. --id sets only the
        // starting number: with --id 40, two new pictures get 40 and 41.
        var nextId = firstId > 0 ? firstId : NextFreeId(output);
        using var host = new HeadlessHost();
        using var quiet = new QuietLog();
        var progress = new Progress("convert", jobs.Count);
        foreach (var (stem, load) in jobs)
        {
            var slug = Slug(stem);
            var file = Path.Combine(output, slug + ".json");
            // The counter moves only when the file has no id of its own. If the highest id is 7
            // and red-apple.json holds 3, red-apple keeps 3 and a new pear gets 8. The id must be
            // read before the file is overwritten below.
            var id = ExistingId(file) ?? nextId++;
            var watch = Stopwatch.StartNew();
            // The picture is loaded inside the timed span, so the reported seconds include
            // decoding or rasterising it.
            var data = PictureMaker.Make(load(), settings, DisplayName(stem), id);
            File.WriteAllText(file, data.ToJson());
            progress.Step(slug, $"{data.elements.Count} dots in {watch.Elapsed.TotalSeconds:0.00} s, id {id}");
        }
        return 0;
    }

    /// <summary>
    /// Filters folder listings only. The extension is lowered first, so "PHOTO.PNG" counts too.
    /// </summary>
    private static bool IsPicture(string f) =>
        new[] { ".png", ".jpg", ".jpeg", ".svg", ".webp", ".gif", ".bmp" }.Contains(Path.GetExtension(f).ToLowerInvariant());

    /// <summary>
    /// Answers null for a missing file, one that does not parse as a puzzle, or an id of 0 or less.
    /// Callers treat these alike and assign an id, so a broken puzzle file is replaced instead of
    /// stopping the run.
    /// </summary>
    private static int? ExistingId(string file)
    {
        if (!File.Exists(file)) return null;
        try
        {
            var id = PuzzleContent.ParsePuzzle(File.ReadAllText(file), file).id;
            return id > 0 ? id : null;
        }
        catch (PuzzleContentException)
        {
            return null;
        }
    }

    /// <summary>
    /// One above the highest id, without filling gaps: 1, 2 and 5 give 6, and a folder with no ids
    /// gives 1. JSON files that are not puzzles count as 0. The folder must exist, or the listing
    /// throws, so callers create it first.
    /// </summary>
    private static int NextFreeId(string folder)
    {
        var max = 0;
        foreach (var f in Directory.GetFiles(folder, "*.json")) max = Math.Max(max, ExistingId(f) ?? 0);
        return max + 1;
    }

    /// <summary>File name for a name: lower case, letters and digits, runs of anything else as one hyphen.</summary>
    public static string Slug(string name)
    {
        // A hyphen is added only after a kept character, so none can lead or double and the final
        // Trim has at most one to remove: "Red  Apple!" builds "red-apple-" and becomes
        // "red-apple". Letters outside ASCII act as separators, so "Café au lait" becomes
        // "caf-au-lait". A name with no ASCII letter or digit gives an empty slug.
        var sb = new System.Text.StringBuilder();
        foreach (var ch in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(ch)) sb.Append(ch);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        }
        return sb.ToString().Trim('-');
    }

    /// <summary>"red-apple" → "Red apple".</summary>
    public static string DisplayName(string stem)
    {
        var words = stem.Replace('_', ' ').Replace('-', ' ').Trim();
        // The length test protects words[0] for a stem made only of separators, such as "--". Only
        // the first letter changes; capitals further on stay.
        return words.Length == 0 ? words : char.ToUpperInvariant(words[0]) + words[1..];
    }

    private static int Build(Arguments a)
    {
        var manifest = ContentManifest.Load(a.Get("manifest") ?? ContentManifest.DefaultPath());
        var icons = a.Require("icons");
        var scowl = a.Require("scowl");
        var output = a.Require("out");
        var only = a.Get("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        a.RejectUnknown();
        var watch = Stopwatch.StartNew();
        ContentBuild.Run(manifest, IconSet.Load(icons), scowl, output, only);
        // Validates the whole output folder even when --only limited the build. Problems give exit
        // code 1, but the files already written stay.
        var report = PuzzleContentValidator.Validate(output);
        Console.Error.WriteLine($"built in {watch.Elapsed.TotalSeconds:0.0} s; {report}");
        return report.Ok ? 0 : 1;
    }

    private static int Pack(Arguments a)
    {
        var manifest = ContentManifest.Load(a.Get("manifest") ?? ContentManifest.DefaultPath());
        var output = a.Require("out");
        a.RejectUnknown();
        ContentBuild.WriteCategoriesAndSagas(manifest, output);
        // Comes after the categories and sagas because the index describes the folder's files as
        // they are; written earlier it would describe the previous ones.
        ContentBuild.WriteIndex(output);
        Console.Error.WriteLine($"wrote {manifest.categories.Count} categories and {manifest.sagas.Count} sagas to {output}");
        return 0;
    }

    private static int Words(Arguments a)
    {
        var manifest = ContentManifest.Load(a.Get("manifest") ?? ContentManifest.DefaultPath());
        var scowl = a.Require("scowl");
        var output = a.Require("out");
        a.RejectUnknown();
        var words = WordList.Build(scowl, manifest.AllAnswers());
        // Joined with "\n" and not the platform's line ending, so the same words give the same
        // file on any system.
        File.WriteAllText(output, string.Join("\n", words) + "\n");
        Console.Error.WriteLine($"wrote {words.Count} words to {output}");
        return 0;
    }

    private static int Validate(Arguments a)
    {
        a.RejectUnknown();
        if (a.Positional.Count != 1) throw new UsageException("validate needs one content folder");
        var report = PuzzleContentValidator.Validate(a.Positional[0]);
        // Warnings go to standard error whatever the outcome. The report follows on standard
        // output when it is Ok and on standard error when not, and Ok alone sets the exit code.
        foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
        (report.Ok ? Console.Out : Console.Error).WriteLine(report.ToString());
        return report.Ok ? 0 : 1;
    }

    private static int Index(Arguments a)
    {
        a.RejectUnknown();
        if (a.Positional.Count != 1) throw new UsageException("index needs one content folder");
        var folder = a.Positional[0];
        // Tested up front, so a mistyped path is reported as a usage mistake before the index is
        // attempted.
        if (!Directory.Exists(folder)) throw new UsageException($"no content folder at '{folder}'");
        var index = ContentBuild.WriteIndex(folder);
        Console.Error.WriteLine($"wrote {Path.Combine(folder, ContentIndex.FileName)}: {index.puzzles.Length} puzzles, {index.categories.Length} categories, {index.sagas.Length} sagas");
        return 0;
    }

    private static int Sheet(Arguments a)
    {
        var output = a.Require("out");
        var saga = a.Get("saga");
        // Compared without regard to case, against both a picture's display name and its slug, so
        // "Red Apple" and "red-apple" both select "Red apple".
        var only = a.Get("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var cell = a.Int("cell", 180);
        var columns = a.Int("columns", 3);
        var from = a.Int("from", 0);
        var count = a.Int("count", int.MaxValue);
        a.RejectUnknown();
        if (a.Positional.Count == 0) throw new UsageException("sheet needs a content folder or puzzle files");
        var pictures = new List<PuzzleImageData>();
        // A single argument that is a folder is read as content; otherwise each argument is taken
        // as a puzzle file. --saga has an effect only in the folder case, since it needs the
        // loaded content to look the saga up.
        if (a.Positional.Count == 1 && Directory.Exists(a.Positional[0]))
        {
            var folder = a.Positional[0];
            if (saga is not null)
            {
                var content = PuzzleContent.Load(folder);
                // Distinct draws a puzzle object once even when the saga lists it several times.
                pictures.AddRange(content.Saga(saga).AllPuzzles().Distinct());
            }
            else
            {
                var puzzles = Path.Combine(folder, PuzzleContent.PuzzlesFolder);
                // Accepts a content folder with its puzzles subfolder as well as a plain folder of
                // puzzle files, such as the one convert writes.
                var dir = Directory.Exists(puzzles) ? puzzles : folder;
                foreach (var f in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
                    pictures.Add(PuzzleContent.ParsePuzzle(File.ReadAllText(f), f));
            }
        }
        else
        {
            foreach (var f in a.Positional) pictures.Add(PuzzleContent.ParsePuzzle(File.ReadAllText(f), f));
        }
        if (only is not null) pictures = pictures.Where(p => only.Contains(p.name) || only.Contains(Slug(p.name))).ToList();
        // Paging comes after the --only filter, so --from and --count number the pictures that are
        // left: if three match, --from 1 --count 1 draws the second.
        pictures = pictures.Skip(from).Take(count).ToList();
        ContactSheet.Write(pictures, output, cell, columns);
        Console.Error.WriteLine($"wrote {pictures.Count} pictures to {output}");
        return 0;
    }

    private static int Svg(Arguments a)
    {
        var output = a.Require("out");
        a.RejectUnknown();
        if (a.Positional.Count != 1) throw new UsageException("svg needs one puzzle file");
        var data = PuzzleContent.ParsePuzzle(File.ReadAllText(a.Positional[0]), a.Positional[0]);
        // The puzzle is parsed first, so an unreadable one does not leave a new, empty folder.
        CreateFolderFor(output);
        data.SaveToSVG(output);
        Console.Error.WriteLine($"wrote {data.elements.Count} circles to {output}");
        return 0;
    }

    /// <summary>
    /// Reads the options shared by circles and icons fetch. Ranges are not checked here:
    /// CirclePacking.Make throws for them, which happens only once the picture has been loaded or
    /// downloaded.
    /// </summary>
    private static CircleSettings CircleSettings(Arguments a)
    {
        // The leading # may be left out, so 3050C0 and #3050C0 mean the same. Without the option
        // the colour stays null, and each dot takes the picture's colour at its circle's centre.
        var colour = a.Get("colour");
        return new CircleSettings
        {
            WorkingWidth = a.Int("width", 100),
            Shades = a.Int("shades", 3),
            Circles = a.Int("circles", 150),
            MaxRadius = a.Float("max-radius", 12f),
            MinRadius = a.Float("min-radius", 0.75f),
            Contrast = a.Float("contrast", 1f),
            Brighten = a.Float("brighten", 1f),
            DotSize = a.Float("dot-size", 1f),
            Colour = colour is null ? null
                : Color.TryParseHex(colour.StartsWith('#') ? colour : "#" + colour, out var c) ? c
                : throw new UsageException("--colour must be a hex colour such as #3050C0"),
        };
    }

    private static int Circles(Arguments a)
    {
        var output = a.Require("out");
        var settings = CircleSettings(a);
        var name = a.Get("name");
        var id = a.Int("id", 0);
        a.RejectUnknown();
        if (a.Positional.Count != 1) throw new UsageException("circles needs one picture");
        var input = a.Positional[0];
        if (!File.Exists(input)) throw new FileNotFoundException($"no picture at '{input}'");
        var stem = Path.GetFileNameWithoutExtension(input);
        using var host = new HeadlessHost();
        using var quiet = new QuietLog();
        // Asks for a picture at least twice as wide as the working width, and never under 512,
        // leaving the converter detail to shrink from: --width 100 loads at 512, --width 400 at
        // 800. The stem serves only as the label in the messages.
        var data = PackCircles(Raster.LoadFile(input, Math.Max(512, 2 * settings.WorkingWidth)), settings, name ?? DisplayName(stem), stem);
        WritePuzzle(data, output, id);
        return 0;
    }

    /// <summary>
    /// Needs a current runtime, or CirclePacking.Make throws; Circles supplies one with its
    /// HeadlessHost and FetchIcon with its OnlineSession.
    /// </summary>
    private static PuzzleImageData PackCircles(Texture2D picture, CircleSettings settings, string name, string what)
    {
        Progress? progress = null;
        var watch = Stopwatch.StartNew();
        // The number of shades to process is first known in the callback, so the progress display
        // is created on the first call and reused after that.
        var data = CirclePacking.Make(picture, settings, name, onShade: (done, total) => (progress ??= new Progress("shade", total)).Step($"{done} of {what}"));
        Console.Error.WriteLine($"{what}: {data.elements.Count} circles in {watch.Elapsed.TotalSeconds:0.00} s");
        return data;
    }

    /// <summary>Writes a made picture, keeping the id of the file it replaces, else --id, else the folder's next free id.</summary>
    private static void WritePuzzle(PuzzleImageData data, string file, int id)
    {
        // Must come before NextFreeId, which lists this folder and would throw if it were missing.
        CreateFolderFor(file);
        var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        // Read before the write below replaces the file. A file that holds id 12 keeps it even
        // with --id 40; only a file without an id takes the option or the next free number.
        data.id = ExistingId(file) ?? (id > 0 ? id : NextFreeId(folder));
        File.WriteAllText(file, data.ToJson());
        Console.Error.WriteLine($"wrote {file}: \"{data.name}\", id {data.id}, {data.elements.Count} dots");
    }

    /// <summary>
    /// The path is made absolute first because a bare "apple.json" has an empty folder part, which
    /// CreateDirectory refuses. A folder that already exists is left as it is.
    /// </summary>
    private static void CreateFolderFor(string file) => Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);

    private static int Icons(List<string> args, Func<string, string?> environment)
    {
        if (args.Count == 0) throw new UsageException("icons needs 'search' or 'fetch'");
        // The subcommand is dropped here, so the positional arguments left are the words of the
        // search term.
        var a = new Arguments(args.Skip(1));
        return args[0] switch
        {
            "search" => SearchIcons(a, environment),
            "fetch" => FetchIcon(a, environment),
            _ => throw new UsageException($"unknown icons command '{args[0]}'"),
        };
    }

    private static string Term(Arguments a, string command)
    {
        if (a.Positional.Count == 0) throw new UsageException($"icons {command} needs a search term");
        // Words are joined with spaces, so a term such as red apple works without quotes.
        return string.Join(" ", a.Positional);
    }

    private static int SearchIcons(Arguments a, Func<string, string?> environment)
    {
        var limit = a.Int("limit", 0);
        a.RejectUnknown();
        var term = Term(a, "search");
        // Loaded after the arguments are checked and before the session opens, so usage mistakes
        // are reported ahead of configuration errors.
        var settings = AuthoringSettings.LoadIconService(environment);
        using var session = new OnlineSession();
        using var quiet = new QuietLog();
        // A limit of 0, the default, or below sends no limit parameter at all.
        var search = Search(session, settings, term, limit > 0 ? new[] { "limit=" + limit } : null);
        if (search is null) return 1;
        // Only the addresses go to standard output; the count and progress messages use standard
        // error, so the list can be piped on.
        foreach (var icon in search.Icons) Console.WriteLine(icon.preview_url);
        Console.Error.WriteLine($"{search.Icons.Count} icons for '{term}'");
        return 0;
    }

    /// <summary>A finished search with at least one icon, or null once it has said why not.</summary>
    private static IconSearch? Search(OnlineSession session, IconServiceSettings settings, string term, IEnumerable<string>? parameters)
    {
        Console.Error.WriteLine($"searching {settings.serviceUrl} for '{term}'");
        var search = IconService.Search(settings, term, parameters);
        // Error is looked at only once the search is done. When the wait runs out, Finished has
        // already printed a message, so callers just return 1.
        if (!Finished(session, settings, () => search.IsDone, "the search")) return null;
        // FetchIcon takes the first icon without a count check, so it relies on an empty result
        // arriving as an Error.
        if (search.Error is null) return search;
        Console.Error.WriteLine("error: " + search.Error);
        return null;
    }

    private static bool Finished(OnlineSession session, IconServiceSettings settings, Func<bool> done, string what)
    {
        // Waits five seconds beyond the service's own timeout, so a request that keeps to it can
        // end first and report its own error. A timeout of 20 means a wait of 25.
        if (session.WaitUntil(done, settings.timeoutSeconds + 5)) return true;
        Console.Error.WriteLine($"error: {what} did not end in {settings.timeoutSeconds + 5:0} s");
        return false;
    }

    private static int FetchIcon(Arguments a, Func<string, string?> environment)
    {
        var output = a.Require("out");
        var circles = CircleSettings(a);
        var name = a.Get("name");
        var id = a.Int("id", 0);
        a.RejectUnknown();
        var term = Term(a, "fetch");
        var settings = AuthoringSettings.LoadIconService(environment);
        using var session = new OnlineSession();
        using var quiet = new QuietLog();
        var search = Search(session, settings, term, null);
        if (search is null) return 1;

        // The converter component downloads, as in the editor; its checks hold for the address the service named.
        var holder = new SceneObject("Download");
        // The converter gets its settings, a renderer to receive the picture and the address
        // before the download starts, since DownloadImageStarter is given no arguments.
        var converter = holder.AddComponent<GlintConverter>();
        converter.iconService = settings;
        converter.originalSpriteRenderer = holder.AddComponent<SpriteRenderer>();
        converter.urlForImage = search.Icons[0].preview_url;
        Console.Error.WriteLine($"{search.Icons.Count} icons; downloading the first: {converter.urlForImage}");
        var download = converter.DownloadImageStarter();
        if (!Finished(session, settings, () => download.IsDone, "the download")) return 1;
        // Taken before the holder is destroyed, because the renderer that shows the picture
        // belongs to it. Without a sprite this is null, which ends the command with 1 below.
        var picture = converter.originalSpriteRenderer.Sprite?.Texture;
        SceneObject.Destroy(holder);
        // The converter has logged why the download failed.
        if (converter.fetchError is not null || picture is null) return 1;
        // Runs while the session is still open, as packing needs its runtime. Without --name the
        // puzzle is named after the search term: "red apple" gives "Red apple".
        var data = PackCircles(picture, circles, name ?? DisplayName(term), term);
        WritePuzzle(data, output, id);
        return 0;
    }
}
