namespace Engine;

/// <summary>
/// One running game per data folder: an exclusive lock on a file in the folder, taken at start
/// and held until the process ends. It is the operating system's lock on an open file, so it goes
/// with the process however that ends (a kill included) and never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the folder could not be locked at all (a read-only folder without a lock file); the game runs unlocked.</summary>
    public bool IsHeld => _file is not null;

    /// <summary>
    /// Takes the folder's lock; null when another process holds it (<paramref name="problem"/> says
    /// so). Nothing in the folder is written when the lock is taken by someone else.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            try
            {
                return new DataFolderLock(Open(path, FileAccess.ReadWrite, FileMode.OpenOrCreate));
            }
            catch (UnauthorizedAccessException) when (File.Exists(path))
            {
                // A read-only folder or file: the lock works on a file opened for reading too.
                return new DataFolderLock(Open(path, FileAccess.Read, FileMode.Open));
            }
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            problem = $"another game is using the data folder '{folder}'";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Storage] The data folder '{folder}' could not be locked ({e.Message}); running without the lock.");
            return new DataFolderLock(null);
        }
    }

    // FileShare.None is an exclusive advisory lock (flock) on Linux and a sharing lock on Windows.
    private static FileStream Open(string path, FileAccess access, FileMode mode) =>
        new(path, mode, access, FileShare.None, bufferSize: 1, FileOptions.None);

    // EWOULDBLOCK from flock on Linux; a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or unchecked((int)0x80070020);

    public void Dispose() => _file?.Dispose();
}
