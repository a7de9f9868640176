using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace AB;

/// <summary>
/// The rows of a manifest read from its file, kept compact: one struct per row pointing into the file's UTF-8 bytes,
/// numbers as numbers, and two open-addressing lookups of row numbers. A 50,000-row manifest is some 8 MB this way
/// against some 20 MB as row objects with their strings and maps; strings and row objects are made only when asked.
/// </summary>
/// <remarks>Read-only once built; any thread. Row objects handed out are made once per row.</remarks>
internal sealed class ManifestRows
{
    // Randomised per process: a manifest comes from a server, and its keys must not be able to pick their slots.
    private static readonly uint Seed = (uint)Random.Shared.Next() | 1u;

    private readonly byte[] text;
    private readonly Row[] rows;
    private readonly int[] byFullName;
    private readonly int[] byName;
    private AssetItem?[]? items;

    private ManifestRows(byte[] text, Row[] rows, int count)
    {
        this.text = text;
        this.rows = rows;
        Count = count;
        var slots = 16;
        while (slots < count * 2)
        {
            slots <<= 1;
        }

        byFullName = new int[slots];
        byName = new int[slots];
    }

    /// <summary>The number of rows.</summary>
    public int Count { get; }

    /// <summary>True when a full name or a name appears in more than one row (the reading logged each repeat).</summary>
    public bool HasRepeatedKeys { get; private set; }

    /// <summary>
    /// The rows of text (UTF-8; the rows are its lines after the header, each "name|hash|size|stage"), indexed.
    /// Repeated keys are logged as the manifest's own map filling logs them: every repeated full name in row order,
    /// then every repeated name; the earlier row keeps the key.
    /// </summary>
    public static ManifestRows Index(byte[] text, Row[] rows, int count, Action<string> repeated)
    {
        var table = new ManifestRows(text, rows, count);
        var scratch = new byte[256];
        for (var i = 0; i < count; i++)
        {
            if (!table.Insert(table.byFullName, i, table.FullNameBytes(i, ref scratch), fullName: true))
            {
                table.HasRepeatedKeys = true;
                repeated(table.FullNameAt(i));
            }
        }

        for (var i = 0; i < count; i++)
        {
            if (!table.Insert(table.byName, i, table.NameBytes(i), fullName: false))
            {
                table.HasRepeatedKeys = true;
                repeated(table.NameAt(i));
            }
        }

        return table;
    }

    public long SizeAt(int row) => rows[row].Size;

    public int StageAt(int row) => rows[row].Stage;

    public string NameAt(int row) => Encoding.UTF8.GetString(text, rows[row].NameStart, rows[row].NameLength);

    public string HashAt(int row) => Encoding.UTF8.GetString(text, HashStart(row), rows[row].HashLength);

    /// <summary>The row's full name: its name, or name + "_" + hash when it has a hash.</summary>
    public string FullNameAt(int row)
    {
        var name = NameBytes(row);
        var hash = HashBytes(row);
        if (hash.Length == 0)
        {
            return Encoding.UTF8.GetString(name);
        }

        var length = Encoding.UTF8.GetCharCount(name) + 1 + Encoding.UTF8.GetCharCount(hash);
        return string.Create(length, (this, row), static (chars, state) =>
        {
            var written = Encoding.UTF8.GetChars(state.Item1.NameBytes(state.row), chars);
            chars[written] = '_';
            Encoding.UTF8.GetChars(state.Item1.HashBytes(state.row), chars[(written + 1)..]);
        });
    }

    /// <summary>The row as a row object, the same object at every call.</summary>
    public AssetItem ItemAt(int row)
    {
        var made = LazyInitializer.EnsureInitialized(ref items, () => new AssetItem?[Count]);
        if (Volatile.Read(ref made[row]) is { } item)
        {
            return item;
        }

        var fresh = new AssetItem { Name = NameAt(row), HashCode = HashAt(row), Size = SizeAt(row), Stage = StageAt(row) };
        return Interlocked.CompareExchange(ref made[row], fresh, null) ?? fresh;
    }

