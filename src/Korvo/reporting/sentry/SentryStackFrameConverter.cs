using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Korvo.Reporting.Sentry.Models;

namespace Korvo.Reporting.Sentry.Internal;

/// <summary>
/// Stack frames for the error tracker: from a call stack captured in the reporter, and from the
/// stack text of a log line. The stack-text patterns run on the non-backtracking engine, so a
/// long hostile line costs time in proportion to its length.
/// </summary>
public static class SentryStackFrameConverter
{
    public const string SENTRY_NAMESPACE = "Korvo.Reporting.Sentry";
    public const string SENTRY_INTERNAL_NAMESPACE = "Korvo.Reporting.Sentry.Internal";

    public const string PLACEHOLDER_FUNCTION = "The game engine was unable to provide a stack trace for this exception.";
    public const string PLACEHOLDER_CLASS = "DummyStackFrame";

    /// <summary>"Type.Method (args) (at path/File.cs:42)", the location form the reporter was written for.</summary>
    public const string FullPattern = @"\s*((?:\S+\.)*)(\S+\s*\(.*\))\s+\(at\s+\/?[^\r\n\f]+\/([^\r\n\f]+\..*):(\d+)\)";

    /// <summary>"Type.Method (args)" without a location.</summary>
    public const string ShortPattern = @"\s*((?:\S+\.)*)(\S+\s*\(.*\))";

    /// <summary>The runtime's own form, which the engine's log writes: "at Type.Method(args) in path/File.cs:line 42".</summary>
    public const string RuntimePattern = @"\s*at\s+((?:\S+\.)*)(\S+\s*\(.*\))\s+in\s+(?:[^\r\n\f]*[\/\\])?([^\/\\\r\n\f]+\.[^\/\\\r\n\f]*):line\s+(\d+)";

    private const RegexOptions PatternOptions = RegexOptions.NonBacktracking | RegexOptions.CultureInvariant;

    private static readonly Regex s_full = new(FullPattern, PatternOptions);
    private static readonly Regex s_runtime = new(RuntimePattern, PatternOptions);
    private static readonly Regex s_short = new(ShortPattern, PatternOptions);

    // The engine's log facade and handlers: frames of the logging itself, never the culprit.
    private static readonly HashSet<Type> s_engineLogTypes = new() { typeof(Log), typeof(ConsoleLogHandler), typeof(RecordingLogHandler) };

    private static SentryStackFrameSkipperConfigurationObject? _frameSkipperConfiguration;

    /// <summary>The skipper asset, loaded the first time frames are converted (an empty one when none is authored).</summary>
    internal static SentryStackFrameSkipperConfigurationObject FrameSkipperConfiguration =>
        _frameSkipperConfiguration ??= SentryReporter.LoadConfiguration<SentryStackFrameSkipperConfigurationObject>(
            nameof(SentryStackFrameSkipperConfigurationObject));

    /// <summary>Forgets the loaded skipper asset; for tests that share the process.</summary>
    public static void ResetForTests() => _frameSkipperConfiguration = null;

    public static SentryStackFrameModel PlaceholderFrame => new(SentryReporter.LOG_TAG, PLACEHOLDER_FUNCTION, PLACEHOLDER_CLASS, 0);

    /// <summary>
    /// The frames of a captured stack (the current one when none is given), innermost first,
    /// from the first frame that is not the reporter's, the engine log's or listed in the skipper
    /// asset. A placeholder frame when none is left; empty when the walk itself fails.
    /// </summary>
    public static SentryStackFrameModel[] SentryStackFramesFromStackTrace(StackTrace? stack)
    {
        try
        {
            stack ??= new StackTrace(true);
            var kept = new List<SentryStackFrameModel>();
            foreach (var frame in stack.GetFrames())
            {
                var method = MethodOf(frame);
                if (kept.Count == 0 && IsSkipped(frame, method)) continue;
                kept.Add(ToModel(frame, method));
            }
            if (kept.Count == 0) kept.Add(PlaceholderFrame);
            return kept.ToArray();
        }
        catch (Exception)
        {
            return Array.Empty<SentryStackFrameModel>();
        }
    }

    /// <summary>
    /// The frame's method where its metadata is at hand: always in the JIT build; in the native
    /// build only for the few methods kept for reflection, the others being told by their
    /// diagnostic names (<see cref="DiagnosticMethodInfo"/>).
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A method without metadata answers null and is described by its diagnostic name.")]
    private static MethodBase? MethodOf(StackFrame frame) => frame.GetMethod();

