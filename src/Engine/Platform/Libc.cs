using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The few C library calls the hosts need: redirecting the standard streams, and who the process runs as (Linux).</summary>
public static class Libc
{
    public const int WriteOnly = 1;

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)]
    public static extern int Dup(int fd);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    public static extern int Dup2(int fd, int fd2);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi)]
    public static extern int Open(string path, int flags);

    /// <summary>The effective user id, which local sockets report for their peers.</summary>
    [DllImport("libc", EntryPoint = "geteuid")]
    public static extern uint Geteuid();
}
