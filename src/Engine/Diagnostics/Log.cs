using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Where log lines go. Replace <see cref="Log.Handler"/> to redirect them.</summary>
public interface ILogHandler
{
    void Write(LogType type, string message, string stackTrace);
}

/// <summary>Writes to standard error; the default handler.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    public LogType MinimumType { get; set; } = LogType.Log;

    public void Write(LogType type, string message, string stackTrace)
    {
        var label = type switch
        {
            LogType.Error => "error",
            LogType.Assert => "assert",
            LogType.Warning => "warn",
            LogType.Exception => "exception",
            _ => "info",
        };
        var stream = Console.Error;
        stream.WriteLine($"{label}: {message}");
        if (type is LogType.Exception or LogType.Error && stackTrace.Length > 0) stream.WriteLine(stackTrace);
    }
}

/// <summary>Keeps every line in memory; tests read <see cref="Entries"/>.</summary>
public sealed class RecordingLogHandler : ILogHandler
{
    public List<(LogType Type, string Message, string StackTrace)> Entries { get; } = new();

    public void Write(LogType type, string message, string stackTrace) => Entries.Add((type, message, stackTrace));

    public bool Contains(LogType type, string fragment) =>
        Entries.Exists(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// The engine's log. Every line goes to the replaceable <see cref="Handler"/> and is raised on
/// <see cref="MessageReceived"/> (message, stack, type), which is how reporters see errors.
/// Lines are conventionally tagged "[Tag] message" by the callers.
/// </summary>
public static class Log
{
    private static readonly ThreadLocal<bool> s_inNotification = new();
    private static readonly object s_earlyGate = new();
    private static Queue<(string Message, string StackTrace, LogType Type)>? s_earlyErrors;
    private static int s_earlyCapacity;

    public static ILogHandler Handler { get; set; } = new ConsoleLogHandler();

    /// <summary>Raised for every line, after the handler wrote it (message, stack trace, type).</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    public static void Info(string message) => Write(LogType.Log, message, string.Empty);

    public static void Warning(string message) => Write(LogType.Warning, message, string.Empty);

    public static void Error(string message) => Write(LogType.Error, message, new StackTrace(1, true).ToString());

    /// <summary>
    /// An error the program expected and handled (a damaged file, a locked database): the handler
    /// writes it as one line without a stack trace; reporters listening still get the caller's
    /// frames, so that they can tell where it came from.
    /// </summary>
    public static void HandledError(string message) => Write(LogType.Error, message, string.Empty, new StackTrace(1, true).ToString());

    public static void Exception(Exception exception) =>
        Write(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.ToString());

    public static void Tagged(LogType type, string tag, string message) =>
        Write(type, $"[{tag}] {message}", type is LogType.Error ? new StackTrace(1, true).ToString() : string.Empty);

    /// <summary>
    /// Keeps the error, assertion and exception lines from now on (the latest
    /// <paramref name="capacity"/>) until <see cref="TakeEarlyErrors"/>: an app calls it first
    /// thing, so that a reporter subscribing later still hears of what failed before it existed
    /// (the settings are opened and the content read before the first scene's components).
    /// </summary>
    public static void KeepEarlyErrors(int capacity = 32)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        lock (s_earlyGate)
        {
            s_earlyErrors = new Queue<(string, string, LogType)>();
            s_earlyCapacity = capacity;
        }
    }

    /// <summary>The error lines kept since <see cref="KeepEarlyErrors"/>, oldest first; stops keeping. Empty when none were kept.</summary>
    public static IReadOnlyList<(string Message, string StackTrace, LogType Type)> TakeEarlyErrors()
    {
        lock (s_earlyGate)
        {
            var kept = s_earlyErrors?.ToArray() ?? Array.Empty<(string, string, LogType)>();
            s_earlyErrors = null;
            return kept;
        }
    }

    public static void Write(LogType type, string message, string stackTrace) => Write(type, message, stackTrace, stackTrace);

    private static void Write(LogType type, string message, string writtenStack, string stackTrace)
    {
        WriteToHandler(type, message, writtenStack);
        if ((type is LogType.Error or LogType.Assert or LogType.Exception) && s_earlyErrors is not null) KeepEarly(type, message, stackTrace);

        // A subscriber that logs must not recurse into itself without end.
        if (s_inNotification.Value) return;
        var listeners = MessageReceived;
        if (listeners is null) return;
        s_inNotification.Value = true;
        try
        {
            foreach (var d in listeners.GetInvocationList())
            {
                try
                {
                    ((Action<string, string, LogType>)d)(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    WriteToHandler(LogType.Exception, $"log listener failed: {e.Message}", e.ToString());
                }
            }
        }
        finally
        {
            s_inNotification.Value = false;
        }
    }

    private static void KeepEarly(LogType type, string message, string stackTrace)
    {
        lock (s_earlyGate)
        {
            if (s_earlyErrors is null) return;
            if (s_earlyErrors.Count == s_earlyCapacity) s_earlyErrors.Dequeue();
            s_earlyErrors.Enqueue((message, stackTrace, type));
        }
    }

    /// <summary>Logging never throws: a failing handler falls back to standard error.</summary>
    private static void WriteToHandler(LogType type, string message, string stackTrace)
    {
        try
        {
            Handler.Write(type, message, stackTrace);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"log handler failed: {e.Message}; line was: {message}");
        }
    }

    /// <summary>Runs <paramref name="action"/>, logging any exception with its stack instead of throwing.</summary>
    public static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Exception(e);
        }
    }

    /// <summary>Removes every listener; for tests that share the process.</summary>
    public static void ResetListeners()
    {
        MessageReceived = null;
        TakeEarlyErrors();
    }
}
