using Engine;

namespace KorvoUtilities;

/// <summary>A crash-reporting back end behind <see cref="ErrorReporter"/>.</summary>
public interface IErrorReporter
{
    void LogHandledException(Exception e);

    /// <param name="fingerprint">Ordered texts that decide how the back end groups the report.</param>
    void LogHandledException(Exception e, string[] fingerprint);

    void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel);

    void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint);

    void SetMaxBreadcrumbs(int maxBreadcrumbs);

    void LeaveBreadcrumb(string breadcrumb);

    void LeaveBreadcrumb(string category, string breadcrumb, ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
        ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data);

    void SetUser(string id, string email, string username, Dictionary<string, string>? extras);
}

/// <summary>
/// Forwards handled errors, breadcrumbs and the user to every registered reporter, in
/// registration order. With none registered it falls back to a dummy that writes to the log. The
/// list only grows; a second reporter of a registered type is refused. A reporter that throws
/// stops the forwarding and the error reaches the caller.
/// </summary>
public static class ErrorReporter
{
    public enum EventSeverityLevel
    {
        Fatal = 0,
        Error = 1,
        Warning = 2,
        Info = 3,
        Debug = 4,
    }

    public enum BreadcrumbSeverityLevel
    {
        Critical = 0,
        Error = 1,
        Warning = 2,
        Info = 3,
        Debug = 4,
    }

    public enum BreadcrumbType
    {
        Default = 0,
        HTTP = 1,
        Navigation = 2,
        User = 3,
    }

    private static readonly List<IErrorReporter> _currentReporters = new();
    private static readonly List<IErrorReporter> _dummyReporter = new() { new DummyReporter() };

    /// <summary>The registered reporters, or the dummy when none is (which is logged each time).</summary>
    private static IReadOnlyList<IErrorReporter> _CurrentReporters
    {
        get
        {
            if (_currentReporters.Count > 0) return _currentReporters.AsReadOnly();
            Log.Warning("No Error Reporters set up, Using Dummy for logging.");
            return _dummyReporter.AsReadOnly();
        }
    }

    public static int ReporterCount => _currentReporters.Count;

    public static void AddCurrentReporter(IErrorReporter newReporter)
    {
        ArgumentNullException.ThrowIfNull(newReporter);
        var type = newReporter.GetType();
        if (_currentReporters.Exists(r => r.GetType() == type))
        {
            Log.Warning($"Trying to add a duplicated reporter of type {type.FullName}.");
            return;
        }
        _currentReporters.Add(newReporter);
        Log.Info($"Added new error reporter {type.FullName}, Total Number of Reporters {_currentReporters.Count}");
    }

    public static void LogHandledException(Exception e) => ForEach(r => r.LogHandledException(e));

    public static void LogHandledException(Exception e, string[] fingerprint) => ForEach(r => r.LogHandledException(e, fingerprint));

    public static void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel) =>
        ForEach(r => r.LogHandledException(e, eventSeverityLevel));

    public static void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel, string[] fingerprint) =>
        ForEach(r => r.LogHandledException(e, eventSeverityLevel, fingerprint));

    public static void SetMaxBreadcrumbs(int maxBreadcrumbs) => ForEach(r => r.SetMaxBreadcrumbs(maxBreadcrumbs));

    public static void LeaveBreadcrumb(string breadcrumb) => ForEach(r => r.LeaveBreadcrumb(breadcrumb));

    public static void LeaveBreadcrumb(string category, string breadcrumb, BreadcrumbSeverityLevel breadcrumbSeverityLevel,
        BreadcrumbType type, Dictionary<string, object>? data) =>
        ForEach(r => r.LeaveBreadcrumb(category, breadcrumb, breadcrumbSeverityLevel, type, data));

    public static void SetUser(string id, string email, string username, Dictionary<string, string>? extras) =>
        ForEach(r => r.SetUser(id, email, username, extras));

    /// <summary>Forgets every registered reporter; for tests that share the process.</summary>
    public static void ResetForTests() => _currentReporters.Clear();

    private static void ForEach(Action<IErrorReporter> call)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) call(reporters[i]);
    }

    /// <summary>Stands in while no reporter is registered: warns, and writes breadcrumbs and the user to the log.</summary>
    public sealed class DummyReporter : IErrorReporter
    {
        private const string _WARNING = "Hey, you should set up an Error Reporter";

        public void LogHandledException(Exception e) => Log.Warning(_WARNING);

        public void LogHandledException(Exception e, string[] fingerprint) => Log.Warning(_WARNING);

        public void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel) => Log.Warning(_WARNING);

        public void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel, string[] fingerprint) =>
            Log.Warning(_WARNING);

        public void SetMaxBreadcrumbs(int maxBreadcrumbs) => Log.Warning(_WARNING);

        public void LeaveBreadcrumb(string breadcrumb)
        {
            Log.Warning(_WARNING);
            Log.Info("[BREADCRUMB] " + breadcrumb);
        }

        public void LeaveBreadcrumb(string category, string breadcrumb, BreadcrumbSeverityLevel breadcrumbSeverityLevel,
            BreadcrumbType type, Dictionary<string, object>? data)
        {
            Log.Warning(_WARNING);
            Log.Info("[BREADCRUMB] " + breadcrumb);
        }

        public void SetUser(string id, string email, string username, Dictionary<string, string>? extras)
        {
            Log.Warning(_WARNING);
            var formattedExtras = extras is null ? string.Empty : FormatUtil.FormatForLogging(extras);
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "[USER] {0}, Email: {1}, Usermane: {2}, Extras: {3}", id, email, username, formattedExtras));
        }
    }
}
