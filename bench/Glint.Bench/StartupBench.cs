using System.Diagnostics;
using System.Globalization;
using static System.FormattableString;

namespace Glint.Bench;

/// <summary>
/// Start to the first frame and out, of the native release against the JIT build (Release, with
/// its ready-to-run code) and a bare .NET console program, in one run: the programs take turns
/// round by round, each round in a shifted order, so the machine's drift falls on all of them
/// alike. Headless always; in the window too when DISPLAY is set (run under xvfb-run -a). Each
/// game start has a data folder of its own that has started once before the rounds. Prints the
/// median wall time, CPU time and peak resident size (through /usr/bin/time) of each.
/// <para>Options: --release FILE (default: the newest artifacts/stage/*/glint of build/release.sh),
/// --rounds N (default 9).</para>
/// </summary>
internal static class StartupBench
{
    private sealed record Case(string Name, string Program, string[] Arguments);

    private sealed record Sample(double WallSeconds, double CpuSeconds, double PeakMb);

    public static int Run(string[] args)
    {
        var root = RepositoryRoot();
        var rounds = int.Parse(Option(args, "--rounds") ?? "9", CultureInfo.InvariantCulture);
        var release = Option(args, "--release") ?? NewestRelease(root);
        var jit = Path.Combine(root, "src/Glint.App/bin/Release/net10.0/Glint.App.dll");
        var bare = Path.Combine(AppContext.BaseDirectory, "Bare.dll");
        foreach (var (file, how) in new[]
                 {
                     (release, "make it with build/release.sh"), (jit, "build it with dotnet build -c Release src/Glint.App"),
                     (bare, "run this bench from its JIT build (dotnet run -c Release --project bench/Glint.Bench -- startup)"),
                 })
        {
            if (file is not null && File.Exists(file)) continue;
            Console.Error.WriteLine($"startup: {file ?? "the release"} is missing: {how}.");
            return 2;
        }
        var dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

        var data = Directory.CreateTempSubdirectory("glint-startup-bench-");
        try
        {
            var cases = new List<Case> { new("bare .NET program (JIT)", dotnet, [bare]) };
            void Game(string name, string program, string[] first, params string[] extra)
            {
                var folder = Path.Combine(data.FullName, cases.Count.ToString(CultureInfo.InvariantCulture));
                cases.Add(new Case(name, program, [.. first, "--no-audio", "--frames", "1", "--data-dir", folder, .. extra]));
            }
            Game("release, headless", release!, [], "--headless");
            Game("JIT build, headless", dotnet, [jit], "--headless");
            var window = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            if (window)
            {
                Game("release, window", release!, []);
                Game("JIT build, window", dotnet, [jit]);
            }

            // One start each first: the data folders hold settings, and the files are in the page cache.
            foreach (var c in cases) Measure(c);
            var runs = cases.ToDictionary(c => c, _ => new List<Sample>());
            for (var r = 0; r < rounds; r++)
            {
                for (var i = 0; i < cases.Count; i++)
                {
                    var c = cases[(i + r) % cases.Count];
                    runs[c].Add(Measure(c));
                }
            }

            Console.WriteLine(Invariant($"start to the first frame and out, median of {rounds} rounds in turns (release {Path.GetFileName(Path.GetDirectoryName(release))}):"));
            var bareWall = Median(runs[cases[0]].Select(x => x.WallSeconds));
            foreach (var c in cases)
            {
                var wall = Median(runs[c].Select(x => x.WallSeconds));
                var cpu = Median(runs[c].Select(x => x.CpuSeconds));
                var peak = Median(runs[c].Select(x => x.PeakMb));
                Console.WriteLine(Invariant($"  {c.Name,-26} {wall,6:0.000} s wall ({wall / bareWall,5:0.00} x bare), {cpu,5:0.00} s CPU, {peak,5:0} MB peak"));
            }
            if (!window) Console.WriteLine("  (no DISPLAY: the window starts were left out; run under xvfb-run -a for them)");
            Console.WriteLine("aims: the release headless within 1.5 x the bare program and under 40 MB; the release's window start under 0.35 s");
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>One start, timed from here; CPU time and peak resident size from /usr/bin/time when it is there (NaN otherwise).</summary>
    private static Sample Measure(Case c)
    {
        const string time = "/usr/bin/time";
        var report = Path.GetTempFileName();
        try
        {
            var timed = File.Exists(time);
            var info = new ProcessStartInfo(timed ? time : c.Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            if (timed)
            {
                foreach (var a in new[] { "-f", "%U %S %M", "-o", report, c.Program }) info.ArgumentList.Add(a);
            }
            foreach (var a in c.Arguments) info.ArgumentList.Add(a);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(info) ?? throw new InvalidOperationException($"{c.Program} did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.StandardInput.Close();
            process.WaitForExit();
            var wall = watch.Elapsed.TotalSeconds;
            if (process.ExitCode != 0) throw new InvalidOperationException($"{c.Name} ended with code {process.ExitCode}");
            if (!timed) return new Sample(wall, double.NaN, double.NaN);
            var fields = File.ReadAllText(report).Trim().Split('\n')[^1].Split(' ');
            var user = double.Parse(fields[0], CultureInfo.InvariantCulture);
            var system = double.Parse(fields[1], CultureInfo.InvariantCulture);
            var peakKb = double.Parse(fields[2], CultureInfo.InvariantCulture);
            return new Sample(wall, user + system, peakKb / 1024.0);
        }
        finally
        {
            File.Delete(report);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glint.slnx"))) return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }

    private static string? NewestRelease(string root)
    {
        var stage = Path.Combine(root, "artifacts", "stage");
        if (!Directory.Exists(stage)) return null;
        return Directory.GetFiles(stage, "glint", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
    }
}
