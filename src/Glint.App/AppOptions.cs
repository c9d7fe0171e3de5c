/*
 * Turns the command line into an object that the rest of the app reads and cannot change, since
 * the setters are private. Parse walks the arguments once from left to right, filling a fresh
 * instance that starts with the defaults, and the first bad argument ends the walk with null and a
 * message. AppRunner.Run prints that message with the usage text and exits with code 2. An option
 * given twice keeps its last value. Apart from the export and import pair, options are not checked
 * against each other here; Run settles which one wins by the order it tests them.
 */
using System.Globalization;

namespace Glint.App;

/// <summary>The command line of the app.</summary>
internal sealed class AppOptions
{
    /// <summary>
    /// Parse does not read this text, so a new option needs both a line here and a case there. Run
    /// prints it to standard output for --help and to standard error after a bad argument.
    /// </summary>
    public const string Usage =
        """
        Usage: Glint.App [options]
          --data-dir DIR      where settings and files live (default: the user's data folder)
          --content DIR       the content folder to play (default: the one beside the app)
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as a PNG when quitting (needs the window)
          --frame-report      print frames, mean and 95th-percentile frame time when quitting
          --headless          run without a window
          --automation        read commands on standard input, answer one line each (see README)
          --scene NAME        the scene to start with
          --no-audio          do not open the sound device
          --ads-fail          every rewarded video fails to play (to try that path)
          --size WxH          the window's first size in pixels (default: 540x960, smaller on a
                              screen that is not that tall)
          --link URL          open the game at a glint:// link; a game already running on the
                              same data folder is handed the link instead (this start then ends)
          --export-progress FILE    write the progress of the data folder to FILE (a backup)
          --import-progress FILE    replace the data folder's progress with the backup FILE,
                              after showing what it holds and asking (the progress there now
                              is backed up first, in the data folder's backups/)
          --yes               answer yes to --import-progress's question
          --install-desktop-entry   make the desktop open glint:// links with this build
          --remove-desktop-entry    undo that
          --version           the game's version
          --help              this text
        """;

    public string DataDirectory { get; private set; } = DefaultDataDirectory();
    /// <summary>
    /// Null makes AppRunner search for the folder with Resources.FindContentRoot.
    /// </summary>
    public string? ContentDirectory { get; private set; }
    /// <summary>
    /// Tells a folder named on the command line from the default, even when both are the same path.
    /// </summary>
    public bool DataDirectoryGiven { get; private set; }
    /// <summary>
    /// Null means no frame limit. A headless run keeps real time only when this is null and
    /// automation is off.
    /// </summary>
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool FrameReport { get; private set; }
    public bool Headless { get; private set; }
    public bool Automation { get; private set; }
    /// <summary>
    /// Kept as typed; Run checks it against SceneCatalog.Names, and null stands for the start
    /// scene.
    /// </summary>
    public string? Scene { get; private set; }
    public bool Audio { get; private set; } = true;
    public bool AdsFail { get; private set; }
    /// <summary>
    /// Width and Height are set together by --size, so either both are null or both are within its
    /// limits.
    /// </summary>
    public int? Width { get; private set; }
    public int? Height { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }

    /// <summary>The link the game opens at (or hands to the game already running on its data folder).</summary>
    public string? Link { get; private set; }

    /// <summary>The file --export-progress writes the progress to (a full path).</summary>
    public string? ExportProgress { get; private set; }

    /// <summary>The backup --import-progress restores (a full path).</summary>
    public string? ImportProgress { get; private set; }

    /// <summary>The import's question is answered yes beforehand.</summary>
    public bool Yes { get; private set; }

    /// <summary>
    /// Run tests this before the removal, so with both given only the install happens.
    /// </summary>
    public bool InstallDesktopEntry { get; private set; }
    public bool RemoveDesktopEntry { get; private set; }

