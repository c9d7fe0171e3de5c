/*
 * Exercises the session life cycle through an instance and its store: opening, suspending on focus
 * loss, resuming or closing, recovering after a kill, and queueing records by header. Time comes
 * from a manual clock, so time-outs are crossed by advancing it rather than by waiting. A restart
 * is imitated by building a second instance over the same data folder, which sees what the first
 * one saved. Most tests turn off uploading on record creation, because an upload takes records out
 * of the queue they inspect. The last class covers the static entry point and its one instance per
 * runtime.
 */
using Engine;
using Tallyx;
using TallyxLibrary = Tallyx.Tallyx;

namespace Korvo.Tests;

public sealed class TallyxSessionTests : TallyxTestBase
{
    [Fact]
    public void A_first_launch_makes_an_install_and_an_unknown_player_and_the_first_open_starts_an_upload()
    {
        var tallyx = Start();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", tallyx.InstallId);
        Assert.Equal(tallyx.InstallId, tallyx.Storage.GetString("install_id"));
        Assert.Equal(PlayerProfile.UNKNOWN, tallyx.Player.userType);
        // Compared as exact text, so the stored property order and the lower-case user type are
        // part of the format.
        Assert.Equal($"{{\"id\":\"{tallyx.Player.id}\",\"userType\":\"unknown\"}}", tallyx.Storage.GetString("player_profile"));
        // Has to be read before the first open, while no session has been counted yet.
        Assert.True(tallyx.Analytics._IsFirstSessionEver);

        tallyx.OpenSession();

        Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
        var open = tallyx.Analytics.CurrentSession!;
        // Exact equality works because the manual clock does not move between the open and this
        // line.
        Assert.Equal(Utils.ToUnixMillis(Runtime.Time.UtcNow), open.device_time_ms);
        Assert.Equal(open.GetJsonData(), tallyx.Storage.GetString("last_session_open_record"));
        // The cast relies on Config selecting the mock uploader. The open has moved from the queue
        // to the uploader, which is why the queue is empty afterwards.
        var uploaded = ((MockAnalyticsUploader)tallyx.Analytics.Uploader).uploadedPayloads;
        Assert.Equal(open.id, Assert.Single(Assert.Single(uploaded).session_opens).id);
        Assert.Empty(tallyx.Analytics.RecordsStorage.payloads);
    }

    /// <summary>
    /// The limit is exclusive: 14.9 seconds away still resumes, exactly 15.0 starts a new session.
    /// </summary>
    [Theory]
    [InlineData(14.9, true)]
    [InlineData(15.0, false)]
    [InlineData(600.0, false)]
    public void A_refocus_under_the_time_out_resumes_the_session_and_one_after_it_starts_a_new_one(double secondsAway, bool resumes)
    {
        var tallyx = Start(Config(c =>
        {
            c.autoOpenCloseSessions = true;
            c.uploadOnRecordsCreation = false;
        }));
        tallyx.OpenSession();
        var first = tallyx.Analytics.CurrentSession!;

        // Losing focus does not queue a close yet. It ends the current session and stores a
        // pending close, which the return either discards or turns into a record.
        Focus(false);
        Assert.Null(tallyx.Analytics.CurrentSession);
        Assert.NotEmpty(tallyx.Storage.GetString("pending_session_close"));
        // Focus(true) runs one more frame, which advances the clock by Step. Taking that off first
        // makes the total time away exactly secondsAway, which the 15.0 case depends on.
        Clock.AdvanceWallClock(TimeSpan.FromSeconds(secondsAway) - TimeSpan.FromSeconds(Clock.Step));
        Focus(true);

        Assert.Empty(tallyx.Storage.GetString("pending_session_close"));
        if (resumes)
        {
            // A resumed session is the same one: same id and header checksum, no second open, no
            // close, and the session number stays at 1.
            Assert.Equal(first.id, tallyx.Analytics.CurrentSession!.id);
            Assert.Equal(first.GetHeader().Checksum, tallyx.Analytics.CurrentSession.GetHeader().Checksum);
            Assert.Equal([first.id], Opens(tallyx).Select(o => o.id));
            Assert.Empty(Closes(tallyx));
            Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
            return;
        }
        var second = tallyx.Analytics.CurrentSession!;
        Assert.NotEqual(first.id, second.id);
        Assert.Equal([first.id, second.id], Opens(tallyx).Select(o => o.id));
        var close = Assert.Single(Closes(tallyx));
        // The close points back to its open by id and start time, and is not marked as recovered
        // because the pending close was there to use.
        Assert.Equal((first.id, first.device_time_ms, false), (close.session_open_id, close.session_start_time_ms, close.is_recovered_close));
        Assert.Equal(2, tallyx.Analytics.GetCurrentSessionNumber());
    }

