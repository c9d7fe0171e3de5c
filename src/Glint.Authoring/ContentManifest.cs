/*
 * Holds the authored content and refuses it when it contradicts itself. Load reads the JSON into
 * the public fields and runs Check, which gathers its findings into one exception. Entries refer
 * to each other by name: sagas list category files, and categories list puzzle slugs.
 * ManifestPuzzle.Settings then turns a puzzle's optional tuning into the settings its conversion
 * uses.
 */
using Engine;
using Games.Glint;

namespace Glint.Authoring;

/// <summary>
/// The content as authored: every puzzle with its stable id, display name and source icon (and
/// optional conversion tuning), the categories with their ids and flags, and the four sagas. The
/// content build turns it into the content folder; ids are assigned here once and never change.
/// </summary>
public sealed class ContentManifest
{
    /// <summary>
    /// Kept apart from puzzles because its file name is fixed; Check rejects a puzzle that uses the
    /// same slug.
    /// </summary>
    public ManifestPuzzle onboarding = new();

    /// <summary>Puzzle file name (under puzzles/) → puzzle.</summary>
    public Dictionary<string, ManifestPuzzle> puzzles = new(StringComparer.Ordinal);

    /// <summary>
    /// Sagas refer to these by their file field, not by id or display name.
    /// </summary>
    public List<ManifestCategory> categories = new();

    /// <summary>Saga name (default, wordsearch, linker, trivia) → category file names in order.</summary>
    public Dictionary<string, string[]> sagas = new(StringComparer.Ordinal);

    /// <summary>Words the word list must hold although SCOWL lacks them.</summary>
    public string[] extraWords = Array.Empty<string>();

    /// <summary>
    /// Climbs from the working directory to the root, then does the same from the program's own
    /// folder, and the first hit wins. Started in /repo/src, it tries
    /// /repo/src/src/Glint.Authoring, then finds the file from /repo.
    /// </summary>
    public static string DefaultPath()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Glint.Authoring", "content-manifest.json");
                if (File.Exists(candidate)) return candidate;
            }
        }
        throw new FileNotFoundException("No content-manifest.json found; pass --manifest.");
    }

    public static ContentManifest Load(string path)
    {
        var manifest = Json.Deserialize<ContentManifest>(File.ReadAllText(path)) ?? throw new InvalidDataException($"'{path}' is empty.");
        manifest.Check();
        return manifest;
    }

    /// <summary>Every answer of every saga's puzzles, and of the onboarding puzzle.</summary>
    public IEnumerable<string> AllAnswers() =>
        puzzles.Values.Select(p => PuzzleAnswer.Derive(p.name)).Append(PuzzleAnswer.Derive(onboarding.name));

    /// <summary>
    /// Collects every problem before throwing, so one run shows all that needs correcting.
    /// </summary>
    private void Check()
    {
        var errors = new List<string>();
        // One set serves the onboarding puzzle, the puzzles and the categories, so a category may
        // not reuse a puzzle's id either.
        var ids = new HashSet<int> { onboarding.id };
        // Maps each answer to the first slug that gave it, so that a repeat can name the puzzle it
        // collides with.
        var answers = new Dictionary<string, string>(StringComparer.Ordinal) { [PuzzleAnswer.Derive(onboarding.name)] = PuzzleContent.OnboardingPuzzleName };
        foreach (var (slug, p) in puzzles)
        {
            if (!ids.Add(p.id)) errors.Add($"puzzle '{slug}': id {p.id} is used twice");
            if (string.IsNullOrWhiteSpace(p.icon)) errors.Add($"puzzle '{slug}': no icon");
            if (slug == PuzzleContent.OnboardingPuzzleName) errors.Add($"puzzle '{slug}': the name is the onboarding puzzle's");
            var answer = PuzzleAnswer.Derive(p.name);
            // An empty answer never enters the dictionary, so two nameless puzzles are reported as
            // nameless and not also as repeats of each other.
            if (answer.Length == 0) errors.Add($"puzzle '{slug}': no name, so no answer");
            else if (!answers.TryAdd(answer, slug)) errors.Add($"puzzle '{slug}': the answer '{answer}' repeats puzzle '{answers[answer]}'");
            if (answer.Length > PuzzleContent.MaxAnswerLength) errors.Add($"puzzle '{slug}': the answer '{answer}' is longer than {PuzzleContent.MaxAnswerLength} letters, the most the boards take");
        }
        foreach (var c in categories)
        {
            if (!ids.Add(c.id)) errors.Add($"category '{c.file}': id {c.id} is used twice");
            if (c.puzzles.Length == 0) errors.Add($"category '{c.file}': no puzzles");
            // The onboarding puzzle is not in puzzles, so a category cannot list it.
            errors.AddRange(c.puzzles.Where(p => !puzzles.ContainsKey(p)).Select(p => $"category '{c.file}': unknown puzzle '{p}'"));
        }
        foreach (var name in PuzzleContent.SagaNames)
        {
            if (!sagas.TryGetValue(name, out var list)) errors.Add($"saga '{name}' is missing");
            else errors.AddRange(list.Where(c => categories.All(x => x.file != c)).Select(c => $"saga '{name}': unknown category '{c}'"));
        }
        // A missing linker saga has been reported above, so it is passed over here.
        if (sagas.TryGetValue(PuzzleContent.LinkerSaga, out var linker))
        {
            // Distinct reports a puzzle once even if several linker categories hold it. Unknown
            // slugs are filtered out because the lookup below would throw on them and hide the
            // errors gathered so far.
            var onLinker = categories.Where(c => linker.Contains(c.file)).SelectMany(c => c.puzzles).Distinct().Where(puzzles.ContainsKey);
            foreach (var slug in onLinker.Where(p => PuzzleAnswer.Derive(puzzles[p].name).Length > PuzzleContent.MaxLinkerAnswerLength))
                errors.Add($"puzzle '{slug}': the answer '{PuzzleAnswer.Derive(puzzles[slug].name)}' is longer than the letter-linking boards' {PuzzleContent.MaxLinkerAnswerLength} letters");
        }
        if (errors.Count > 0) throw new InvalidDataException("content manifest: " + string.Join("; ", errors));
    }
}

