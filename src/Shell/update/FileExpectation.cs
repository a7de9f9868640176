using System.Security.Cryptography;

namespace AB;

/// <summary>
/// What a downloaded file must be before it may replace its target: the size of its manifest row and, where the
/// row's hash is a bundle content hash (the first 16 bytes of the file's SHA-256 in lower-case hex), that hash.
/// </summary>
/// <remarks>Immutable; checking reads the file and may run on any thread.</remarks>
public sealed record FileExpectation(long Size, string? ContentHash)
{
    /// <summary>
    /// The expectation of a manifest row: its size (a size of 0 or less is unknown) and its hash when it has the
    /// content hash's form and checkHash is on. None without a row.
    /// </summary>
    public static FileExpectation? For(AssetItem? item, bool checkHash)
    {
        if (item is null)
        {
            return null;
        }

        var hash = checkHash && IsContentHash(item.HashCode) ? item.HashCode : null;
        return new FileExpectation(item.Size, hash);
    }

    /// <summary>The expectation of a row, with the hash check the build settings ask for.</summary>
    public static FileExpectation? For(AssetItem? item) => For(item, BuildSettings.Current.verifyBundleHashes);

    /// <summary>True when text has the form of a bundle content hash.</summary>
    public static bool IsContentHash(string? text) => BundleContentHash.IsWellFormed(text);

    /// <summary>The content hash of a stream's bytes from its start, as a full name carries it.</summary>
    public static string HashOf(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        return BundleContentHash.FromDigest(SHA256.HashData(stream));
    }

    /// <summary>True when a file on disk has the expected size (a stat, no read); an unknown size accepts any file that exists.</summary>
    public bool SizeMatches(string path)
    {
        var info = new FileInfo(path);
        return info.Exists && (Size <= 0 || info.Length == Size);
    }

    /// <summary>Why the content does not match the expected hash; none when it does or no hash is expected.</summary>
    public string? CheckContent(Stream content)
    {
        if (ContentHash is null)
        {
            return null;
        }

        var actual = HashOf(content);
        return actual == ContentHash ? null : "content hash " + actual + ", " + ContentHash + " expected";
    }
}