    [Fact]
    public void A_kill_in_the_background_is_closed_by_a_recovered_close_at_the_next_start()
    {
        var tallyx = Start(Config(c =>
        {
            c.autoOpenCloseSessions = true;
            c.uploadOnRecordsCreation = false;
            c.storageConfig.saveOnApplicationBackgroundAndQuit = true;
        }));
        tallyx.OpenSession();
        var killed = tallyx.Analytics.CurrentSession!;
        // The store saves on the focus loss before the close is written, so the close never reaches the file.
        Focus(false);
        Clock.AdvanceWallClock(TimeSpan.FromMinutes(20));

        // Stands for the next process: it loads the file written on the focus loss, so the killed
        // session's open and the session number 1 are already there.
        var next = new TallyxInstance(Config(c => c.uploadOnRecordsCreation = false));
        Assert.Equal(1, next.Analytics.GetCurrentSessionNumber());
        next.OpenSession();

        var recovered = Assert.Single(Closes(next));
        Assert.True(recovered.is_recovered_close);
        Assert.Equal((killed.id, killed.device_time_ms), (recovered.session_open_id, recovered.session_start_time_ms));
        // With no stored close time to go by, the recovered close carries the time of the new
        // start, twenty minutes after the focus loss.
        Assert.Equal(Utils.ToUnixMillis(Runtime.Time.UtcNow), recovered.device_time_ms);
        Assert.Equal(2, next.Analytics.GetCurrentSessionNumber());
        Assert.Equal([killed.id, next.Analytics.CurrentSession!.id], Opens(next).Select(o => o.id));
    }

    [Fact]
    public void Quitting_closes_the_session_and_saves_it_with_the_file()
    {
        var tallyx = Start(Config(c =>
        {
            c.autoOpenCloseSessions = true;
            c.uploadOnRecordsCreation = false;
            c.storageConfig.saveOnApplicationBackgroundAndQuit = true;
        }));
        tallyx.OpenSession();
        tallyx.TagEvent("Quitting", new Dictionary<string, string>());
        Runtime.SendQuit();

        // A second store reads the file back from disk, with its own saving off so that it takes
        // no part in later focus or quit events.
        var again = new LocalFileStorage(new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME, saveOnApplicationBackgroundAndQuit = false });
        // On quit the close is written before the save, the reverse of the focus loss order, so
        // the file holds it as pending.
        var pending = AnalyticsPendingSessionClose.FromJsonData(again.GetString("pending_session_close"))!;
        Assert.Equal(tallyx.Analytics.RecordsStorage.GetJsonData(), again.GetString("analytics_records_queue"));
        Assert.Equal(Opens(tallyx)[0].id, pending.openRecord.id);
    }

    [Fact]
    public void An_event_without_an_open_session_is_dropped_with_a_breadcrumb()
    {
        var tallyx = Start();
        tallyx.OpenSession();
        tallyx.CloseSession();
        // Counted after the close, so that any record the close itself queues is not mistaken for
        // the event.
        var queued = tallyx.Analytics.RecordsStorage.TotalRecords();

        tallyx.TagEvent("PuzzleAttempted", new Dictionary<string, string> { ["DidComplete"] = "False" });

        Assert.Null(tallyx.Analytics.CurrentSession);
        Assert.Equal(queued, tallyx.Analytics.RecordsStorage.TotalRecords());
        // One breadcrumb must hold both the reason and the event name, so that a dropped event can
        // be identified.
        Assert.Contains(Reporter.Breadcrumbs, b => b.Contains("no existing session", StringComparison.Ordinal) && b.Contains("PuzzleAttempted", StringComparison.Ordinal));
        Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
    }

    [Fact]
    public void Opening_twice_or_closing_without_a_session_only_warns()
    {
        var tallyx = Start();
        tallyx.CloseSession();
        tallyx.OpenSession();
        var open = tallyx.Analytics.CurrentSession;
        tallyx.OpenSession();

        Assert.Same(open, tallyx.Analytics.CurrentSession);
        Assert.Equal(1, tallyx.Analytics.GetCurrentSessionNumber());
        // The order follows the calls: the close came before any session existed, the second open
        // while one was in effect.
        Assert.Equal(
            ["[Tallyx] Cannot close session because no existing session in effect.", "[Tallyx] Cannot start new session because an existing session is in effect."],
            Lines(LogType.Warning));
    }

    [Fact]
    public void Records_under_different_custom_dimensions_travel_in_different_payloads_also_after_a_restart()
    {
        var tallyx = Start(Config(c => c.uploadOnRecordsCreation = false));
        tallyx.OpenSession();
        tallyx.TagEvent("a", new Dictionary<string, string>());
        tallyx.SetCustomDimension("GameplayVariantType", "WithAds");
        tallyx.TagEvent("b", new Dictionary<string, string>());
        tallyx.TagEvent("c", new Dictionary<string, string>());

        var payloads = tallyx.Analytics.RecordsStorage.payloads;
        // The first payload holds the open and "a"; changing the dimension changes the header, so
        // "b" and "c" start a second one.
        Assert.Equal([2, 2], payloads.Select(p => p.TotalRecords()));
        Assert.Equal([["a"], ["b", "c"]], payloads.Select(p => p.events.Select(e => e.name).ToArray()));

        // Read back from the file, the headers' checksums are recomputed and new records still join their payload.
        tallyx.Storage.Save();
        var reread = new TallyxInstance(Config()).Analytics.RecordsStorage;
        Assert.Equal(payloads.Select(p => p.header.Checksum), reread.payloads.Select(p => p.header.Checksum));
        // The header comes from the first instance, so the record can join only by matching
        // content, not by reference: the second payload goes from 2 to 3.
        reread.AddRecord(new global::Tallyx.AnalyticsEvent("s", "d", null, payloads[1].header));
        Assert.Equal([2, 3], reread.payloads.Select(p => p.TotalRecords()));
    }

    [Fact]
    public void The_player_id_is_kept_only_when_given_and_a_clear_makes_up_a_new_one()
    {
        var tallyx = Start();
        var madeUp = tallyx.Player.id;
        // An empty id is ignored and leaves the made-up player in place.
        tallyx.SetPlayerId(string.Empty);
        Assert.Equal(madeUp, tallyx.Player.id);

        tallyx.SetPlayerId("42");
        Assert.Equal("{\"id\":\"42\",\"userType\":\"known\"}", tallyx.Storage.GetString("player_profile"));
        tallyx.Storage.Save();
        Assert.Equal("42", new TallyxInstance(Config()).Player.id);

        tallyx.ClearPlayerId();
        Assert.Equal(PlayerProfile.UNKNOWN, tallyx.Player.userType);
        // Clearing makes a fresh id instead of going back to the one from before SetPlayerId.
        Assert.NotEqual(madeUp, tallyx.Player.id);
    }

    [Fact]
    public void The_queue_keeps_at_most_its_cap_dropping_only_the_oldest_events_and_says_so_once()
    {
        var tallyx = Start(Config(c =>
        {
            c.uploadOnRecordsCreation = false;
            c.maxQueuedRecords = 5;
        }));
        void Tag(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                // Gives each event its own time, so which one is oldest is unambiguous.
                Clock.AdvanceWallClock(TimeSpan.FromSeconds(1));
                tallyx.TagEvent("e" + i, new Dictionary<string, string>());
            }
        }
        tallyx.OpenSession();
        Tag(0, 6);
        tallyx.CloseSession();
        // Longer than the 15 second limit, so the next open starts a second session and queues the
        // first one's close instead of resuming.
        Clock.AdvanceWallClock(TimeSpan.FromSeconds(20));
        tallyx.OpenSession();
        Tag(6, 9);

        // Two opens and one close take three of the five places, leaving two for events. Of e0 to
        // e8 the seven oldest are dropped and e7 and e8 remain.
        Assert.Equal(5, tallyx.Analytics.RecordsStorage.TotalRecords());
        Assert.Equal(2, Opens(tallyx).Count);
        Assert.Single(Closes(tallyx));
        Assert.Equal(["e7", "e8"], Events(tallyx).Select(e => e.name));
        // Seven events are dropped, yet the warning and the breadcrumb each appear once.
        Assert.Single(Lines(LogType.Warning), l => l == "[Tallyx] The queue holds its most (5 records): the oldest events are dropped to make room; sessions are kept.");
        Assert.Single(Reporter.Breadcrumbs, b => b.Contains("the oldest events are dropped", StringComparison.Ordinal));
    }
}

