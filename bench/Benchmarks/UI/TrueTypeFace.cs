using System.Buffers.Binary;

namespace Benchmarks.UI;

/// <summary>One face of a TrueType collection as a stand-alone .ttf, for loaders that read only single fonts (Raylib's).</summary>
internal static class TrueTypeFace
{
    /// <summary>The face at <paramref name="index"/> of a .ttc; a .ttf comes back as it is.</summary>
    public static byte[] FromCollection(ReadOnlySpan<byte> collection, int index = 0)
    {
        if (collection.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(collection) != 0x74746366) // "ttcf"
        {
            return collection.ToArray();
        }

        var face = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(12 + (4 * index))..]);
        var tables = BinaryPrimitives.ReadUInt16BigEndian(collection[(face + 4)..]);
        var headerLength = 12 + (16 * tables);
        var records = new List<(int Record, int Offset, int Length)>();
        var total = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = face + 12 + (16 * t);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(record + 12)..]);
            records.Add((record, (int)BinaryPrimitives.ReadUInt32BigEndian(collection[(record + 8)..]), length));
            total += (length + 3) & ~3;
        }

        // The offset table and records as they are, then each table, 4-byte aligned, with its record pointing at it.
        var font = new byte[total];
        collection.Slice(face, headerLength).CopyTo(font);
        var at = headerLength;
        for (var t = 0; t < records.Count; t++)
        {
            var (_, offset, length) = records[t];
            collection.Slice(offset, length).CopyTo(font.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + (16 * t) + 8), (uint)at);
            at += (length + 3) & ~3;
        }

        return font;
    }
}
