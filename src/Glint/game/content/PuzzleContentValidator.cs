using Engine;

namespace Games.Glint;

public sealed class PuzzleContentReport
{
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public int Puzzles { get; set; }
    public int Categories { get; set; }
    public int Words { get; set; }
    /// <summary>
    /// Worked out from Errors on each read, so it can turn false while the checks still run;
    /// Warnings do not affect it.
    /// </summary>
    public bool Ok => Errors.Count == 0;

    public override string ToString() =>
        Ok ? $"content is valid: {Puzzles} puzzles, {Categories} categories, 4 sagas, {Words} words"
           : $"{Errors.Count} error(s):\n  " + string.Join("\n  ", Errors);
}

/// <summary>
/// Checks a content folder as the game will read it: every puzzle, category and saga file parses,
/// ids are set and unique over puzzles and categories, every category and saga is non-empty and
/// refers only to existing files, every answer is non-empty, pictures have dots, the word list is
/// lower-case one word a line and holds every saga answer, no two puzzle files share an answer,
/// every answer fits its saga's boards, and every saga has as many categories as the
/// letter-linking saga with the timer gates at the same positions (the game reads those by
/// position from that saga whatever the variant), and the catalogue index holds exactly what the
/// files say.
/// </summary>
public static class PuzzleContentValidator
{
    public static PuzzleContentReport Validate(string contentRoot)
    {
        var report = new PuzzleContentReport();
        if (!Directory.Exists(contentRoot))
        {
            report.Errors.Add($"no content folder at '{contentRoot}'");
            return report;
        }
        var check = new Check(new Resources(contentRoot), report);
        check.Puzzles();
        check.Categories();
        check.Onboarding();
        check.WordList();
        check.Sagas();
        check.TimerGates();
        check.Index(contentRoot);
        return report;
    }

    private sealed class Check(Resources resources, PuzzleContentReport report)
    {
        private readonly Dictionary<int, string> _ids = new();
        private readonly Dictionary<string, PuzzleImageData> _puzzles = new(StringComparer.Ordinal);
        private readonly Dictionary<string, PuzzleCategoryFile> _categories = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<PuzzleCategoryFile>> _sagas = new();
        private readonly Dictionary<string, string> _answers = new(StringComparer.Ordinal);
        private HashSet<string>? _words;

        private void ClaimId(int id, string file)
        {
            if (id <= 0) report.Errors.Add($"{file}: missing or non-positive id");
            else if (_ids.TryGetValue(id, out var other)) report.Errors.Add($"{file}: id {id} is also used by {other}");
            else _ids[id] = file;
        }

        /// <summary>Every puzzle file parses, has an id and an answer, and dots that can be drawn.</summary>
        public void Puzzles()
        {
            foreach (var path in resources.List(PuzzleContent.PuzzlesFolder))
            {
                var file = path + ".json";
                try
                {
                    var data = PuzzleContent.ParsePuzzle(resources.LoadBytes(file)!, file);
                    ClaimId(data.id, file);
                    var answer = PuzzleAnswer.Derive(data.name);
                    if (answer.Length == 0) report.Errors.Add($"{file}: empty name, so no answer");
                    else if (_answers.TryGetValue(answer, out var first)) report.Errors.Add($"{file}: answer '{answer}' repeats {first}");
                    else _answers[answer] = file;
                    if (data.elements.Count == 0) report.Errors.Add($"{file}: no dots");
                    if (PuzzleFile.CheckDots(data.bounds, data.elements) is { } problem) report.Errors.Add($"{file}: {problem}");
                    _puzzles[Path.GetFileName(path)] = data;
                }
                catch (PuzzleContentException e)
                {
                    report.Errors.Add(e.Message);
                }
            }
            report.Puzzles = _puzzles.Count;
        }

        /// <summary>Every category parses, has an id, a name and puzzles that exist.</summary>
        public void Categories()
        {
            foreach (var path in resources.List(PuzzleContent.CategoriesFolder))
            {
                var file = path + ".json";
                try
                {
                    var category = PuzzleContent.ParseFile<PuzzleCategoryFile>(resources.LoadText(file)!, file);
                    ClaimId(category.id, file);
                    if (string.IsNullOrWhiteSpace(category.categoryName)) report.Errors.Add($"{file}: empty categoryName");
                    if (category.puzzles is null || category.puzzles.Length == 0) report.Errors.Add($"{file}: no puzzles");
                    foreach (var p in category.puzzles ?? Array.Empty<string>())
                    {
                        if (!_puzzles.ContainsKey(p)) report.Errors.Add($"{file}: puzzle '{p}' does not exist");
                    }
                    _categories[Path.GetFileName(path)] = category;
                }
                catch (PuzzleContentException e)
                {
                    report.Errors.Add(e.Message);
                }
            }
            report.Categories = _categories.Count;
        }

