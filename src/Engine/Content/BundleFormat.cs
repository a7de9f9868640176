/*
 * Reads and writes the fixed header and the entry table of a bundle. Reading takes two steps:
 * ReadHeader checks the leading bytes and yields counts and sizes, and ReadTable needs that result
 * to check and split the table bytes. Bad input is reported as null plus an error text. Writing
 * runs the other way round: BundleWriter fills the table through WriteString, then calls
 * WriteHeader, which needs the finished table's length and checksum.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Content;

/// <summary>
/// The bundle container: a 32-byte header, a table of entries, then the payload. All numbers little-endian.
/// Header: "MSAB", format version (u16), flags (u16), entry count (u32), table length (u32), payload length (u64),
/// CRC-32C of the table (u32), CRC-32C of the preceding 28 header bytes (u32).
/// Entry: name (u16 length + UTF-8), kind (u8 length + ASCII), type name (u16 length + UTF-8), offset (u64),
/// length (u64), CRC-32C (u32).
/// </summary>
public static class BundleFormat
{
    /// <summary>Size of the fixed header.</summary>
    public const int HeaderSize = 32;

    /// <summary>The format version this engine reads and writes.</summary>
    public const ushort Version = 1;

    internal const string BadMagic = "not a bundle (bad magic)";
    internal const string BadVersion = "unsupported bundle format version ";
    internal const string BadHeader = "corrupt header";
    internal const string BadTable = "corrupt entry table";
    internal const string Truncated = "truncated (file length does not match its header)";

    /// <summary>The four bytes every bundle starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "MSAB"u8;

    /// <summary>Parsed header values.</summary>
    internal readonly record struct Header(int EntryCount, int TableLength, long PayloadLength, uint TableCrc)
    {
        /// <summary>
        /// The cast makes the whole sum 64-bit, so a table length near int.MaxValue cannot wrap. A
        /// table of 60 bytes and a payload of 100 give 192.
        /// </summary>
        public long TotalLength => HeaderSize + (long)TableLength + PayloadLength;
    }

    /// <summary>Reads and checks the header; null with <paramref name="error"/> set when it is not a valid one.</summary>
    internal static Header? ReadHeader(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        if (bytes.Length < HeaderSize)
        {
            // Four bytes are enough to tell a foreign file from a bundle cut short; with fewer
            // than four the answer is Truncated, whatever they hold.
            error = bytes.Length >= 4 && !bytes[..4].SequenceEqual(Magic) ? BadMagic : Truncated;
            return null;
        }

        if (!bytes[..4].SequenceEqual(Magic))
        {
            error = BadMagic;
            return null;
        }

        // Checked before any field is used, so a damaged version number is reported as a corrupt
        // header and not as an unsupported version.
        if (Crc32C.Compute(bytes[..28]) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[28..]))
        {
            error = BadHeader;
            return null;
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[4..]);
        if (version != Version)
        {
            error = BadVersion + version;
            return null;
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(bytes[8..]);
        var tableLength = BinaryPrimitives.ReadUInt32LittleEndian(bytes[12..]);
        var payloadLength = BinaryPrimitives.ReadInt64LittleEndian(bytes[16..]);
        // Count and table length are stored unsigned but handled as int, so larger values would
        // turn negative in the casts below. The payload length is read as signed, so a stored
        // value of 2^63 or more shows up here as negative.
        if (count > int.MaxValue || tableLength > int.MaxValue || payloadLength < 0)
        {
            error = BadHeader;
            return null;
        }

        return new Header((int)count, (int)tableLength, payloadLength, BinaryPrimitives.ReadUInt32LittleEndian(bytes[24..]));
    }

    /// <summary>Parses the table; null with <paramref name="error"/> set when it is inconsistent.</summary>
    internal static BundleEntry[]? ReadTable(ReadOnlySpan<byte> table, Header header, out string? error)
    {
        // Set up front so that each early return below reports it; cleared only once the whole
        // table has passed.
        error = BadTable;
        if (Crc32C.Compute(table) != header.TableCrc)
        {
            return null;
        }

        var entries = new BundleEntry[header.EntryCount];
        var position = 0;
        for (var i = 0; i < entries.Length; i++)
        {
            // The strings must be read in stored order because each one moves position to the
            // next. The 20 bytes required after them are offset (8), length (8) and checksum (4).
            if (!TryReadString(table, ref position, 2, out var name)
                || !TryReadString(table, ref position, 1, out var kind)
                || !TryReadString(table, ref position, 2, out var typeName)
                || table.Length - position < 20)
            {
                return null;
            }

            var offset = BinaryPrimitives.ReadInt64LittleEndian(table[position..]);
            var length = BinaryPrimitives.ReadInt64LittleEndian(table[(position + 8)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(table[(position + 16)..]);
            position += 20;
            // Subtracting avoids the overflow that offset + length could cause. With a payload of
            // 100 and a length of 40, offset 60 passes and 61 fails; a length of 120 gives -20,
            // which no offset can satisfy.
            if (offset < 0 || length < 0 || offset > header.PayloadLength - length)
            {
                return null;
            }

            entries[i] = new BundleEntry(name, kind, typeName, offset, length, crc);
        }

        // The entries must use up the table exactly; leftover bytes mean that the count and the
        // table disagree.
        if (position != table.Length)
        {
            return null;
        }

        error = null;
        return entries;
    }

    /// <summary>
    /// Field positions must match those in ReadHeader. The checksum goes in last because it covers
    /// the 28 bytes before it, including the flags, which are written as zero.
    /// </summary>
    internal static byte[] WriteHeader(int entryCount, int tableLength, long payloadLength, uint tableCrc)
    {
        var header = new byte[HeaderSize];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(6), 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)entryCount);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(12), (uint)tableLength);
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(16), payloadLength);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(24), tableCrc);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(28), Crc32C.Compute(header.AsSpan(0, 28)));
        return header;
    }

    /// <summary>
    /// The limit applies to UTF-8 bytes, not characters: 200 letters "é" take 400 bytes and do not
    /// fit a one-byte length. The check comes before anything is written, since the casts below
    /// would otherwise cut the length short and shift everything after it.
    /// </summary>
    internal static void WriteString(Stream stream, string value, int lengthBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        var max = lengthBytes == 1 ? byte.MaxValue : ushort.MaxValue;
        if (bytes.Length > max)
        {
            throw new ArgumentException("Bundle table text too long: " + value);
        }

        if (lengthBytes == 1)
        {
            stream.WriteByte((byte)bytes.Length);
        }
        else
        {
            Span<byte> size = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(size, (ushort)bytes.Length);
            stream.Write(size);
        }

        stream.Write(bytes);
    }

    /// <summary>
    /// Reads one length-prefixed string and moves position past it: with a two-byte prefix, the
    /// bytes 03 00 61 62 63 give "abc" and advance by 5. On false, position may already be past the
    /// prefix, so the caller has to stop parsing.
    /// </summary>
    private static bool TryReadString(ReadOnlySpan<byte> table, ref int position, int lengthBytes, out string value)
    {
        value = string.Empty;
        if (table.Length - position < lengthBytes)
        {
            return false;
        }

        var length = lengthBytes == 1 ? table[position] : BinaryPrimitives.ReadUInt16LittleEndian(table[position..]);
        position += lengthBytes;
        if (table.Length - position < length)
        {
            return false;
        }

        try
        {
            // The second argument makes invalid UTF-8 throw; the default decoder would put
            // replacement characters into the name instead.
            value = new UTF8Encoding(false, true).GetString(table.Slice(position, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        position += length;
        return true;
    }
}
