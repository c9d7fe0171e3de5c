using Engine;

namespace Engine.Tests;

/// <summary>
/// A fresh headless runtime per test, with the log recorded instead of printed and log
/// listeners cleared before and after, since the log is static.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly ILogHandler _previousHandler;

    protected EngineTest(double frameSeconds = 1.0 / 60.0)
    {
        _previousHandler = Log.Handler;
        Logged = new RecordingLogHandler();
        Log.Handler = Logged;
        Log.ResetListeners();
        Host = new HeadlessHost(frameSeconds);
    }

    protected HeadlessHost Host { get; }

    protected Runtime Runtime => Host.Runtime;

    protected RecordingLogHandler Logged { get; }

    protected IEnumerable<(LogType Type, string Message, string StackTrace)> Errors =>
        Logged.Entries.Where(e => e.Type is LogType.Error or LogType.Exception);

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.ResetListeners();
        Log.Handler = _previousHandler;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A folder under the system temp folder, removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
