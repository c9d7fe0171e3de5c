using Engine;

namespace KorvoUtilities;

/// <summary>A back end that follows named user flows (begin, end, cancel, fail).</summary>
public interface IUserflowReporter
{
    void BeginUserflow(string flow);

    void EndUserflow(string flow);

    void CancelUserflow(string flow);

    void FailUserflow(string flow);
}

/// <summary>Forwards user flows to one reporter; the dummy (which logs) until a real one is set, once.</summary>
public static class UserflowReporter
{
    private static IUserflowReporter _currentReporter = new DummyReporter();

    public static IUserflowReporter CurrentReporter
    {
        get => _currentReporter;
        set
        {
            if (_currentReporter is not DummyReporter)
            {
                Log.Warning("Error reporter already set");
                return;
            }
            _currentReporter = value ?? throw new ArgumentNullException(nameof(value));
        }
    }

    public static void BeginUserflow(string flow) => _currentReporter.BeginUserflow(flow);

    public static void EndUserflow(string flow) => _currentReporter.EndUserflow(flow);

    public static void CancelUserflow(string flow) => _currentReporter.CancelUserflow(flow);

    public static void FailUserflow(string flow) => _currentReporter.FailUserflow(flow);

    /// <summary>Puts the dummy back; for tests that share the process.</summary>
    public static void ResetForTests() => _currentReporter = new DummyReporter();

    public sealed class DummyReporter : IUserflowReporter
    {
        public void BeginUserflow(string flow) => Log.Info("[USERFLOW - BEGIN] " + flow);

        public void EndUserflow(string flow) => Log.Info("[USERFLOW - END] " + flow);

        public void CancelUserflow(string flow) => Log.Info("[USERFLOW - CANCEL] " + flow);

        public void FailUserflow(string flow) => Log.Info("[USERFLOW - FAIL] " + flow);
    }
}