        public void Onboarding()
        {
            if (!_puzzles.ContainsKey(PuzzleContent.OnboardingPuzzleName))
                report.Errors.Add($"the onboarding puzzle '{PuzzleContent.PuzzlesFolder}/{PuzzleContent.OnboardingPuzzleName}.json' is missing");
        }

        /// <summary>The word list exists and holds one lower-case word a line.</summary>
        public void WordList()
        {
            var text = resources.LoadText(PuzzleContent.WordListPath);
            if (text is null)
            {
                report.Errors.Add($"the word list '{PuzzleContent.WordListPath}' is missing");
                return;
            }
            _words = new HashSet<string>(StringComparer.Ordinal);
            var lineNumber = 0;
            foreach (var word in PuzzleContent.SplitWords(text))
            {
                lineNumber++;
                if (word.Length == 0 || word != word.ToLowerInvariant() || word.Any(char.IsWhiteSpace))
                    report.Errors.Add($"{PuzzleContent.WordListPath}:{lineNumber}: '{word}' is not one lower-case word");
                _words.Add(word);
            }
            report.Words = _words.Count;
        }

        /// <summary>Every saga exists, names existing categories, and its answers are words that fit its boards.</summary>
        public void Sagas()
        {
            foreach (var saga in PuzzleContent.SagaNames)
            {
                var file = $"{PuzzleContent.SagasFolder}/{saga}.json";
                var json = resources.LoadText(file);
                if (json is null)
                {
                    report.Errors.Add($"{file}: missing");
                    continue;
                }
                try
                {
                    var sagaFile = PuzzleContent.ParseFile<PuzzleSagaFile>(json, file);
                    if (sagaFile.puzzleCategories is null || sagaFile.puzzleCategories.Length == 0) report.Errors.Add($"{file}: no categories");
                    var list = new List<PuzzleCategoryFile>();
                    foreach (var c in sagaFile.puzzleCategories ?? Array.Empty<string>())
                    {
                        if (!_categories.TryGetValue(c, out var category))
                        {
                            report.Errors.Add($"{file}: category '{c}' does not exist");
                            continue;
                        }
                        list.Add(category);
                        foreach (var p in category.puzzles ?? Array.Empty<string>()) CheckAnswer(saga, file, c, p);
                    }
                    _sagas[saga] = list;
                }
                catch (PuzzleContentException e)
                {
                    report.Errors.Add(e.Message);
                }
            }
        }

        private void CheckAnswer(string saga, string file, string category, string puzzleName)
        {
            if (!_puzzles.TryGetValue(puzzleName, out var puzzle)) return;
            var answer = puzzle.Answer;
            if (_words is not null && answer.Length > 0 && !_words.Contains(answer))
                report.Errors.Add($"{file}: answer '{answer}' of {category}/{puzzleName} is not in the word list");
            var max = saga == PuzzleContent.LinkerSaga ? PuzzleContent.MaxLinkerAnswerLength : PuzzleContent.MaxAnswerLength;
            if (answer.Length > max)
                report.Errors.Add($"{file}: answer '{answer}' of {category}/{puzzleName} is longer than {max} letters");
        }

        /// <summary>The catalogue index is there and agrees with every puzzle, category and saga file, sizes included.</summary>
        public void Index(string contentRoot)
        {
            var bytes = resources.LoadBytes(ContentIndex.FileName);
            if (bytes is null)
            {
                report.Errors.Add($"{ContentIndex.FileName}: missing (the content build writes it; so does the authoring tool's index command)");
                return;
            }
            if (ContentIndex.Parse(bytes) is not { } stored)
            {
                report.Errors.Add($"{ContentIndex.FileName}: not a catalogue index of format {ContentIndex.Format}");
                return;
            }
            foreach (var difference in ContentIndex.Differences(stored, ContentIndex.Build(contentRoot)))
                report.Errors.Add($"{ContentIndex.FileName} is out of date: {difference}");
        }

        /// <summary>Every saga has the letter-linking saga's number of categories, gated at the same positions.</summary>
        public void TimerGates()
        {
            if (!_sagas.TryGetValue(PuzzleContent.LinkerSaga, out var linker)) return;
            foreach (var (saga, list) in _sagas)
            {
                for (var i = 0; i < Math.Min(list.Count, linker.Count); i++)
                {
                    if (list[i].timerGate != linker[i].timerGate)
                        report.Errors.Add($"{PuzzleContent.SagasFolder}/{saga}.json: category {i} ('{list[i].categoryName}') has timerGate {list[i].timerGate}, the letter-linking saga's has {linker[i].timerGate}");
                }
                if (list.Count != linker.Count)
                    report.Errors.Add($"{PuzzleContent.SagasFolder}/{saga}.json: {list.Count} categories, the letter-linking saga (whose flags and names every variant reads by position) has {linker.Count}");
            }
        }
    }
}
