using System.Globalization;
using Engine;

namespace Games.Glint;

/// <summary>
/// What a backup holds, as a player asks before it replaces their progress: when it was made, the
/// coins and stars, and where it stands in each way to play (variants that share a saga and a
/// place are named together).
/// </summary>
public sealed record ProgressSummary(DateTimeOffset Saved, int Coins, int Stars, IReadOnlyList<(string Variants, string Place)> Places)
{
    public static ProgressSummary Of(ProgressFile file, GameSagas sagas, int startingCoins)
    {
        var keys = file.ByKey;
        int Int(string key, int fallback) => keys.TryGetValue(key, out var s) && s.Int is { } v ? v : fallback;
        var onboarded = Int(StoredKeys.PlayerHasBeenOnboarded.Key(), 0) != 0;
        var category = Int(StoredKeys.StatsCategoryIndex.Key(), 0);
        var level = Int(StoredKeys.StatsLevelIndex.Key(), 0);

        string PlaceIn(Variant variant)
        {
            if (!onboarded) return "The first puzzle";
            if (variant == Variant.Packs)
            {
                var packs = sagas.Linker.puzzleCategories;
                var done = packs.Sum(p => Math.Clamp(Int(StoredKeyNames.CategoryPackProgressPrefix + p.id.ToString(CultureInfo.InvariantCulture), 0), 0, p.puzzles.Length));
                return $"{Number(done)} of {Number(packs.Sum(p => p.puzzles.Length))} puzzles done";
            }
            var saga = sagas.For(variant);
            return category >= saga.puzzleCategories.Length
                ? "Every puzzle done"
                : "Puzzle " + Number(saga.PuzzlesBefore(category) + level + 1);
        }

        var places = new List<(string Variants, string Place)>();
        foreach (var group in GameSagas.Playable.GroupBy(p => PlaceIn(p.Variant)))
        {
            var titles = group.Select(p => p.Title).ToArray();
            var named = titles.Length == 1 ? titles[0] : string.Join(", ", titles[..^1]) + " and " + titles[^1];
            places.Add((named, group.Key));
        }
        return new ProgressSummary(file.Saved, Int(StoredKeys.StatsCoins.Key(), startingCoins), Int(StoredKeys.StatsStars.Key(), 0), places);
    }

    private static string Number(int n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>"1 March 2026 at 08:05", in the time of the computer it was made on.</summary>
    public string SavedOn => Saved.ToString("d MMMM yyyy 'at' HH:mm", CultureInfo.InvariantCulture);

    public string SavedText => "Saved on " + SavedOn;

    public string WalletText => $"{Number(Coins)} coins, {Number(Stars)} stars";

    /// <summary>Where it stands, a line each: "Puzzle 12 in Classic and Keyboard".</summary>
    public IEnumerable<string> PlaceLines() => Places.Select(p => $"{p.Place} in {p.Variants}");

    /// <summary>The summary as lines of text: the date, the wallet, then each place.</summary>
    public IEnumerable<string> Lines() => new[] { SavedText, WalletText }.Concat(PlaceLines());
}
