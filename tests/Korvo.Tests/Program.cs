namespace Korvo.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the kill tests start this
/// assembly as a child process that works until it is killed: "file-store-saver DIR" saves the
/// file store without pause, "tallyx-recorder DIR URL" records analytics and saves once,
/// "tallyx-tagger DIR" records analytics and never asks for a save.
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
        if (args.Length == 2 && args[0] == TallyxKillTests.TaggerCommand)
        {
            TallyxKillTests.TagUntilKilled(args[1]);
            return 3; // not reached: the parent kills the process
        }
        if (args.Length == 3 && args[0] == TallyxKillTests.ChildCommand)
        {
            TallyxKillTests.RecordUntilKilled(args[1], args[2]);
            return 3; // not reached: the parent kills the process
        }
        Console.Error.WriteLine("This assembly holds the Korvo tests; run them with 'dotnet test'.");
        return 2;
    }
}
