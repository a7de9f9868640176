using System.Runtime.InteropServices;

namespace AB;

/// <summary>
/// Whether the device holds a manifest row's file whole: a readable file with the row's size in the bundle root or
/// in the updater cache. A stat and an open, no read: a truncated or grown file counts as missing and is fetched
/// again. A row of size 0 (size unknown) whose name carries a content hash is read and hashed instead.
/// </summary>
public static partial class BundlePresence
{
    // O_RDONLY | O_NONBLOCK.
    private static readonly int ReadOnlyNonBlocking = OperatingSystem.IsMacOS() ? 0x0004 : 0x0800;

    private const int SeekEnd = 2;

    /// <summary>True when the bundle root or the updater cache holds name with its row's size (any size when the manifest lacks the row).</summary>
    public static bool IsWhole(ResourcesManifest manifest, string name) => Roots.Now.IsWhole(manifest, name);

    /// <summary>True when the updater cache holds name with its row's size.</summary>
    public static bool IsWholeInCache(ResourcesManifest manifest, string name) =>
        IsWholeAt(Common.UPDATER_CACHE_PATH + "/" + name, manifest, name);

    /// <summary>
    /// The bundle root and the updater cache as they are now, for a pass over many names: the roots are worked
    /// out once, not per name. Any thread.
    /// </summary>
    public readonly record struct Roots(string BundleRoot, string Cache)
    {
        public static Roots Now => new(Common.PATH, Common.UPDATER_CACHE_PATH);

        /// <inheritdoc cref="BundlePresence.IsWhole"/>
        public bool IsWhole(ResourcesManifest manifest, string name) =>
            IsWholeAt(BundleRoot + "/" + name, manifest, name) || IsWholeAt(Cache + "/" + name, manifest, name);

        /// <summary>As <see cref="IsWhole(ResourcesManifest, string)"/> for a row of a pass over a stage, whose full name is name.</summary>
        internal bool IsWhole(in StageRow row, string name)
        {
            var size = row.Size;
            var hash = size > 0 ? null : row.HashCode;
            return IsWholeAt(BundleRoot + "/" + name, size, hash) || IsWholeAt(Cache + "/" + name, size, hash);
        }
    }

    private static bool IsWholeAt(string path, ResourcesManifest manifest, string name)
    {
        var item = manifest.TryFindWithHash(name);
        return IsWholeAt(path, item?.Size ?? 0, item?.HashCode);
    }

    // The expectation of a row as FileExpectation.For gives it, from the row's size and hash.
    private static bool IsWholeAt(string path, long size, string? hashCode)
    {
        var checkHash = hashCode is not null && BuildSettings.Current.verifyBundleHashes && FileExpectation.IsContentHash(hashCode);
        var expected = new FileExpectation(size, checkHash ? hashCode : null);
        if (!expected.SizeMatches(path) || !CanRead(path))
        {
            return false;
        }

        // A row without a size says nothing about a truncated file; its content hash, where it has one, does.
        return expected.Size > 0 || expected.ContentHash is null || HashMatches(path, expected);
    }

    // An entry that cannot be opened (no read permission) or is no file one can seek in (a named pipe, a socket)
    // cannot be loaded either: fetched again.
    private static bool CanRead(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            // Without O_NONBLOCK, opening a named pipe would wait for a writer that never comes.
            var descriptor = open(path, ReadOnlyNonBlocking);
            if (descriptor < 0)
            {
                return false;
            }

            var seekable = lseek(descriptor, 0, SeekEnd) >= 0;
            _ = close(descriptor);
            return seekable;
        }

        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int descriptor);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long lseek(int descriptor, long offset, int whence);

    private static bool HashMatches(string path, FileExpectation expected)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return expected.CheckContent(stream) is null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
