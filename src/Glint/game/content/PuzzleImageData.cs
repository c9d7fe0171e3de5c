using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Games.Glint;

/// <summary>One dot of a dot picture. Stored as {"position":{x,y,z},"color":{r,g,b,a},"scale":{x,y,z},"disabled"}.</summary>
public sealed class PuzzleImageDataElement
{
    /// <summary>Centre of the dot in picture units; z is 0.</summary>
    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 position;

    [JsonConverter(typeof(LowerColorJsonConverter))]
    public Color color = Color.Black;

    /// <summary>Drawn size is scale × 10 picture units; the three components are equal for round dots.</summary>
    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 scale;

    /// <summary>Authored flag; the game does not read it.</summary>
    public bool disabled;

    public PuzzleImageDataElement Clone() => new() { position = position, color = color, scale = scale, disabled = disabled };
}

/// <summary>
/// A dot picture. Its <see cref="name"/> is the puzzle's answer (see <see cref="PuzzleAnswer"/>);
/// <see cref="id"/> is the stable identifier that the per-puzzle storage keys use, written in the
/// puzzle's file and never derived from file order or name.
/// </summary>
public sealed class PuzzleImageData
{
    public int id;

    public string name = string.Empty;

    /// <summary>Half-extents of the box that holds the origin and every dot's drawn area.</summary>
    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 bounds;

    private List<PuzzleImageDataElement>? _elements = new();
    private Func<List<PuzzleImageDataElement>>? _readDots;
    private bool _checked;
    private bool _refused;
    private string? _problem;

    /// <summary>The dots; a picture from the catalogue reads them from its file on first use.</summary>
    public List<PuzzleImageDataElement> elements
    {
        get
        {
            if (_elements is null) ReadDots();
            return _elements!;
        }
        set
        {
            _elements = value ?? new List<PuzzleImageDataElement>();
            _readDots = null;
            _checked = false;
            _problem = null;
        }
    }

    /// <summary>The content file the picture came from, for messages ("puzzles/dog.json").</summary>
    [JsonIgnore]
    public string? SourceFile { get; set; }

    /// <summary>False for a catalogue entry whose file could not be read at all; it only keeps its place.</summary>
    [JsonIgnore]
    public bool IsListed => !_refused;

    /// <summary>
    /// Whether the dots can be shown: read if not yet, and checked once (finite, sensible positions
    /// and sizes; an empty picture is fine). A refusal is logged once, naming the file.
    /// </summary>
    [JsonIgnore]
    public bool HasUsableDots => DotsProblem is null;

    /// <summary>Why the dots cannot be shown, or null.</summary>
    [JsonIgnore]
    public string? DotsProblem
    {
        get
        {
            if (!_checked)
            {
                var dots = elements;
                if (!_checked)
                {
                    _checked = true;
                    _problem = PuzzleFile.CheckDots(bounds, dots);
                    if (_problem is not null) Log.HandledError($"[Content] '{SourceFile ?? name}' cannot be shown: {_problem}");
                }
            }
            return _problem;
        }
    }

    /// <summary>Defers the dots to <paramref name="read"/>, called on first use (it throws <see cref="PuzzleContentException"/> when they cannot be read).</summary>
    internal void ReadDotsLater(Func<List<PuzzleImageDataElement>> read)
    {
        _elements = null;
        _readDots = read;
        _checked = false;
        _problem = null;
    }

    /// <summary>The stand-in for a puzzle file that cannot be used: no dots, the reason kept.</summary>
    internal static PuzzleImageData Refused(string file, string reason) => new()
    {
        name = Path.GetFileNameWithoutExtension(file),
        SourceFile = file,
        _refused = true,
        _checked = true,
        _problem = reason,
    };

    private void ReadDots()
    {
        var read = _readDots;
        _readDots = null;
        try
        {
            _elements = read?.Invoke() ?? new List<PuzzleImageDataElement>();
        }
        catch (Exception e) when (e is PuzzleContentException or IOException or UnauthorizedAccessException)
        {
            _elements = new List<PuzzleImageDataElement>();
            _checked = true;
            _problem = e.Message;
            Log.HandledError($"[Content] '{SourceFile ?? name}' cannot be shown: {e.Message}");
        }
    }

    /// <summary>The name in lower case, blanks kept: one answer slot per non-blank character.</summary>
    [JsonIgnore]
    public string AnswerWithBlanks => PuzzleAnswer.WithBlanks(name);

    /// <summary>The answer proper (<c>targetAnswer</c>): lower case, blanks removed.</summary>
    [JsonIgnore]
    public string Answer => PuzzleAnswer.Derive(name);

    public override string ToString() => $"{name} ({id}, {elements.Count} dots)";

    /// <summary>Reads a picture in the stored shape; fields other than bounds and elements are ignored.</summary>
    public static PuzzleImageData FromJson(string json)
    {
        var raw = Json.Deserialize(json, ContentJson.Default.PuzzleImageDataFromJSON) ?? throw new JsonException("A dot picture must be a JSON object.");
        return raw.ToPuzzleImageData();
    }

    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public string ToJson() => Json.Serialize(this);

