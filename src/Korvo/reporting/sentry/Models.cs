using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvo.Reporting.Sentry.Models;

/// <summary>One stack frame as the error tracker takes it; its text form is its compact JSON.</summary>
public struct SentryStackFrameModel
{
    public const string _UNKNOWN_FRAME_VALUE = "(unknown)";

    public string filename;
    public string function;
    public string declaringClass;
    public int line;

    public SentryStackFrameModel(string filename, string function, string declaringClass, int line)
    {
        this.filename = filename;
        this.function = function;
        this.declaringClass = declaringClass;
        this.line = line;
    }

    public override readonly string ToString() =>
        CompactJson.Object(("filename", filename ?? string.Empty), ("function", function ?? string.Empty),
            ("declaringClass", declaringClass ?? string.Empty), ("line", line));
}

/// <summary>The exception as the error tracker takes it: type, message and module, sent as compact JSON.</summary>
public struct SentryExceptionModel
{
    public string type;
    public string message;
    public string module;

    public SentryExceptionModel(string type, string message, string module)
    {
        this.type = type;
        this.message = message;
        this.module = module;
    }

    public readonly string ToJson() =>
        CompactJson.Object(("type", type ?? string.Empty), ("message", message ?? string.Empty), ("module", module ?? string.Empty));

    public override readonly string ToString() => ToJson();
}

internal static class CompactJson
{
    // Texts as written (no \u escapes of quotes or non-ASCII letters); still valid JSON.
    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A compact JSON object of text and integer members, in the given order.</summary>
    public static string Object(params (string Name, object Value)[] members)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Options))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in members)
            {
                if (value is int number) writer.WriteNumber(name, number);
                else writer.WriteString(name, (string)value);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    public static string Invariant(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
