using Microsoft.Win32.SafeHandles;

namespace Engine.Content;

/// <summary>
/// An open bundle file: its table, read once, and lazy reads of entry bytes through one file handle.
/// Entry reads are safe from any thread; <see cref="Dispose"/> closes the handle.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    private const int FirstReadSize = 16 * 1024;
    private readonly SafeFileHandle handle;
    private readonly long payloadStart;

    // A small bundle is read whole by the first read; its entries are then served from memory.
    private readonly byte[]? whole;

    private BundleFile(SafeFileHandle handle, BundleEntry[] entries, long payloadStart, byte[]? whole)
    {
        this.handle = handle;
        Entries = entries;
        this.payloadStart = payloadStart;
        this.whole = whole;
    }

    public BundleEntry[] Entries { get; }

    /// <summary>Opens and checks a bundle; null with a reason when it is missing, truncated or corrupt.</summary>
    public static BundleFile? Open(string path, out string? error) => Open(path, out error, out _);

    /// <summary>As <see cref="Open(string, out string?)"/>; damaged tells a file that is there but not a whole bundle from one that cannot be read.</summary>
    public static BundleFile? Open(string path, out string? error, out bool damaged)
    {
        damaged = false;
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = exception is FileNotFoundException or DirectoryNotFoundException ? "file not found" : exception.Message;
            return null;
        }

        try
        {
            var length = RandomAccess.GetLength(handle);
            var first = new byte[(int)Math.Min(length, FirstReadSize)];
            var read = ReadFully(handle, first, 0);
            var header = BundleFormat.ReadHeader(first.AsSpan(0, read), out error);
            if (header is not { } h)
            {
                damaged = true;
                handle.Dispose();
                return null;
            }

            if (h.TotalLength != length)
            {
                error = BundleFormat.Truncated;
                damaged = true;
                handle.Dispose();
                return null;
            }

            var table = first.AsMemory(BundleFormat.HeaderSize);
            if (BundleFormat.HeaderSize + h.TableLength > first.Length)
            {
                var bigger = new byte[h.TableLength];
                ReadFully(handle, bigger, BundleFormat.HeaderSize);
                table = bigger;
            }

            var entries = BundleFormat.ReadTable(table.Span[..h.TableLength], h, out error);
            if (entries is null)
            {
                damaged = true;
                handle.Dispose();
                return null;
            }

            return new BundleFile(handle, entries, BundleFormat.HeaderSize + (long)h.TableLength, read == length ? first : null);
        }
        catch (IOException exception)
        {
            handle.Dispose();
            error = exception.Message;
            return null;
        }
    }

    /// <summary>The bytes of an entry, checked against its CRC; null when they cannot be read or do not match.</summary>
    public byte[]? Read(in BundleEntry entry)
    {
        var data = new byte[entry.Length];
        if (whole is not null)
        {
            whole.AsSpan((int)(payloadStart + entry.Offset), data.Length).CopyTo(data);
            return Crc32C.Compute(data) == entry.Crc ? data : null;
        }

        try
        {
            if (ReadFully(handle, data, payloadStart + entry.Offset) != data.Length)
            {
                return null;
            }
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException)
        {
            return null;
        }

        return Crc32C.Compute(data) == entry.Crc ? data : null;
    }

    public void Dispose() => handle.Dispose();

    private static int ReadFully(SafeFileHandle handle, byte[] buffer, long offset)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var read = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total);
            if (read == 0)
            {
                break;
            }

            total += read;
        }

        return total;
    }
}