    /// <summary>
    /// The picture display's fit (centre on the mean, fit the dots' box into width × height) with the
    /// y axis pointing down, as image and vector files expect. Each result's position is the top-left
    /// corner of the dot's square and its scale the square's side. The source list is not changed.
    /// </summary>
    public static List<PuzzleImageDataElement> FitElementsToSize(IReadOnlyList<PuzzleImageDataElement> elements, float width, float height)
    {
        var result = new List<PuzzleImageDataElement>(elements.Count);
        if (elements.Count == 0) return result;
        var (offset, box) = CentredBox(elements);
        float bx = box.Width, by = box.Height, cx = box.Center.X, cy = box.Center.Y;
        var b = MathF.Max(bx, by);
        if (b <= 0) b = 1;
        var t = FitSize(bx, by, width, height);
        float f = t / b, u = MathF.Min(width, height) / b;
        foreach (var e in elements)
        {
            var p = e.position + offset;
            var v = f * e.scale.X * 10f;
            result.Add(new PuzzleImageDataElement
            {
                color = e.color,
                position = new Vector3(f * p.X - cx * u - v / 2, -f * p.Y + cy * u - v / 2, 0),
                scale = new Vector3(v, v, v),
                disabled = e.disabled,
            });
        }
        return result;
    }

    /// <summary>
    /// The picture display's centring of a non-empty dot list: the offset that moves the mean of
    /// the dots' positions to the origin (keeping z), and the box that starts empty at the origin
    /// and grows to hold every moved dot's square (side = scale × 10).
    /// </summary>
    public static (Vector3 Offset, Rect Box) CentredBox(IReadOnlyList<PuzzleImageDataElement> elements)
    {
        var mean = Vector3.Zero;
        foreach (var e in elements) mean += e.position;
        mean /= elements.Count;
        var offset = new Vector3(-mean.X, -mean.Y, mean.Z);

        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        foreach (var e in elements)
        {
            var p = e.position + offset;
            var s = e.scale * 10f;
            minX = MathF.Min(minX, p.X - s.X / 2f);
            maxX = MathF.Max(maxX, p.X + s.X / 2f);
            minY = MathF.Min(minY, p.Y - s.Y / 2f);
            maxY = MathF.Max(maxY, p.Y + s.Y / 2f);
        }
        return (offset, Rect.FromMinMax(new Vector2(minX, minY), new Vector2(maxX, maxY)));
    }

    /// <summary>The fit size T of the picture display's layout for a box bx × by in an area w × h.</summary>
    public static float FitSize(float bx, float by, float w, float h)
    {
        if (bx <= 0 || by <= 0) return MathF.Min(w, h);
        float t;
        if (bx > by)
        {
            t = w;
            if (w >= h)
            {
                t = w / (bx / by);
                if (h < t) t = h * (bx / by);
            }
            if (h > w * (by / bx)) t = w;
        }
        else
        {
            t = h;
            if (h >= w)
            {
                t = h / (by / bx);
                if (w < t) t = w * (by / bx);
            }
            if (w > h * (bx / by)) t = h;
        }
        return t;
    }

    /// <summary>The picture as SVG circles in a 100 × 100 view box centred on the origin.</summary>
    public string ToSvg()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("<svg version=\"1.1\" baseProfile=\"tiny\" id=\"Layer_1\" xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\"\n\t");
        sb.Append(" x=\"0px\" y=\"0px\" viewBox=\"-50 -50 100 100\" xml:space=\"preserve\"><g>");
        foreach (var e in FitElementsToSize(elements, 100, 100))
        {
            var v = e.scale.X;
            sb.Append("<circle fill=\"").Append(e.color.ToHex()).Append("\" cx=\"").Append(G7(e.position.X + v / 2))
              .Append("\" cy=\"").Append(G7(e.position.Y + v / 2)).Append("\" r=\"").Append(G7(v / 2)).Append("\"/>\n");
        }
        sb.Append("</g></svg>\n");
        return sb.ToString();
    }

    /// <summary>Writes <see cref="ToSvg"/> to a file, replacing it.</summary>
    public void SaveToSVG(string path)
    {
        File.WriteAllText(path, ToSvg());
        Log.Info("Saved file to: " + path);
    }

    private static string G7(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

/// <summary>The stored shape of a dot picture as read from JSON: bounds and elements.</summary>
public sealed class PuzzleImageDataFromJSON
{
    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 bounds;

    public List<PuzzleImageDataElement> elements = new();

    /// <summary>Copies the bounds and takes over the elements list.</summary>
    public PuzzleImageData ToPuzzleImageData() => new() { bounds = bounds, elements = elements ?? new List<PuzzleImageDataElement>() };
}

/// <summary>Vectors as {"x","y","z"}; missing members read as 0.</summary>
public sealed class LowerVector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadVector(ref reader);

    /// <summary>The vector whose object starts at the reader's token (a converter costs too much to make for each of hundreds of files).</summary>
    public static Vector3 ReadVector(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object with x, y, z.");
        var v = Vector3.Zero;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name.");
            var member = reader.GetString();
            reader.Read();
            var value = reader.GetSingle();
            switch (member)
            {
                case "x": v.X = value; break;
                case "y": v.Y = value; break;
                case "z": v.Z = value; break;
            }
        }
        return v;
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }
}

/// <summary>Colours as {"r","g","b","a"} with channels 0..1; a missing alpha reads as 1.</summary>
public sealed class LowerColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("Expected an object with r, g, b, a.");
        float r = 0, g = 0, b = 0, a = 1;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Expected a member name.");
            var member = reader.GetString();
            reader.Read();
            var value = reader.GetSingle();
            switch (member)
            {
                case "r": r = value; break;
                case "g": g = value; break;
                case "b": b = value; break;
                case "a": a = value; break;
            }
        }
        return new Color(r, g, b, a);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("r", value.R);
        writer.WriteNumber("g", value.G);
        writer.WriteNumber("b", value.B);
        writer.WriteNumber("a", value.A);
        writer.WriteEndObject();
    }
}
