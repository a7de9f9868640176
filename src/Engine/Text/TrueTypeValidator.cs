/*
 * Decides whether font bytes are structurally sound enough to be rasterised, reading only
 * big-endian header fields. CountFaces tells a single font from a collection, and FaceOffset uses
 * that count to turn a face index into the position of that face's table directory. Check then
 * takes that position, collects the directory's tables and tests their sizes, counts and glyph
 * offsets, returning at the first failure with a reason. Nothing is thrown for bad data: failures
 * come back as 0, -1 or a message.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// Structural checks on TrueType/OpenType data before the rasterizer, which trusts its input, reads it: the table
/// directory, the tables the rasterizer needs and the glyph location table must lie inside the data.
/// </summary>
internal static class TrueTypeValidator
{
    /// <summary>Number of faces: 1 for a single font, n for a collection, 0 when the data is neither.</summary>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return 0;
        }

        if (IsTag(data, 0, "ttcf"))
        {
            var count = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
            // A collection has a 12-byte header followed by one 4-byte offset per face, so 2 faces
            // need at least 20 bytes. The 4L keeps the product from overflowing before the range
            // test has narrowed the count to int.
            return count is > 0 and < 10000 && 12 + (4L * count) <= data.Length ? (int)count : 0;
        }

        return IsSfntVersion(data, 0) ? 1 : 0;
    }

    /// <summary>Offset of the face's table directory, or -1.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int faceIndex)
    {
        var faces = CountFaces(data);
        if (faceIndex < 0 || faceIndex >= faces)
        {
            return -1;
        }

        if (!IsTag(data, 0, "ttcf"))
        {
            return 0;
        }

        var offset = BinaryPrimitives.ReadUInt32BigEndian(data[(12 + (4 * faceIndex))..]);
        // A non-zero face count proves the data holds at least 12 bytes, so the unsigned
        // subtraction cannot wrap. Passing the comparison also means the offset fits an int.
        return offset < (uint)data.Length - 12 && IsSfntVersion(data, (int)offset) ? (int)offset : -1;
    }

    /// <summary>Empty when the face at <paramref name="offset"/> is fit for the rasterizer; else why not.</summary>
    public static string Check(ReadOnlySpan<byte> data, int offset)
    {
        // Also catches the -1 that FaceOffset returns for a face it cannot find.
        if (offset < 0 || offset + 12 > data.Length)
        {
            return "no font directory";
        }

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[(offset + 4)..]);
        if (tableCount == 0 || offset + 12 + (16L * tableCount) > data.Length)
        {
            return "truncated table directory";
        }

        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var record = offset + 12 + (16 * i);
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 8)..]);
            var tableLength = BinaryPrimitives.ReadUInt32BigEndian(data[(record + 12)..]);
            // The sum is taken in 64 bits because two large 32-bit fields could wrap round to a
            // small number and pass. Passing also makes the int casts below lossless.
            if ((ulong)tableOffset + tableLength > (ulong)data.Length)
            {
                return $"table '{tag}' lies outside the data";
            }

            // Offsets count from the start of the data, not from the face. A repeated tag keeps
            // its last entry.
            tables[tag] = ((int)tableOffset, (int)tableLength);
        }

        // The minimum lengths cover the fixed-position reads below: maxp at 4, hhea at 34 and head
        // at 50, two bytes each.
        foreach (var (tag, minimum) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 4), ("maxp", 6) })
        {
            if (!tables.TryGetValue(tag, out var table) || table.Length < minimum)
            {
                return $"missing or short table '{tag}'";
            }
        }

        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(data[(tables["maxp"].Offset + 4)..]);
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(data[(tables["hhea"].Offset + 34)..]);
        // Each full horizontal metric takes 4 bytes, so 10 metrics need an hmtx of at least 40.
        if (glyphCount == 0 || metricCount == 0 || 4L * metricCount > tables["hmtx"].Length)
        {
            return "bad glyph or metric count";
        }

        // CFF fonts keep their outlines in this table, so the loca and glyf checks do not apply to
        // them.
        if (tables.ContainsKey("CFF "))
        {
            return string.Empty;
        }

        if (!tables.TryGetValue("loca", out var loca) || !tables.TryGetValue("glyf", out var glyf))
        {
            return "no glyph outlines";
        }

        int format = BinaryPrimitives.ReadInt16BigEndian(data[(tables["head"].Offset + 50)..]);
        if (format is not (0 or 1))
        {
            return "bad glyph location format";
        }

        var entrySize = format == 0 ? 2 : 4;
        // There is one entry more than there are glyphs, because a glyph ends where the next
        // begins: 3 glyphs need 4 entries, 8 bytes in the short format or 16 in the long.
        if ((long)(glyphCount + 1) * entrySize > loca.Length)
        {
            return "short glyph location table";
        }

        var locations = data.Slice(loca.Offset, (glyphCount + 1) * entrySize);
        long previous = 0;
        for (var i = 0; i <= glyphCount; i++)
        {
            // The short format stores half the real offset, so a stored 50 means byte 100 of glyf.
            long location = format == 0
                ? BinaryPrimitives.ReadUInt16BigEndian(locations[(i * 2)..]) * 2L
                : BinaryPrimitives.ReadUInt32BigEndian(locations[(i * 4)..]);
            // Equal neighbours are allowed and mean a glyph without an outline; a decrease would
            // give a negative length.
            if (location < previous || location > glyf.Length)
            {
                return "glyph locations out of range";
            }

            previous = location;
        }

        return string.Empty;
    }

    private static bool IsSfntVersion(ReadOnlySpan<byte> data, int offset) =>
        offset + 4 <= data.Length
        && (BinaryPrimitives.ReadUInt32BigEndian(data[offset..]) == 0x00010000u
            || IsTag(data, offset, "true") || IsTag(data, offset, "OTTO"));

    private static bool IsTag(ReadOnlySpan<byte> data, int offset, string tag) =>
        offset + 4 <= data.Length && data[offset] == tag[0] && data[offset + 1] == tag[1]
        && data[offset + 2] == tag[2] && data[offset + 3] == tag[3];
}
