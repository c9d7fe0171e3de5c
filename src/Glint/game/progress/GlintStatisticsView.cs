using System.Globalization;
using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The statistics screen's figures and its chart of the stars of the last wins, read from the
/// store each time the screen shows (a win, a hint or a restored backup since is shown then).
/// Each bar's height tells its stars, so the chart reads without its colour.
/// </summary>
public sealed class GlintStatisticsView : Component
{
    public Label? puzzlesWon;
    public Label? starsWon;
    public Label? starsPerPuzzle;
    public Label? hintsUsed;
    public Label? wordsFound;
    public Label? dailyStreak;

    /// <summary>Under the streak: the best one.</summary>
    public Label? bestStreak;

    public readonly Dictionary<Variant, Label> wonPerVariant = new();

    /// <summary>The chart's bars, oldest first; each grows up from its foot to <see cref="barsHeight"/> for the most stars.</summary>
    public readonly List<Image> bars = new();

    public float barsHeight = 300f;

    /// <summary>The most stars a bar of the chart stands for, at its top.</summary>
    public Label? chartTop;

    /// <summary>Shown in place of the chart before the first win.</summary>
    public Label? chartEmpty;

    private GlintStatistics.Figures? _shown;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var figures = GlintStatistics.Read(Runtime.Settings, StoredDateTime.Now(Time).Date);
        _shown = figures;
        Set(puzzlesWon, Number(figures.PuzzlesWon));
        Set(starsWon, Number(figures.StarsWon));
        Set(starsPerPuzzle, figures.StarsPerPuzzle is { } per ? per.ToString("0.0", CultureInfo.InvariantCulture) : "–");
        Set(hintsUsed, Number(figures.HintsUsed));
        Set(wordsFound, Number(figures.WordsFound));
        Set(dailyStreak, Number(figures.CurrentStreak));
        Set(bestStreak, "Best: " + Number(figures.BestStreak));
        foreach (var (variant, _, won) in figures.WonPerVariant)
        {
            if (wonPerVariant.TryGetValue(variant, out var label)) label.Text = Number(won);
        }

        var recent = figures.RecentStars;
        var top = Math.Max(5, recent.Count == 0 ? 0 : recent.Max());
        // The latest win at the right end, as a row of results reads.
        var first = bars.Count - recent.Count;
        for (var i = 0; i < bars.Count; i++)
        {
            var bar = bars[i];
            var shown = i >= first;
            bar.SceneObject.SetActive(shown);
            if (!shown) continue;
            var rt = bar.RectTransform;
            // A win of no stars still shows as a stub: it was played.
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, MathF.Max(8f, barsHeight * recent[i - first] / top));
        }
        chartEmpty?.SceneObject.SetActive(recent.Count == 0);
        chartTop?.SceneObject.SetActive(recent.Count > 0);
        Set(chartTop, Number(top));
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    public override IReadOnlyDictionary<string, object?> DescribeState() => new Dictionary<string, object?>
    {
        ["puzzlesWon"] = _shown?.PuzzlesWon,
        ["starsWon"] = _shown?.StarsWon,
        ["hintsUsed"] = _shown?.HintsUsed,
        ["wordsFound"] = _shown?.WordsFound,
        ["currentStreak"] = _shown?.CurrentStreak,
        ["bestStreak"] = _shown?.BestStreak,
        ["recentStars"] = _shown?.RecentStars,
    };
}