    private static bool IsSkipped(StackFrame frame, MethodBase? method)
    {
        var declaring = method?.DeclaringType;
        if (declaring is not null)
        {
            var outer = declaring;
            while (outer.DeclaringType is not null) outer = outer.DeclaringType;
            if (outer.Namespace is SENTRY_NAMESPACE or SENTRY_INTERNAL_NAMESPACE) return true;
            if (s_engineLogTypes.Contains(outer)) return true;
            return FrameSkipperConfiguration.MatchesClassAndMethod(method!.ReflectedType?.FullName ?? string.Empty, method.Name);
        }
        var diagnostic = method is null ? DiagnosticMethodInfo.Create(frame) : null;
        var typeName = diagnostic?.DeclaringTypeName ?? string.Empty;
        // "Ns.Outer+Inner" for a nested type, "Ns.Generic`1[...]" for a generic one: the namespace is the outermost type's.
        var outerName = typeName.Split('+', '`', '[')[0];
        var dot = outerName.LastIndexOf('.');
        if ((dot > 0 ? outerName[..dot] : string.Empty) is SENTRY_NAMESPACE or SENTRY_INTERNAL_NAMESPACE) return true;
        if (s_engineLogTypes.Any(t => t.FullName == outerName)) return true;
        return FrameSkipperConfiguration.MatchesClassAndMethod(typeName, diagnostic?.Name ?? method?.Name ?? string.Empty);
    }

    private static SentryStackFrameModel ToModel(StackFrame frame, MethodBase? method)
    {
        var diagnostic = method is null ? DiagnosticMethodInfo.Create(frame) : null;
        var typeName = method?.DeclaringType?.FullName ?? diagnostic?.DeclaringTypeName;
        var file = frame.GetFileName();
        // The file's name only: the folder is the build machine's, not the player's.
        var filename = !string.IsNullOrEmpty(file) ? Path.GetFileName(file)
            : typeName ?? SentryStackFrameModel._UNKNOWN_FRAME_VALUE;
        return new SentryStackFrameModel(
            filename,
            method?.ToString() ?? diagnostic?.Name ?? SentryStackFrameModel._UNKNOWN_FRAME_VALUE,
            method?.ReflectedType?.ToString() ?? diagnostic?.DeclaringTypeName ?? SentryStackFrameModel._UNKNOWN_FRAME_VALUE,
            frame.GetFileLineNumber());
    }

    /// <summary>The frames of a log line's stack text, in order; lines that do not parse and the reporter's own frames are left out.</summary>
    public static SentryStackFrameModel[] ParseStackTraceString(string? stackTrace)
    {
        if (string.IsNullOrEmpty(stackTrace)) return Array.Empty<SentryStackFrameModel>();
        var frames = new List<SentryStackFrameModel>();
        foreach (var line in stackTrace.Split(new[] { '\r', '\n' }, StringSplitOptions.RemoveEmptyEntries))
        {
            if (PlatformParseStackFrameString(line) is { } frame && !frame.declaringClass.StartsWith(SENTRY_NAMESPACE, StringComparison.Ordinal))
                frames.Add(frame);
        }
        return frames.ToArray();
    }

    /// <summary>One stack line as a frame, or null when it has no "method (args)" part.</summary>
    public static SentryStackFrameModel? PlatformParseStackFrameString(string line)
    {
        if (string.IsNullOrEmpty(line)) return null;
        bool located;
        Regex pattern;
        if (s_full.Count(line) == 1)
        {
            pattern = s_full;
            located = true;
        }
        else if (s_runtime.Count(line) == 1)
        {
            pattern = s_runtime;
            located = true;
        }
        else if (s_short.Count(line) == 1)
        {
            pattern = s_short;
            located = false;
        }
        else
        {
            return null;
        }
        var match = pattern.Match(line);
        if (!match.Success || match.Groups.Count != (located ? 5 : 3)) return null;
        var declaringClass = match.Groups[1].Value.TrimEnd('.');
        var function = match.Groups[2].Value;
        if (!located) return new SentryStackFrameModel(string.Empty, function, declaringClass, 0);
        var lineNumber = int.TryParse(match.Groups[4].Value, System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
        return new SentryStackFrameModel(match.Groups[3].Value, function, declaringClass, lineNumber);
    }
}
