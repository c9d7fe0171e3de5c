using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The file of settings changes a closing store could not write, applied by the next open:
/// <code>
/// {"version":1,"deleteAll":false,"changes":[{"key":"StatsCoins","cleared":false,"int":110,"float":null,"text":null}]}
/// </code>
/// A change clears the key first when "cleared" is true, then sets the slots that are not null
/// (a float that is not a number is written as the text "NaN", "Infinity" or "-Infinity").
/// </summary>
internal static class SettingsRecoveryFile
{
    public sealed record Entry(string Key, bool Cleared, int? Int, float? Float, string? Text);

    /// <summary>Reads the file; <see cref="FormatException"/> when it is not one.</summary>
    public static List<Entry> Read(string path, out bool deleteAll)
    {
        var entries = new List<Entry>();
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.GetProperty("version").GetInt32() != 1) throw new FormatException("it is of an unknown version");
            deleteAll = root.GetProperty("deleteAll").GetBoolean();
            foreach (var change in root.GetProperty("changes").EnumerateArray())
            {
                var key = change.GetProperty("key").GetString() ?? throw new FormatException("a change has no key");
                entries.Add(new Entry(key, change.GetProperty("cleared").GetBoolean(),
                    change.GetProperty("int") is { ValueKind: JsonValueKind.Number } i ? i.GetInt32() : null,
                    ReadFloat(change.GetProperty("float")),
                    change.GetProperty("text") is { ValueKind: JsonValueKind.String } t ? t.GetString() : null));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException(e.Message, e);
        }
        return entries;
    }

    private static float? ReadFloat(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => value.GetSingle(),
        JsonValueKind.String => float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>Writes the file whole or not at all (a new file synced to disk, then renamed over the old one).</summary>
    public static void Write(string path, bool deleteAll, IEnumerable<Entry> entries)
    {
        var partial = path + ".partial";
        try
        {
            using (var stream = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream))
                {
                    json.WriteStartObject();
                    json.WriteNumber("version", 1);
                    json.WriteBoolean("deleteAll", deleteAll);
                    json.WriteStartArray("changes");
                    foreach (var e in entries)
                    {
                        json.WriteStartObject();
                        json.WriteString("key", e.Key);
                        json.WriteBoolean("cleared", e.Cleared);
                        if (e.Int is { } i) json.WriteNumber("int", i);
                        else json.WriteNull("int");
                        if (e.Float is not { } f) json.WriteNull("float");
                        else if (float.IsFinite(f)) json.WriteNumber("float", f);
                        else json.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                        if (e.Text is { } t) json.WriteString("text", t);
                        else json.WriteNull("text");
                        json.WriteEndObject();
                    }
                    json.WriteEndArray();
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception) when (File.Exists(partial))
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}
