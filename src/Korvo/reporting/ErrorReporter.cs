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

    /// <summary>The registered reporters in registration order (none while the dummy stands in).</summary>
    public static IReadOnlyList<IErrorReporter> Reporters => _currentReporters.AsReadOnly();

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

    // Each forwarding walks the list itself, without a closure, so that a captured stack shows
    // this facade's own method (which the stack-frame skipper can name) and nothing generated.
    public static void LogHandledException(Exception e)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LogHandledException(e);
    }

    public static void LogHandledException(Exception e, string[] fingerprint)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LogHandledException(e, fingerprint);
    }

    public static void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LogHandledException(e, eventSeverityLevel);
    }

    public static void LogHandledException(Exception e, EventSeverityLevel eventSeverityLevel, string[] fingerprint)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LogHandledException(e, eventSeverityLevel, fingerprint);
    }

    public static void SetMaxBreadcrumbs(int maxBreadcrumbs)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].SetMaxBreadcrumbs(maxBreadcrumbs);
    }

    public static void LeaveBreadcrumb(string breadcrumb)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LeaveBreadcrumb(breadcrumb);
    }

    public static void LeaveBreadcrumb(string category, string breadcrumb, BreadcrumbSeverityLevel breadcrumbSeverityLevel,
        BreadcrumbType type, Dictionary<string, object>? data)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].LeaveBreadcrumb(category, breadcrumb, breadcrumbSeverityLevel, type, data);
    }

    public static void SetUser(string id, string email, string username, Dictionary<string, string>? extras)
    {
        var reporters = _CurrentReporters;
        for (var i = 0; i < reporters.Count; i++) reporters[i].SetUser(id, email, username, extras);
    }

    /// <summary>Forgets every registered reporter (disposing those that hold resources); for tests that share the process.</summary>
    public static void ResetForTests()
    {
        foreach (var reporter in _currentReporters) (reporter as IDisposable)?.Dispose();
        _currentReporters.Clear();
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
