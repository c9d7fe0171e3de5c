using System.Diagnostics;

namespace Glint.TestSupport;

/// <summary>Starts a .NET assembly as a child process of the tests, under the same dotnet host.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet executable running these tests (the SDK names it for child processes).</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>A start of <paramref name="assembly"/> with its arguments, output and error redirected.</summary>
    public static ProcessStartInfo Info(string assembly, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(assembly);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    public static Process Start(string assembly, params string[] args) =>
        Process.Start(Info(assembly, args)) ?? throw new InvalidOperationException("dotnet did not start");
}
