using System.Security.Cryptography;

namespace AB;

/// <summary>
/// The content hash a build gives a bundle and puts in its full name: the first 16 bytes of the SHA-256 of the
/// bundle file, in lower-case hex (32 characters). Any thread.
/// </summary>
public static class BundleContentHash
{
    /// <summary>Number of hex characters in a hash.</summary>
    public const int Length = 32;

    /// <summary>The hash of the bundle's bytes.</summary>
    public static string Of(ReadOnlySpan<byte> bundle) => FromDigest(SHA256.HashData(bundle));

    /// <summary>The hash from a whole SHA-256 digest, for callers that hash while they stream.</summary>
    public static string FromDigest(ReadOnlySpan<byte> sha256) => Convert.ToHexStringLower(sha256[..(Length / 2)]);

    /// <summary>True for a text of the form <see cref="Of"/> gives.</summary>
    public static bool IsWellFormed(string? hash) =>
        hash is { Length: Length } && hash.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
