namespace Korvo.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the file-store kill test
/// starts this assembly as a child process ("dotnet Korvo.Tests.dll file-store-saver DIR") that
/// saves without pause until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == LocalFileStorageKillTests.ChildCommand)
        {
            LocalFileStorageKillTests.SaveUntilKilled(args[1]);
            return 3; // not reached: the parent kills the process
        }
        Console.Error.WriteLine("This assembly holds the Korvo tests; run them with 'dotnet test'.");
        return 2;
    }
}
