using System.Text;
using System.Text.Json;
using Engine;

namespace Glint.App.Automation;

/// <summary>
/// The automation dump: one compact JSON object with the frame, the window and, for every
/// active object in hierarchy order, its path, its components' type names, its rectangle in
/// window pixels (top-left origin, y down) and in canvas units (bottom-left origin, y up), the
/// text of a label, and the state each component chooses to describe.
/// </summary>
internal static class SceneDump
{
    public static string Write(Runtime runtime, CanvasViewport viewport)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", runtime.Time.FrameCount);
            w.WriteNumber("time", Math.Round(runtime.Time.RealtimeSinceStartupAsDouble, 4));
            w.WriteString("scene", runtime.Scene.Name);
            w.WriteStartObject("window");
            w.WriteNumber("width", viewport.WindowWidth);
            w.WriteNumber("height", viewport.WindowHeight);
            // Five decimals: with two, a test that places the far edge of the canvas by it could be ten pixels off.
            WriteCoordinate(w, "scale", viewport.Scale, digits: 5);
            w.WriteEndObject();
            w.WriteStartArray("objects");
            foreach (var o in runtime.Scene.AllObjects(includeInactive: false)) WriteObject(w, o, runtime, viewport);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, Runtime runtime, CanvasViewport viewport)
    {
        var camera = runtime.Camera;
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteStartArray("components");
        foreach (var c in o.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        var canvas = SceneSpace.CanvasBounds(o, camera);
        var window = viewport.CanvasToWindow(canvas);
        WriteRect(w, "rect", window);
        WriteRect(w, "canvasRect", canvas);
        if (o.GetComponent<Label>() is { } label)
        {
            w.WriteString("text", label.Text);
            WriteTextFit(w, o, label, runtime, viewport);
        }
        var wroteState = false;
        foreach (var c in o.Components)
        {
            IReadOnlyDictionary<string, object?>? state;
            try
            {
                state = c.DescribeState();
            }
            catch (Exception e)
            {
                state = new Dictionary<string, object?> { ["error"] = e.Message };
            }
            if (state is null) continue;
            if (!wroteState)
            {
                w.WriteStartObject("state");
                wroteState = true;
            }
            w.WriteStartObject(c.GetType().Name);
            foreach (var (key, value) in state)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        if (wroteState) w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>
    /// How a label's text is drawn: its size in window pixels after any shrinking (the smaller
    /// of the two axes' scales), and whether it fits its box as laid out.
    /// </summary>
    private static void WriteTextFit(Utf8JsonWriter w, SceneObject o, Label label, Runtime runtime, CanvasViewport viewport)
    {
        if (label.Text.Length == 0 || o.Transform is not RectTransform rt) return;
        var layout = label.LayOut(runtime.TextMetrics);
        var m = SceneSpace.LocalToCanvas(o, runtime.Camera);
        var scale = MathF.Min(new System.Numerics.Vector2(m.M11, m.M12).Length(), new System.Numerics.Vector2(m.M21, m.M22).Length());
        WriteCoordinate(w, "fontPixels", layout.FontSize * scale * viewport.Scale);
        w.WriteBoolean("fits", layout.Fits);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case Engine.Color c: w.WriteStringValue(c.ToHex(withAlpha: c.A < 1f)); break;
            case System.Numerics.Vector2 v:
                w.WriteStartArray();
                w.WriteNumberValue(v.X);
                w.WriteNumberValue(v.Y);
                w.WriteEndArray();
                break;
            case float f when !float.IsFinite(f): w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            case double d when !double.IsFinite(d): w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            // Written by hand, not by the reflection-based serializer, which the native build does not carry.
            case string text: w.WriteStringValue(text); break;
            case bool b: w.WriteBooleanValue(b); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case Enum e: w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case IConvertible n when n.GetTypeCode() is >= TypeCode.SByte and <= TypeCode.Int64:
                w.WriteNumberValue(n.ToInt64(System.Globalization.CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> members:
                w.WriteStartObject();
                foreach (var (name, member) in members)
                {
                    w.WritePropertyName(name);
                    WriteValue(w, member);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IDictionary map:
                w.WriteStartObject();
                foreach (System.Collections.DictionaryEntry entry in map)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                w.WriteStartArray();
                foreach (var item in items) WriteValue(w, item);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>A rectangle; a coordinate that is not a finite number (a broken transform) is written as null.</summary>
    private static void WriteRect(Utf8JsonWriter w, string name, Rect r)
    {
        w.WriteStartObject(name);
        WriteCoordinate(w, "x", r.X);
        WriteCoordinate(w, "y", r.Y);
        WriteCoordinate(w, "width", r.Width);
        WriteCoordinate(w, "height", r.Height);
        w.WriteEndObject();
    }

    private static void WriteCoordinate(Utf8JsonWriter w, string name, float value, int digits = 2)
    {
        if (float.IsFinite(value)) w.WriteNumber(name, MathF.Round(value, digits));
        else w.WriteNull(name);
    }
}
