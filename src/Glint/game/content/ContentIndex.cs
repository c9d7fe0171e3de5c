using System.IO.Enumeration;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Games.Glint;

/// <summary>A puzzle file's head as the index holds it.</summary>
public sealed class IndexedPuzzle
{
    public string file = string.Empty;
    public int id;
    public string name = string.Empty;

    [JsonConverter(typeof(LowerVector3JsonConverter))]
    public Vector3 bounds;
}

/// <summary>A category file as the index holds it, with the file's size.</summary>
public sealed class IndexedCategory
{
    public string file = string.Empty;
    public long size;
    public int id;
    public string categoryName = string.Empty;
    public bool mysteryCategory;
    public bool timerGate;
    public string[] puzzles = Array.Empty<string>();

    public PuzzleCategoryFile ToFile() => new() { id = id, categoryName = categoryName, mysteryCategory = mysteryCategory, timerGate = timerGate, puzzles = puzzles };
}

/// <summary>A saga file as the index holds it, with the file's size.</summary>
public sealed class IndexedSaga
{
    public string file = string.Empty;
    public long size;
    public string[] puzzleCategories = Array.Empty<string>();
}

/// <summary>The index file as stored: entries sorted by file name.</summary>
public sealed class ContentIndexFile
{
    public int format;
    public IndexedPuzzle[] puzzles = Array.Empty<IndexedPuzzle>();
    public IndexedCategory[] categories = Array.Empty<IndexedCategory>();
    public IndexedSaga[] sagas = Array.Empty<IndexedSaga>();
}

/// <summary>
/// The catalogue in one file, <see cref="FileName"/> in the content folder: every puzzle file's
/// head (id, name, bounds) and every category and saga file, these two with the file's size in
/// bytes. The content build writes it from the files it wrote, so that a start reads one file
/// instead of the head of every puzzle. The game uses it only while every category and saga file
/// it lists has the size it lists and every puzzle file it lists is there (a look at the files, no
/// read); otherwise it says so in the log and reads the files. A puzzle file read in full (when
/// the puzzle is first shown) must agree with its entry, or the puzzle is not shown; the content
/// check compares the whole index with the files.
/// </summary>
public sealed class ContentIndex
{
    public const string FileName = "catalogue.json";

    /// <summary>The layout of the file; another one is read as out of date.</summary>
    public const int Format = 1;

    private readonly Dictionary<string, IndexedPuzzle> _puzzles;
    private readonly Dictionary<string, IndexedCategory> _categories;
    private readonly Dictionary<string, IndexedSaga> _sagas;

    private ContentIndex(ContentIndexFile file)
    {
        File = file;
        _puzzles = file.puzzles.ToDictionary(p => p.file, StringComparer.Ordinal);
        _categories = file.categories.ToDictionary(c => c.file, StringComparer.Ordinal);
        _sagas = file.sagas.ToDictionary(s => s.file, StringComparer.Ordinal);
    }

    public ContentIndexFile File { get; }

    public IndexedPuzzle? Puzzle(string name) => _puzzles.GetValueOrDefault(name);

    public IndexedCategory? Category(string name) => _categories.GetValueOrDefault(name);

    public IndexedSaga? Saga(string name) => _sagas.GetValueOrDefault(name);

