using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;

namespace Games.Glint;

/// <summary>
/// A backup of a player's progress: the <see cref="ProgressKeys"/> of a settings store as they
/// stood at a time, one UTF-8 JSON file:
/// <code>{"format":"glint-progress","version":2,"sha256":"…","body":{"saved":"2026-03-01T08:05:09+01:00","settings":[{"key":"StatsCoins","int":140},…]}}</code>
/// The checksum is the SHA-256 of the body's text exactly as written (hexadecimal, lower case),
/// so a file damaged or cut short anywhere is refused. Each setting holds its key and its one
/// value: "int", "float" or "text". A file is outside input: it is read with size limits, every
/// key must be a progress key and every value one the game can use, and anything else refuses
/// the whole file with a <see cref="ProgressFileException"/> whose message says why in plain
/// words. Files of earlier versions are read (and converted here when a version changes what
/// they hold); a newer version is refused.
/// </summary>
public sealed class ProgressFile
{
    public const string FormatName = "glint-progress";

    /// <summary>The version written; files up to it are read.</summary>
    public const int FormatVersion = 2;

    /// <summary>Far more than the progress of every puzzle in every mode takes.</summary>
    public const int MaxBytes = 4 << 20;

    private const int MaxSettings = 100_000;

    public ProgressFile(DateTimeOffset saved, IEnumerable<StoredSetting> settings, int version = FormatVersion)
    {
        Saved = saved;
        Version = version;
        Settings = settings.OrderBy(s => s.Key, StringComparer.Ordinal).ToArray();
    }

    /// <summary>When the progress was backed up, in the local time of the computer it was made on.</summary>
    public DateTimeOffset Saved { get; }

    /// <summary>The version the file was written in: what it can hold (<see cref="ProgressKeys.Since"/>).</summary>
    public int Version { get; }

    /// <summary>The progress keys, each with its one value, in key order.</summary>
    public IReadOnlyList<StoredSetting> Settings { get; }

    /// <summary>The keys as a look-up.</summary>
    public IReadOnlyDictionary<string, StoredSetting> ByKey => Settings.ToDictionary(s => s.Key, StringComparer.Ordinal);

    /// <summary>
    /// The store's progress as it stands. A value no game could use (which nothing writes) is left
    /// out, so that the file restores; <paramref name="leftOut"/> names those keys.
    /// </summary>
    public static ProgressFile Of(ISettingsStore store, DateTimeOffset now, out IReadOnlyList<string> leftOut)
    {
        var kept = new List<StoredSetting>();
        var dropped = new List<string>();
        foreach (var stored in store.Snapshot())
        {
            if (ProgressKeys.AsProgress(stored) is not { } entry) continue;
            if (ProgressKeys.Problem(entry) is { } problem)
            {
                Log.Warning($"[Backup] '{entry.Key}' is left out of the backup: {problem}.");
                dropped.Add(entry.Key);
                continue;
            }
            kept.Add(entry);
        }
        leftOut = dropped;
        return new ProgressFile(now, kept);
    }

