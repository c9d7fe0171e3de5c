/*
 * Decides which errors get a fingerprint of their own, which are dropped, and which stack frames
 * are passed over, all from JSON-authored settings. SentryReporter loads the grouping and ignore
 * settings and calls OnEnable on each before it asks them anything, since that call prepares the
 * data their lookups read. For an error from the log, the grouping lookup runs first and its
 * result is stored on the exception; the ignore check then reads that stored fingerprint. Handled
 * exceptions skip the grouping and meet only an ignore check. The frame skipper needs no
 * preparation and answers for one class and method at a time.
 */
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Korvo.Reporting.Sentry;

/// <summary>
/// How errors of one type that reach the reporter through the log are sub-grouped by their
/// message. Authored as "config/SentryUnhandledExceptionGroupingConfigurationObject".
/// </summary>
public sealed class SentryUnhandledExceptionGroupingConfigurationObject : IJsonAsset<SentryUnhandledExceptionGroupingConfigurationObject>
{
    public const string _FALLBACK_SUBGROUP = "fallback_custom_unhandled_exception_subgroup";

    /// <summary>
    /// Read only by OnEnable, so a change made later has no effect on lookups until OnEnable runs
    /// again.
    /// </summary>
    public ExceptionGroupingConfiguration[] customExceptionGroupings = Array.Empty<ExceptionGroupingConfiguration>();

    /// <summary>
    /// Keys compare by exact case, unlike the messages, which are matched without regard to case.
    /// </summary>
    private readonly Dictionary<string, ExceptionSubgroupingConfiguration[]> _customExceptionGroupingDictionary = new(StringComparer.Ordinal);

    static JsonTypeInfo<SentryUnhandledExceptionGroupingConfigurationObject> IJsonAsset<SentryUnhandledExceptionGroupingConfigurationObject>.JsonMetadata =>
        KorvoJson.Default.SentryUnhandledExceptionGroupingConfigurationObject;

    /// <summary>
    /// Lower-cases the partial messages in place and fills the lookup by type name. A type named
    /// twice is used once, with its first entry, and a warning.
    /// </summary>
    public void OnEnable()
    {
        // Clearing first lets a repeated call rebuild the lookup; otherwise each type already in
        // it would be warned about as a duplicate.
        _customExceptionGroupingDictionary.Clear();
        foreach (var grouping in customExceptionGroupings ?? Array.Empty<ExceptionGroupingConfiguration>())
        {
            if (grouping is null) continue;
            var subgroups = grouping.subgroupingConfigurations ?? Array.Empty<ExceptionSubgroupingConfiguration>();
            foreach (var s in subgroups)
            {
                // The lookup lower-cases the incoming message and then compares ordinally, so a
                // capital letter left here would never match.
                if (s is not null) s.partialExceptionMessageToMatch = (s.partialExceptionMessageToMatch ?? string.Empty).ToLowerInvariant();
            }
            var typeName = grouping.exceptionTypeName ?? string.Empty;
            // The authored array itself is stored, null items included, which is why the lookup
            // checks for null again.
            if (!_customExceptionGroupingDictionary.TryAdd(typeName, subgroups))
                Log.Warning($"[{SentryReporter.LOG_TAG}] The exception type '{typeName}' is grouped more than once; only its first grouping is used.");
        }
    }

