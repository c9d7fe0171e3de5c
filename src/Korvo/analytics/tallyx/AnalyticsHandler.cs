using System.Globalization;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// The session state machine and the upload queue of one library instance.
/// <para>
/// A session opens (a new session open is queued) or resumes (a pending close younger than the
/// session time-out is taken back; nothing is queued); closing writes a pending close into the
/// store, which the next open queues once it has expired. A session whose close never reached the
/// file (killed in the background) is closed on the next open by a recovered close. Events are
/// recorded only inside an open session.
/// </para>
/// <para>
/// Queued records reach the file within <see cref="TallyxConfiguration.recordsWriteDelay"/>: the
/// first record after a write starts a wait, and at its end the store is written on a worker
/// thread with the queue as it stands, so records queued meanwhile go in the same write and a
/// kill loses at most the records of that last wait. Past
/// <see cref="TallyxConfiguration.maxQueuedRecords"/> the oldest events are dropped (a warning
/// says so once); session opens and closes are always kept.
/// </para>
/// </summary>
public sealed class AnalyticsHandler
{
    private readonly TallyxInstance _owner;
    private readonly Dictionary<string, string> _customDimensions = new(StringComparer.Ordinal);
    private bool _warnedAboutDroppedRecords;
    private bool _queueChanged;
    private Routine? _writeSoon;

    internal AnalyticsHandler(TallyxInstance owner, AnalyticsRecordsStorage recordsStorage, AnalyticsUploader uploader)
    {
        _owner = owner;
        RecordsStorage = recordsStorage;
        Uploader = uploader;
        owner.Storage.Saving += () =>
        {
            if (_queueChanged) WriteQueueToStorage();
        };
    }

    /// <summary>The open session, or none.</summary>
    public AnalyticsSessionOpen? CurrentSession { get; set; }

    public AnalyticsRecordsStorage RecordsStorage { get; set; }

    public AnalyticsUploader Uploader { get; set; }

    public TallyxInstance Owner => _owner;

    private LocalFileStorage Storage => _owner.Storage;

    /// <summary>The number of sessions started on this install (0 when absent or not a number).</summary>
    public int GetCurrentSessionNumber() => Storage.GetInt(Constants.CURRENT_SESSION_NUMBER_KEY, 0);

    public bool _IsFirstSessionEver => GetCurrentSessionNumber() == 0;

    public Dictionary<string, string> GetCustomDimensions() => _customDimensions;

    /// <summary>Sets a custom dimension for records made from now on.</summary>
    public void SetCustomDimension(string key, string dvalue) => _customDimensions[key] = dvalue ?? string.Empty;

    public void OpenSession()
    {
        if (CurrentSession is not null)
        {
            Utils.LogWarning("Cannot start new session because an existing session is in effect.");
            return;
        }

        var pending = ReadPendingClose();
        if (pending is not null)
        {
            if (!pending.IsSessionExpired(_owner.Config))
            {
                CurrentSession = pending.openRecord;
                Storage.DeleteKey(Constants.PENDING_SESSION_CLOSE_RECORD_KEY);
                Utils.Log("Session open is resuming from last session.");
                return;
            }
            QueueAnalyticsRecordForUpload(pending.closeRecord, skipUpload: true);
            Storage.DeleteKey(Constants.PENDING_SESSION_CLOSE_RECORD_KEY);
        }
        else if (GetCurrentSessionNumber() != 0)
        {
            var lastOpen = StoredValues.Read(Storage, Constants.LAST_SESSION_OPEN_RECORD_KEY, KorvoJson.Default.AnalyticsSessionOpen, o => !string.IsNullOrEmpty(o.id));
            if (lastOpen is not null)
            {
                var recovered = new AnalyticsSessionClose(lastOpen, isRecoveredClose: true, NewHeader());
                QueueAnalyticsRecordForUpload(recovered, skipUpload: true);
                Utils.Log("Session close record with recovered close created.");
            }
        }

        Storage.SetInt(Constants.CURRENT_SESSION_NUMBER_KEY, GetCurrentSessionNumber() + 1);
        var open = new AnalyticsSessionOpen(NewHeader());
        CurrentSession = open;
        Utils.Log($"New session opened: {open.id}");
        QueueAnalyticsRecordForUpload(open, skipUpload: false);
        Storage.SetString(Constants.LAST_SESSION_OPEN_RECORD_KEY, open.GetJsonData());
    }

