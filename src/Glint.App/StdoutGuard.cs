using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Glint.App;

/// <summary>
/// Keeps standard output for the automation protocol alone: the protocol gets a private copy
/// of the stream and file descriptor 1 is pointed at standard error, so native libraries that
/// print (raylib logs with printf) cannot interleave with the answers.
/// </summary>
internal static class StdoutGuard
{
    public static TextWriter TakeProtocolStream(TextWriter fallback)
    {
        if (!OperatingSystem.IsLinux() || !ReferenceEquals(fallback, Console.Out)) return fallback;
        Console.Out.Flush();
        var copy = Libc.Dup(1);
        if (copy < 0) return fallback;
        if (Libc.Dup2(2, 1) < 0)
        {
            Libc.Close(copy);
            return fallback;
        }
        var stream = new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, bufferSize: 1);
        var writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        // Console.Out keeps writing to descriptor 1, which is now standard error.
        return TextWriter.Synchronized(writer);
    }

}
