/*
 * Gives tests a clean runtime and fakes that record what they receive. The base constructor
 * installs a recording log handler, empties static state and then builds the headless host;
 * Dispose takes the host down and puts a console handler back. Because that state is static and
 * shared, two such tests running at the same time would disturb each other. The error reporter and
 * the temporary folder are small helpers with no static state of their own.
 */
using Engine;
using KorvoUtilities;

namespace Korvo.Tests;

/// <summary>
/// A fresh headless runtime per test with the log recorded, the static registries of the
/// libraries emptied, and a recording error reporter registered (unless a test asks for none).
/// </summary>
public abstract class KorvoTestBase : IDisposable
{
    protected KorvoTestBase(bool registerReporter = true, RuntimeOptions? options = null)
    {
        Log.ResetListeners();
        LogLines = new RecordingLogHandler();
        Log.Handler = LogLines;
        ErrorReporter.ResetForTests();
        UserflowReporter.ResetForTests();
        PoolController.ResetForTests();
        Vantor.ResetForTests();
        TimeManager.ResetForTests();
        Korvo.ClientNavigation.Navigation.ResetForTests();
        SafeZoneBounds.ResetForTests();
        Storage = new MockLocalStorageService();
        CachedValue.SetLocalStorageService(Storage);
        Host = new HeadlessHost(options: options);
        Reporter = new RecordingErrorReporter();
        // Reporter exists even when it is not registered; its lists then simply stay empty.
        if (registerReporter) ErrorReporter.AddCurrentReporter(Reporter);
        // Setup may itself log through the recorder installed above, so the entries are dropped
        // last; tests that compare whole lists of lines would otherwise see them.
        LogLines.Entries.Clear();
    }

    protected HeadlessHost Host { get; }

    protected Runtime Runtime => Host.Runtime;

    protected RecordingLogHandler LogLines { get; }

    protected RecordingErrorReporter Reporter { get; }

    protected MockLocalStorageService Storage { get; }

    /// <summary>
    /// The query is lazy: it filters the entries present when the result is enumerated, not when
    /// Lines is called.
    /// </summary>
    protected IEnumerable<string> Lines(LogType type) => LogLines.Entries.Where(e => e.Type == type).Select(e => e.Message);

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Handler = new ConsoleLogHandler();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Records what reaches the error reporter facade, in order.</summary>
public sealed class RecordingErrorReporter : IErrorReporter
{
    public List<string> Breadcrumbs { get; } = new();

    public List<Exception> Exceptions { get; } = new();

    public List<string> Users { get; } = new();

    public int MaxBreadcrumbs { get; private set; }

    public void LogHandledException(Exception e) => Exceptions.Add(e);

    public void LogHandledException(Exception e, string[] fingerprint) => Exceptions.Add(e);

    public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel) => Exceptions.Add(e);

    public void LogHandledException(Exception e, ErrorReporter.EventSeverityLevel eventSeverityLevel, string[] fingerprint) =>
        Exceptions.Add(e);

    public void SetMaxBreadcrumbs(int maxBreadcrumbs) => MaxBreadcrumbs = maxBreadcrumbs;

    public void LeaveBreadcrumb(string breadcrumb) => Breadcrumbs.Add(breadcrumb);

    /// <summary>
    /// Severity, type and data are dropped; category "net" with text "timeout" is kept as "net:
    /// timeout".
    /// </summary>
    public void LeaveBreadcrumb(string category, string breadcrumb, ErrorReporter.BreadcrumbSeverityLevel breadcrumbSeverityLevel,
        ErrorReporter.BreadcrumbType type, Dictionary<string, object>? data) => Breadcrumbs.Add(category + ": " + breadcrumb);

    public void SetUser(string id, string email, string username, Dictionary<string, string>? extras) => Users.Add(id);
}

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The full name is needed because the Path property below hides System.IO.Path inside this
        // class.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvo-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try
        {
            // A folder that is already gone or still in use raises an IOException, which is
            // swallowed so that cleanup does not fail the test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
