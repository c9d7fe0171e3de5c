using System.Text;
using System.Text.Json;
using Engine;

namespace Glint.App.Automation;

/// <summary>
/// The automation dump: one compact JSON object with the frame, the window and, for every
/// active object in hierarchy order, its path, its components' type names, its rectangle in
/// window pixels (top-left origin, y down) and in canvas units (bottom-left origin, y up), the
/// text of a label with how it is drawn (its size, whether it fits, its colour and the colour
/// under it), and the state each component chooses to describe.
/// </summary>
internal static class SceneDump
{
    /// <summary>A render list builder per runtime, which keeps the texts' layouts from dump to dump.</summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, RenderListBuilder> s_builders = new();

    public static string Write(Runtime runtime, CanvasViewport viewport)
    {
        // What the window draws, to read each text's colours from.
        var drawn = new RenderList();
        var builder = s_builders.GetValue(runtime, _ => new RenderListBuilder());
        builder.WindowArea = viewport.WindowInCanvas;
        builder.Build(runtime, drawn);
        var texts = new Dictionary<SceneObject, int>();
        for (var i = 0; i < drawn.Count; i++)
        {
            if (drawn[i] is { Kind: RenderItemKind.Text, Source: { } source }) texts.TryAdd(source, i);
        }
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
            foreach (var o in runtime.Scene.AllObjects(includeInactive: false)) WriteObject(w, o, runtime, viewport, drawn, texts);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteObject(Utf8JsonWriter w, SceneObject o, Runtime runtime, CanvasViewport viewport, RenderList drawn,
        Dictionary<SceneObject, int> texts)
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
            if (texts.TryGetValue(o, out var index)) WriteTextColours(w, drawn, index, runtime.Camera.BackgroundColor);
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

    /// <summary>
    /// The colours a drawn text is seen in: <c>color</c>, the text as it shows (blended over what
    /// is under it), and <c>background</c>, what is under it (both opaque, "#RRGGBB"), read along
    /// its lines where the two stand least apart (WCAG's contrast ratio); <c>covered</c> when
    /// something drawn after it lies over its middle (a pop-up's dimming, a card).
    /// </summary>
    private static void WriteTextColours(Utf8JsonWriter w, RenderList drawn, int index, Color clear)
    {
        var text = drawn[index];
        var points = RenderListProbe.TextPoints(text).ToList();
        if (points.Count == 0) return;
        (Color Text, Color Under, double Ratio)? worst = null;
        foreach (var point in points)
        {
            var under = RenderListProbe.ColorAt(drawn, index, point, clear);
            var seen = RenderListProbe.Over(text.Color, under);
            var ratio = ContrastRatio(seen, under);
            if (worst is null || ratio < worst.Value.Ratio) worst = (seen, under, ratio);
        }
        w.WriteString("color", worst!.Value.Text.ToHex());
        w.WriteString("background", worst.Value.Under.ToHex());
        w.WriteBoolean("covered", RenderListProbe.CoveredAt(drawn, index, points[points.Count / 2]));
    }

    /// <summary>WCAG's contrast ratio of two opaque colours, from their relative luminance.</summary>
    public static double ContrastRatio(Color a, Color b)
    {
        static double Channel(float c)
        {
            var v = Math.Round(Math.Clamp(c, 0f, 1f) * 255.0) / 255.0;
            return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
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
