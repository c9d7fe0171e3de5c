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
/// puzzles/NAME.json      a dot picture: {"id","name","bounds","elements"} (the dot-picture shape plus id and name)
/// categories/NAME.json   {"id","categoryName","mysteryCategory","timerGate","puzzles":[puzzle file names]}
/// sagas/default.json, sagas/wordsearch.json, sagas/linker.json, sagas/trivia.json
///                        {"puzzleCategories":[category file names]}
/// puzzles/dog.json       the onboarding puzzle
/// words.txt              the letter-linking word list, one lower-case word per line
/// </code>
/// Ids are written in the files and stay fixed when files are renamed or reordered. A puzzle or
/// category used by several sagas is loaded once and shared.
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

    public PuzzleSagaProgression sagaProgressionDefault = new();
    public PuzzleSagaProgression sagaProgressionForWordSearch = new();
    public PuzzleSagaProgression sagaProgressionForLinker = new();
    public PuzzleSagaProgression sagaProgressionForTrivia = new();
    public PuzzleImageData onboardingPuzzleImageData = new();

    /// <summary>The categories of the letter-linking saga as packs, none premium.</summary>
    public PuzzlePacksAsset puzzlePacks = new();

    /// <summary>The word list's text as stored (the board splits it at line feeds).</summary>
    public string dictionaryText = string.Empty;

    public IReadOnlyList<string> Words { get; private set; } = Array.Empty<string>();

    /// <summary>The word list for look-ups, built once as the content loads.</summary>
    public WordList WordList { get; private set; } = WordList.Empty;

    public PuzzleSagaProgression Saga(string name) => name switch
    {
        DefaultSaga => sagaProgressionDefault,
        WordSearchSaga => sagaProgressionForWordSearch,
        LinkerSaga => sagaProgressionForLinker,
        TriviaSaga => sagaProgressionForTrivia,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "Unknown saga."),
    };

    public static PuzzleContent Load(string contentRoot) => Load(new Resources(contentRoot));

    /// <summary>Loads the four sagas, the onboarding puzzle and the word list; throws <see cref="PuzzleContentException"/> naming the bad file.</summary>
    public static PuzzleContent Load(Resources resources)
    {
        var loader = new Loader(resources);
        loader.PreloadPuzzles();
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
        content.dictionaryText = resources.LoadText(WordListPath) ?? throw new PuzzleContentException($"Missing word list '{WordListPath}'.");
        content.Words = SplitWords(content.dictionaryText);
        content.WordList = WordList.FromText(content.dictionaryText);
        return content;
    }

    /// <summary>The word list's entries: the text split at line feeds, in file order (a final empty line dropped).</summary>
    public static string[] SplitWords(string text)
    {
        var words = text.Split('\n');
        return words.Length > 0 && words[^1].Length == 0 ? words[..^1] : words;
    }

    public static PuzzleImageData ParsePuzzle(string json, string file)
    {
        PuzzleImageData? data;
        try
        {
            data = Json.Deserialize<PuzzleImageData>(json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new PuzzleContentException($"'{file}' is not a dot picture: {e.Message}", e);
        }
        if (data is null) throw new PuzzleContentException($"'{file}' is empty.");
        data.elements ??= new List<PuzzleImageDataElement>();
        data.name ??= string.Empty;
        return data;
    }

    public static T ParseFile<T>(string json, string file) where T : class
    {
        try
        {
            return Json.Deserialize<T>(json) ?? throw new PuzzleContentException($"'{file}' is empty.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new PuzzleContentException($"'{file}' is not a valid {typeof(T).Name}: {e.Message}", e);
        }
    }

    private sealed class Loader
    {
        private readonly Resources _resources;
        private readonly Dictionary<string, PuzzleImageData> _puzzles = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PuzzleImageCategory> _categories = new(StringComparer.Ordinal);

        public Loader(Resources resources) => _resources = resources;

        /// <summary>
        /// Parses every puzzle that the sagas' categories name, in parallel: the pictures are most of
        /// the content's bytes, and each file parses on its own. Order and results do not depend on it.
        /// </summary>
        public void PreloadPuzzles()
        {
            var names = new SortedSet<string>(StringComparer.Ordinal) { OnboardingPuzzleName };
            foreach (var saga in SagaNames)
            {
                var text = _resources.LoadText($"{SagasFolder}/{saga}.json");
                if (text is null || !Json.TryDeserialize<PuzzleSagaFile>(text, out var sagaFile) || sagaFile?.puzzleCategories is null) continue;
                foreach (var c in sagaFile.puzzleCategories)
                {
                    var categoryText = _resources.LoadText($"{CategoriesFolder}/{c}.json");
                    if (categoryText is not null && Json.TryDeserialize<PuzzleCategoryFile>(categoryText, out var category) && category?.puzzles is not null)
                        names.UnionWith(category.puzzles);
                }
            }
            var parsed = new System.Collections.Concurrent.ConcurrentDictionary<string, PuzzleImageData>(StringComparer.Ordinal);
            Parallel.ForEach(names, name =>
            {
                var path = $"{PuzzlesFolder}/{name}";
                var text = _resources.LoadText(path + ".json");
                if (text is null) return; // reported with its name when the category asks for it
                try
                {
                    parsed[name] = ParsePuzzle(text, path + ".json");
                }
                catch (PuzzleContentException)
                {
                    // Parsed again, and reported, when the category asks for it.
                }
            });
            foreach (var (name, data) in parsed)
            {
                if (data.id > 0 && PuzzleAnswer.Derive(data.name).Length > 0) _puzzles[name] = data;
            }
        }

        private string Text(string path) =>
            _resources.LoadText(path + ".json") ?? throw new PuzzleContentException($"Missing content file '{path}.json'.");

        public PuzzleImageData Puzzle(string name)
        {
            if (_puzzles.TryGetValue(name, out var known)) return known;
            var path = $"{PuzzlesFolder}/{name}";
            var data = ParsePuzzle(Text(path), path + ".json");
            if (data.id <= 0) throw new PuzzleContentException($"'{path}.json' has no id.");
            if (PuzzleAnswer.Derive(data.name).Length == 0) throw new PuzzleContentException($"'{path}.json' has no name, so no answer.");
            _puzzles[name] = data;
            return data;
        }

        public PuzzleImageCategory Category(string name)
        {
            if (_categories.TryGetValue(name, out var known)) return known;
            var path = $"{CategoriesFolder}/{name}";
            var file = ParseFile<PuzzleCategoryFile>(Text(path), path + ".json");
            if (file.id <= 0) throw new PuzzleContentException($"'{path}.json' has no id.");
            if (file.puzzles is null || file.puzzles.Length == 0) throw new PuzzleContentException($"'{path}.json' has no puzzles.");
            var category = new PuzzleImageCategory
            {
                id = file.id,
                categoryName = file.categoryName ?? string.Empty,
                mysteryCategory = file.mysteryCategory,
                timerGate = file.timerGate,
                puzzles = file.puzzles.Select(Puzzle).ToArray(),
            };
            _categories[name] = category;
            return category;
        }

        public PuzzleSagaProgression Saga(string name)
        {
            var path = $"{SagasFolder}/{name}";
            var file = ParseFile<PuzzleSagaFile>(Text(path), path + ".json");
            if (file.puzzleCategories is null || file.puzzleCategories.Length == 0) throw new PuzzleContentException($"'{path}.json' has no categories.");
            return new PuzzleSagaProgression { name = name, puzzleCategories = file.puzzleCategories.Select(Category).ToArray() };
        }
    }
}
