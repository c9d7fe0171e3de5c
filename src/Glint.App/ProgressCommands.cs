/*
 * Moves saved progress between a data folder's settings store and a backup file, each command
 * returning the process's exit code. Both run as a chain of checks in which the first failure
 * prints a reason through the shared failure helper and ends the command. Export opens the store
 * under the folder lock, builds a progress file from it and writes that out. Import goes the other
 * way: it loads and summarises the file, gets consent, and only then creates the folder, takes the
 * lock and restores. In both, the lock is taken before the store is opened and released after it
 * is closed.
 */
using Engine;
using Games.Glint;

namespace Glint.App;

/// <summary>
/// --export-progress and --import-progress: a data folder's progress to a backup file and back,
/// without starting the game, each while holding the folder's lock (never beside a game playing on
/// it). Export writes the one file it is given and nothing else; import reads and checks the file
/// before it touches the folder, shows what it holds and asks (unless --yes), keeps the progress
/// it replaces in the folder's backups/ and restores the file in one write of the settings.
/// </summary>
internal static class ProgressCommands
{
    /// <summary>
    /// Also returned when the player declines the import, and when closing the store reports lost
    /// changes.
    /// </summary>
    public const int ExitNotDone = 1;

    public static int Export(AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        var target = options.ExportProgress!;
        var folder = options.DataDirectory;
        // Checked before the lock and the store, so a folder without a settings file is turned
        // away before either is opened.
        if (!File.Exists(Path.Combine(folder, SqliteSettings.DefaultFileName)))
            return Fail(stderr, $"There is no saved progress in {folder}; nothing was written.");
        using var folderLock = DataFolderLock.TryAcquire(folder, out _);
        if (folderLock is null) return Fail(stderr, $"A Glint game is using {folder}; close it first. Nothing was written.");
        using var settings = AppServices.CreateSettings(folder);
        // Going on here would replace an existing backup at the target with a file that lacks the
        // unreadable progress.
        if (settings.SetAsidePath is { } aside)
            return Fail(stderr, $"The saved progress in {folder} could not be read; it was kept as {Path.GetFileName(aside)}. Nothing was written.");
        var file = ProgressFile.Of(settings, Now(), out var leftOut);
        try
        {
            ProgressBackups.WriteWhole(target, file.ToBytes(), replace: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"The progress could not be written to {target}: {e.Message}. Nothing was written.");
        }
        stdout.WriteLine($"glint: The progress of {folder} was written to {target}.");
        // Left-out values are only a warning: the file is already written and the exit code stays
        // 0.
        if (leftOut.Count > 0) stderr.WriteLine($"glint: Left out, as no game could use their values: {string.Join(", ", leftOut)}.");
        return 0;
    }

    public static int Import(AppOptions options, GameSagas sagas, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var source = options.ImportProgress!;
        var folder = options.DataDirectory;
        ProgressFile file;
        try
        {
            file = ProgressFile.Load(source);
        }
        catch (ProgressFileException e)
        {
            return Fail(stderr, $"{source} cannot be restored. {e.Message} Nothing was changed.");
        }
        var summary = ProgressSummary.Of(file, sagas, GlintGameManager.StartingCoins);
        stdout.WriteLine($"The backup {source} holds:");
        foreach (var line in summary.Lines()) stdout.WriteLine("  " + line);
        if (!options.Yes)
        {
            stdout.Write($"Replace the progress in {folder} with it? The progress there now is backed up first. [y/N] ");
            stdout.Flush();
            // At the end of input the answer is null, which counts as no, as does an empty line; "
            // Y " and "Yes" are accepted.
            var answer = stdin.ReadLine()?.Trim();
            if (!string.Equals(answer, "y", StringComparison.OrdinalIgnoreCase) && !string.Equals(answer, "yes", StringComparison.OrdinalIgnoreCase))
            {
                stdout.WriteLine("glint: Nothing was changed.");
                return ExitNotDone;
            }
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(stderr, $"The data folder {folder} cannot be used: {e.Message}. Nothing was changed.");
        }
        // Taken only after the answer, so the lock is not held while the prompt waits; a game
        // started meanwhile is caught here.
        using var folderLock = DataFolderLock.TryAcquire(folder, out _);
        if (folderLock is null) return Fail(stderr, $"A Glint game is using {folder}; close it first. Nothing was changed.");
        string? before;
        using (var settings = AppServices.CreateSettings(folder))
        {
            if (!settings.IsPersistent)
                return Fail(stderr, $"The settings in {folder} cannot be written ({settings.DatabasePath}). Nothing was changed.");
            // Unlike in export, an unreadable store does not stop the command, since its progress
            // was about to be replaced anyway.
            if (settings.SetAsidePath is { } aside)
                stderr.WriteLine($"glint: The progress that was in {folder} could not be read; it was kept as {Path.GetFileName(aside)}.");
            try
            {
                before = ProgressBackups.Restore(settings, folder, file, Now());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail(stderr, $"The progress in {folder} could not be backed up first ({e.Message}). Nothing was changed.");
            }
            // Closed by hand before the notices are read, so that those raised while closing are
            // included. The using block disposes it again, and still covers the early returns
            // above.
            settings.Dispose();
            foreach (var notice in settings.Notices.Where(n => n.Kind is SettingsNoticeKind.KeptForNextStart or SettingsNoticeKind.ChangesLost))
                stderr.WriteLine($"glint: {SavedProgressNotices.Message(notice, settings)}");
            // Progress kept for the next start is printed but still counts as success; only lost
            // changes skip the closing message.
            if (settings.Notices.Any(n => n.Kind == SettingsNoticeKind.ChangesLost)) return ExitNotDone;
        }
        stdout.WriteLine($"glint: {folder} now holds the progress saved on {summary.SavedOn}."
            + (before is null ? string.Empty : $" The progress it held before was kept as {before}."));
        return 0;
    }

    private static DateTimeOffset Now()
    {
        var clock = new StopwatchClock();
        return StoredDateTime.Local(clock.UtcNow, clock.LocalNow);
    }

    private static int Fail(TextWriter stderr, string message)
    {
        stderr.WriteLine($"glint: {message}");
        return ExitNotDone;
    }
}
