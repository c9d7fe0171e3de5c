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
            foreach (var o in runtime.Scene.AllObjects(includeInactive: false)) WriteObject(w, o, runtime.Camera, viewport);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, Camera camera, CanvasViewport viewport)
    {
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteStartArray("components");
        foreach (var c in o.Components) w.WriteStringValue(c.GetType().Name);
        w.WriteEndArray();
        var canvas = SceneSpace.CanvasBounds(o, camera);
        var window = viewport.CanvasToWindow(canvas);
        WriteRect(w, "rect", window);
        WriteRect(w, "canvasRect", canvas);
        if (o.GetComponent<Label>() is { } label) w.WriteString("text", label.Text);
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
            default:
                try
                {
                    // Serialised aside first, so a value that fails halfway leaves the writer intact.
                    JsonSerializer.SerializeToElement(value, value.GetType(), Json.Options).WriteTo(w);
                }
                catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
                {
                    w.WriteStringValue(value.ToString());
                }
                break;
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
