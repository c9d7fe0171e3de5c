using System.Text.Json;
using Engine;

namespace Games.Glint;

/// <summary>A category as stored: its puzzles by file name (under puzzles/, without extension).</summary>
public sealed class PuzzleCategoryFile
{
    public int id;
    public string categoryName = string.Empty;
    public bool mysteryCategory;
    public bool timerGate;
    public string[] puzzles = Array.Empty<string>();
}

/// <summary>A saga as stored: its categories by file name (under categories/, without extension).</summary>
public sealed class PuzzleSagaFile
{
    public string[] puzzleCategories = Array.Empty<string>();
}

/// <summary>Content that cannot be loaded; the message names the file.</summary>
public sealed class PuzzleContentException : Exception
{
    public PuzzleContentException() { }

    public PuzzleContentException(string message) : base(message) { }

    public PuzzleContentException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// The game's puzzle content, read from the content folder:
/// <code>
/// puzzles/NAME.json      a dot picture: {"id","name","bounds","elements"} (the dot-picture shape plus id and name),
///                        or its compact form {"id","name","bounds","colors","dots"} (see StoredPuzzle)
/// categories/NAME.json   {"id","categoryName","mysteryCategory","timerGate","puzzles":[puzzle file names]}
/// sagas/default.json, sagas/wordsearch.json, sagas/linker.json, sagas/trivia.json
///                        {"puzzleCategories":[category file names]}
/// puzzles/dog.json       the onboarding puzzle
/// words.txt              the letter-linking word list, one lower-case word per line
/// </code>
/// Ids are written in the files and stay fixed when files are renamed or reordered. A puzzle or
/// category used by several sagas is loaded once and shared. At start only the catalogue is read:
/// from the index the content build writes (<see cref="ContentIndex"/>) while it matches the
/// files, else from the files (each puzzle file's id, name and bounds, which come before its
/// dots); a puzzle's dots are read when it is first shown. A file that cannot be used is reported by name and refused, and keeps
/// its place: a refused puzzle stays in its category (so stored level indices do not shift) and
/// the game moves past it; a refused category stays in its saga with no puzzles.
/// </summary>
public sealed class PuzzleContent
{
    public const string PuzzlesFolder = "puzzles";
    public const string CategoriesFolder = "categories";
    public const string SagasFolder = "sagas";
    public const string WordListPath = "words.txt";
    public const string OnboardingPuzzleName = "dog";
    public const string DefaultSaga = "default";
    public const string WordSearchSaga = "wordsearch";
    public const string LinkerSaga = "linker";
    public const string TriviaSaga = "trivia";
    public static readonly string[] SagaNames = { DefaultSaga, WordSearchSaga, LinkerSaga, TriviaSaga };

    /// <summary>Answers longer than this get a log line at start on the letter-linking saga.</summary>
    public const int MaxLinkerAnswerLength = 8;

    /// <summary>The longest answer the other boards lay out (the answer row and the word-search grid).</summary>
    public const int MaxAnswerLength = 10;

    public PuzzleSagaProgression sagaProgressionDefault = new();
    public PuzzleSagaProgression sagaProgressionForWordSearch = new();
    public PuzzleSagaProgression sagaProgressionForLinker = new();
    public PuzzleSagaProgression sagaProgressionForTrivia = new();
    public PuzzleImageData onboardingPuzzleImageData = new();

    /// <summary>The categories of the letter-linking saga as packs, none premium.</summary>
    public PuzzlePacksAsset puzzlePacks = new();

    /// <summary>The word list's text as stored (the board splits it at line feeds); decoded from the file's bytes when first asked for.</summary>
    public string dictionaryText
    {
        get => _dictionaryText ??= DecodeText(_dictionaryBytes);
        set
        {
            _dictionaryText = value;
            _dictionaryBytes = null;
            _words = null;
        }
    }

    private string? _dictionaryText = string.Empty;

    // Read at start, so that the list cannot go missing later; some 40,000 words are decoded only when a board needs them.
    private byte[]? _dictionaryBytes;

    /// <summary>The word list's entries in file order, split from <see cref="dictionaryText"/> when first asked for.</summary>
    public IReadOnlyList<string> Words => _words ??= SplitWords(dictionaryText);

    /// <summary>The word list for look-ups (its set is built at the first look-up).</summary>
    public WordList WordList { get; private set; } = WordList.Empty;

    private string[]? _words;

    /// <summary>The files refused while loading, each as "file: reason" (each was logged as an error).</summary>
    public IReadOnlyList<string> Problems { get; private set; } = Array.Empty<string>();

