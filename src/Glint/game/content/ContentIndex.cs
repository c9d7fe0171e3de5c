using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Games.Glint;

/// <summary>A puzzle file's head as the index holds it, with the file's size.</summary>
public sealed class IndexedPuzzle
{
    public string file = string.Empty;
    public long size;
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
/// head (id, name, bounds), every category and saga file, each with the file's size in bytes. The
/// content build writes it from the files it wrote, so that a start reads one file instead of the
/// head of every puzzle. The game uses it only while every file it lists is there with the size it
/// lists (a look at each file, no read); otherwise it says so in the log and reads the files. A
/// puzzle file read in full (when the puzzle is first shown) must agree with its entry too, and
/// the content check compares the whole index with the files.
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

    /// <summary>The index's entries, or null when the text is no index of the current format.</summary>
    public static ContentIndexFile? Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            var file = JsonSerializer.Deserialize(json, ContentJson.Default.ContentIndexFile);
            if (file is null || file.format != Format || file.puzzles is null || file.categories is null || file.sagas is null) return null;
            return file.puzzles.All(p => p is not null && SafeName(p.file))
                && file.categories.All(c => c is not null && SafeName(c.file) && c.puzzles is not null)
                && file.sagas.All(s => s is not null && SafeName(s.file) && s.puzzleCategories is not null)
                ? file : null;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The first listed file that is missing or not of the listed size, as a reason; null when all are as listed.</summary>
    private static string? Mismatch(string root, ContentIndexFile index)
    {
        static string? Check(string root, string folder, string name, long size)
        {
            var relative = $"{folder}/{name}.json";
            var info = new FileInfo(Path.Join(root, folder, name + ".json"));
            if (!info.Exists) return $"{relative} is missing";
            return info.Length == size ? null : $"{relative} has {info.Length} bytes, the index says {size}";
        }

        foreach (var s in index.sagas)
        {
            if (Check(root, PuzzleContent.SagasFolder, s.file, s.size) is { } problem) return problem;
        }
        foreach (var c in index.categories)
        {
            if (Check(root, PuzzleContent.CategoriesFolder, c.file, c.size) is { } problem) return problem;
        }
        foreach (var p in index.puzzles)
        {
            if (Check(root, PuzzleContent.PuzzlesFolder, p.file, p.size) is { } problem) return problem;
        }
        return null;
    }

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
            return new IndexedPuzzle { file = Path.GetFileNameWithoutExtension(path), size = size, id = head.id, name = head.name, bounds = head.bounds };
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
