using System.Diagnostics;
using Engine;
using Korvo.Reporting.Sentry.Internal;
using Korvo.Reporting.Sentry.Models;
using KorvoUtilities;

namespace Korvo.Reporting.Sentry;

/// <summary>
/// The error reporter of the game: turns handled exceptions reported through the facade, and
/// the error, assertion and exception lines of the engine's log, into events for the error
/// tracker's bridge (<see cref="IErrorTrackerBridge"/>), with frames, culprit, fingerprint and
/// data, and forwards breadcrumbs and the user. Where no bridge is registered the calls do
/// nothing.
/// <para>
/// Configuration assets (loaded once per process from the content's config folder; an empty
/// one, with a warning, when none is authored): how errors from the log are sub-grouped by
/// message, which fingerprints of handled and of logged errors are not reported, and which
/// leading frames of a captured stack are skipped.
/// </para>
/// <para>
/// Nothing leaves with a query or a home folder: the query and fragment of every address in a
/// message, a fingerprint, a data value, a frame's file or a breadcrumb are cut off, and the
/// user's home folder is written as "~", before the bridge sees them (<see cref="ReportText"/>). Error
/// lines logged before the reporter existed (kept by <see cref="Log.KeepEarlyErrors"/>) are
/// reported when it is made.
/// </para>
/// </summary>
public sealed class SentryReporter : IErrorReporter, IDisposable
{
    public const string LOG_TAG = "SentryReporter";
    public const string FINGERPRINT_KEY = "korvo.reporting.sentry.fingerprint";
    public const string EXCEPTION_TIME_KEY = "korvo.reporting.sentry.exception_time";
    public const string HANDLED_LOGGER = "EngineHandledException";
    public const string UNHANDLED_LOGGER = "EngineUnhandledException";

    public const string _SENTRY_ANDROID_WRAPPER_CLASS = "com.korvoplay.reporting.sentry.SentryAndroidBridgeWrapper";
    public const string _CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH = "SentryUnhandledExceptionGroupingConfigurationObject";
    public const string _CUSTOM_HANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH = "SentryHandledExceptionIgnoreConfigurationObject";
    public const string _CUSTOM_UNHANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH = "SentryUnhandledExceptionIgnoreConfigurationObject";

    public const string VERBOSE_ENVIRONMENT_STACK_KEY = "korvo.reporting.sentry.verbose.environment_stacktrace";
    public const string VERBOSE_EXCEPTION_STACK_KEY = "korvo.reporting.sentry.verbose.exception_stacktrace";
    public const string VERBOSE_CAPTURED_STACK_KEY = "korvo.reporting.sentry.verbose.captured_stacktrace";
    public const string VERBOSE_EXCEPTION_FILE_STACK_KEY = "korvo.reporting.sentry.verbose.exception_stacktrace_with_files";
    public const string VERBOSE_RAW_CONDITION_KEY = "korvo.reporting.sentry.verbose.raw_condition";
    public const string VERBOSE_RAW_STACK_KEY = "korvo.reporting.sentry.verbose.raw_stacktrace";

    private static bool _verboseReporting;
    private static SentryUnhandledExceptionGroupingConfigurationObject? _customUnhandledExceptionGroupings;
    private static SentryExceptionIgnoreConfigurationObject? _customUnhandledIgnoredExceptions;
    private static SentryExceptionIgnoreConfigurationObject? _customHandledIgnoredExceptions;

    public readonly string _LIFECYCLE_BREADCRUMB_RECORDER_TEMPLATE_RESOURCE = nameof(LifecycleBreadcrumbRecorder);

    private bool _subscribed;
    private bool _inLogCallback;

