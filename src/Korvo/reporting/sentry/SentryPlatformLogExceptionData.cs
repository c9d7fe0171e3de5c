using System.Collections;
using System.Diagnostics;
using Korvo.Reporting.Sentry.Models;
using KorvoUtilities;

namespace Korvo.Reporting.Sentry.Internal;

/// <summary>
/// One event as the error tracker's bridge takes it: message, level, logger, culprit, data
/// entries, the exception model, the frames and the fingerprint. Building it removes the
/// fingerprint entry from the exception's data.
/// </summary>
public sealed class SentryPlatformLogExceptionData
{
    public const string NULL_DATA_STRING = "(null)";

    public string[] dataKeys;
    public string[] dataValues;
    public string[] exceptionDataModel;
    public string[] stackFrameJson;
    public string[] fingerprint;
    public string message;
    public string culprit;
    public string culpritModule;
    public string logger;
    public ErrorReporter.EventSeverityLevel level;

    private readonly string _exceptionType;
    private readonly SentryStackFrameModel[] _stackFrames;

    /// <param name="stackFrames">Frames already known (from a log line's stack text); when null they come from <paramref name="stackTrace"/>.</param>
    /// <param name="exceptionType">The type to report; the exception's short type name when null.</param>
    public SentryPlatformLogExceptionData(Exception exception, StackTrace? stackTrace, SentryStackFrameModel[]? stackFrames, string? exceptionType,
        string logger, ErrorReporter.EventSeverityLevel level)
    {
        _exceptionType = exceptionType ?? exception.GetType().Name;

        _stackFrames = stackFrames is null && stackTrace is not null
            ? SentryStackFrameConverter.SentryStackFramesFromStackTrace(stackTrace)
            : stackFrames ?? Array.Empty<SentryStackFrameModel>();
        // No frame to blame (a log line without a parsable stack): the captured-stack path's placeholder stands in.
        if (_stackFrames.Length == 0) _stackFrames = new[] { SentryStackFrameConverter.PlaceholderFrame };
        stackFrameJson = _stackFrames.Select(f => (f with { filename = ReportText.Clean(f.filename) }).ToString()).ToArray();

        this.level = level;
        this.logger = logger;
        message = ReportText.Clean(exception.Message);

        var first = _stackFrames[0];
        culprit = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} in {1}", first.function, first.declaringClass);
        culpritModule = first.declaringClass;

        fingerprint = ReportText.Clean(ReadFingerprint(exception.Data) ?? new[] { _exceptionType, culprit, message });
        exception.Data.Remove(SentryReporter.FINGERPRINT_KEY);

        var keys = new List<string>();
        var values = new List<string>();
        foreach (DictionaryEntry entry in exception.Data)
        {
            keys.Add(entry.Key is null ? NULL_DATA_STRING : CompactJson.Invariant(entry.Key));
            values.Add(entry.Value is null ? NULL_DATA_STRING : ReportText.Clean(CompactJson.Invariant(entry.Value)));
        }
        dataKeys = keys.ToArray();
        dataValues = values.ToArray();

        exceptionDataModel = new[] { new SentryExceptionModel(_exceptionType, message, culpritModule).ToJson() };
    }

    public string ExceptionType => _exceptionType;

    public IReadOnlyList<SentryStackFrameModel> StackFrames => _stackFrames;

    private static string[]? ReadFingerprint(IDictionary data)
    {
        if (!data.Contains(SentryReporter.FINGERPRINT_KEY)) return null;
        return data[SentryReporter.FINGERPRINT_KEY] is string[] stored ? stored.Select(s => s ?? string.Empty).ToArray() : null;
    }
}