    public PuzzleSagaProgression Saga(string name) => name switch
    {
        DefaultSaga => sagaProgressionDefault,
        WordSearchSaga => sagaProgressionForWordSearch,
        LinkerSaga => sagaProgressionForLinker,
        TriviaSaga => sagaProgressionForTrivia,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown saga."),
    };

    public static PuzzleContent Load(string contentRoot) => Load(new Resources(contentRoot));

    /// <summary>
    /// Loads the catalogue: the four sagas, their categories, every puzzle's id and name, the
    /// onboarding puzzle (dots and all, it is shown first) and the word list. Refused files are
    /// logged and listed in <see cref="Problems"/>; throws <see cref="PuzzleContentException"/>
    /// only when no game can be made (no word list, no usable onboarding puzzle, no saga with a
    /// playable puzzle).
    /// </summary>
    public static PuzzleContent Load(Resources resources)
    {
        if (resources.ContentRoot is null) throw new PuzzleContentException("No content folder was found.");
        var loader = new Loader(resources, ContentIndex.Open(resources));
        var content = new PuzzleContent
        {
            sagaProgressionDefault = loader.Saga(DefaultSaga),
            sagaProgressionForWordSearch = loader.Saga(WordSearchSaga),
            sagaProgressionForLinker = loader.Saga(LinkerSaga),
            sagaProgressionForTrivia = loader.Saga(TriviaSaga),
            onboardingPuzzleImageData = loader.Puzzle(OnboardingPuzzleName),
        };
        content.puzzlePacks = new PuzzlePacksAsset
        {
            puzzleCategories = content.sagaProgressionForLinker.puzzleCategories.Select(c => new PuzzlePacksObject { puzzleCategory = c }).ToArray(),
        };
        var onboarding = content.onboardingPuzzleImageData;
        if (!onboarding.HasUsableDots)
            throw new PuzzleContentException($"The onboarding puzzle '{PuzzlesFolder}/{OnboardingPuzzleName}.json' cannot be used: {onboarding.DotsProblem}");
        content._dictionaryBytes = resources.LoadBytes(WordListPath) ?? throw new PuzzleContentException($"The word list '{WordListPath}' is missing.");
        content._dictionaryText = null;
        content.WordList = WordList.FromText(() => content.dictionaryText);
        if (!SagaNames.Select(content.Saga).Any(s => s.AllPuzzles().Any(p => p.IsListed)))
            throw new PuzzleContentException($"No saga under '{SagasFolder}/' has a puzzle that can be played.");
        content.Problems = loader.Problems;
        return content;
    }

    /// <summary>UTF-8 text, without its byte-order mark.</summary>
    private static string DecodeText(byte[]? bytes)
    {
        if (bytes is null) return string.Empty;
        var text = bytes.AsSpan();
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        return System.Text.Encoding.UTF8.GetString(text);
    }

    /// <summary>The word list's entries: the text split at line feeds, in file order (a final empty line dropped).</summary>
    public static string[] SplitWords(string text)
    {
        var words = text.Split('\n');
        return words.Length > 0 && words[^1].Length == 0 ? words[..^1] : words;
    }

    /// <summary>A whole dot picture from its file's text, in either stored form (<see cref="StoredPuzzle"/>); throws <see cref="PuzzleContentException"/> naming the file.</summary>
    public static PuzzleImageData ParsePuzzle(string json, string file) => ParsePuzzle(System.Text.Encoding.UTF8.GetBytes(json), file);

    /// <summary>A whole dot picture from its file's bytes (UTF-8), in either stored form.</summary>
    public static PuzzleImageData ParsePuzzle(ReadOnlySpan<byte> utf8, string file)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        StoredPuzzle? stored;
        try
        {
            // The compact form, which the content build writes, is read by hand; anything else by the serializer, which also words the faults.
            stored = StoredPuzzle.TryReadCompact(utf8) ?? JsonSerializer.Deserialize(utf8, ContentJson.Default.StoredPuzzle);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new PuzzleContentException($"'{file}' is not a dot picture: {e.Message}", e);
        }
        if (stored is null) throw new PuzzleContentException($"'{file}' is empty.");
        PuzzleImageData data;
        try
        {
            data = stored.ToPuzzle();
        }
        catch (PuzzleContentException e)
        {
            throw new PuzzleContentException($"'{file}' is not a dot picture: {e.Message}", e);
        }
        data.SourceFile = file;
        return data;
    }

