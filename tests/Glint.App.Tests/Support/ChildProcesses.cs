using System.Diagnostics;

namespace Glint.App.Tests.Support;

/// <summary>
/// The virtual screens and apps the tests started and have not ended yet: whatever a test left
/// behind is ended when the test run's process exits, so nothing outlives the suite.
/// </summary>
internal static class ChildProcesses
{
    private static readonly HashSet<Process> s_running = new();

    static ChildProcesses() => AppDomain.CurrentDomain.ProcessExit += (_, _) => EndAll();

    public static void Track(Process process)
    {
        lock (s_running) s_running.Add(process);
    }

    public static void Untrack(Process process)
    {
        lock (s_running) s_running.Remove(process);
    }

    private static void EndAll()
    {
        Process[] left;
        lock (s_running) left = s_running.ToArray();
        foreach (var p in left)
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
            {
            }
        }
    }
}
