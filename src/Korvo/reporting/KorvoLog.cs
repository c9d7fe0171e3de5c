using Engine;

namespace KorvoUtilities;

/// <summary>
/// A tagged logger ("[tag] text") with tags that can be silenced. The first use of any member
/// replaces the engine log's handler with <see cref="DefaultLogger"/>, which drops every line,
/// until <see cref="Init"/> installs another; the handler found before is kept as
/// <see cref="EngineLogHandler"/>. (The log-message notification still sees every line.) The
/// game never uses it, so its log output is left alone. The engine's log has no context object,
/// so the context arguments are accepted and ignored.
/// </summary>
public static class KorvoLog
{
    private static readonly List<object> _tagsToIgnore = new();

    static KorvoLog()
    {
        EngineLogHandler = Engine.Log.Handler;
        Engine.Log.Handler = new DefaultLogger();
    }

    public static ILogHandler EngineLogHandler { get; }

    public static void Init(ILogHandler? newLogHandler)
    {
        if (newLogHandler is not null) Engine.Log.Handler = newLogHandler;
    }

    public static void AddTagsToIgnore(params object[] tags) => _tagsToIgnore.AddRange(tags);

    public static void Log(string tag, string logStr, object? context = null) => Write(LogType.Log, tag, logStr);

    public static void Log(object tag, object logStr, object? context = null) => Write(LogType.Log, tag, logStr);

    public static void Warning(string tag, string logStr, object? context = null) => Write(LogType.Warning, tag, logStr);

    public static void Error(string tag, string logStr, object? context = null) => Write(LogType.Error, tag, logStr);

    private static void Write(LogType type, object tag, object? text)
    {
        if (_tagsToIgnore.Contains(tag)) return;
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture, "[{0}] {1}", tag, text);
        switch (type)
        {
            case LogType.Warning:
                Engine.Log.Warning(line);
                break;
            case LogType.Error:
                Engine.Log.Error(line);
                break;
            default:
                Engine.Log.Info(line);
                break;
        }
    }

    /// <summary>A handler that writes nothing.</summary>
    public sealed class DefaultLogger : ILogHandler
    {
        public void Write(LogType type, string message, string stackTrace)
        {
        }
    }
}