public sealed class ManifestPuzzle
{
    /// <summary>
    /// Also the random seed when seed is 0, so changing it changes where the dots fall.
    /// </summary>
    public int id;
    /// <summary>
    /// The answer players must find is derived from this, so an edit also affects the word list and
    /// the checks on length and repeats.
    /// </summary>
    public string name = string.Empty;

    /// <summary>Icon name in the icon set.</summary>
    public string icon = string.Empty;

    /// <summary>Optional tuning; 0 keeps the default.</summary>
    public int dots;
    public float maxLuminance;
    /// <summary>
    /// Zero cannot be requested: it leaves the default of 0.55 in PictureSettings.
    /// </summary>
    public float densityFloor;
    public float lightenGreys;
    /// <summary>
    /// Set this to get another dot layout without touching the id.
    /// </summary>
    public int seed;

    /// <summary>
    /// Copies only tuning above zero. With id 12, maxLuminance 0.9 and the rest 0, the result has
    /// Seed 12, MaxLuminance 0.9, the default density floor, and a dot count worked out from the
    /// icon's coverage.
    /// </summary>
    public PictureSettings Settings()
    {
        var s = new PictureSettings { Seed = seed != 0 ? seed : id };
        if (dots > 0) s.Dots = dots;
        if (maxLuminance > 0) s.MaxLuminance = maxLuminance;
        if (densityFloor > 0) s.DensityFloor = densityFloor;
        if (lightenGreys > 0) s.LightenGreys = lightenGreys;
        return s;
    }
}

public sealed class ManifestCategory
{
    public int id;
    /// <summary>
    /// File name without extension, and the key that sagas use.
    /// </summary>
    public string file = string.Empty;
    public string categoryName = string.Empty;
    public bool timerGate;
    public bool mysteryCategory;
    /// <summary>
    /// Puzzle slugs; Check refuses an empty list.
    /// </summary>
    public string[] puzzles = Array.Empty<string>();
}
