using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// The backups of a data folder: files in its "backups" folder, named by the game from the time
/// they were made (never from anything read), written whole or not at all. A restore keeps the
/// progress it replaces there first.
/// </summary>
public static class ProgressBackups
{
    public const string FolderName = "backups";

    /// <summary>Of the files there, the newest this many are offered for a restore.</summary>
    public const int Listed = 100;

    public static string FolderOf(string dataDirectory) => Path.Combine(Path.GetFullPath(dataDirectory), FolderName);

    /// <summary>A backup file the folder offers: its path, its name and when it was last written (local time).</summary>
    public sealed record Entry(string Path, string Name, DateTime Written);

    /// <summary>
    /// The store's progress as a new file in the folder ("glint-2026-03-01-080509.json",
    /// with <paramref name="note"/> after the time when given); answers the file's path. A failure
    /// to write raises <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>, and no file is left.
    /// </summary>
    public static string BackUp(ISettingsStore store, string dataDirectory, DateTimeOffset now, string? note = null)
    {
        var file = ProgressFile.Of(store, now, out _);
        var folder = FolderOf(dataDirectory);
        Directory.CreateDirectory(folder);
        var stem = "glint-" + now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture) + (note is null ? string.Empty : "-" + note);
        var path = Path.Combine(folder, stem + ".json");
        for (var n = 2; File.Exists(path) || Directory.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.json");
        WriteWhole(path, file.ToBytes(), replace: false);
        return path;
    }

    /// <summary>The backups offered for a restore, newest first: the folder's regular ".json" files (not links), at most <see cref="Listed"/>.</summary>
    public static IReadOnlyList<Entry> List(string dataDirectory)
    {
        var folder = FolderOf(dataDirectory);
        if (!Directory.Exists(folder)) return [];
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*.json", new EnumerationOptions { IgnoreInaccessible = true, RecurseSubdirectories = false })
                .Where(f => (f.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory | FileAttributes.Device)) == 0 && f.LinkTarget is null)
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .Take(Listed)
                .Select(f => new Entry(f.FullName, f.Name, f.LastWriteTime))
                .ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Backup] The backups in {folder} cannot be listed: {e.Message}");
            return [];
        }
    }

    /// <summary>
    /// Replaces the store's progress with <paramref name="file"/>, keeping the progress it replaces
    /// as a backup first; answers that backup's path (null when the store held no progress to
    /// keep). When that backup cannot be written, the progress is not touched and the failure raises.
    /// </summary>
    public static string? Restore(ISettingsStore store, string dataDirectory, ProgressFile file, DateTimeOffset now)
    {
        var before = store.Snapshot().Any(s => ProgressKeys.AsProgress(s) is not null) ? BackUp(store, dataDirectory, now, "before-restore") : null;
        file.ApplyTo(store);
        return before;
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> at <paramref name="path"/> whole or not at all: into a new
    /// file beside it, flushed to the disk, then renamed over it. Only a missing file or (with
    /// <paramref name="replace"/>) a regular file may stand there: never a folder, a link or a
    /// device, so the bytes land nowhere but at the path.
    /// </summary>
    public static void WriteWhole(string path, byte[] bytes, bool replace)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path) ?? throw new IOException($"{path} is not a file's path.");
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"the folder {folder} does not exist");
        var existing = new FileInfo(path);
        if (existing.Exists || existing.LinkTarget is not null || Directory.Exists(path))
        {
            if (!replace || Directory.Exists(path) || existing.LinkTarget is not null || (existing.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Device)) != 0)
                throw new IOException(replace ? $"{path} is not a regular file; nothing was written" : $"{path} already exists");
        }
        var temporary = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: replace);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Backup] {path} could not be removed: {e.Message}");
        }
    }
}
