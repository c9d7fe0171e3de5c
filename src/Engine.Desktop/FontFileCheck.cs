using System.Buffers.Binary;

namespace Engine.Desktop;

/// <summary>
/// Checks a TrueType or OpenType file's table directory: the tables the loader reads must be
/// there and lie wholly inside the file. An empty, truncated or foreign file fails, with the reason.
/// </summary>
public static class FontFileCheck
{
    private static readonly string[] s_required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "the file is empty or too short";
        var version = BinaryPrimitives.ReadUInt32BigEndian(font);
        var trueType = version is 0x00010000 or 0x74727565; // 1.0 or "true"
        if (!trueType && version != 0x4F54544F) return "it is not a TrueType or OpenType font"; // "OTTO"
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tables is 0 or > 256 || 12 + tables * 16 > font.Length) return "its table directory is cut short";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            var tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length) return $"its '{tag}' table lies beyond the end of the file";
            found.Add(tag);
        }
        var missing = s_required.Concat(trueType ? ["loca", "glyf"] : new[] { "CFF " }).FirstOrDefault(t => !found.Contains(t));
        return missing is null ? null : $"it has no '{missing.Trim()}' table";
    }
}
