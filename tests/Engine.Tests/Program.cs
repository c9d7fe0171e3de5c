using Engine;

namespace Engine.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the settings kill test
/// starts this assembly as a child process ("dotnet Engine.Tests.dll settings-write DIR") that
/// writes, then kills itself with SIGKILL the moment the last write returns.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == SettingsKillTests.ChildCommand)
        {
            SettingsKillTests.WriteThenDie(args[1]);
            return 3; // not reached: the process is killed inside
        }
        if (args.Length == 2 && args[0] == SettingsKillTests.BatchesCommand)
        {
            SettingsKillTests.WriteBatchesUntilKilled(args[1]);
            return 3; // not reached: the process is killed from outside
        }
        Console.Error.WriteLine("This assembly holds the engine tests; run them with 'dotnet test'.");
        return 2;
    }
}
