using System.Globalization;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// Sends the queued payloads, oldest first, one request at a time, to the ingestion endpoint's
/// "/records". A run goes on until the queue is empty or a request fails; a new run starts only
/// when the last success lies more than <see cref="TallyxConfiguration.uploadMinDelay"/> back. A
/// failed payload moves to the end of the queue and a retry follows after the same delay, at most
/// <see cref="TallyxConfiguration.uploadMaxRetries"/> times until a success.
/// <para>
/// A payload in flight stays in the stored queue and leaves it only when its upload succeeded, so
/// a quit or a kill during the request loses nothing; delivery is at least once (a kill between
/// the service's answer and the file's save sends that payload again on the next start). Quitting
/// aborts the request in flight and the pending retry.
/// </para>
/// <para>
/// Nothing is sent without an API key, nor to a base URL that is not HTTPS (or HTTP to 127.0.0.1)
/// or that has a query or fragment: the request carries the key in its "Authorization" header. A
/// redirect is followed only on the same host (<see cref="HttpRequest.MayFollowRedirect"/>); any
/// other is a failure that keeps the payload. The service's answer is never used: at most
/// <see cref="MaxAnswerBytes"/> of it are read. No log line holds the key.
/// </para>
/// </summary>
public class AnalyticsUploader
{
    /// <summary>The ingestion service answers with a short status text.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    protected readonly TallyxInstance _di;
    protected int _retries;
    protected bool _uploadInProgress;
    private HttpRequest? _request;
    private Routine? _retryRoutine;
    private bool _warnedAboutUrl;

    public AnalyticsUploader(TallyxInstance di)
    {
        _di = di ?? throw new ArgumentNullException(nameof(di));
        var lifeCycle = ApplicationLifeCycleHelper.Instance;
        if (lifeCycle is not null) lifeCycle.OnApplicationQuitBeforeAction += StopForQuit;
    }

    private TallyxConfiguration Config => _di.Config;

    private AnalyticsRecordsStorage Queue => _di.Analytics.RecordsStorage;

    /// <summary>The base URL followed by "/records".</summary>
    public string _RecordsUrl => string.Format(CultureInfo.InvariantCulture, "{0}/records", BaseUrl.TrimEnd('/'));

    private string BaseUrl =>
        !string.IsNullOrEmpty(Config.ingestBaseUrlOverride) ? Config.ingestBaseUrlOverride
        : Config.enableSandbox ? Constants.INGEST_API_URL_SANDBOX
        : Constants.INGEST_API_URL_PROD;

    /// <summary>The local time of the last successful upload; the largest date-time when none succeeded (or the stored value is out of range).</summary>
    public DateTime _LastSuccessfulUploadTime
    {
        get
        {
            var ticks = _di.Storage.GetLong(Constants.LAST_SUCCESSFUL_UPLOAD_TS_KEY, 0);
            return ticks <= 0 || ticks > DateTime.MaxValue.Ticks ? DateTime.MaxValue : new DateTime(ticks);
        }
        set => _di.Storage.SetLong(Constants.LAST_SUCCESSFUL_UPLOAD_TS_KEY, value.Ticks);
    }

    public AnalyticsPayload? _NextPayloadToUpload
    {
        get
        {
            foreach (var p in Queue.payloads)
            {
                if (p != Queue.InFlight) return p;
            }
            return null;
        }
    }

    /// <summary>More than the minimum delay lies between now and the last success, either way (a clock set back counts).</summary>
    public bool _IsPastMinUploadDelay
    {
        get
        {
            var last = _LastSuccessfulUploadTime;
            var now = Utils.DeviceLocalNow();
            var seconds = last == DateTime.MaxValue ? double.MaxValue : Math.Abs((now - last).TotalSeconds);
            return seconds > Config.uploadMinDelay.TotalSeconds;
        }
    }

    /// <summary>True from the start of a run until the queue is empty or a request failed.</summary>
    public bool UploadInProgress => _uploadInProgress;

    public void Upload()
    {
        if (_uploadInProgress)
        {
            Utils.Log("Existing upload in progress, no new uploads will be started.");
            return;
        }
        if (!CanSend()) return;
        if (!_IsPastMinUploadDelay)
        {
            Utils.Log("Cannot upload since the min time allowed between successful uploads has not been reached.");
            return;
        }
        if (_NextPayloadToUpload is not null) UploadNextPayload();
        else Utils.Log("No payloads available to upload.");
    }

    public void UploadNextPayload()
    {
        var payload = _NextPayloadToUpload;
        if (payload is null)
        {
            _uploadInProgress = false;
            Utils.Log("Finished uploading all payloads");
            return;
        }
        _uploadInProgress = true;
        Queue.InFlight = payload;
        UploadPayload(payload);
    }

    /// <summary>Sends the payload; its answer arrives on the main thread at the start of a later frame.</summary>
    public virtual void UploadPayload(AnalyticsPayload payload)
    {
        var request = HttpRequest.Post(_RecordsUrl, payload.GetJsonData(), "application/json")
            .SetHeader("Authorization", "Token token=" + Config.apiKey);
        request.TimeoutSeconds = Math.Max(1, (int)Config.externalRequestsTimeout.TotalSeconds);
        request.MaxResponseBytes = MaxAnswerBytes;
        _request = request;
        request.Send(done =>
        {
            // A request aborted at quit may still report; it no longer speaks for the queue.
            if (_request != done) return;
            _request = null;
            if (done.Error is null && IsSuccessResponseCode(done.StatusCode))
            {
                PayloadUploadSuccessful(payload);
                return;
            }
            Utils.Log(string.Format(CultureInfo.InvariantCulture, "Payload failed with response code {0}: {1} ({2})",
                done.StatusCode, done.Error, payload.header.Checksum));
            PayloadUploadFailed(payload);
        });
    }