    /// <summary>The first row whose full name is key; -1 when none.</summary>
    public int FindFullName(string key) => Find(byFullName, key, fullName: true);

    /// <summary>The first row whose name is key; -1 when none.</summary>
    public int FindName(string key) => Find(byName, key, fullName: false);

    /// <summary>The UTF-8 bytes of the row's hash.</summary>
    public ReadOnlySpan<byte> HashBytes(int row) => text.AsSpan(HashStart(row), rows[row].HashLength);

    private ReadOnlySpan<byte> NameBytes(int row) => text.AsSpan(rows[row].NameStart, rows[row].NameLength);

    // The hash follows the name and its "|" in the line.
    private int HashStart(int row) => rows[row].NameStart + rows[row].NameLength + 1;

    private bool Insert(int[] slots, int row, ReadOnlySpan<byte> key, bool fullName)
    {
        var mask = slots.Length - 1;
        for (var slot = (int)(Hash(key) & mask); ; slot = (slot + 1) & mask)
        {
            var held = slots[slot] - 1;
            if (held < 0)
            {
                slots[slot] = row + 1;
                return true;
            }

            if (fullName ? FullNameEquals(held, key) : NameBytes(held).SequenceEqual(key))
            {
                return false;
            }
        }
    }

    /// <summary>The row's full name as UTF-8 bytes, in scratch (grown when too small).</summary>
    private ReadOnlySpan<byte> FullNameBytes(int row, ref byte[] scratch)
    {
        var name = NameBytes(row);
        var hash = HashBytes(row);
        if (hash.Length == 0)
        {
            return name;
        }

        var length = name.Length + 1 + hash.Length;
        if (scratch.Length < length)
        {
            scratch = new byte[length * 2];
        }

        name.CopyTo(scratch);
        scratch[name.Length] = (byte)'_';
        hash.CopyTo(scratch.AsSpan(name.Length + 1));
        return scratch.AsSpan(0, length);
    }

    private int Find(int[] slots, string key, bool fullName)
    {
        var most = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte[]? rented = null;
        var buffer = most <= 512 ? stackalloc byte[512] : rented = ArrayPool<byte>.Shared.Rent(most);
        try
        {
            // A key that is no valid UTF-16 names no row: every row's key came from valid text.
            if (Utf8.FromUtf16(key, buffer, out _, out var length, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return -1;
            }

            var wanted = buffer[..length];
            var mask = slots.Length - 1;
            for (var slot = (int)(Hash(wanted) & mask); ; slot = (slot + 1) & mask)
            {
                var row = slots[slot] - 1;
                if (row < 0)
                {
                    return -1;
                }

                if (fullName ? FullNameEquals(row, wanted) : NameBytes(row).SequenceEqual(wanted))
                {
                    return row;
                }
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private bool FullNameEquals(int row, ReadOnlySpan<byte> key)
    {
        var name = NameBytes(row);
        var hash = HashBytes(row);
        if (hash.Length == 0)
        {
            return name.SequenceEqual(key);
        }

        return key.Length == name.Length + 1 + hash.Length && key.StartsWith(name) && key[name.Length] == (byte)'_' && key.EndsWith(hash);
    }

    // FNV-1a, then a final mix so the low bits that pick a slot depend on every byte.
    private static uint Hash(ReadOnlySpan<byte> key)
    {
        var value = 2166136261u ^ Seed;
        foreach (var b in key)
        {
            value = (value ^ b) * 16777619u;
        }

        value ^= value >> 16;
        value *= 0x85EBCA6Bu;
        value ^= value >> 13;
        value *= 0xC2B2AE35u;
        return value ^ (value >> 16);
    }

    /// <summary>One row: where its name lies in the text (the hash follows after one "|"), and its numbers.</summary>
    internal struct Row
    {
        public int NameStart;
        public int NameLength;
        public int HashLength;
        public int Stage;
        public long Size;
    }
}