    public byte[] ToBytes()
    {
        var body = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(body, s_writing))
        {
            w.WriteStartObject();
            w.WriteString("saved", StoredDateTime.Format(Saved));
            w.WriteStartArray("settings");
            foreach (var s in Settings)
            {
                w.WriteStartObject();
                w.WriteString("key", s.Key);
                if (s.Int is { } i) w.WriteNumber("int", i);
                if (s.Float is { } f) w.WriteNumber("float", f);
                if (s.Text is { } t) w.WriteString("text", t);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var envelope = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(envelope, s_writing))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteString("sha256", Checksum(body.WrittenSpan));
            w.WritePropertyName("body");
            w.WriteRawValue(body.WrittenSpan, skipInputValidation: true);
            w.WriteEndObject();
        }
        return [.. envelope.WrittenSpan, (byte)'\n'];
    }

    // Readable as it stands: a time's "+01:00" stays as it is (no page shows the file).
    private static readonly JsonWriterOptions s_writing = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string Checksum(ReadOnlySpan<byte> body) => Convert.ToHexStringLower(SHA256.HashData(body));

    /// <summary>Reads a file; every reason it cannot be restored raises <see cref="ProgressFileException"/>.</summary>
    public static ProgressFile Load(string path)
    {
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxBytes) throw new ProgressFileException("It is too large to be a Glint backup.");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ProgressFileException($"It could not be read ({e.Message}).", e);
        }
        return Read(bytes);
    }

    public static ProgressFile Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new ProgressFileException("It is too large to be a Glint backup.");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            // A backup begins as a JSON object does; anything else is some other file.
            var start = bytes.TrimStart(" \t\r\n"u8);
            if (start.IsEmpty) throw new ProgressFileException("It is empty: nothing of a backup is in it.", e);
            throw new ProgressFileException(start[0] != (byte)'{'
                ? "It is not a Glint progress backup."
                : "It is damaged or incomplete: it cannot be read as a backup.", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
                throw new ProgressFileException("It is not a Glint progress backup.");
            if (!root.TryGetProperty("version", out var versionElement) || !versionElement.TryGetInt32(out var version) || version < 1)
                throw new ProgressFileException("It is damaged: it does not say which version of backup it is.");
            if (version > FormatVersion)
                throw new ProgressFileException($"It was made by a newer version of Glint (backup version {version.ToString(CultureInfo.InvariantCulture)}); update the game to restore it.");
            if (!root.TryGetProperty("body", out var body) || body.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sha256", out var sum) || sum.ValueKind != JsonValueKind.String)
                throw new ProgressFileException("It is damaged: parts of it are missing.");
            if (!string.Equals(sum.GetString(), Checksum(JsonMarshal.GetRawUtf8Value(body)), StringComparison.Ordinal))
                throw new ProgressFileException("It is damaged: what it holds does not match its checksum.");
            return ReadBody(body, version);
        }
    }

    /// <summary>
    /// The body of any version so far: version 2 only added keys (the comfort switches), so a
    /// body of version 1 reads as it is. A later version that changes the body converts an older one here.
    /// </summary>
    private static ProgressFile ReadBody(JsonElement body, int version)
    {
        if (!body.TryGetProperty("saved", out var savedElement) || savedElement.ValueKind != JsonValueKind.String
            || StoredDateTime.Parse(savedElement.GetString()) is not { } saved)
            throw new ProgressFileException("It is damaged: it does not say when it was made.");
        if (!body.TryGetProperty("settings", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ProgressFileException("It is damaged: it holds no progress.");
        if (list.GetArrayLength() > MaxSettings) throw new ProgressFileException("It holds far more than a player's progress.");
        var settings = new Dictionary<string, StoredSetting>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            var entry = ReadSetting(item);
            if (ProgressKeys.Problem(entry) is { } problem)
                throw new ProgressFileException($"It holds something the game cannot take: \"{Shown(entry.Key)}\" ({problem}).");
            if (!settings.TryAdd(entry.Key, entry)) throw new ProgressFileException($"It is damaged: it holds \"{Shown(entry.Key)}\" twice.");
        }
        return new ProgressFile(saved, settings.Values, version);
    }

    private static StoredSetting ReadSetting(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("key", out var keyElement) || keyElement.ValueKind != JsonValueKind.String)
            throw new ProgressFileException("It is damaged: one of its settings has no name.");
        var key = keyElement.GetString()!;
        int? i = null;
        float? f = null;
        string? t = null;
        foreach (var member in item.EnumerateObject())
        {
            switch (member.Name)
            {
                case "key":
                    break;
                case "int" when member.Value.TryGetInt32(out var value):
                    i = value;
                    break;
                case "float" when member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetSingle(out var value) && float.IsFinite(value):
                    f = value;
                    break;
                case "text" when member.Value.ValueKind == JsonValueKind.String:
                    t = member.Value.GetString();
                    break;
                default:
                    throw new ProgressFileException($"It holds something the game cannot take: \"{Shown(key)}\" (its value is not one the game keeps).");
            }
        }
        return new StoredSetting(key, i, f, t);
    }

    /// <summary>A key of a file as a message shows it: cut short, without control characters.</summary>
    private static string Shown(string key)
    {
        var clean = new string(key.Select(c => char.IsControl(c) ? '?' : c).Take(60).ToArray());
        return key.Length > 60 ? clean + "…" : clean;
    }

    /// <summary>
    /// Replaces the store's progress with this one, in one write: every progress key the file's
    /// version can hold goes, then the file's are set. Nothing else the store holds is touched.
    /// </summary>
    public void ApplyTo(ISettingsStore store)
    {
        using (store.Batch())
        {
            foreach (var stored in store.Snapshot())
            {
                if (ProgressKeys.IsProgress(stored.Key) && ProgressKeys.Since(stored.Key) <= Version) store.DeleteKey(stored.Key);
            }
            foreach (var s in Settings)
            {
                if (s.Int is { } i) store.SetInt(s.Key, i);
                else if (s.Float is { } f) store.SetFloat(s.Key, f);
                else if (s.Text is { } t) store.SetString(s.Key, t);
            }
        }
    }
}

/// <summary>Why a progress file cannot be restored; the message says it in plain words.</summary>
public sealed class ProgressFileException : Exception
{
    public ProgressFileException() { }

    public ProgressFileException(string message) : base(message) { }

    public ProgressFileException(string message, Exception inner) : base(message, inner) { }
}
