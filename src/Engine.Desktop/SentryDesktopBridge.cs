using System.Runtime.CompilerServices;
using System.Text.Json;
using Sentry;
using Sentry.Protocol;

namespace Engine.Desktop;

/// <summary>What the desktop error-tracker bridge needs from the app.</summary>
public sealed class ErrorTrackerOptions
{
    /// <summary>The project's DSN from the app's setting; <see cref="SentryDesktopBridge.DsnVariable"/> overrides it for a run.</summary>
    public string? Dsn { get; set; }

    /// <summary>Where events wait while they cannot be sent; they go out on a later start. Null keeps them in memory only.</summary>
    public string? CacheDirectory { get; set; }

    public string? Release { get; set; }

    public string? Environment { get; set; }

    public int MaxBreadcrumbs { get; set; } = 100;

    /// <summary>How many reports wait, in memory and in the cache folder, while the project cannot be reached.</summary>
    public int MaxWaitingReports { get; set; } = 100;

    /// <summary>How long closing waits for events still being sent (the rest stay in the cache).</summary>
    public TimeSpan FlushTimeout { get; set; } = TimeSpan.FromSeconds(2);
}

/// <summary>
/// The error-tracker plug-in on the desktop, over the Sentry .NET SDK: events, breadcrumbs and the
/// user go to the project named by the DSN; events are written to the cache folder first and
/// sent from there, so those made while offline go out on a later start. Without a DSN nothing
/// is sent: each event is written to the log as one information line, with the latest
/// breadcrumbs, which are kept in memory. Close it (Dispose) when the app ends, so that events
/// still in flight get their chance to leave.
/// <para>
/// The SDK's own capture of exceptions that would end the process stays on; everything the game
/// survives arrives through the calls. Its machine name and other personal defaults are off. It
/// follows no redirect: reports go to the DSN's host or nowhere.
/// </para>
/// </summary>
public sealed class SentryDesktopBridge : IErrorTrackerBridge, IDisposable
{
    /// <summary>The environment variable that sets the DSN for a run (the SDK's own).</summary>
    public const string DsnVariable = "SENTRY_DSN";

    private const string Tag = "ErrorTracker";

    // Only a run with a DSN makes this, so that a run without one never loads the SDK's assemblies.
    private readonly Sending? _sending;
    private readonly object _gate = new();
    private readonly Queue<string> _localBreadcrumbs = new();
    private int _maxBreadcrumbs;
    private bool _disposed;

    /// <param name="environment">Reads an environment variable; the process's own by default.</param>
    public SentryDesktopBridge(ErrorTrackerOptions options, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        environment ??= System.Environment.GetEnvironmentVariable;
        _maxBreadcrumbs = options.MaxBreadcrumbs;
        var dsn = environment(DsnVariable);
        if (string.IsNullOrWhiteSpace(dsn)) dsn = options.Dsn;
        if (string.IsNullOrWhiteSpace(dsn))
        {
            Log.Info($"[{Tag}] No DSN set ({DsnVariable} or the error-tracker setting): errors are written here and not sent.");
            return;
        }
        _sending = Sending.Start(dsn.Trim(), options);
    }

    /// <summary>True when events go to a project (a usable DSN was set).</summary>
    public bool IsSending => _sending is not null;

    public void LogHandledException(string message, string level, string logger, string culprit, string[] tagKeys, string[] tagValues,
        string[] dataKeys, string[] dataValues, string[] exceptionModels, string[] stackFrames, string[] fingerprint)
    {
        if (_sending is null) RecordLocally(message, level, logger, fingerprint);
        else _sending.LogHandledException(message, level, logger, culprit, tagKeys, tagValues, dataKeys, dataValues, exceptionModels, stackFrames, fingerprint);
    }

    public void SetMaxBreadcrumbs(int maxBreadcrumbs)
    {
        lock (_gate)
        {
            _maxBreadcrumbs = Math.Max(0, maxBreadcrumbs);
            while (_localBreadcrumbs.Count > _maxBreadcrumbs) _localBreadcrumbs.Dequeue();
        }
        _sending?.SetMaxBreadcrumbs(Math.Max(0, maxBreadcrumbs));
    }

    public void LeaveBreadcrumb(string breadcrumb)
    {
        if (_sending is null) KeepLocally(breadcrumb);
        else _sending.LeaveBreadcrumb(breadcrumb);
    }

    public void LeaveBreadcrumb(string category, string breadcrumb, string type, string level, string[] dataKeys, string[] dataValues)
    {
        if (_sending is null) KeepLocally(string.IsNullOrEmpty(category) ? breadcrumb : category + ": " + breadcrumb);
        else _sending.LeaveBreadcrumb(category, breadcrumb, type, level, dataKeys, dataValues);
    }

