using System.Text.Json;
using System.Text.Json.Serialization;
using Korvo.AppLinks;
using Korvo.Attribution;
using Korvo.Reporting.Sentry;
using Tallyx;

namespace KorvoUtilities;

/// <summary>
/// Compile-time JSON metadata for what the libraries read and write: their configuration assets,
/// the analytics library's stored records, notifications and the experiment service's answer. The reflection-based serializer would spend
/// milliseconds on each type, and compile code for it, on every start. Reads and writes as the
/// engine's JSON does (fields, comments, trailing commas, named float literals); the records have
/// only fields and no base class, so their text is the same as the engine's declaration-order writer's.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(SentryUnhandledExceptionGroupingConfigurationObject))]
[JsonSerializable(typeof(SentryExceptionIgnoreConfigurationObject))]
[JsonSerializable(typeof(SentryStackFrameSkipperConfigurationObject))]
[JsonSerializable(typeof(AdjustConfigurationAsset))]
[JsonSerializable(typeof(TallyxSettings))]
[JsonSerializable(typeof(AppLinkConfigurationObject))]
[JsonSerializable(typeof(AndroidNotificationConfigurationObject))]
[JsonSerializable(typeof(LocalFileStorage.StoredData))]
[JsonSerializable(typeof(PlayerProfile))]
[JsonSerializable(typeof(AnalyticsSessionOpen))]
[JsonSerializable(typeof(AnalyticsPendingSessionClose))]
[JsonSerializable(typeof(AnalyticsPayload))]
[JsonSerializable(typeof(AnalyticsRecordsStorage))]
[JsonSerializable(typeof(Notification))]
[JsonSerializable(typeof(VantorResponse))]
internal sealed partial class KorvoJson : JsonSerializerContext
{
}