    /// <summary>A content file of a type the content's JSON metadata knows; throws <see cref="PuzzleContentException"/> naming the file.</summary>
    public static T ParseFile<T>(string json, string file) where T : class
    {
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<T>?)ContentJson.Default.GetTypeInfo(typeof(T))
            ?? throw new ArgumentException($"{typeof(T).Name} is not a kind of content file.", nameof(T));
        try
        {
            var value = JsonSerializer.Deserialize(json, info);
            return value ?? throw new PuzzleContentException($"'{file}' is empty.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new PuzzleContentException($"'{file}' is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    /// <summary>Reads the catalogue from the index where it has an entry, else from the files; the same checks either way.</summary>
    private sealed class Loader(Resources resources, ContentIndex? index)
    {
        private readonly Dictionary<string, PuzzleImageData> _puzzles = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PuzzleImageCategory> _categories = new(StringComparer.Ordinal);

        public List<string> Problems { get; } = new();

        private void Refuse(string file, string reason)
        {
            Problems.Add($"{file}: {reason}");
            Log.HandledError($"[Content] '{file}' cannot be used: {reason}");
        }

        /// <summary>A puzzle's catalogue entry; a refused one stands in its place with the reason.</summary>
        public PuzzleImageData Puzzle(string name)
        {
            if (_puzzles.TryGetValue(name, out var known)) return known;
            var file = $"{PuzzlesFolder}/{name}.json";
            PuzzleImageData data;
            try
            {
                if (index?.Puzzle(name) is { } entry)
                {
                    data = PuzzleFile.FromIndex(entry, file, resources);
                }
                else
                {
                    var path = resources.Resolve(file) ?? throw new PuzzleContentException("the file is missing");
                    data = PuzzleFile.ReadHead(path, file);
                }
                if (data.id <= 0) throw new PuzzleContentException("it has no id");
                if (PuzzleAnswer.Derive(data.name).Length == 0) throw new PuzzleContentException("it has no name, so no answer");
            }
            catch (Exception e) when (e is PuzzleContentException or IOException or UnauthorizedAccessException)
            {
                var reason = e is PuzzleContentException p ? Reason(p, file) : e.Message;
                Refuse(file, reason);
                data = PuzzleImageData.Refused(file, reason);
            }
            _puzzles[name] = data;
            return data;
        }

        public PuzzleImageCategory Category(string name)
        {
            if (_categories.TryGetValue(name, out var known)) return known;
            var file = $"{CategoriesFolder}/{name}.json";
            PuzzleImageCategory category;
            try
            {
                var parsed = index?.Category(name)?.ToFile() ?? ParseFile<PuzzleCategoryFile>(Text(file), file);
                if (parsed.id <= 0) throw new PuzzleContentException("it has no id");
                if (parsed.puzzles is null || parsed.puzzles.Length == 0) throw new PuzzleContentException("it has no puzzles");
                category = new PuzzleImageCategory
                {
                    id = parsed.id,
                    categoryName = parsed.categoryName ?? string.Empty,
                    mysteryCategory = parsed.mysteryCategory,
                    timerGate = parsed.timerGate,
                    puzzles = parsed.puzzles.Select(Puzzle).ToArray(),
                };
            }
            catch (PuzzleContentException e)
            {
                Refuse(file, Reason(e, file));
                category = new PuzzleImageCategory { categoryName = name };
            }
            _categories[name] = category;
            return category;
        }

        public PuzzleSagaProgression Saga(string name)
        {
            var file = $"{SagasFolder}/{name}.json";
            try
            {
                var parsed = index?.Saga(name) is { } entry
                    ? new PuzzleSagaFile { puzzleCategories = entry.puzzleCategories }
                    : ParseFile<PuzzleSagaFile>(Text(file), file);
                if (parsed.puzzleCategories is null || parsed.puzzleCategories.Length == 0) throw new PuzzleContentException("it has no categories");
                return new PuzzleSagaProgression { name = name, puzzleCategories = parsed.puzzleCategories.Select(Category).ToArray() };
            }
            catch (PuzzleContentException e)
            {
                Refuse(file, Reason(e, file));
                return new PuzzleSagaProgression { name = name };
            }
        }

        private string Text(string file) => resources.LoadText(file) ?? throw new PuzzleContentException("the file is missing");

        // Parse errors already name the file; the log line names it once.
        private static string Reason(PuzzleContentException e, string file) => e.Message.Replace($"'{file}' ", string.Empty, StringComparison.Ordinal);
    }
}
