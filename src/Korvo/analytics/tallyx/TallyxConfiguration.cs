namespace Tallyx;

/// <summary>
/// How the library runs. The constructors set the defaults; the game changes a few fields before
/// <see cref="Tallyx.Init"/>. Holds the API key: never log or store an instance.
/// </summary>
public sealed class TallyxConfiguration
{
    /// <summary>The ingestion API key (44 Base64 characters); empty means records are kept and nothing is uploaded.</summary>
    public string apiKey;

    /// <summary>Open and close sessions on focus changes, and close on quit.</summary>
    public bool autoOpenCloseSessions = true;

    /// <summary>A closed session reopened within this time is resumed.</summary>
    public TimeSpan sessionTimeout = TimeSpan.FromSeconds(15);

    /// <summary>Time-out of each upload request, used in whole seconds.</summary>
    public TimeSpan externalRequestsTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Upload to the sandbox endpoint instead of the production one.</summary>
    public bool enableSandbox = true;

    /// <summary>Write the library's log lines.</summary>
    public bool enableLogs;

    /// <summary>Retries after failed uploads, until one succeeds.</summary>
    public int uploadMaxRetries = 3;

    /// <summary>Minimum time between successful uploads, and the delay before a retry.</summary>
    public TimeSpan uploadMinDelay = TimeSpan.FromMinutes(5);

    /// <summary>Start an upload whenever a record that allows it is queued.</summary>
    public bool uploadOnRecordsCreation = true;

    /// <summary>Use <see cref="MockAnalyticsUploader"/> (tests) instead of the HTTP uploader.</summary>
    public bool useMockAnalyticsUploader;

    public LocalFileStorage.Configuration storageConfig;

    /// <summary>
    /// When set, the ingestion base URL to use instead of the production or sandbox one (a
    /// developer's own endpoint). Like those it must be HTTPS, or HTTP to 127.0.0.1, or nothing
    /// is uploaded: the request carries the API key.
    /// </summary>
    public string ingestBaseUrlOverride = string.Empty;

    /// <summary>
    /// The most records the queue keeps; past it the oldest events are dropped (a warning says so
    /// once), so a game that cannot upload for months does not fill the disk. Session opens and
    /// closes are never dropped.
    /// </summary>
    public int maxQueuedRecords = 5000;

    /// <summary>The longest a queued record waits before the file is written with it (records in between share the write).</summary>
    public TimeSpan recordsWriteDelay = TimeSpan.FromSeconds(1);

    public TallyxConfiguration(string apiKey)
        : this(apiKey, new LocalFileStorage.Configuration { filename = Constants.STORAGE_FILE_NAME })
    {
    }

    public TallyxConfiguration(string apiKey, LocalFileStorage.Configuration storageConfig)
    {
        this.apiKey = apiKey ?? string.Empty;
        this.storageConfig = storageConfig ?? throw new ArgumentNullException(nameof(storageConfig));
    }
}
