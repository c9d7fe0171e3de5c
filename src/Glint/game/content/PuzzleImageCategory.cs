using System.Text.Json.Serialization;

namespace Games.Glint;

/// <summary>A named category of puzzles in play order. <see cref="id"/> is its stable storage identifier.</summary>
public sealed class PuzzleImageCategory
{
    public int id;

    /// <summary>Shown on labels and tiles.</summary>
    public string categoryName = string.Empty;

    /// <summary>While current or later, its label reads "Mystery Category!" and it takes the mystery look.</summary>
    public bool mysteryCategory;

    /// <summary>Becoming the current category starts the 4-hour timer gate.</summary>
    public bool timerGate;

    public PuzzleImageData[] puzzles = Array.Empty<PuzzleImageData>();

    [JsonIgnore]
    public int PuzzleCount => puzzles.Length;

    public override string ToString() => $"{categoryName} ({id}, {puzzles.Length} puzzles)";
}

/// <summary>Categories in saga order; one saga per kind of board.</summary>
public sealed class PuzzleSagaProgression
{
    public string name = string.Empty;

    public PuzzleImageCategory[] puzzleCategories = Array.Empty<PuzzleImageCategory>();

    /// <summary>Puzzles of all categories before <paramref name="categoryIndex"/>: the saga number of that category's first puzzle minus one.</summary>
    public int PuzzlesBefore(int categoryIndex)
    {
        var n = 0;
        for (var i = 0; i < categoryIndex && i < puzzleCategories.Length; i++) n += puzzleCategories[i].puzzles.Length;
        return n;
    }

    public IEnumerable<PuzzleImageData> AllPuzzles() => puzzleCategories.SelectMany(c => c.puzzles);
}

public sealed class PuzzlePacksObject
{
    public PuzzleImageCategory? puzzleCategory;
    public bool premium;
}

/// <summary>The pack list; the game holds one but reads none of it (packs list the letter-linking saga).</summary>
public sealed class PuzzlePacksAsset
{
    public PuzzlePacksObject[] puzzleCategories = Array.Empty<PuzzlePacksObject>();
}
