using System.Security.Cryptography;

namespace AB;

/// <summary>
/// What a downloaded file must be before it may replace its target: the size of its manifest row and, where the
/// row's hash is a bundle content hash (the first 16 bytes of the file's SHA-256 in lower-case hex), that hash;
/// with a release record, also the record's size and full SHA-256 for the file.
/// </summary>
/// <remarks>Immutable; checking may run on any thread.</remarks>
public sealed record FileExpectation(long Size, string? ContentHash, ReleaseFile? Recorded = null)
{
    /// <summary>The expectation of a file the release record names: its size and SHA-256.</summary>
    public static FileExpectation Of(ReleaseFile recorded) => new(recorded.Size, null, recorded);

    /// <summary>
    /// The expectation of a manifest row under a release record: the row's, with the record's size and SHA-256 for
    /// the row's full name when the record names it. Without a record, <see cref="For(AssetItem?)"/>.
    /// </summary>
    public static FileExpectation? For(AssetItem? item, ReleaseRecord? release)
    {
        var expected = For(item);
        return expected is not null && release?.Find(item!.FullName()) is { } recorded
            ? expected with { Size = recorded.Size, Recorded = recorded }
            : expected;
    }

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
        if (ContentHash is null && Recorded is null)
        {
            return null;
        }

        content.Seek(0, SeekOrigin.Begin);
        return CheckDigest(content.Length, SHA256.HashData(content));
    }

    /// <summary>Why a file of this length and SHA-256 digest is not the expected one; none when it is.</summary>
    public string? CheckDigest(long length, ReadOnlySpan<byte> sha256) => ContentHashProblem(sha256) ?? RecordProblem(length, sha256);

    /// <summary>Why the digest does not give the row's content hash; none when it does or no hash is expected.</summary>
    public string? ContentHashProblem(ReadOnlySpan<byte> sha256)
    {
        if (ContentHash is null)
        {
            return null;
        }

        var actual = BundleContentHash.FromDigest(sha256);
        return actual == ContentHash ? null : "content hash " + actual + ", " + ContentHash + " expected";
    }

    /// <summary>Why the file is not the one the release record names (size, then hash); none when it is or no record applies.</summary>
    public string? RecordProblem(long length, ReadOnlySpan<byte> sha256)
    {
        if (Recorded is null)
        {
            return null;
        }

        if (length != Recorded.Size)
        {
            return ReleaseVerifier.SIZE + string.Create(System.Globalization.CultureInfo.InvariantCulture, $" ({length} bytes, {Recorded.Size} in the release record)");
        }

        var digest = Convert.ToHexStringLower(sha256);
        return digest == Recorded.Sha256 ? null : ReleaseVerifier.HASH + " (sha256 " + digest + ", " + Recorded.Sha256 + " in the release record)";
    }

    /// <summary>True when checking needs the file's digest.</summary>
    public bool NeedsDigest => ContentHash is not null || Recorded is not null;
}
