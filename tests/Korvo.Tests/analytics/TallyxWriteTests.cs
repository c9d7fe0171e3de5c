/*
 * Checks that queued records are saved to the storage file by a timed background write.
 * StartKeeping switches off uploads on creation and saving on background or quit, so the file can
 * only come from that write. Run moves the clock by frames and waits for the write, then
 * IdsInFile, read through a separate storage object, is compared with IdsQueued from memory.
 */
using Tallyx;

namespace Korvo.Tests;

/// <summary>Queued records reach "tallyx_data" on their own, without a focus loss, a quit or an upload.</summary>
public sealed class TallyxWriteTests : TallyxTestBase
{
    private TallyxInstance StartKeeping() => Start(Config(c =>
    {
        c.uploadOnRecordsCreation = false;
        c.storageConfig.saveOnApplicationBackgroundAndQuit = false;
    }));

    /// <summary>The ids of the records in the file's queue; none when there is no file.</summary>
    private HashSet<string> IdsInFile()
    {
        // Before the first write there is no file, which counts as an empty queue and not as an
        // error.
        if (!File.Exists(FilePath)) return new HashSet<string>();
        var stored = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
        return AnalyticsRecordsStorage.GetFromStorage(stored).payloads
            .SelectMany(p => p.session_opens.Select(o => o.id).Concat(p.session_closes.Select(c => c.id)).Concat(p.events.Select(e => e.id)))
            .ToHashSet();
    }

    private static HashSet<string> IdsQueued(TallyxInstance tallyx) => AllRecords(tallyx).Select(r => r switch
    {
        AnalyticsSessionOpen o => o.id,
        AnalyticsSessionClose c => c.id,
        AnalyticsEvent e => e.id,
        _ => string.Empty,
    }).ToHashSet();

    /// <summary>Runs frames for <paramref name="seconds"/> of the manual clock, then lets a write in flight finish.</summary>
    private async Task Run(TallyxInstance tallyx, double seconds)
    {
        // Rounding up makes at least the requested time pass, even when it is not a whole number
        // of frames.
        Host.Step((int)Math.Ceiling(seconds / Clock.Step));
        // The write finishes in real time, off the frame clock. A write that hangs fails the test
        // after ten seconds instead of blocking it.
        await tallyx.Storage.BackgroundSave.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Records_are_written_within_a_second_of_being_queued_those_in_between_in_the_same_write()
    {
        var tallyx = StartKeeping();
        tallyx.OpenSession();
        tallyx.TagEvent("first", new Dictionary<string, string>());
        await Run(tallyx, 0.5);
        Assert.False(File.Exists(FilePath), "the first record waits for the ones that follow it");

        tallyx.TagEvent("second", new Dictionary<string, string>());
        // 0.5 + 0.55 = 1.05 seconds since the first record, but only 0.55 since "second". The
        // write is therefore timed from the first unsaved record, and later records do not push it
        // back.
        await Run(tallyx, 0.55);
        Assert.Equal(IdsQueued(tallyx), IdsInFile());
        // The three are the session open, "first" and "second".
        Assert.Equal(3, IdsInFile().Count);

        tallyx.TagEvent("third", new Dictionary<string, string>());
        // This record comes after a finished write, so it starts a wait of its own.
        await Run(tallyx, 1.05);
        Assert.Equal(IdsQueued(tallyx), IdsInFile());
        // The session's other values travel with the records.
        var stored = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
        Assert.Equal(1, stored.GetInt(Constants.CURRENT_SESSION_NUMBER_KEY));
        Assert.Equal(tallyx.Analytics.CurrentSession!.GetJsonData(), stored.GetString(Constants.LAST_SESSION_OPEN_RECORD_KEY));
    }

    [Fact]
    public async Task A_queue_written_in_the_background_loads_as_the_stored_queue_of_the_next_start()
    {
        var tallyx = StartKeeping();
        tallyx.OpenSession();
        // Changing the dimension after the session open puts the event in a second payload, so the
        // reload has to preserve several payloads and their order.
        tallyx.SetCustomDimension("GameplayVariantType", "WithAds");
        tallyx.TagEvent("kept", new Dictionary<string, string> { ["n"] = "1" });
        await Run(tallyx, 1.05);

        // The second instance starts on the same file without any save or shutdown of the first.
        var again = Start(Config(c => c.uploadOnRecordsCreation = false));
        Assert.Equal(tallyx.Analytics.RecordsStorage.GetJsonData(), again.Analytics.RecordsStorage.GetJsonData());
    }
}