    /// <summary>[type name, subgroup] for a type that has a grouping; null otherwise. The last matching subgroup wins.</summary>
    public string[]? GetCustomFingerprintForExceptionWithMessage(string exceptionTypeName, string exceptionMessage)
    {
        // Null tells the reporter to store no custom fingerprint; the event then falls back to
        // type, culprit and message.
        if (!_customExceptionGroupingDictionary.TryGetValue(exceptionTypeName ?? string.Empty, out var subgroups)) return null;
        var message = (exceptionMessage ?? string.Empty).ToLowerInvariant();
        // Stays in place when no partial message matches, so a type with an empty subgroup list
        // still gets a two-item fingerprint.
        var subgroup = _FALLBACK_SUBGROUP;
        foreach (var s in subgroups)
        {
            // No break here: with "timeout" giving "net" and then "timeout while saving" giving
            // "save", the message "Timeout while saving slot 2" matches both and ends as "save".
            // General entries therefore belong before specific ones.
            if (s is not null && message.Contains(s.partialExceptionMessageToMatch ?? string.Empty, StringComparison.Ordinal))
                subgroup = s.subgroupFingerprint ?? string.Empty;
        }
        return new[] { exceptionTypeName ?? string.Empty, subgroup };
    }
}

public sealed class ExceptionGroupingConfiguration
{
    public string exceptionTypeName = string.Empty;
    public ExceptionSubgroupingConfiguration[] subgroupingConfigurations = Array.Empty<ExceptionSubgroupingConfiguration>();
}

public sealed class ExceptionSubgroupingConfiguration
{
    public string partialExceptionMessageToMatch = string.Empty;
    public string subgroupFingerprint = string.Empty;
}

/// <summary>
/// Fingerprints not to report: an entry matches an exception whose fingerprint starts with the
/// entry's items. An empty entry matches every exception. Authored as
/// "config/SentryHandledExceptionIgnoreConfigurationObject" and
/// "config/SentryUnhandledExceptionIgnoreConfigurationObject".
/// </summary>
public sealed class SentryExceptionIgnoreConfigurationObject : IJsonAsset<SentryExceptionIgnoreConfigurationObject>
{
    public const string _EMPTY_IGNORE_CONFIGURATION_WARNING =
        "One or more fingerprint ignore configurations are empty and will match all exceptions. Is this intentional?";

    // Internal rather than private here and below: the compile-time JSON metadata (KorvoJson) sets these.
    [JsonInclude]
    [JsonPropertyName("_fingerprintsToIgnore")]
    internal List<FingerprintIgnoreConfiguration> _fingerprintsToIgnore = new();

    /// <summary>
    /// Kept per instance, so the handled and unhandled settings can each warn once.
    /// </summary>
    private bool _warnedOfEmptyEntry;

    static JsonTypeInfo<SentryExceptionIgnoreConfigurationObject> IJsonAsset<SentryExceptionIgnoreConfigurationObject>.JsonMetadata =>
        KorvoJson.Default.SentryExceptionIgnoreConfigurationObject;

    /// <summary>
    /// A live view: it shows entries added later, but a list obtained before Configure is no longer
    /// the one in use.
    /// </summary>
    public IReadOnlyList<FingerprintIgnoreConfiguration> FingerprintsToIgnore => _fingerprintsToIgnore;

    /// <summary>Warns once when an entry is empty (it would match everything).</summary>
    public void OnEnable()
    {
        // JSON can set the field to null, and ShouldSubmitException loops over it without a check.
        _fingerprintsToIgnore ??= new List<FingerprintIgnoreConfiguration>();
        if (_warnedOfEmptyEntry || !_fingerprintsToIgnore.Exists(f => f is null || f.fingerprint is null || f.fingerprint.Length == 0)) return;
        _warnedOfEmptyEntry = true;
        Log.Warning(_EMPTY_IGNORE_CONFIGURATION_WARNING);
    }

    /// <summary>
    /// Replaces the entries with a new list, so later changes to the caller's collection do not
    /// reach it; the entry objects stay shared.
    /// </summary>
    public void Configure(IEnumerable<FingerprintIgnoreConfiguration>? entries) =>
        _fingerprintsToIgnore = entries is null ? new List<FingerprintIgnoreConfiguration>() : entries.ToList();

    public void AddFingerprintsToIgnore(IEnumerable<FingerprintIgnoreConfiguration>? entries)
    {
        if (entries is not null) _fingerprintsToIgnore.AddRange(entries);
    }

