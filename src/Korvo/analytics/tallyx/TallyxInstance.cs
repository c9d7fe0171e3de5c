using Engine;
using KorvoAnalytics;
using KorvoUtilities;

namespace Tallyx;

/// <summary>
/// The library at work: its configuration, file store, player profile, install id and the
/// session and upload handler. It is also the "Tallyx" provider of the analytics controller.
/// <para>
/// Start-up reads what the store holds. A stored value that cannot be read (the profile, the
/// queue, a pending close, the last session open) is reported as a handled exception, set aside
/// under its key plus "_unreadable", and replaced by a fresh value; start-up goes on.
/// </para>
/// </summary>
public sealed class TallyxInstance : IAnalyticsProvider
{
    public const string PROVIDER_ID = "Tallyx";

    /// <summary>Creates the file store from the configuration, then starts.</summary>
    public TallyxInstance(TallyxConfiguration config)
        : this(config, new LocalFileStorage(config.storageConfig))
    {
    }

    /// <summary>Starts over the given store.</summary>
    public TallyxInstance(TallyxConfiguration config, LocalFileStorage storage)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Storage = storage ?? throw new ArgumentNullException(nameof(storage));
        Utils.enableLogs = config.enableLogs;

        var installId = Storage.GetString(Constants.INSTALL_ID_KEY);
        if (installId.Length == 0)
        {
            installId = Utils.GenerateUUID();
            Storage.SetString(Constants.INSTALL_ID_KEY, installId);
        }
        InstallId = installId;

        var player = StoredValues.Read(Storage, Constants.PLAYER_PROFILE_KEY, KorvoJson.Default.PlayerProfile, p => !string.IsNullOrEmpty(p.id));
        if (player is null)
        {
            player = new PlayerProfile { id = Utils.GenerateUUID(), userType = PlayerProfile.UNKNOWN };
            StorePlayer(player);
        }
        player.userType ??= PlayerProfile.UNKNOWN;
        Player = player;

        var queue = AnalyticsRecordsStorage.GetFromStorage(Storage);
        AnalyticsUploader uploader = config.useMockAnalyticsUploader ? new MockAnalyticsUploader(this) : new AnalyticsUploader(this);
        Analytics = new AnalyticsHandler(this, queue, uploader);
        if (string.IsNullOrEmpty(config.apiKey))
            Log.Info($"[{Constants.LOG_TAG}] No API key is set: records are kept on this machine and nothing is uploaded.");

        if (!config.autoOpenCloseSessions) return;
        var lifeCycle = ApplicationLifeCycleHelper.Instance;
        if (lifeCycle is null) return;
        lifeCycle.OnApplicationFocusAction += hasFocus =>
        {
            if (hasFocus) OpenSession();
            else CloseSession();
        };
        lifeCycle.OnApplicationQuitBeforeAction += CloseSession;
    }

    public TallyxConfiguration Config { get; }

    public LocalFileStorage Storage { get; }

    public PlayerProfile Player { get; private set; }

    public AnalyticsHandler Analytics { get; }

    public string InstallId { get; }

    public string ProviderId => PROVIDER_ID;

    public void Upload() => Analytics.Uploader.Upload();

    public void OpenSession() => Analytics.OpenSession();

    public void CloseSession() => Analytics.CloseSession();

    public void TagEvent(string name, IDictionary<string, string> attrs) => Analytics.TagEvent(name, attrs);

    public void SetCustomDimension(string inKey, string inValue) => Analytics.SetCustomDimension(inKey, inValue);

    /// <summary>The app knows the player: records from now on carry this id as "known". An empty id is ignored.</summary>
    public void SetPlayerId(string newId)
    {
        if (string.IsNullOrEmpty(newId)) return;
        Player = new PlayerProfile { id = newId, userType = PlayerProfile.KNOWN };
        StorePlayer(Player);
    }

    /// <summary>Forgets the player: a new made-up id, "unknown".</summary>
    public void ClearPlayerId()
    {
        Player = new PlayerProfile { id = Utils.GenerateUUID(), userType = PlayerProfile.UNKNOWN };
        StorePlayer(Player);
    }

    private void StorePlayer(PlayerProfile player) => Storage.SetString(Constants.PLAYER_PROFILE_KEY, Json.Serialize(player, KorvoJson.Default.PlayerProfile));
}