    public SentryReporter()
    {
        var template = Runtime.Current?.Resources.LoadTemplate(_LIFECYCLE_BREADCRUMB_RECORDER_TEMPLATE_RESOURCE);
        if (template is not null) template.Instantiate();
        else Log.Warning($"[{LOG_TAG}] No object template '{_LIFECYCLE_BREADCRUMB_RECORDER_TEMPLATE_RESOURCE}': scene loads and focus changes leave no breadcrumbs.");

        if (_customUnhandledExceptionGroupings is null)
        {
            var groupings = LoadConfiguration<SentryUnhandledExceptionGroupingConfigurationObject>(_CUSTOM_UNHANDLED_EXCEPTION_GROUPINGS_RESOURCE_PATH);
            groupings.OnEnable();
            _customUnhandledExceptionGroupings = groupings;
        }
        _customUnhandledIgnoredExceptions ??= LoadIgnoreConfiguration(_CUSTOM_UNHANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);
        _customHandledIgnoredExceptions ??= LoadIgnoreConfiguration(_CUSTOM_HANDLED_IGNORED_EXCEPTIONS_RESOURCE_PATH);

        // Taken before subscribing, and nothing logs in between: each early line is reported once.
        var early = Log.TakeEarlyErrors();
        Log.MessageReceived += ApplicationOnLogMessageReceived;
        _subscribed = true;
        foreach (var (message, stackTrace, type) in early) ApplicationOnLogMessageReceived(message, stackTrace, type);
    }

    public static SentryExceptionIgnoreConfigurationObject? IgnoredUnhandledExceptionConfiguration => _customUnhandledIgnoredExceptions;

    public static SentryExceptionIgnoreConfigurationObject? IgnoredHandledExceptionConfiguration => _customHandledIgnoredExceptions;

    public static SentryUnhandledExceptionGroupingConfigurationObject? UnhandledExceptionGroupingConfiguration => _customUnhandledExceptionGroupings;

    public static bool VerboseReporting => _verboseReporting;

    private static IErrorTrackerBridge? Bridge => Runtime.Current?.Platform.Get<IErrorTrackerBridge>();

    public static void ToggleVerboseReporting() => _verboseReporting = !_verboseReporting;

    /// <summary>Forgets the loaded configuration and the verbose switch; for tests that share the process.</summary>
    public static void ResetForTests()
    {
        _verboseReporting = false;
        _customUnhandledExceptionGroupings = null;
        _customUnhandledIgnoredExceptions = null;
        _customHandledIgnoredExceptions = null;
        SentryStackFrameConverter.ResetForTests();
    }

    /// <summary>A configuration asset from the content's config folder; an empty one, with a warning, when none is authored.</summary>
    internal static T LoadConfiguration<T>(string name) where T : class, IJsonAsset<T>, new()
    {
        var asset = Runtime.Current?.Resources.LoadJson<T>(AssetSingletonSettings.ResourceFolder + "/" + name);
        if (asset is not null) return asset;
        Log.Warning($"[{LOG_TAG}] No configuration asset '{name}' found; using an empty one.");
        return new T();
    }

    private static SentryExceptionIgnoreConfigurationObject LoadIgnoreConfiguration(string name)
    {
        var asset = LoadConfiguration<SentryExceptionIgnoreConfigurationObject>(name);
        asset.OnEnable();
        return asset;
    }

