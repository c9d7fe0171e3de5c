using System.Buffers;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Games.Glint;

/// <summary>
/// A puzzle file read in two steps: at start only its head (id, name and bounds, which the
/// content build writes before the dots), and its dots when the puzzle is first shown. Most of a
/// file's bytes are dots, so the start reads a few kilobytes per puzzle instead of megabytes.
/// </summary>
internal static class PuzzleFile
{
    private const int HeadBytes = 4096;

    /// <summary>Coordinates and sizes beyond these (picture units) are no picture the converter makes.</summary>
    public const float MaxCoordinate = 10_000f;

    public const float MaxDotSize = 1_000f;

    /// <summary>The catalogue entry of a puzzle file, its dots left to be read when first used.</summary>
    public static PuzzleImageData ReadHead(string path, string file)
    {
        PuzzleImageData? data;
        // One buffer for the whole catalogue: the start reads a head of every puzzle.
        var buffer = ArrayPool<byte>.Shared.Rent(HeadBytes);
        try
        {
            int length;
            using (var stream = File.OpenRead(path)) length = stream.ReadAtLeast(buffer.AsSpan(0, HeadBytes), HeadBytes, throwOnEndOfStream: false);
            data = TryHead(buffer.AsSpan(0, length), isWholeFile: length < HeadBytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (data is null)
        {
            // Fields in another order or a head longer than expected: read the whole file once.
            data = PuzzleContent.ParsePuzzle(File.ReadAllBytes(path), file);
            return data;
        }
        data.SourceFile = file;
        data.ReadDotsLater(() => PuzzleContent.ParsePuzzle(ReadBytes(path, file), file).elements);
        return data;
    }

    /// <summary>
    /// The catalogue entry of a puzzle from the content index; its dots are read when first used,
    /// and the file must then agree with the index (an index out of date never names a puzzle
    /// wrongly: the puzzle cannot be shown and is passed over).
    /// </summary>
    public static PuzzleImageData FromIndex(IndexedPuzzle entry, string file, Resources resources)
    {
        var data = new PuzzleImageData { id = entry.id, name = entry.name, bounds = entry.bounds, SourceFile = file };
        data.ReadDotsLater(() =>
        {
            var path = resources.Resolve(file) ?? throw new PuzzleContentException($"'{file}' is missing");
            var whole = PuzzleContent.ParsePuzzle(ReadBytes(path, file), file);
            if (whole.id != entry.id || whole.name != entry.name || whole.bounds != entry.bounds)
                throw new PuzzleContentException($"'{file}' says id {whole.id}, name \"{whole.name}\", bounds {whole.bounds}; the catalogue index {ContentIndex.FileName}, which is out of date, says id {entry.id}, name \"{entry.name}\", bounds {entry.bounds}");
            return whole.elements;
        });
        return data;
    }

    private static byte[] ReadBytes(string path, string file)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PuzzleContentException($"'{file}' could not be read: {e.Message}", e);
        }
    }

    /// <summary>Id, name and bounds when they all come before the dots ("elements", or "colors" and "dots") in <paramref name="head"/>; null otherwise.</summary>
    private static PuzzleImageData? TryHead(ReadOnlySpan<byte> head, bool isWholeFile)
    {
        var reader = new Utf8JsonReader(head, isWholeFile, default);
        var data = new PuzzleImageData();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var member = reader.GetString();
                if (member is "elements" or "colors" or "dots") return data;
                if (!reader.Read()) return null;
                switch (member)
                {
                    case "id" when reader.TokenType == JsonTokenType.Number: data.id = reader.GetInt32(); break;
                    case "name" when reader.TokenType == JsonTokenType.String: data.name = reader.GetString() ?? string.Empty; break;
                    case "bounds": data.bounds = LowerVector3JsonConverter.ReadVector(ref reader); break;
                    default:
                        if (!reader.TrySkip()) return null;
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A malformed or cut-off head: the whole read reports it properly.
        }
        return null;
    }

    /// <summary>Why a picture cannot be drawn (a non-finite or absurd position, size or colour), or null.</summary>
    public static string? CheckDots(Vector3 bounds, IReadOnlyList<PuzzleImageDataElement?> dots)
    {
        if (!Sensible(bounds, MaxCoordinate)) return $"its bounds ({bounds}) are not finite and sensible";
        for (var i = 0; i < dots.Count; i++)
        {
            var d = dots[i];
            if (d is null) return $"dot {i} is empty";
            if (!Sensible(d.position, MaxCoordinate)) return $"dot {i} has the position {d.position}";
            if (!Sensible(d.scale, MaxDotSize) || d.scale.X < 0 || d.scale.Y < 0 || d.scale.Z < 0) return $"dot {i} has the size {d.scale}";
            var c = d.color;
            if (!float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A)) return $"dot {i} has the colour {c}";
        }
        return null;
    }

    private static bool Sensible(Vector3 v, float limit) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && MathF.Abs(v.X) <= limit && MathF.Abs(v.Y) <= limit && MathF.Abs(v.Z) <= limit;
}
