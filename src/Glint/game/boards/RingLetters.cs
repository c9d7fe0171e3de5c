using System.Globalization;
using System.Numerics;
using Engine;

namespace Games.Glint;

/// <summary>
/// The ring board's letters: the answer's letters, shuffled, on a circle that starts at the top
/// and runs clockwise. Radii are in the board's design units (the scene scales them).
/// </summary>
public static class RingLetters
{
    public const float SmallRadius = 60f;
    public const float LargeRadius = 70f;

    /// <summary>60 for a word of fewer than 6 letters, else 70.</summary>
    public static float Radius(int length) => length < 6 ? SmallRadius : LargeRadius;

    /// <summary>The place of tile <paramref name="index"/> of <paramref name="count"/>: (r sin θ, r cos θ), θ = 360° ÷ count × index.</summary>
    public static Vector2 Position(int index, int count, float radius)
    {
        var theta = 2.0 * Math.PI / count * index;
        return new Vector2((float)(radius * Math.Sin(theta)), (float)(radius * Math.Cos(theta)));
    }

    /// <summary>One tile of the ring: its letter (upper case) and the letter's place in the word.</summary>
    public readonly record struct Tile(string Letter, int AnswerPosition, int DrawnIndex);

    /// <summary>What a kept ring starts with, so that no other board reads it as its own.</summary>
    public const string StoredPrefix = "ring:";

    /// <summary>The ring as kept while its puzzle is in play: its letters from the top and their places in the word, "ring:ANBNAA|1,0,2,5,3,4".</summary>
    public static string ToStoredText(IEnumerable<Tile> tiles) =>
        StoredPrefix + string.Concat(tiles.Select(t => t.Letter)) + "|" + string.Join(",", tiles.Select(t => t.AnswerPosition.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// A ring kept by <see cref="ToStoredText"/>, if it holds each character of <paramref name="word"/>
    /// once, each at its place; null otherwise (another answer, another board's text, damaged text).
    /// The drawn indices are those the deal of that order would have drawn.
    /// </summary>
    public static Tile[]? FromStoredText(string text, string word)
    {
        if (!text.StartsWith(StoredPrefix, StringComparison.Ordinal)) return null;
        var parts = text[StoredPrefix.Length..].Split('|');
        if (parts.Length != 2 || parts[0].Length != word.Length) return null;
        var positions = parts[1].Split(',');
        if (positions.Length != word.Length) return null;
        var left = Enumerable.Range(0, word.Length).ToList();
        var tiles = new Tile[word.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            if (!int.TryParse(positions[i], NumberStyles.None, CultureInfo.InvariantCulture, out var position)) return null;
            var drawn = left.IndexOf(position);
            var letter = parts[0][i].ToString();
            if (drawn < 0 || letter != char.ToUpperInvariant(word[position]).ToString()) return null;
            left.RemoveAt(drawn);
            tiles[i] = new Tile(letter, position, drawn);
        }
        return tiles;
    }

    /// <summary>
    /// Deals the word's characters onto the ring: for each tile in turn an index is drawn
    /// uniformly among the characters left, and that character leaves the list for the tile.
    /// </summary>
    public static Tile[] Deal(string word, EngineRandom random)
    {
        var left = Enumerable.Range(0, word.Length).ToList();
        var tiles = new Tile[word.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            var drawn = random.Range(0, left.Count);
            var position = left[drawn];
            left.RemoveAt(drawn);
            tiles[i] = new Tile(char.ToUpperInvariant(word[position]).ToString(), position, drawn);
        }
        return tiles;
    }
}
