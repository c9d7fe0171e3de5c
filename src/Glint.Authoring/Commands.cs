using System.Diagnostics;
using Engine;
using Games.Glint;

namespace Glint.Authoring;

public static class Commands
{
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
              Write only the categories and the four sagas from the manifest.
          words --scowl DIR --out FILE [--manifest FILE]
              Write the word list from the SCOWL lists.
          validate CONTENT
              Check a content folder; exits with 1 when anything is wrong.
          sheet CONTENT|PUZZLE.json... --out SHEET.png [--saga NAME] [--only NAME,...] [--from N --count N] [--cell PX] [--columns N]
              Draw pictures as dots at 100 %, 35 %, 20 % and 10 % revealed.
          svg PUZZLE.json --out FILE.svg
              Export a dot picture as SVG circles.
        """;

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args.Skip(1);
        return args[0] switch
        {
            "convert" => Convert(new Arguments(rest)),
            "build" => Build(new Arguments(rest)),
            "pack" => Pack(new Arguments(rest)),
            "words" => Words(new Arguments(rest)),
            "validate" => Validate(new Arguments(rest)),
            "sheet" => Sheet(new Arguments(rest)),
            "svg" => Svg(new Arguments(rest)),
            _ => throw new UsageException($"unknown command '{args[0]}'"),
        };
    }

    private static PictureSettings Settings(Arguments a) => new()
    {
        Dots = a.Int("dots", 0),
        WorkingWidth = a.Int("width", 200),
        Seed = a.Int("seed", 1),
    };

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
                if (!set.Contains(icon)) throw new KeyNotFoundException($"no icon '{icon}' in the set");
                jobs.Add((icon, () => Raster.RasteriseSvg(set.Svg(icon), settings.WorkingWidth)));
            }
        }
        else
        {
            if (a.Positional.Count != 1) throw new UsageException("convert needs one picture or folder");
            var input = a.Positional[0];
            var files = Directory.Exists(input)
                ? Directory.GetFiles(input).Where(IsPicture).OrderBy(f => f, StringComparer.Ordinal).ToList()
                : File.Exists(input) ? new List<string> { input } : throw new FileNotFoundException($"no picture or folder at '{input}'");
            foreach (var f in files) jobs.Add((Path.GetFileNameWithoutExtension(f), () => Raster.LoadFile(f, settings.WorkingWidth)));
        }
        a.RejectUnknown();
        Directory.CreateDirectory(output);
        var nextId = firstId > 0 ? firstId : NextFreeId(output);
        using var host = new HeadlessHost();
        var previous = Log.Handler;
        Log.Handler = new QuietLogHandler();
        try
        {
            var progress = new Progress("convert", jobs.Count);
            foreach (var (stem, load) in jobs)
            {
                var slug = Slug(stem);
                var file = Path.Combine(output, slug + ".json");
                var id = ExistingId(file) ?? nextId++;
                var watch = Stopwatch.StartNew();
                var data = PictureMaker.Make(load(), settings, DisplayName(stem), id);
                File.WriteAllText(file, data.ToJson());
                progress.Step(slug, $"{data.elements.Count} dots in {watch.Elapsed.TotalSeconds:0.00} s, id {id}");
            }
        }
        finally
        {
            Log.Handler = previous;
        }
        return 0;
    }

    private static bool IsPicture(string f) =>
        new[] { ".png", ".jpg", ".jpeg", ".svg", ".webp", ".gif", ".bmp" }.Contains(Path.GetExtension(f).ToLowerInvariant());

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

    private static int NextFreeId(string folder)
    {
        var max = 0;
        foreach (var f in Directory.GetFiles(folder, "*.json")) max = Math.Max(max, ExistingId(f) ?? 0);
        return max + 1;
    }

    /// <summary>File name for a name: lower case, letters and digits, runs of anything else as one hyphen.</summary>
    public static string Slug(string name)
    {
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
        File.WriteAllText(output, string.Join("\n", words) + "\n");
        Console.Error.WriteLine($"wrote {words.Count} words to {output}");
        return 0;
    }

    private static int Validate(Arguments a)
    {
        a.RejectUnknown();
        if (a.Positional.Count != 1) throw new UsageException("validate needs one content folder");
        var report = PuzzleContentValidator.Validate(a.Positional[0]);
        foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
        (report.Ok ? Console.Out : Console.Error).WriteLine(report.ToString());
        return report.Ok ? 0 : 1;
    }

    private static int Sheet(Arguments a)
    {
        var output = a.Require("out");
        var saga = a.Get("saga");
        var only = a.Get("only")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var cell = a.Int("cell", 180);
        var columns = a.Int("columns", 3);
        var from = a.Int("from", 0);
        var count = a.Int("count", int.MaxValue);
        a.RejectUnknown();
        if (a.Positional.Count == 0) throw new UsageException("sheet needs a content folder or puzzle files");
        var pictures = new List<PuzzleImageData>();
        if (a.Positional.Count == 1 && Directory.Exists(a.Positional[0]))
        {
            var folder = a.Positional[0];
            if (saga is not null)
            {
                var content = PuzzleContent.Load(folder);
                pictures.AddRange(content.Saga(saga).AllPuzzles().Distinct());
            }
            else
            {
                var puzzles = Path.Combine(folder, PuzzleContent.PuzzlesFolder);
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
        data.SaveToSVG(output);
        return 0;
    }
}