    /// <summary>Stops hearing the log. The facade keeps its reporters for the process; this is for tests and tools.</summary>
    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Log.MessageReceived -= ApplicationOnLogMessageReceived;
    }

    public void LogHandledException(Exception e) => LogHandledException(e, ErrorReporter.EventSeverityLevel.Warning);

    public void LogHandledException(Exception e, string[] fingerprint) =>
        LogHandledException(e.SetFingerprint(fingerprint), ErrorReporter.EventSeverityLevel.Warning);

    public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint) =>
        LogHandledException(e.SetFingerprint(fingerprint), eventSeverityLevel);

    public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!_customHandledIgnoredExceptions!.ShouldSubmitException(e)) return;
        e.Data[EXCEPTION_TIME_KEY] = LocalNow();
        if (_verboseReporting) AddVerboseEntries(e);
        // The frames are those of this reporting call, not of where the exception was raised.
        Send(new SentryPlatformLogExceptionData(e, new StackTrace(true), null, null, HANDLED_LOGGER, eventSeverityLevel));
    }

    /// <summary>Hears the engine's log: errors, assertions and exceptions become events; warnings and plain lines do not.</summary>
    private void ApplicationOnLogMessageReceived(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception)) return;
        // A failure while reporting (the bridge, or a line it logs) must not come back here without end.
        if (_inLogCallback) return;
        _inLogCallback = true;
        try
        {
            ReportLogMessage(condition ?? string.Empty, stackTrace);
        }
        finally
        {
            _inLogCallback = false;
        }
    }

    private static void ReportLogMessage(string condition, string? stackTrace)
    {
        var frames = ParseStackTraceString(stackTrace);
        // "Type: message" names its type; a sentence before the colon ("[Content] 'x.json' cannot be
        // used: ...") is no type name, and the whole line, file and all, stays the message.
        var parts = condition.Split(": ", 2, StringSplitOptions.RemoveEmptyEntries);
        var (exceptionType, message) = parts.Length == 2 && !parts[0].Any(char.IsWhiteSpace)
            ? (parts[0], parts[1])
            : (nameof(UncaughtEngineException), condition);

        var exception = new UncaughtEngineException(message);
        var custom = _customUnhandledExceptionGroupings!.GetCustomFingerprintForExceptionWithMessage(exceptionType, message);
        if (custom is { Length: > 0 }) exception.SetFingerprint(custom);
        if (_verboseReporting)
        {
            exception.Data[VERBOSE_RAW_CONDITION_KEY] = condition;
            exception.Data[VERBOSE_RAW_STACK_KEY] = stackTrace ?? string.Empty;
            AddVerboseEntries(exception);
        }
        exception.Data[EXCEPTION_TIME_KEY] = LocalNow();
        if (!_customUnhandledIgnoredExceptions!.ShouldSubmitException(exception)) return;
        Send(new SentryPlatformLogExceptionData(exception, null, frames, exceptionType, UNHANDLED_LOGGER, ErrorReporter.EventSeverityLevel.Error));
    }

    public static SentryStackFrameModel[] ParseStackTraceString(string? stackTrace) => SentryStackFrameConverter.ParseStackTraceString(stackTrace);

    private static void Send(SentryPlatformLogExceptionData data) =>
        Bridge?.LogHandledException(data.message, data.level.ToString(), data.logger, data.culprit, Array.Empty<string>(), Array.Empty<string>(),
            data.dataKeys, data.dataValues, data.exceptionDataModel, data.stackFrameJson, data.fingerprint);

    private static DateTime LocalNow() => Runtime.Current?.Time.LocalNow ?? default;

    private static void AddVerboseEntries(Exception e)
    {
        e.Data[VERBOSE_ENVIRONMENT_STACK_KEY] = Environment.StackTrace;
        e.Data[VERBOSE_EXCEPTION_STACK_KEY] = e.StackTrace ?? string.Empty;
        e.Data[VERBOSE_CAPTURED_STACK_KEY] = new StackTrace().ToString();
        e.Data[VERBOSE_EXCEPTION_FILE_STACK_KEY] = new StackTrace(e, true).ToString();
    }

    public void SetMaxBreadcrumbs(int maxBreadcrumbs) => Bridge?.SetMaxBreadcrumbs(maxBreadcrumbs);

    public void LeaveBreadcrumb(string breadcrumb) => Bridge?.LeaveBreadcrumb(breadcrumb is null ? "[NULL]" : ReportText.Clean(breadcrumb));

    public void LeaveBreadcrumb(string category, string breadcrumb, ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
        ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data)
    {
        var bridge = Bridge;
        if (bridge is null) return;
        var keys = new List<string>();
        var values = new List<string>();
        foreach (var (key, value) in data ?? new Dictionary<string, object>())
        {
            keys.Add(key ?? SentryPlatformLogExceptionData.NULL_DATA_STRING);
            values.Add(value is null ? SentryPlatformLogExceptionData.NULL_DATA_STRING : ReportText.Clean(CompactJson.Invariant(value)));
        }
        bridge.LeaveBreadcrumb(category ?? string.Empty, ReportText.Clean(breadcrumb), type.ToString(), breadcrumbSeverityLevel.ToString(),
            keys.ToArray(), values.ToArray());
    }

    public void SetUser(string id, string email, string username, Dictionary<string, string>? extras)
    {
        extras ??= new Dictionary<string, string>();
        Bridge?.SetUser(id ?? string.Empty, username ?? string.Empty, email ?? string.Empty, extras.Keys.ToArray(),
            extras.Values.Select(v => v ?? string.Empty).ToArray());
    }

    /// <summary>Asks the bridge to crash the app (to try crash reporting).</summary>
    public void Crash() => Bridge?.Crash();

    /// <summary>The type reported for an error line whose text names no type.</summary>
    public sealed class UncaughtEngineException : Exception
    {
        public UncaughtEngineException()
        {
        }

        public UncaughtEngineException(string message)
            : base(message)
        {
        }

        public UncaughtEngineException(string message, Exception inner)
            : base(message, inner)
        {
        }
    }
}