    public static string DefaultDataDirectory()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it a
        // missing folder would come back as an empty string.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // With an empty root, the Combine below would give the relative path "Glint", and the data
        // would land in whatever directory the app was started from.
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "glint-user");
        return Path.Combine(root, "Glint");
    }

    /// <summary>Reads the arguments; <paramref name="error"/> says what was wrong when it answers null.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new AppOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument as the option's value and moves the loop's own index past
            // it: for "--frames 10 --headless", i goes from 0 to 1 here and the loop steps on to
            // 2. An argument starting with "--" is left alone and null returned, so a forgotten
            // value does not swallow the next option. A single dash does pass, as in "-5". Call it
            // once per option, as each call consumes an argument.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) return Fail("--data-dir needs a folder", out error);
                    // Made absolute here, so a later change of the current directory cannot move
                    // it.
                    o.DataDirectory = Path.GetFullPath(dir);
                    o.DataDirectoryGiven = true;
                    break;
                case "--content":
                    var content = Value();
                    if (string.IsNullOrWhiteSpace(content)) return Fail("--content needs a folder", out error);
                    o.ContentDirectory = Path.GetFullPath(content);
                    break;
                case "--frames":
                    // TryParse answers false for null, so a missing value gets the same message as
                    // "abc", "0" or "-5".
                    if (!int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail("--frames needs a whole number of at least 1", out error);
                    o.Frames = n;
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) return Fail("--screenshot needs a file name", out error);
                    o.Screenshot = Path.GetFullPath(file);
                    break;
                case "--frame-report": o.FrameReport = true; break;
                case "--headless": o.Headless = true; break;
                case "--automation": o.Automation = true; break;
                case "--no-audio": o.Audio = false; break;
                case "--ads-fail": o.AdsFail = true; break;
                case "--scene":
                    var scene = Value();
                    if (string.IsNullOrWhiteSpace(scene)) return Fail("--scene needs a name", out error);
                    o.Scene = scene;
                    break;
                case "--size":
                    var size = Value()?.Split('x', 'X');
                    // "540x960" splits into two parts; "540" gives one and "1x2x3" three, and both
                    // fail here, as does null from a missing value. The length test must come
                    // first, since the parses index both parts.
                    if (size is not { Length: 2 }
                        || !int.TryParse(size[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h)
                        || w < 90 || h < 160 || w > 8192 || h > 8192)
                        return Fail("--size needs WIDTHxHEIGHT in pixels, from 90x160 up to 8192x8192, e.g. 540x960", out error);
                    o.Width = w;
                    o.Height = h;
                    break;
                case "--link":
                    // The desktop entry runs "--link %u"; started from a menu there is no URL, and no link.
                    if (i == args.Count - 1) break;
                    // Anywhere but last, a URL is required: "--link --headless" fails.
                    var link = Value();
                    if (string.IsNullOrWhiteSpace(link)) return Fail("--link needs a URL, e.g. glint://home", out error);
                    o.Link = link;
                    break;
                case "--export-progress" or "--import-progress":
                    var backup = Value();
                    if (string.IsNullOrWhiteSpace(backup)) return Fail($"{arg} needs a file", out error);
                    if (arg == "--export-progress") o.ExportProgress = Path.GetFullPath(backup);
                    else o.ImportProgress = Path.GetFullPath(backup);
                    // Tested after each assignment, so the second of the two fails in either
                    // order.
                    if (o.ExportProgress is not null && o.ImportProgress is not null)
                        return Fail("--export-progress and --import-progress cannot be given together", out error);
                    break;
                case "--yes": o.Yes = true; break;
                case "--install-desktop-entry": o.InstallDesktopEntry = true; break;
                case "--remove-desktop-entry": o.RemoveDesktopEntry = true; break;
                // Only sets a flag and parsing goes on, so "--help --bogus" is still an error.
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                default:
                    // Names match exactly, so "--Headless", "--frames=10" and a stray word that no
                    // option consumed end here.
                    return Fail($"unknown option '{arg}'", out error);
            }
        }
        return o;
    }

    /// <summary>
    /// Sets the error and returns null in one expression, so a case can leave Parse with a single
    /// return.
    /// </summary>
    private static AppOptions? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
