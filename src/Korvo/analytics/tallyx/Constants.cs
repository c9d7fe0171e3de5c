using System.Text.Json.Serialization.Metadata;
using Engine;
using KorvoUtilities;

namespace Tallyx;

/// <summary>The library's fixed texts: its version, log tag and the keys of its file store.</summary>
public static class Constants
{
    public const string SDK_VERSION = "1.1";
    public const string LOG_TAG = "Tallyx";

    /// <summary>The production ingestion base URL, from the <see cref="TallyxSettings"/> asset.</summary>
    public static string INGEST_API_URL_PROD => TallyxSettings.Instance.ingestApiUrlProd;

    /// <summary>The sandbox ingestion base URL, from the <see cref="TallyxSettings"/> asset.</summary>
    public static string INGEST_API_URL_SANDBOX => TallyxSettings.Instance.ingestApiUrlSandbox;

    public const string STORAGE_FILE_NAME = "tallyx_data";
    public const string INSTALL_ID_KEY = "install_id";
    public const string CURRENT_SESSION_NUMBER_KEY = "current_session_number";
    public const string PENDING_SESSION_CLOSE_RECORD_KEY = "pending_session_close";
    public const string ANALYTICS_RECORDS_QUEUE_KEY = "analytics_records_queue";
    public const string LAST_SESSION_OPEN_RECORD_KEY = "last_session_open_record";
    public const string PLAYER_PROFILE_KEY = "player_profile";
    public const string LAST_SUCCESSFUL_UPLOAD_TS_KEY = "last_successful_upload_ts";
}

/// <summary>
/// The build's settings of the library, a configuration asset ("config/TallyxSettings"): the
/// production and sandbox ingestion base URLs, both HTTPS. Without the asset both are empty and
/// nothing is uploaded.
/// </summary>
public sealed class TallyxSettings : AssetSingleton<TallyxSettings>, IJsonAsset<TallyxSettings>
{
    static JsonTypeInfo<TallyxSettings> IJsonAsset<TallyxSettings>.JsonMetadata => KorvoJson.Default.TallyxSettings;

    public string ingestApiUrlProd = string.Empty;
    public string ingestApiUrlSandbox = string.Empty;
}