    /// <summary>
    /// Sees only a fingerprint already stored by SetFingerprint. The default one is built later,
    /// with the event, so an exception without a stored fingerprint has zero items here and only an
    /// empty entry can match it.
    /// </summary>
    public bool ShouldSubmitException(Exception exception)
    {
        var fingerprint = exception.GetFingerprint();
        foreach (var entry in _fingerprintsToIgnore)
        {
            var ignored = entry?.fingerprint ?? Array.Empty<string>();
            // An entry longer than the fingerprint cannot be its prefix, and this keeps the index
            // below in range. The entry [A, B] matches [A, B, C] but not [A].
            if (fingerprint.Length < ignored.Length) continue;
            var matches = true;
            // Items must be equal in full and in case; a null item counts as empty text, as it
            // does in GetFingerprint.
            for (var i = 0; i < ignored.Length && matches; i++) matches = fingerprint[i] == (ignored[i] ?? string.Empty);
            if (matches) return false;
        }
        return true;
    }
}

public sealed class FingerprintIgnoreConfiguration
{
    /// <summary>
    /// Order matters: for a grouped log error the first item is the type name and the second the
    /// subgroup, so a type name alone ignores all its subgroups.
    /// </summary>
    public string[] fingerprint = Array.Empty<string>();

    public FingerprintIgnoreConfiguration()
    {
    }

    public FingerprintIgnoreConfiguration(params string[] fingerprintToIgnore) => fingerprint = fingerprintToIgnore ?? Array.Empty<string>();
}

/// <summary>
/// Leading frames of a captured stack that are not the culprit (a reporting helper, say): a
/// class, with all its methods or the listed ones. Authored as
/// "config/SentryStackFrameSkipperConfigurationObject".
/// </summary>
public sealed class SentryStackFrameSkipperConfigurationObject : IJsonAsset<SentryStackFrameSkipperConfigurationObject>
{
    [JsonInclude]
    [JsonPropertyName("_classesToSkipInStacktrace")]
    internal ClassToSkipConfiguration[] _classesToSkipInStacktrace = Array.Empty<ClassToSkipConfiguration>();

    public SentryStackFrameSkipperConfigurationObject()
    {
    }

    static JsonTypeInfo<SentryStackFrameSkipperConfigurationObject> IJsonAsset<SentryStackFrameSkipperConfigurationObject>.JsonMetadata =>
        KorvoJson.Default.SentryStackFrameSkipperConfigurationObject;

    /// <summary>
    /// Keeps the given array rather than a copy.
    /// </summary>
    public SentryStackFrameSkipperConfigurationObject(params ClassToSkipConfiguration[] classesToSkip) =>
        _classesToSkipInStacktrace = classesToSkip;

    public bool MatchesClassAndMethod(string declaringClassName, string methodName)
    {
        foreach (var c in _classesToSkipInStacktrace ?? Array.Empty<ClassToSkipConfiguration>())
        {
            if (c is not null && c.MatchesClassAndMethod(declaringClassName, methodName)) return true;
        }
        return false;
    }
}

public sealed class ClassToSkipConfiguration
{
    [JsonInclude]
    [JsonPropertyName("_className")]
    internal string _className = string.Empty;

    [JsonInclude]
    [JsonPropertyName("_classMethods")]
    internal string[] _classMethods = Array.Empty<string>();

    public ClassToSkipConfiguration()
    {
    }

    public ClassToSkipConfiguration(string className, params string[] classMethods)
    {
        _className = className;
        _classMethods = classMethods;
    }

    /// <summary>
    /// The class name must match whole and in case. With class "Helper" and method "Report",
    /// Helper.Report matches and Helper.Send does not; with no methods listed, both do.
    /// </summary>
    public bool MatchesClassAndMethod(string declaringClassName, string methodName)
    {
        if (_className != declaringClassName) return false;
        var methods = _classMethods ?? Array.Empty<string>();
        return methods.Length == 0 || Array.IndexOf(methods, methodName) >= 0;
    }
}
