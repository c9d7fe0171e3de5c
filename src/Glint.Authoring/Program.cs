/*
 * Holds the tool's entry point, its option parser and its log filter. Main hands the arguments to
 * Commands.Run and returns its result as the exit code, or 2 with the usage text for a
 * UsageException and 1 for expected file and data errors. Arguments remembers which option names
 * were asked for, so RejectUnknown must be called after the options have been read. QuietLog swaps
 * the shared Log.Handler until it is disposed.
 */
using Engine;

namespace Glint.Authoring;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return Commands.Run(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(Commands.Usage);
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or Games.Glint.PuzzleContentException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            // Missing files and folders arrive here too, as kinds of IOException. Exceptions
            // outside the filter go unhandled, so a programming error keeps its stack trace.
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}

public sealed class UsageException : Exception
{
    public UsageException() { }

    public UsageException(string message) : base(message) { }

    public UsageException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Command-line arguments: positional values and "--name value" options (flags take no value).</summary>
public sealed class Arguments
{
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Names asked for through Flag or Get, whether or not they were given; Require, Int and Float
    /// go through Get.
    /// </summary>
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    /// <summary>
    /// Flag names are passed without dashes. With "quiet" as a flag, "build --seed -5 --quiet"
    /// gives the positional "build", seed "-5" and quiet with a null value. A repeated option keeps
    /// its last value.
    /// </summary>
    public Arguments(IEnumerable<string> args, params string[] flags)
    {
        var list = args.ToList();
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
            {
                var name = a[2..];
                if (flags.Contains(name)) _options[name] = null;
                else if (i + 1 < list.Count) _options[name] = list[++i];
                else throw new UsageException($"--{name} needs a value");
            }
            else
            {
                Positional.Add(a);
            }
        }
    }

    public List<string> Positional { get; } = new();

    public bool Flag(string name)
    {
        _read.Add(name);
        return _options.ContainsKey(name);
    }

    /// <summary>
    /// Null means the option is absent or was parsed as a flag.
    /// </summary>
    public string? Get(string name)
    {
        _read.Add(name);
        return _options.GetValueOrDefault(name);
    }

    public string Require(string name) => Get(name) ?? throw new UsageException($"--{name} is required");

    /// <summary>
    /// The fallback applies only when the option is absent; malformed text such as "1.5" throws
    /// instead of being replaced silently.
    /// </summary>
    public int Int(string name, int fallback)
    {
        var v = Get(name);
        if (v is null) return fallback;
        return int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : throw new UsageException($"--{name} must be a whole number");
    }

    /// <summary>
    /// The invariant culture makes "0.5" read alike on any machine. "NaN" and "Infinity" do parse,
    /// so IsFinite is what turns them away.
    /// </summary>
    public float Float(string name, float fallback)
    {
        var v = Get(name);
        if (v is null) return fallback;
        return float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : throw new UsageException($"--{name} must be a number");
    }

    public void RejectUnknown()
    {
        var unknown = _options.Keys.Where(k => !_read.Contains(k)).ToList();
        if (unknown.Count > 0) throw new UsageException("unknown option(s): " + string.Join(", ", unknown.Select(u => "--" + u)));
    }
}

/// <summary>While it lives, the log shows only warnings and errors (see <see cref="QuietLogHandler"/>).</summary>
public sealed class QuietLog : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old handler before
    /// it is replaced. Nested instances must be disposed innermost first to restore it properly.
    /// </summary>
    private readonly ILogHandler _previous = Log.Handler;

    public QuietLog() => Log.Handler = new QuietLogHandler();

    public void Dispose() => Log.Handler = _previous;
}

/// <summary>Keeps the converter's per-step timing lines and other notes out of the tool's output.</summary>
public sealed class QuietLogHandler : ILogHandler
{
    public void Write(LogType type, string message, string stackTrace)
    {
        if (type is LogType.Log) return;
        Console.Error.WriteLine($"{type.ToString().ToLowerInvariant()}: {message}");
    }
}