    public void CloseSession()
    {
        var session = CurrentSession;
        if (session is null)
        {
            Utils.LogWarning("Cannot close session because no existing session in effect.");
            return;
        }
        var close = new AnalyticsSessionClose(session, isRecoveredClose: false, NewHeader());
        var pending = new AnalyticsPendingSessionClose(session, close);
        Storage.SetString(Constants.PENDING_SESSION_CLOSE_RECORD_KEY, pending.GetJsonData());
        Utils.Log($"Pending session close record {close.id} created for session open {session.id}");
        CurrentSession = null;
    }

    /// <summary>
    /// Records an event of the open session. Without one (after the focus loss closed it, say) the
    /// event is dropped with a breadcrumb: analytics never break the caller, and no session is
    /// opened for a stray event.
    /// </summary>
    public void TagEvent(string name, IDictionary<string, string>? attrs)
    {
        var session = CurrentSession;
        if (session is null)
        {
            ErrorReporter.LeaveBreadcrumb($"Cannot tag event because no existing session in effect. Dropped the event \"{name}\".");
            return;
        }
        Utils.Log($"Analytics Event Recorded: {name}");
        QueueAnalyticsRecordForUpload(new AnalyticsEvent(session.id, name, attrs, NewHeader()), skipUpload: false);
    }

    /// <summary>
    /// Adds the record to the queue, has it written to the file soon (see the class) and, when
    /// allowed, starts an upload. The queue's JSON goes into the store's map when the store saves
    /// on the main thread (its JSON grows with the queue, so it is not rewritten for every record).
    /// </summary>
    public void QueueAnalyticsRecordForUpload(IAnalyticsRecord record, bool skipUpload)
    {
        RecordsStorage.AddRecord(record);
        DropOldestEventsOverTheCap();
        _queueChanged = true;
        WriteSoon();
        if (!skipUpload && _owner.Config.uploadOnRecordsCreation) Uploader.Upload();
    }

    /// <summary>Starts the wait before the next write, unless one is running; without a routine runner (the app quits) the quit's save writes.</summary>
    private void WriteSoon()
    {
        if (_writeSoon is { IsDone: false }) return;
        _writeSoon = RoutineRunner.Instance?.StartRoutine(WriteAfterDelay());
    }

    private System.Collections.IEnumerator WriteAfterDelay()
    {
        yield return RoutineRunner.WaitForRealTime((float)_owner.Config.recordsWriteDelay.TotalSeconds);
        // One write at a time: a slow disk makes the next one wait, not pile up.
        var writing = Storage.BackgroundSave;
        while (!writing.IsCompleted) yield return null;
        var queue = RecordsStorage.Snapshot();
        Storage.SaveInBackground(Constants.ANALYTICS_RECORDS_QUEUE_KEY, queue.GetJsonData);
    }

    /// <summary>Writes the queue's JSON (the payload in flight included) under "analytics_records_queue".</summary>
    public void WriteQueueToStorage()
    {
        Storage.SetString(Constants.ANALYTICS_RECORDS_QUEUE_KEY, RecordsStorage.GetJsonData());
        _queueChanged = false;
    }

    private void DropOldestEventsOverTheCap()
    {
        var cap = Math.Max(1, _owner.Config.maxQueuedRecords);
        var over = RecordsStorage.TotalRecords() - cap;
        if (over <= 0) return;
        var dropped = 0;
        while (dropped < over && RecordsStorage.DropOldestEvent()) dropped++;
        if (_warnedAboutDroppedRecords) return;
        _warnedAboutDroppedRecords = true;
        var warning = string.Format(CultureInfo.InvariantCulture,
            "[{0}] The queue holds its most ({1} records): the oldest events are dropped to make room; sessions are kept.", Constants.LOG_TAG, cap);
        Log.Warning(warning);
        ErrorReporter.LeaveBreadcrumb(warning);
    }

    private AnalyticsPendingSessionClose? ReadPendingClose()
    {
        var text = Storage.GetString(Constants.PENDING_SESSION_CLOSE_RECORD_KEY);
        try
        {
            return AnalyticsPendingSessionClose.FromJsonData(text);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or NotSupportedException)
        {
            StoredValues.SetAside(Storage, Constants.PENDING_SESSION_CLOSE_RECORD_KEY, e);
            return null;
        }
    }

    private AnalyticsHeader NewHeader() => AnalyticsHeader.Build(_owner, _customDimensions);
}
