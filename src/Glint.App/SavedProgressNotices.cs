using Engine;

namespace Glint.App;

/// <summary>
/// Turns what the settings store reports about its file into messages for the player: once each
/// kind a run, in the window (and on standard error), in plain words that say what happened and
/// what it means for their progress.
/// </summary>
internal static class SavedProgressNotices
{
    public static void Watch(SqliteSettings settings, Runtime runtime, PlayerMessages messages)
    {
        var told = new HashSet<SettingsNoticeKind>();
        void Tell(SettingsNotice notice)
        {
            // Saving again is news only after not saving was told; a failure after it is told again.
            if (notice.Kind == SettingsNoticeKind.SavingAgain && !told.Remove(SettingsNoticeKind.NotSaving)) return;
            if (Message(notice, settings) is not { } text || !told.Add(notice.Kind)) return;
            if (notice.Kind == SettingsNoticeKind.NotSaving) told.Remove(SettingsNoticeKind.SavingAgain);
            messages.Tell(notice.Kind is SettingsNoticeKind.SetAside or SettingsNoticeKind.SavingAgain or SettingsNoticeKind.Recovered ? "Saved progress" : "Progress not saved", text);
        }
        // Write problems are found on the store's writer thread; the message is shown on the main one.
        // Heard first, then the notices so far: one in between is told once all the same.
        settings.Noticed += notice => runtime.Post(() => Tell(notice));
        foreach (var notice in settings.Notices) Tell(notice);
    }

    public static string? Message(SettingsNotice notice, SqliteSettings settings) => notice.Kind switch
    {
        SettingsNoticeKind.SetAside =>
            $"Your saved progress could not be read; it was kept as {Path.GetFileName(settings.SetAsidePath)} and the game starts afresh.",
        SettingsNoticeKind.ReadOnly =>
            $"Progress will not be saved: the game's data folder ({Path.GetDirectoryName(settings.DatabasePath)}) can only be read. Your saved progress is shown as it was.",
        SettingsNoticeKind.NotAvailable =>
            $"Progress will not be saved: the settings file ({settings.DatabasePath}) cannot be opened. The game starts afresh and keeps this session's progress until it closes.",
        SettingsNoticeKind.NotSaving =>
            $"Progress is not being saved right now: {notice.Detail}. Nothing is lost while the game stays open.",
        SettingsNoticeKind.SavingAgain =>
            "Your progress is being saved again: every change that waited has been written.",
        SettingsNoticeKind.Recovered =>
            "Progress that could not be saved when the game last closed has been saved now.",
        SettingsNoticeKind.KeptForNextStart =>
            $"Some progress could not be saved before the game closed; it was kept in {Path.GetFileName(settings.RecoveryPath)} and is saved when the game starts next.",
        SettingsNoticeKind.ChangesLost =>
            $"Some progress could not be saved before the game closed: {notice.Detail}.",
        _ => null,
    };
}
