/*
 * Finds functions in a library file by name, including ones the dynamic loader does not export.
 * Read loads the whole file, checks its header, then walks the section headers; each symbol table
 * found leads to its linked string table, where the names are matched. Slice bounds-checks the
 * sections before they are read. The values are not callable addresses: the caller adds the
 * library's load bias, as ButtonPressHook does using InitWindow.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Backends;

/// <summary>Reads the addresses of named functions from a 64-bit little-endian ELF file's symbol tables.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;
    private const int DynamicSymbols = 11;
    private const int SymbolSize = 24;
    private const int FunctionType = 2;

    /// <summary>
    /// The value (address relative to the load address) of each of <paramref name="names"/> found as a defined
    /// function; names not found are absent. Throws <see cref="BadImageFormatException"/> for a file that is not ELF64.
    /// </summary>
    internal static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // The length test comes first so that the header reads below, which end at byte 0x3E, stay
        // inside the file.
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
        {
            throw new BadImageFormatException("Not a 64-bit little-endian ELF file: " + path);
        }

        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Slice(span, sectionsAt + (i * sectionSize), 64);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SymbolTable or DynamicSymbols))
            {
                continue;
            }

            var symbols = Slice(span, (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            // A symbol table's link field is the index of the section holding its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var stringsHeader = Slice(span, sectionsAt + (link * sectionSize), 64);
            var strings = Slice(span, (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            // A trailing partial entry is skipped: 50 bytes yield entries at 0 and 24 only.
            for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var symbol = symbols.Slice(at, SymbolSize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                var section = BinaryPrimitives.ReadUInt16LittleEndian(symbol[6..]);
                // The low four bits hold the symbol type, the high four its binding, so 0x12
                // passes as a global function. Section 0 marks an import defined in another
                // library, which has no address here.
                if ((symbol[4] & 0xF) != FunctionType || section == 0 || value == 0)
                {
                    continue;
                }

                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= strings.Length)
                {
                    continue;
                }

                var nameBytes = strings[nameAt..];
                var end = nameBytes.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? nameBytes : nameBytes[..end]);
                if (wanted.Contains(name))
                {
                    // A name may be in both tables; the indexer overwrites where Add would throw.
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, int start, int length)
    {
        // Subtracting avoids the overflow that start + length could cause. With 100 bytes and
        // length 64, start 36 passes and 37 throws.
        if (start < 0 || length < 0 || start > file.Length - length)
        {
            throw new BadImageFormatException("An ELF section lies outside the file.");
        }

        return file.Slice(start, length);
    }
}
