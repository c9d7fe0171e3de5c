namespace Engine;

/// <summary>
/// The error-tracker plug-in of the phone: the calls the crash reporter hands its events,
/// breadcrumbs and user to, with their arguments in the plug-in's order. Registered in
/// <see cref="PlatformServices"/>; where none is registered the reporter's calls do nothing.
/// Implementations must not log errors of their own through <see cref="Log"/> while handling a
/// call: the reporter hears every error line.
/// </summary>
public interface IErrorTrackerBridge
{
    /// <param name="message">The event's message.</param>
    /// <param name="level">The severity's name: Fatal, Error, Warning, Info or Debug.</param>
    /// <param name="logger">Which logger the event came from (handled or unhandled errors).</param>
    /// <param name="culprit">"function in class" of the first frame.</param>
    /// <param name="tagKeys">Tag names (the reporter sends none).</param>
    /// <param name="tagValues">Tag values, one per name.</param>
    /// <param name="dataKeys">Names of the exception's data entries.</param>
    /// <param name="dataValues">Their values as text, one per name.</param>
    /// <param name="exceptionModels">One JSON object per exception: type, message, module.</param>
    /// <param name="stackFrames">One JSON object per frame, innermost first: filename, function, declaringClass, line.</param>
    /// <param name="fingerprint">The texts the tracker groups events by.</param>
    void LogHandledException(string message, string level, string logger, string culprit, string[] tagKeys, string[] tagValues,
        string[] dataKeys, string[] dataValues, string[] exceptionModels, string[] stackFrames, string[] fingerprint);

    void SetMaxBreadcrumbs(int maxBreadcrumbs);

    void LeaveBreadcrumb(string breadcrumb);

    /// <param name="type">The breadcrumb type's name: Default, HTTP, Navigation or User.</param>
    /// <param name="level">The severity's name: Critical, Error, Warning, Info or Debug.</param>
    void LeaveBreadcrumb(string category, string breadcrumb, string type, string level, string[] dataKeys, string[] dataValues);

    void SetUser(string id, string username, string email, string[] extraKeys, string[] extraValues);

    /// <summary>Ends the process the way a crash would, so that crash reporting can be tried.</summary>
    void Crash();
}

/// <summary>One call to an error-tracker bridge: the plug-in's method name and the arguments in order.</summary>
public sealed record ErrorTrackerCall(string Method, object[] Args)
{
    public string[] StringArray(int index) => (string[])Args[index];

    public string Text(int index) => (string)Args[index];
}

/// <summary>An error-tracker bridge for tests: records every call in order, with copies of the arrays.</summary>
public sealed class RecordingErrorTrackerBridge : IErrorTrackerBridge
{
    public List<ErrorTrackerCall> Calls { get; } = new();

    /// <summary>When set, every call throws it after recording (to test how callers handle a failing bridge).</summary>
    public Exception? FailWith { get; set; }

    /// <summary>Runs inside every call after recording, before <see cref="FailWith"/> (to model a bridge that logs).</summary>
    public Action<ErrorTrackerCall>? OnCall { get; set; }

    public IEnumerable<ErrorTrackerCall> Of(string method) => Calls.Where(c => c.Method == method);

    private void Record(string method, params object[] args)
    {
        var call = new ErrorTrackerCall(method, args.Select(a => a is string[] s ? s.ToArray() : a).ToArray());
        Calls.Add(call);
        OnCall?.Invoke(call);
        if (FailWith is not null) throw FailWith;
    }

    public void LogHandledException(string message, string level, string logger, string culprit, string[] tagKeys, string[] tagValues,
        string[] dataKeys, string[] dataValues, string[] exceptionModels, string[] stackFrames, string[] fingerprint) =>
        Record("logHandledException", message, level, logger, culprit, tagKeys, tagValues, dataKeys, dataValues, exceptionModels, stackFrames,
            fingerprint);

    public void SetMaxBreadcrumbs(int maxBreadcrumbs) => Record("setMaxBreadcrumbs", maxBreadcrumbs);

    public void LeaveBreadcrumb(string breadcrumb) => Record("leaveBreadcrumb", breadcrumb);

    public void LeaveBreadcrumb(string category, string breadcrumb, string type, string level, string[] dataKeys, string[] dataValues) =>
        Record("leaveBreadcrumb", category, breadcrumb, type, level, dataKeys, dataValues);

    public void SetUser(string id, string username, string email, string[] extraKeys, string[] extraValues) =>
        Record("setUser", id, username, email, extraKeys, extraValues);

    public void Crash() => Record("crash");
}