    /// <summary>
    /// The index of the content folder when it can be trusted; otherwise null, with a warning that
    /// says why and that the files are read instead.
    /// </summary>
    public static ContentIndex? Open(Resources resources)
    {
        var root = resources.ContentRoot;
        if (root is null) return null;
        string? problem;
        ContentIndexFile? file = null;
        try
        {
            file = Parse(System.IO.File.ReadAllBytes(Path.Combine(root, FileName)));
            problem = file is null ? "it is no index of this game's content" : Mismatch(root, file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "it is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + e.Message;
        }
        if (problem is null) return new ContentIndex(file!);
        Log.Warning($"[Content] The catalogue index {FileName} is not used ({problem}); reading every puzzle, category and saga file instead. The content build writes it anew.");
        return null;
    }

    /// <summary>
    /// The index's entries, or null when the text is no index of the current format. Read by hand
    /// rather than through the serializer's metadata, which would cost the start more than the
    /// reading itself.
    /// </summary>
    public static ContentIndexFile? Parse(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var file = new ContentIndexFile();
        try
        {
            Read(ref reader, JsonTokenType.StartObject);
            while (Member(ref reader))
            {
                if (reader.ValueTextEquals("format"u8)) file.format = Number(ref reader);
                else if (reader.ValueTextEquals("puzzles"u8)) file.puzzles = Entries(ref reader, ReadPuzzle);
                else if (reader.ValueTextEquals("categories"u8)) file.categories = Entries(ref reader, ReadCategory);
                else if (reader.ValueTextEquals("sagas"u8)) file.sagas = Entries(ref reader, ReadSaga);
                else Skip(ref reader);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
        return file.format == Format
            && file.puzzles.All(p => SafeName(p.file))
            && file.categories.All(c => SafeName(c.file))
            && file.sagas.All(s => SafeName(s.file))
            ? file : null;
    }

    private delegate T ReadEntry<T>(ref Utf8JsonReader reader);

    private static IndexedPuzzle ReadPuzzle(ref Utf8JsonReader reader)
    {
        var p = new IndexedPuzzle();
        Read(ref reader, JsonTokenType.StartObject);
        while (Member(ref reader))
        {
            if (reader.ValueTextEquals("file"u8)) p.file = Text(ref reader);
            else if (reader.ValueTextEquals("id"u8)) p.id = Number(ref reader);
            else if (reader.ValueTextEquals("name"u8)) p.name = Text(ref reader);
            else if (reader.ValueTextEquals("bounds"u8))
            {
                reader.Read();
                p.bounds = LowerVector3JsonConverter.ReadVector(ref reader);
            }
            else Skip(ref reader);
        }
        return p;
    }

    private static IndexedCategory ReadCategory(ref Utf8JsonReader reader)
    {
        var c = new IndexedCategory();
        Read(ref reader, JsonTokenType.StartObject);
        while (Member(ref reader))
        {
            if (reader.ValueTextEquals("file"u8)) c.file = Text(ref reader);
            else if (reader.ValueTextEquals("size"u8)) c.size = Size(ref reader);
            else if (reader.ValueTextEquals("id"u8)) c.id = Number(ref reader);
            else if (reader.ValueTextEquals("categoryName"u8)) c.categoryName = Text(ref reader);
            else if (reader.ValueTextEquals("mysteryCategory"u8)) c.mysteryCategory = Flag(ref reader);
            else if (reader.ValueTextEquals("timerGate"u8)) c.timerGate = Flag(ref reader);
            else if (reader.ValueTextEquals("puzzles"u8)) c.puzzles = Entries(ref reader, Text);
            else Skip(ref reader);
        }
        return c;
    }

    private static IndexedSaga ReadSaga(ref Utf8JsonReader reader)
    {
        var s = new IndexedSaga();
        Read(ref reader, JsonTokenType.StartObject);
        while (Member(ref reader))
        {
            if (reader.ValueTextEquals("file"u8)) s.file = Text(ref reader);
            else if (reader.ValueTextEquals("size"u8)) s.size = Size(ref reader);
            else if (reader.ValueTextEquals("puzzleCategories"u8)) s.puzzleCategories = Entries(ref reader, Text);
            else Skip(ref reader);
        }
        return s;
    }

    private static T[] Entries<T>(ref Utf8JsonReader reader, ReadEntry<T> read)
    {
        Read(ref reader, JsonTokenType.StartArray);
        var entries = new List<T>();
        // Each entry reads its own first token.
        while (true)
        {
            var peek = reader;
            if (!peek.Read()) throw new JsonException("The index ends inside a list.");
            if (peek.TokenType == JsonTokenType.EndArray)
            {
                reader = peek;
                return entries.ToArray();
            }
            entries.Add(read(ref reader));
        }
    }

    /// <summary>Moves to the next member's name; false at the end of the object.</summary>
    private static bool Member(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new JsonException("The index ends inside an object.");
        return reader.TokenType switch
        {
            JsonTokenType.PropertyName => true,
            JsonTokenType.EndObject => false,
            _ => throw new JsonException("Expected a member name."),
        };
    }

    private static void Read(ref Utf8JsonReader reader, JsonTokenType expected)
    {
        if (!reader.Read() || reader.TokenType != expected) throw new JsonException($"Expected {expected}.");
    }

    private static string Text(ref Utf8JsonReader reader)
    {
        Read(ref reader, JsonTokenType.String);
        return reader.GetString()!;
    }

    private static int Number(ref Utf8JsonReader reader)
    {
        Read(ref reader, JsonTokenType.Number);
        return reader.GetInt32();
    }

    private static long Size(ref Utf8JsonReader reader)
    {
        Read(ref reader, JsonTokenType.Number);
        return reader.GetInt64();
    }

    private static bool Flag(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) throw new JsonException("Expected true or false.");
        return reader.GetBoolean();
    }

    private static void Skip(ref Utf8JsonReader reader)
    {
        if (!reader.Read() || !reader.TrySkip()) throw new JsonException("The index ends inside a value.");
    }

    /// <summary>
    /// Why the index does not describe the folder, or null. Category and saga files must have the
    /// sizes listed (a look at each, no read); puzzle files must be there, the folder listed once:
    /// a puzzle file's head is checked against the index when its dots are read.
    /// </summary>
    private static string? Mismatch(string root, ContentIndexFile index)
    {
        static string? Sized(string root, string folder, string name, long size)
        {
            var info = new FileInfo(Path.Join(root, folder, name + ".json"));
            if (!info.Exists) return $"{folder}/{name}.json is missing";
            return info.Length == size ? null : $"{folder}/{name}.json has {info.Length} bytes, the index says {size}";
        }

        foreach (var s in index.sagas)
        {
            if (Sized(root, PuzzleContent.SagasFolder, s.file, s.size) is { } problem) return problem;
        }
        foreach (var c in index.categories)
        {
            if (Sized(root, PuzzleContent.CategoriesFolder, c.file, c.size) is { } problem) return problem;
        }
        var folder = Path.Join(root, PuzzleContent.PuzzlesFolder);
        if (!Directory.Exists(folder)) return $"{PuzzleContent.PuzzlesFolder}/ is missing";
        var present = new HashSet<string>(new FileSystemEnumerable<string>(folder, (ref FileSystemEntry e) => e.FileName[..^JsonExtension.Length].ToString())
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory && e.FileName.EndsWith(JsonExtension, StringComparison.Ordinal),
        }, StringComparer.Ordinal);
        foreach (var p in index.puzzles)
        {
            if (!present.Contains(p.file)) return $"{PuzzleContent.PuzzlesFolder}/{p.file}.json is missing";
        }
        return null;
    }

    private const string JsonExtension = ".json";

    /// <summary>A file name the index may hold: no folder, nothing that leaves the content folder.</summary>
    private static bool SafeName(string? name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    /// <summary>
    /// The index of the files as they are: every puzzle file whose head can be read, every category
    /// and saga file that parses, sorted by name. Files that cannot be read are left out (the game
    /// then reads, and refuses, them itself).
    /// </summary>
    public static ContentIndexFile Build(string contentRoot)
    {
        var resources = new Resources(contentRoot);
        var index = new ContentIndexFile { format = Format };
        index.puzzles = Read(resources, PuzzleContent.PuzzlesFolder, (path, file, size) =>
        {
            var head = PuzzleFile.ReadHead(path, file);
            return new IndexedPuzzle { file = Path.GetFileNameWithoutExtension(path), id = head.id, name = head.name, bounds = head.bounds };
        });
        index.categories = Read(resources, PuzzleContent.CategoriesFolder, (path, file, size) =>
        {
            var c = PuzzleContent.ParseFile<PuzzleCategoryFile>(System.IO.File.ReadAllText(path), file);
            return new IndexedCategory
            {
                file = Path.GetFileNameWithoutExtension(path), size = size, id = c.id, categoryName = c.categoryName ?? string.Empty,
                mysteryCategory = c.mysteryCategory, timerGate = c.timerGate, puzzles = c.puzzles ?? Array.Empty<string>(),
            };
        });
        index.sagas = Read(resources, PuzzleContent.SagasFolder, (path, file, size) =>
        {
            var s = PuzzleContent.ParseFile<PuzzleSagaFile>(System.IO.File.ReadAllText(path), file);
            return new IndexedSaga { file = Path.GetFileNameWithoutExtension(path), size = size, puzzleCategories = s.puzzleCategories ?? Array.Empty<string>() };
        });
        return index;
    }

    private static T[] Read<T>(Resources resources, string folder, Func<string, string, long, T> read)
    {
        var entries = new List<T>();
        foreach (var resource in resources.List(folder))
        {
            var file = resource + ".json";
            var path = resources.Resolve(file);
            if (path is null) continue;
            try
            {
                entries.Add(read(path, file, new FileInfo(path).Length));
            }
            catch (Exception e) when (e is PuzzleContentException or IOException or UnauthorizedAccessException)
            {
                // Left out: the game reads the file itself and reports it.
            }
        }
        return entries.ToArray();
    }

    /// <summary>The file's text: one entry a line, so that a change to the content shows as a change to its lines.</summary>
    public static string Write(ContentIndexFile index)
    {
        var sb = new StringBuilder();
        sb.Append("{\"format\":").Append(index.format).Append(",\n");
        Section(sb, "puzzles", index.puzzles, ContentJson.Default.IndexedPuzzle);
        sb.Append(",\n");
        Section(sb, "categories", index.categories, ContentJson.Default.IndexedCategory);
        sb.Append(",\n");
        Section(sb, "sagas", index.sagas, ContentJson.Default.IndexedSaga);
        sb.Append("}\n");
        return sb.ToString();
    }

    private static void Section<T>(StringBuilder sb, string name, T[] entries, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> metadata)
    {
        sb.Append('"').Append(name).Append("\":[");
        for (var i = 0; i < entries.Length; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append(JsonSerializer.Serialize(entries[i], metadata));
        }
        sb.Append(']');
    }

    /// <summary>
    /// How the stored index differs from the files (a line per differing entry, at most
    /// <paramref name="max"/>), empty when it matches them exactly.
    /// </summary>
    public static List<string> Differences(ContentIndexFile stored, ContentIndexFile actual, int max = 5)
    {
        var found = new List<string>();
        Compare(found, PuzzleContent.PuzzlesFolder, stored.puzzles, actual.puzzles, p => p.file, ContentJson.Default.IndexedPuzzle);
        Compare(found, PuzzleContent.CategoriesFolder, stored.categories, actual.categories, c => c.file, ContentJson.Default.IndexedCategory);
        Compare(found, PuzzleContent.SagasFolder, stored.sagas, actual.sagas, s => s.file, ContentJson.Default.IndexedSaga);
        return found.Count > max ? [.. found.Take(max), $"and {found.Count - max} more"] : found;
    }

    private static void Compare<T>(List<string> found, string folder, T[] stored, T[] actual, Func<T, string> name,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> metadata)
    {
        var was = stored.ToDictionary(name, e => JsonSerializer.Serialize(e, metadata), StringComparer.Ordinal);
        foreach (var e in actual)
        {
            var file = name(e);
            if (!was.Remove(file, out var text)) found.Add($"{folder}/{file}.json is not in it");
            else if (text != JsonSerializer.Serialize(e, metadata)) found.Add($"{folder}/{file}.json differs from its entry");
        }
        foreach (var file in was.Keys.Order(StringComparer.Ordinal)) found.Add($"{folder}/{file}.json is in it but not in the folder (or cannot be read)");
    }
}