public sealed class TallyxEntryPointTests : TallyxTestBase
{
    [Fact]
    public void Init_makes_one_instance_per_runtime_and_operations_before_it_only_warn()
    {
        // Set by hand because no configuration has been passed to Init yet, and the warnings below
        // are expected in the log.
        Utils.enableLogs = true;
        TallyxLibrary.OpenSession();
        TallyxLibrary.TagEvent("early", new Dictionary<string, string>());
        Assert.False(TallyxLibrary.IsInitialized);
        Assert.Equal(2, Lines(LogType.Warning).Count(l => l == "[Tallyx] Tallyx is not initialized. Requested operation will be ignored."));

        TallyxLibrary.Init(Config());
        var first = TallyxLibrary.Instance;
        // A second Init throws and leaves the first instance in place rather than replacing it.
        var error = Assert.Throws<InvalidOperationException>(() => TallyxLibrary.Init(Config()));
        Assert.Equal("Already initialized tallyx.", error.Message);
        Assert.Same(first, TallyxLibrary.Instance);
        Assert.Equal("Tallyx", first!.ProviderId);

        TallyxLibrary.OpenSession();
        Assert.NotNull(first.Analytics.CurrentSession);

        // Creating another host changes the current runtime. The static instance belongs to the
        // earlier one, so it reads as null here even though the data folder is the same.
        using var other = new HeadlessHost(options: new RuntimeOptions { DataDirectory = DataDirectory });
        Assert.Null(TallyxLibrary.Instance);
    }
}
