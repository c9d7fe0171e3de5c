using System.Diagnostics;

namespace Glint.App.Tests.Support;

/// <summary>
/// An Xvfb server on a display of its own choosing, for the tests that open the real window.
/// <see cref="Start"/> answers null with the reason when no virtual screen can be had here.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private const string DefaultSize = "1280x2100";

    private readonly Process _server;

    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    public string Display { get; }

    /// <summary>The server's process id.</summary>
    public int ProcessId => _server.Id;

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>A virtual screen for a window test, or the test is skipped with the reason there is none.</summary>
    /// <param name="size">The screen's size in pixels, "WIDTHxHEIGHT": what a full-screen window covers.</param>
    public static VirtualScreen StartOrSkip(string size = DefaultSize)
    {
        var screen = Start(out var reason, size);
        Skip.If(screen is null, reason);
        return screen!;
    }

    public static VirtualScreen? Start(out string? reason, string size = DefaultSize)
    {
        reason = null;
        var xvfb = Which("Xvfb");
        if (xvfb is null)
        {
            reason = "Xvfb is not installed (apt-get install xvfb), so the window cannot be tested here";
            return null;
        }
        if (Which("xdotool") is null)
        {
            reason = "xdotool is not installed (apt-get install xdotool), so no pointer can be driven here";
            return null;
        }
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display and writes its number on standard output.
        // -terminate 30: no reset between the tests' short-lived clients (a window opened during one
        // fails), but an end half a minute after the last one left, should the test run itself be killed.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", size + "x24", "-nolisten", "tcp", "-terminate", "30" }) info.ArgumentList.Add(a);
        Process server;
        try
        {
            server = Process.Start(info)!;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reason = $"Xvfb could not be started: {e.Message}";
            return null;
        }
        ChildProcesses.Track(server);
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var read = server.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(read.Result))
        {
            End(server);
            reason = "Xvfb started but reported no display within 15 s";
            return null;
        }
        return new VirtualScreen(server, ":" + read.Result.Trim());
    }

    /// <summary>Runs xdotool on this display; answers its standard output.</summary>
    public string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = Display;
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>The window with exactly this title, waiting for it to appear.</summary>
    public string FindWindow(string title) =>
        Xdo("search", "--sync", "--name", $"^{title}$").Split('\n', StringSplitOptions.RemoveEmptyEntries).First();

    /// <summary>A click as a person makes it: press, a short hold, release (one-frame clicks get lost).</summary>
    public void Click(string window, int x, int y)
    {
        Xdo("mousemove", "--window", window, x.ToString(), y.ToString());
        Thread.Sleep(60);
        Xdo("mousedown", "1");
        Thread.Sleep(50);
        Xdo("mouseup", "1");
    }

    /// <summary>
    /// A drag as a person makes it: press at the first point, move through each next one (with a
    /// few steps between, each held for a couple of frames), release at the last.
    /// </summary>
    public void Drag(string window, IReadOnlyList<(int X, int Y)> points)
    {
        Xdo("mousemove", "--window", window, points[0].X.ToString(), points[0].Y.ToString());
        Thread.Sleep(60);
        Xdo("mousedown", "1");
        Thread.Sleep(60);
        for (var i = 1; i < points.Count; i++)
        {
            var (fx, fy) = points[i - 1];
            var (tx, ty) = points[i];
            for (var step = 1; step <= 3; step++)
            {
                var x = fx + (tx - fx) * step / 3;
                var y = fy + (ty - fy) * step / 3;
                Xdo("mousemove", "--window", window, x.ToString(), y.ToString());
                Thread.Sleep(45);
            }
        }
        Thread.Sleep(60);
        Xdo("mouseup", "1");
    }

    private static void End(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        ChildProcesses.Untrack(server);
        server.Dispose();
    }

    public void Dispose() => End(_server);
}
