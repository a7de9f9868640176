using System.Buffers.Binary;

namespace Engine.Content;

/// <summary>
/// Builds a bundle file from named entries. Entries are written sorted by name (ordinal), so the same entries
/// always give the same bytes. Not thread-safe; one writer per bundle.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string Kind, string TypeName, byte[] Data)> entries = new(StringComparer.Ordinal);

    /// <summary>Number of entries added so far.</summary>
    public int Count => entries.Count;

    /// <summary>Adds an entry; a second entry of the same name is refused with an exception.</summary>
    public void Add(string name, string kind, string typeName, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(kind);
        if (!entries.TryAdd(name, (kind, typeName, data)))
        {
            throw new ArgumentException("Duplicate bundle entry: " + name, nameof(name));
        }
    }

    /// <summary>The complete bundle file.</summary>
    public byte[] ToArray()
    {
        using var table = new MemoryStream();
        long offset = 0;
        Span<byte> numbers = stackalloc byte[20];
        foreach (var (name, (kind, typeName, data)) in entries)
        {
            BundleFormat.WriteString(table, name, 2);
            BundleFormat.WriteString(table, kind, 1);
            BundleFormat.WriteString(table, typeName, 2);
            BinaryPrimitives.WriteInt64LittleEndian(numbers, offset);
            BinaryPrimitives.WriteInt64LittleEndian(numbers[8..], data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(numbers[16..], Crc32C.Compute(data));
            table.Write(numbers);
            offset += data.Length;
        }

        var tableBytes = table.ToArray();
        var header = BundleFormat.WriteHeader(entries.Count, tableBytes.Length, offset, Crc32C.Compute(tableBytes));
        var result = new byte[header.Length + tableBytes.Length + offset];
        header.CopyTo(result, 0);
        tableBytes.CopyTo(result, header.Length);
        var position = header.Length + tableBytes.Length;
        foreach (var (_, (_, _, data)) in entries)
        {
            data.CopyTo(result, position);
            position += data.Length;
        }

        return result;
    }
}