    public void SetUser(string id, string username, string email, string[] extraKeys, string[] extraValues) =>
        _sending?.SetUser(id, username, email, extraKeys, extraValues);

    /// <summary>An exception nobody catches, on a thread of its own: the process ends as in a crash, and the SDK reports it.</summary>
    public void Crash()
    {
        var thread = new Thread(() => throw new CrashRequestedException("A crash was requested to try crash reporting.")) { IsBackground = true };
        thread.Start();
        thread.Join();
    }

    /// <summary>Waits up to the flush time-out for events in flight, then closes the SDK; what did not leave stays cached.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _sending?.Dispose();
    }

    private void KeepLocally(string breadcrumb)
    {
        lock (_gate)
        {
            if (_maxBreadcrumbs == 0) return;
            if (_localBreadcrumbs.Count >= _maxBreadcrumbs) _localBreadcrumbs.Dequeue();
            _localBreadcrumbs.Enqueue(breadcrumb ?? string.Empty);
        }
    }

    private void RecordLocally(string message, string level, string logger, string[] fingerprint)
    {
        string crumbs;
        lock (_gate) crumbs = string.Join("; ", _localBreadcrumbs.TakeLast(5));
        Log.Info($"[{Tag}] Not sent (no DSN): {level} from {logger}: {message} | fingerprint: {string.Join(" / ", fingerprint)}"
            + (crumbs.Length > 0 ? " | latest breadcrumbs: " + crumbs : string.Empty));
    }

    /// <summary>
    /// The SDK at work: events, breadcrumbs and the user go to the project of the DSN. Its calls are
    /// not inlined into the bridge's, which would load the SDK wherever the bridge is called.
    /// </summary>
    private sealed class Sending : IDisposable
    {
        private readonly IDisposable _sdk;
        private readonly SentryOptions _options;
        private readonly TimeSpan _flushTimeout;

        private Sending(IDisposable sdk, SentryOptions options, TimeSpan flushTimeout)
        {
            _sdk = sdk;
            _options = options;
            _flushTimeout = flushTimeout;
        }

        private const int CacheHeadroom = 20;

        /// <summary>The SDK started for the DSN, or null (logged) when the DSN is not usable.</summary>
        public static Sending? Start(string dsn, ErrorTrackerOptions options)
        {
            var sentryOptions = new SentryOptions
            {
                Dsn = dsn,
                Release = options.Release,
                Environment = options.Environment,
                CacheDirectoryPath = UsableCacheFolder(options.CacheDirectory),
                // Cached events go out in the background; the start does not wait for them.
                InitCacheFlushTimeout = TimeSpan.Zero,
                ShutdownTimeout = options.FlushTimeout,
                MaxBreadcrumbs = options.MaxBreadcrumbs,
                MaxQueueItems = options.MaxWaitingReports,
                // The SDK's own envelopes (client reports) share the cache: room for them beside
                // the reports, so that a full queue of reports never loses its oldest one to them.
                MaxCacheItems = options.MaxWaitingReports + CacheHeadroom,
                CreateHttpMessageHandler = () => new HttpClientHandler { AllowAutoRedirect = false },
                IsGlobalModeEnabled = true,
                AutoSessionTracking = false,
                SendDefaultPii = false,
                AttachStacktrace = false,
            };
            try
            {
                return new Sending(SentrySdk.Init(sentryOptions), sentryOptions, options.FlushTimeout);
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                Log.Warning($"[{Tag}] The DSN is not usable ({e.Message}): errors are written here and not sent.");
                return null;
            }
        }

        /// <summary>
        /// The cache folder when events can be written there; else null, so that they wait in memory
        /// (a read-only data folder must not stop the game: the SDK would fail its start on it).
        /// </summary>
        private static string? UsableCacheFolder(string? folder)
        {
            if (folder is null) return null;
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, ".writable-" + System.Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
                return folder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[{Tag}] Reports cannot wait in {folder} ({e.Message}); while they cannot be sent they are kept in memory.");
                return null;
            }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void LogHandledException(string message, string level, string logger, string culprit, string[] tagKeys, string[] tagValues,
            string[] dataKeys, string[] dataValues, string[] exceptionModels, string[] stackFrames, string[] fingerprint)
        {
            var evt = new SentryEvent
            {
                Message = message,
                Level = ToSentryLevel(level),
                Logger = logger,
                // Shown where the tracker names an event's culprit.
                TransactionName = culprit,
                Fingerprint = fingerprint,
            };
            for (var i = 0; i < Math.Min(tagKeys.Length, tagValues.Length); i++) evt.SetTag(tagKeys[i], tagValues[i]);
            for (var i = 0; i < Math.Min(dataKeys.Length, dataValues.Length); i++) evt.SetExtra(dataKeys[i], dataValues[i]);
            var frames = ToSentryFrames(stackFrames);
            evt.SentryExceptions = exceptionModels.Select(m => ToSentryException(m, frames)).ToList();
            SentrySdk.CaptureEvent(evt);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void SetMaxBreadcrumbs(int maxBreadcrumbs) => _options.MaxBreadcrumbs = maxBreadcrumbs;

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void LeaveBreadcrumb(string breadcrumb) => SentrySdk.AddBreadcrumb(breadcrumb);

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void LeaveBreadcrumb(string category, string breadcrumb, string type, string level, string[] dataKeys, string[] dataValues)
        {
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < Math.Min(dataKeys.Length, dataValues.Length); i++) data[dataKeys[i]] = dataValues[i];
            SentrySdk.AddBreadcrumb(breadcrumb, string.IsNullOrEmpty(category) ? null : category, ToBreadcrumbType(type), data,
                ToBreadcrumbLevel(level));
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void SetUser(string id, string username, string email, string[] extraKeys, string[] extraValues)
        {
            var user = new SentryUser
            {
                Id = string.IsNullOrEmpty(id) ? null : id,
                Username = string.IsNullOrEmpty(username) ? null : username,
                Email = string.IsNullOrEmpty(email) ? null : email,
            };
            for (var i = 0; i < Math.Min(extraKeys.Length, extraValues.Length); i++) user.Other[extraKeys[i]] = extraValues[i];
            SentrySdk.ConfigureScope(scope => scope.User = user);
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Dispose()
        {
            SentrySdk.Flush(_flushTimeout);
            _sdk.Dispose();
        }

        private static SentryLevel ToSentryLevel(string level) => level switch
        {
            "Fatal" => SentryLevel.Fatal,
            "Error" => SentryLevel.Error,
            "Warning" => SentryLevel.Warning,
            "Info" => SentryLevel.Info,
            _ => SentryLevel.Debug,
        };

        private static BreadcrumbLevel ToBreadcrumbLevel(string level) => level switch
        {
            "Critical" => BreadcrumbLevel.Fatal,
            "Error" => BreadcrumbLevel.Error,
            "Warning" => BreadcrumbLevel.Warning,
            "Info" => BreadcrumbLevel.Info,
            _ => BreadcrumbLevel.Debug,
        };

        /// <summary>The tracker's breadcrumb types: "default", "http", "navigation", "user".</summary>
        private static string? ToBreadcrumbType(string type) => string.IsNullOrEmpty(type) ? null : type.ToLowerInvariant();

        /// <summary>The reporter's frames come innermost first; the tracker wants the outermost first.</summary>
        private static SentryStackTrace ToSentryFrames(string[] frames)
        {
            var trace = new SentryStackTrace();
            foreach (var json in frames.Reverse())
            {
                try
                {
                    using var doc = JsonDocument.Parse(json);
                    var root = doc.RootElement;
                    var line = root.TryGetProperty("line", out var l) && l.TryGetInt32(out var n) ? n : 0;
                    trace.Frames.Add(new SentryStackFrame
                    {
                        FileName = Text(root, "filename"),
                        Function = Text(root, "function"),
                        Module = Text(root, "declaringClass"),
                        LineNumber = line > 0 ? line : null,
                    });
                }
                catch (JsonException)
                {
                    // A frame that is not JSON is left out; the rest still helps.
                }
            }
            return trace;
        }

        private static SentryException ToSentryException(string model, SentryStackTrace frames)
        {
            var exception = new SentryException { Stacktrace = frames.Frames.Count > 0 ? frames : null };
            try
            {
                using var doc = JsonDocument.Parse(model);
                exception.Type = Text(doc.RootElement, "type");
                exception.Value = Text(doc.RootElement, "message");
                exception.Module = Text(doc.RootElement, "module");
            }
            catch (JsonException)
            {
                exception.Value = model;
            }
            return exception;
        }

        private static string? Text(JsonElement element, string name) =>
            element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
    }

    /// <summary>Thrown, uncaught, by <see cref="Crash"/>.</summary>
    public sealed class CrashRequestedException : Exception
    {
        public CrashRequestedException()
        {
        }

        public CrashRequestedException(string message)
            : base(message)
        {
        }

        public CrashRequestedException(string message, Exception inner)
            : base(message, inner)
        {
        }
    }
}
