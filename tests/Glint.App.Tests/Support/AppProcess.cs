using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Glint.App.Tests.Support;

/// <summary>The real app in its own process, spoken to over the automation protocol.</summary>
public sealed class AppProcess : IGameView, IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly StringBuilder _stderr = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_stderr) _stderr.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Glint.App.dll");

    /// <summary>
    /// A published executable to start instead of the build beside the tests (GLINT_APP names it),
    /// so that the same tests play a release; null for the build beside the tests.
    /// </summary>
    public static string? PublishedApp => Environment.GetEnvironmentVariable("GLINT_APP") is { Length: > 0 } path ? Path.GetFullPath(path) : null;

    /// <summary>Starts the app with <paramref name="args"/>; DISPLAY is set, or removed when null.</summary>
    public static AppProcess Start(string? display, params string[] args) => Start(display, new Dictionary<string, string>(), args);

    /// <summary>
    /// Starts the app with <paramref name="environment"/> added to its environment. An error
    /// tracker's DSN from the developer's own environment never reaches a test run.
    /// </summary>
    public static AppProcess Start(string? display, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var published = PublishedApp;
        var info = published is null ? ChildProcess.Info(AppPath, args) : Executable(published, args);
        info.RedirectStandardInput = true;
        // A release finds its content beside itself, wherever it was started from.
        info.WorkingDirectory = published is null ? AppContext.BaseDirectory : Path.GetTempPath();
        // The machine's analytics key and endpoint stay out of the tests' runs.
        info.Environment.Remove("GLINT_ANALYTICS_KEY");
        info.Environment.Remove("GLINT_ANALYTICS_URL");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(AppContext.BaseDirectory, "no-user-config");
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        info.Environment.Remove("SENTRY_DSN");
        foreach (var (name, value) in environment) info.Environment[name] = value;
        var process = Process.Start(info) ?? throw new InvalidOperationException("the app did not start");
        ChildProcesses.Track(process);
        return new AppProcess(process);
    }

    private static ProcessStartInfo Executable(string path, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    public int ProcessId => _process.Id;

    public string Stderr
    {
        get
        {
            lock (_stderr) return _stderr.ToString();
        }
    }

    /// <summary>Sends one command and waits for its one-line answer.</summary>
    public string Send(string command, int timeoutMs = 20000)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        return ReadLine(timeoutMs) ?? throw new TimeoutException($"no answer to '{command}' within {timeoutMs} ms; stderr:\n{Stderr}");
    }

    public string? ReadLine(int timeoutMs) => _lines.TryTake(out var line, timeoutMs) ? line : null;

    /// <summary>Sends one command without waiting for its answer (to kill the app while it carries it out).</summary>
    public void Post(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>A click in the middle of the active object at <paramref name="path"/>, as its window rectangle stands now.</summary>
    public string ClickCommand(string path)
    {
        var (x, y) = Support.Dump.WindowCentre(Dump(), path);
        return $"click {x} {y}";
    }

    public string Click(string path) => Send(ClickCommand(path));

    /// <summary>Lets game time pass: real time in the window, frames of 1/60 s without one.</summary>
    public void Wait(double seconds) => Assert.Equal("ok", Send("wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void ClickAt(int x, int y) => Assert.Equal("ok", Send($"click {x} {y}"));

    public void Press(Engine.Key key) => Assert.Equal("ok", Send($"key <{key}>"));

    JsonElement IGameView.WaitUntil(Func<JsonElement, bool> condition, string what) =>
        WaitFor(condition, what, describe: d => Support.Dump.State(d, "GlintGameManager", "GlintGameManager").ToString());

    public JsonElement Dump()
    {
        var line = Send("dump");
        Assert.StartsWith("{", line);
        return JsonDocument.Parse(line).RootElement;
    }

    /// <summary>Dumps until <paramref name="condition"/> holds; the time-out names <paramref name="what"/> and shows the last dump.</summary>
    public JsonElement WaitFor(Func<JsonElement, bool> condition, string what, int timeoutMs = 20000, Func<JsonElement, string>? describe = null)
    {
        var end = Environment.TickCount64 + timeoutMs;
        while (true)
        {
            var dump = Dump();
            if (condition(dump)) return dump;
            if (Environment.TickCount64 > end)
            {
                var shown = describe?.Invoke(dump) ?? dump.ToString();
                throw new TimeoutException($"{what} did not happen; last seen: {shown[..Math.Min(600, shown.Length)]}");
            }
            Thread.Sleep(100);
        }
    }

    /// <summary>SIGKILL to the app alone, without first looking for children: the kill lands within microseconds.</summary>
    public void KillNow()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Kills the app at once, as a crash or a power cut would: no quit, nothing flushed.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Closes standard input and waits for the app to end; answers the exit code.</summary>
    public int WaitForExit(int timeoutMs = 20000)
    {
        try
        {
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_process.WaitForExit(timeoutMs)) throw new TimeoutException($"the app did not exit within {timeoutMs} ms; stderr:\n{Stderr}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>All of standard output after the answers read so far (once the app has exited).</summary>
    public string RemainingOutput()
    {
        var sb = new StringBuilder();
        while (_lines.TryTake(out var line, 2000)) sb.AppendLine(line);
        return sb.ToString();
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
        ChildProcesses.Untrack(_process);
        _process.Dispose();
    }
}

/// <summary>Reading the dump.</summary>
public static class Dump
{
    public static JsonElement Object(JsonElement dump, string path)
    {
        foreach (var o in dump.GetProperty("objects").EnumerateArray())
        {
            if (o.GetProperty("path").GetString() == path) return o;
        }
        throw new KeyNotFoundException($"no active object '{path}' in the dump");
    }

    /// <summary>Whether the object is active (the dump lists active objects only).</summary>
    public static bool Has(JsonElement dump, string path) =>
        dump.GetProperty("objects").EnumerateArray().Any(o => o.GetProperty("path").GetString() == path);

    public static JsonElement State(JsonElement dump, string path, string component) =>
        Object(dump, path).GetProperty("state").GetProperty(component);

    /// <summary>The centre of an object's window rectangle, in pixels.</summary>
    public static (int X, int Y) WindowCentre(JsonElement dump, string path)
    {
        var r = Object(dump, path).GetProperty("rect");
        return ((int)Math.Round(r.GetProperty("x").GetDouble() + r.GetProperty("width").GetDouble() / 2),
            (int)Math.Round(r.GetProperty("y").GetDouble() + r.GetProperty("height").GetDouble() / 2));
    }
}
