using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Games.Glint;

/// <summary>
/// A puzzle file as stored, in either of two forms that load into the same dot picture:
/// <code>
/// full:    {"id","name","bounds","elements":[{"position","color","scale","disabled"}, ...]}
/// compact: {"id","name","bounds","colors":[r,g,b,a, ...],"dots":[x,y,size,colour, ...]}
/// </code>
/// The compact form is a tenth of the size: colours are a palette of thousandths (four numbers a
/// colour), and each dot is four integers: its centre in thousandths of a picture unit, its scale
/// (all three axes) in ten-thousandths and its palette index. The content build writes it for
/// every picture whose numbers it holds exactly, and the full form otherwise.
/// </summary>
public sealed class StoredPuzzle
{
    public const float PositionUnit = 1000f;
    public const float ScaleUnit = 10000f;
    public const float ColourUnit = 1000f;

    public int id;
    public string? name;

    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 bounds;

    public List<PuzzleImageDataElement?>? elements;
    public int[]? colors;
    public int[]? dots;

    /// <summary>The dot picture; throws <see cref="PuzzleContentException"/> (without the file's name) when the compact numbers do not fit together.</summary>
    public PuzzleImageData ToPuzzle()
    {
        var data = new PuzzleImageData { id = id, name = name ?? string.Empty, bounds = bounds };
        if (dots is null)
        {
            // A missing dot stays null here so that the dots' check names it.
            data.elements = elements is null ? new List<PuzzleImageDataElement>() : elements!;
            return data;
        }
        var palette = colors ?? Array.Empty<int>();
        if (palette.Length % 4 != 0) throw new PuzzleContentException($"its colors hold {palette.Length} numbers, not four a colour");
        if (dots.Length % 4 != 0) throw new PuzzleContentException($"its dots hold {dots.Length} numbers, not four a dot");
        var count = palette.Length / 4;
        var list = new List<PuzzleImageDataElement>(dots.Length / 4);
        for (var i = 0; i < dots.Length; i += 4)
        {
            var c = dots[i + 3];
            if ((uint)c >= (uint)count) throw new PuzzleContentException($"dot {i / 4} has the colour {c} of a palette of {count}");
            var s = dots[i + 2] / ScaleUnit;
            list.Add(new PuzzleImageDataElement
            {
                position = new Vector3(dots[i] / PositionUnit, dots[i + 1] / PositionUnit, 0),
                color = new Color(palette[4 * c] / ColourUnit, palette[4 * c + 1] / ColourUnit, palette[4 * c + 2] / ColourUnit, palette[4 * c + 3] / ColourUnit),
                scale = new Vector3(s, s, s),
            });
        }
        data.elements = list;
        return data;
    }

    /// <summary>
    /// The compact form as the content build writes it (members id, name, bounds, colors, dots,
    /// numbers where numbers belong), read without the serializer's metadata, which costs more
    /// than the reading; null for anything else, which the serializer then reads or refuses.
    /// </summary>
    public static StoredPuzzle? TryReadCompact(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var stored = new StoredPuzzle();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("id"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out stored.id)) return null;
                }
                else if (reader.ValueTextEquals("name"u8))
                {
                    if (!reader.Read() || reader.TokenType != JsonTokenType.String) return null;
                    stored.name = reader.GetString();
                }
                else if (reader.ValueTextEquals("bounds"u8))
                {
                    if (!reader.Read()) return null;
                    stored.bounds = LowerVector3JsonConverter.ReadVector(ref reader);
                }
                else if (reader.ValueTextEquals("colors"u8))
                {
                    if ((stored.colors = Numbers(ref reader)) is null) return null;
                }
                else if (reader.ValueTextEquals("dots"u8))
                {
                    if ((stored.dots = Numbers(ref reader)) is null) return null;
                }
                else
                {
                    return null;
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read() || stored.dots is null) return null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
        return stored;

        static int[]? Numbers(ref Utf8JsonReader reader)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) return null;
            var numbers = new List<int>();
            while (reader.Read() && reader.TokenType == JsonTokenType.Number)
            {
                if (!reader.TryGetInt32(out var n)) return null;
                numbers.Add(n);
            }
            return reader.TokenType == JsonTokenType.EndArray ? numbers.ToArray() : null;
        }
    }

    /// <summary>
    /// The file text of a picture: the compact form when every number of it is held exactly
    /// (flat, round, enabled dots on the rounding grid of the content build), else the full form.
    /// Fields come in the order the start-up's head reader expects: id, name, bounds, then dots.
    /// </summary>
    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public static string Write(PuzzleImageData data)
    {
        var dots = data.elements;
        var palette = new Dictionary<(int, int, int, int), int>();
        var colours = new List<(int R, int G, int B, int A)>();
        var numbers = new int[dots.Count * 4];
        for (var i = 0; i < dots.Count; i++)
        {
            var d = dots[i];
            if (d.disabled || d.position.Z != 0 || d.scale.X != d.scale.Y || d.scale.X != d.scale.Z
                || !OnGrid(d.position.X, PositionUnit, out var x) || !OnGrid(d.position.Y, PositionUnit, out var y) || !OnGrid(d.scale.X, ScaleUnit, out var s)
                || !OnGrid(d.color.R, ColourUnit, out var r) || !OnGrid(d.color.G, ColourUnit, out var g) || !OnGrid(d.color.B, ColourUnit, out var b) || !OnGrid(d.color.A, ColourUnit, out var a))
                return data.ToJson();
            if (!palette.TryGetValue((r, g, b, a), out var index))
            {
                palette[(r, g, b, a)] = index = colours.Count;
                colours.Add((r, g, b, a));
            }
            (numbers[4 * i], numbers[4 * i + 1], numbers[4 * i + 2], numbers[4 * i + 3]) = (x, y, s, index);
        }
        var buffer = new ArrayBufferWriter<byte>(64 + numbers.Length * 6);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", data.id);
            w.WriteString("name", data.name);
            w.WritePropertyName("bounds");
            new LowerVector3JsonConverter().Write(w, data.bounds, Json.Options);
            w.WriteStartArray("colors");
            foreach (var (r, g, b, a) in colours)
            {
                w.WriteNumberValue(r);
                w.WriteNumberValue(g);
                w.WriteNumberValue(b);
                w.WriteNumberValue(a);
            }
            w.WriteEndArray();
            w.WriteStartArray("dots");
            foreach (var n in numbers) w.WriteNumberValue(n);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Whether <paramref name="v"/> is a whole number of 1 / <paramref name="unit"/> that reads back as the same float.</summary>
    private static bool OnGrid(float v, float unit, out int n)
    {
        var scaled = Math.Round((double)v * unit);
        n = 0;
        if (!float.IsFinite(v) || Math.Abs(scaled) > int.MaxValue) return false;
        n = (int)scaled;
        return n / unit == v;
    }
}
