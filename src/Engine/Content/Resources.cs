using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// Loads content by resource path ("puzzles/dog", "sounds/click.wav") from the content folder,
/// and holds templates and assets registered by name. A path may not leave the content folder.
/// A path without an extension finds "path.json", then "path.txt", then the bare file.
/// </summary>
public sealed class Resources
{
    private readonly Dictionary<string, SceneObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly string? _root;

    /// <param name="contentRoot">The content folder; null serves only registered entries.</param>
    public Resources(string? contentRoot)
    {
        _root = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    }

    public string? ContentRoot => _root;

    /// <summary>Finds the content folder: next to the executable, or in a parent of the working folder.</summary>
    public static string? FindContentRoot(string? start = null)
    {
        foreach (var origin in new[] { start, AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            if (origin is null) continue;
            for (var dir = new DirectoryInfo(origin); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(candidate, "CREDITS.md"))) return candidate;
            }
        }
        return null;
    }

    public void RegisterTemplate(string name, SceneObjectTemplate template) => _templates[name] = template;

    public void RegisterAsset(string path, object asset) => _assets[Normalize(path)] = asset;

    public SceneObjectTemplate? LoadTemplate(string path) => _templates.GetValueOrDefault(Normalize(path));

    /// <summary>The full file path for a resource path, or null when it does not exist or escapes.</summary>
    public string? Resolve(string path)
    {
        if (_root is null) return null;
        var rel = Normalize(path);
        if (rel.Length == 0) return null;
        foreach (var candidate in Path.HasExtension(rel) ? new[] { rel } : new[] { rel + ".json", rel + ".txt", rel })
        {
            var full = Path.GetFullPath(Path.Combine(_root, candidate));
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public bool Exists(string path) => _assets.ContainsKey(Normalize(path)) || _templates.ContainsKey(Normalize(path)) || Resolve(path) is not null;

    /// <summary>A registered text, or the file's text; null when missing.</summary>
    public string? LoadText(string path)
    {
        if (_assets.TryGetValue(Normalize(path), out var asset)) return asset as string;
        var file = Resolve(path);
        return file is null ? null : File.ReadAllText(file);
    }

    public byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        return file is null ? null : File.ReadAllBytes(file);
    }

    /// <summary>A registered asset of type T (or a registered template); null when none. Reads no file.</summary>
    public T? LoadRegistered<T>(string path) where T : class =>
        _assets.TryGetValue(Normalize(path), out var asset) ? asset as T
        : typeof(T) == typeof(SceneObjectTemplate) ? LoadTemplate(path) as T
        : null;

    /// <summary>A registered asset of type T, or the file's JSON read as T; null when missing or malformed.</summary>
    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public T? Load<T>(string path) where T : class
    {
        if (_assets.TryGetValue(Normalize(path), out var asset)) return asset as T;
        if (typeof(T) == typeof(SceneObjectTemplate)) return LoadTemplate(path) as T;
        if (typeof(T) == typeof(string)) return LoadText(path) as T;
        return ReadJson(path, text => Json.TryDeserialize<T>(text, out var value) ? value : null);
    }

    /// <summary>A registered asset of type T, or the file's JSON read with the compiler's metadata; null when missing or malformed.</summary>
    public T? Load<T>(string path, JsonTypeInfo<T> metadata) where T : class =>
        _assets.TryGetValue(Normalize(path), out var asset) ? asset as T
        : ReadJson(path, text => Json.TryDeserialize(text, metadata, out var value) ? value : null);

    /// <summary>A registered asset of type T, or the file's JSON read with the type's compile-time metadata.</summary>
    public T? LoadJson<T>(string path) where T : class, IJsonAsset<T> => Load(path, T.JsonMetadata);

    private T? ReadJson<T>(string path, Func<string, T?> read) where T : class
    {
        var text = LoadText(path);
        if (text is null) return null;
        if (read(text) is { } value) return value;
        // An error, not a warning: what the file should have set is not in force, and the error reporter hears of it.
        Log.HandledError($"[Resources] '{path}' is not a valid {typeof(T).Name}; it is not used.");
        return null;
    }

    /// <summary>Loads over one frame, as an asynchronous resource request would.</summary>
    [RequiresUnreferencedCode(Json.NeedsReflection)]
    [RequiresDynamicCode(Json.NeedsReflection)]
    public ResourceRequest<T> LoadAsync<T>(string path) where T : class => new(() => Load<T>(path));

    /// <summary>Loads over one frame with the compiler's metadata.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path, JsonTypeInfo<T> metadata) where T : class => new(() => Load(path, metadata));

    /// <summary>Resource paths (without extension) of the files in a folder, sorted.</summary>
    public IReadOnlyList<string> List(string folder, string pattern = "*.json")
    {
        if (_root is null) return Array.Empty<string>();
        var rel = Normalize(folder);
        var dir = Path.GetFullPath(Path.Combine(_root, rel));
        if (!(dir == _root || dir.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) || !Directory.Exists(dir))
            return Array.Empty<string>();
        return Directory.GetFiles(dir, pattern)
            .Select(f => Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Select(f => f[..^Path.GetExtension(f).Length])
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>A load that completes on the frame after it was asked for; yield it from a routine.</summary>
public sealed class ResourceRequest<T> : CustomYieldInstruction where T : class
{
    private readonly Func<T?> _load;
    private readonly int _frame;
    private bool _done;
    private T? _asset;

    internal ResourceRequest(Func<T?> load)
    {
        _load = load;
        // Asked between frames, the coming frame is already "the frame after".
        var time = Runtime.Current?.Time;
        _frame = time is null ? 0 : time.InFrame ? time.FrameCount : time.FrameCount - 1;
    }

    public bool IsDone
    {
        get
        {
            if (!_done && (Runtime.Current?.Time.FrameCount ?? int.MaxValue) > _frame)
            {
                _asset = _load();
                _done = true;
            }
            return _done;
        }
    }

    public T? Asset => IsDone ? _asset : null;

    public override bool KeepWaiting => !IsDone;
}
