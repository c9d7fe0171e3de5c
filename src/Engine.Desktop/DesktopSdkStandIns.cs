using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Desktop;

/// <summary>
/// A text file that stand-in SDKs append their calls to, one line a call: the UTC time, the
/// call's name and its arguments as JSON. When the file passes <see cref="MaxBytes"/> it is
/// renamed with ".1" (replacing the older one) and a new file starts, so it never grows without
/// bound. A call that cannot be written is dropped with one warning; it never reaches the caller.
/// </summary>
public sealed class CallLogFile
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly Func<DateTime> _utcNow;
    private bool _warned;

    public CallLogFile(string path, Func<DateTime> utcNow, long maxBytes = 1024 * 1024)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        _utcNow = utcNow ?? throw new ArgumentNullException(nameof(utcNow));
        MaxBytes = maxBytes;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    public void Append(string call, params object?[] arguments)
    {
        var line = new StringBuilder()
            .Append(_utcNow().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture))
            .Append(' ').Append(call);
        foreach (var a in arguments) line.Append(' ').Append(ToJson(a));
        line.Append('\n');
        try
        {
            var file = new FileInfo(Path);
            if (file.Exists && file.Length >= MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
            else if (!file.Exists) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            File.AppendAllText(Path, line.ToString(), s_utf8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"[SDK] Cannot write the call log {System.IO.Path.GetFileName(Path)}: {e.Message}");
        }
    }

    /// <summary>
    /// The argument as JSON. The SDKs' arguments (texts, numbers, flags and maps of them) are
    /// written directly, without the reflection-based serializer, which would add tens of
    /// milliseconds to the start (where the attribution SDK makes its first call) and which the
    /// native build does not carry; anything else is written as its invariant text.
    /// </summary>
    private static string ToJson(object? argument)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer)) Write(writer, argument);
        return s_utf8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                writer.WriteStartObject();
                foreach (var (k, v) in texts) writer.WriteString(k, v);
                writer.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object>> values:
                writer.WriteStartObject();
                foreach (var (k, v) in values)
                {
                    writer.WritePropertyName(k);
                    Write(writer, v);
                }
                writer.WriteEndObject();
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>
/// The analytics service's SDK on the desktop: it sends nothing and appends every call to
/// "localytics.log" in the data folder, so a developer can watch what the game reports.
/// </summary>
public sealed class DesktopAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "localytics.log";

    public DesktopAnalyticsSdk(string dataDirectory, Func<DateTime> utcNow) =>
        Log = new CallLogFile(System.IO.Path.Combine(dataDirectory, FileName), utcNow);

    public CallLogFile Log { get; }

    public void SetCustomerId(string customerId) => Log.Append("setCustomerId", customerId);

    public void OpenSession() => Log.Append("openSession");

    public void CloseSession() => Log.Append("closeSession");

    public void TagEvent(string name, IReadOnlyDictionary<string, string> attributes, long customerValueIncrease) =>
        Log.Append("tagEvent", name, attributes, customerValueIncrease);

    public void SetCustomDimension(int dimension, string value) => Log.Append("setCustomDimension", dimension, value);
}

/// <summary>
/// The attribution service's SDK on the desktop: it sends nothing, appends every call to
/// "attribution.log" in the data folder and never reports an attribution (no store installed
/// the app).
/// </summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.log";

    public DesktopAttributionSdk(string dataDirectory, Func<DateTime> utcNow) =>
        Log = new CallLogFile(System.IO.Path.Combine(dataDirectory, FileName), utcNow);

    public CallLogFile Log { get; }

    public event Action<AttributionData>? AttributionChanged
    {
        add { }
        remove { }
    }

    public void Start(AttributionSdkConfig config) =>
        Log.Append("start", new Dictionary<string, object>
        {
            ["appToken"] = config.AppToken,
            ["environment"] = config.Environment.ToString(),
            ["logLevel"] = config.LogLevel.ToString(),
            ["eventBuffering"] = config.EventBufferingEnabled,
            ["sendInBackground"] = config.SendInBackground,
            ["launchDeferredDeeplink"] = config.LaunchDeferredDeeplink,
        });

    public void OnPause() => Log.Append("onPause");

    public void OnResume() => Log.Append("onResume");
}