    public void PayloadUploadSuccessful(AnalyticsPayload payload)
    {
        Utils.Log("Payload successfully uploaded.\n" + payload.GetJsonData());
        _retries = 0;
        _retryRoutine?.Stop();
        _retryRoutine = null;
        _LastSuccessfulUploadTime = Utils.DeviceLocalNow();
        RemovePayloadFromRecordsStorage(payload);
        SavePayloadStorageChanges();
        UploadNextPayload();
    }

    public void PayloadUploadFailed(AnalyticsPayload payload)
    {
        _uploadInProgress = false;
        AddPayloadToRecordsStorage(payload);
        AttemptToScheduleUploadRetry();
    }

    public void AttemptToScheduleUploadRetry()
    {
        if (_retries >= Config.uploadMaxRetries)
        {
            Utils.Log("Unable to schedule an analytics upload retry because we are at max retries.");
            return;
        }
        Utils.Log(string.Format(CultureInfo.InvariantCulture, "Retrying upload in {0} seconds (retried times = {1})",
            Config.uploadMinDelay.TotalSeconds, _retries));
        _retries += 1;
        ScheduleUploadRetry();
    }

    /// <summary>After the minimum delay in real time, uploads again unless a success came first.</summary>
    public virtual void ScheduleUploadRetry()
    {
        _retryRoutine?.Stop();
        _retryRoutine = RoutineRunner.DoAfterDelayRealtime(() =>
        {
            _retryRoutine = null;
            if (_retries > 0) Upload();
        }, (float)Config.uploadMinDelay.TotalSeconds);
    }

    /// <summary>Puts a failed payload at the end of the queue (it takes records again).</summary>
    public void AddPayloadToRecordsStorage(AnalyticsPayload payload)
    {
        if (Queue.InFlight == payload) Queue.InFlight = null;
        Queue.payloads.Remove(payload);
        Queue.payloads.Add(payload);
    }

    public void RemovePayloadFromRecordsStorage(AnalyticsPayload payload)
    {
        if (Queue.InFlight == payload) Queue.InFlight = null;
        Queue.payloads.Remove(payload);
    }

    /// <summary>
    /// Writes the queue into the store and saves the file at once, so an uploaded payload is not
    /// sent again after a kill before the next background save.
    /// </summary>
    public void SavePayloadStorageChanges()
    {
        _di.Analytics.WriteQueueToStorage();
        try
        {
            _di.Storage.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ErrorReporter.LeaveBreadcrumb("Tallyx could not save its file after an upload: " + e.Message);
        }
    }

    public bool IsSuccessResponseCode(long code) => code is >= 200 and <= 299;

    /// <summary>Whether a request may go out: a key and a base URL that keeps it private. Refusals are logged once.</summary>
    protected virtual bool CanSend()
    {
        if (string.IsNullOrEmpty(Config.apiKey))
        {
            Utils.Log("No API key: nothing is uploaded.");
            return false;
        }
        if (HttpRequest.IsUsableBaseUrl(BaseUrl)) return true;
        if (!_warnedAboutUrl)
        {
            _warnedAboutUrl = true;
            Log.Warning($"[{Constants.LOG_TAG}] The ingestion URL is not HTTPS (nor HTTP to 127.0.0.1), or it has a query or fragment: nothing is uploaded.");
        }
        return false;
    }

    /// <summary>At quit: aborts the request in flight (its payload stays queued) and the pending retry.</summary>
    private void StopForQuit()
    {
        var request = _request;
        _request = null;
        request?.Abort();
        Queue.InFlight = null;
        _uploadInProgress = false;
        _retryRoutine?.Stop();
        _retryRoutine = null;
    }
}

/// <summary>
/// An uploader for tests: a payload "uploads" at once, or fails while <see cref="payloadsToFail"/>
/// is above 0; a retry runs at once instead of after the delay.
/// </summary>
public sealed class MockAnalyticsUploader : AnalyticsUploader
{
    public int payloadsToFail;
    public readonly List<AnalyticsPayload> uploadedPayloads = new();

    public MockAnalyticsUploader(TallyxInstance di)
        : base(di)
    {
    }

    public int RetriedUploads { get; set; }

    public new bool UploadInProgress
    {
        get => _uploadInProgress;
        set => _uploadInProgress = value;
    }

    public void ResetRetriedUploads() => RetriedUploads = 0;

    public override void UploadPayload(AnalyticsPayload payload)
    {
        if (payloadsToFail > 0)
        {
            payloadsToFail--;
            PayloadUploadFailed(payload);
            return;
        }
        uploadedPayloads.Add(payload);
        PayloadUploadSuccessful(payload);
    }

    public override void ScheduleUploadRetry()
    {
        if (_retries <= 0) return;
        RetriedUploads += 1;
        Upload();
    }

    protected override bool CanSend() => true;
}
