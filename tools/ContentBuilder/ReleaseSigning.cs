using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using AB;

namespace ContentBuilder;

/// <summary>How a build's release record is made: the signing key (none: an unsigned record), sequence and expiry.</summary>
/// <param name="PrivateKey">Base64 of the Ed25519 private key; none writes an unsigned record.</param>
/// <param name="Sequence">The record's sequence; none takes the UTC time in seconds, so a later build gets a higher one.</param>
/// <param name="Expires">When the record stops being accepted; none gives <see cref="ReleaseSigning.DefaultLifetime"/> from now.</param>
public sealed record ReleaseOptions(string? PrivateKey = null, long? Sequence = null, DateTimeOffset? Expires = null)
{
    /// <summary>Options with the private key read from a key file.</summary>
    public static ReleaseOptions From(string? keyFile, long? sequence, DateTimeOffset? expires) =>
        new(keyFile is null ? null : ReleaseSigning.ReadPrivateKey(keyFile), sequence, expires);
}

/// <summary>Key files and release records for the content builder.</summary>
public static class ReleaseSigning
{
    /// <summary>The default life of a record.</summary>
    public static readonly TimeSpan DefaultLifetime = ReleaseRecord.DefaultLifetime;

    /// <summary>
    /// Writes a new key pair: the private key (owner-only permissions) and the public key, each one line of base64.
    /// Refuses to replace an existing private key file, which would lose the key releases are signed with.
    /// </summary>
    public static string GenerateKeyFiles(string privateFile, string publicFile)
    {
        if (File.Exists(privateFile))
        {
            throw new BuildException("the private key file exists already (remove it first to make a new key): " + privateFile);
        }

        var (privateKey, publicKey) = ReleaseKeys.Generate();
        WriteOwnerOnly(privateFile, privateKey + "\n");
        WriteWhole(publicFile, Encoding.UTF8.GetBytes(publicKey + "\n"));
        return publicKey;
    }

    /// <summary>The private key of a key file; throws <see cref="BuildException"/> for a file that does not hold one (never showing its text).</summary>
    public static string ReadPrivateKey(string privateFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(privateFile).Trim();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException("cannot read the private key file " + privateFile + ": " + exception.Message);
        }

        try
        {
            _ = ReleaseKeys.PublicOf(text);
            return text;
        }
        catch (InvalidDataException)
        {
            throw new BuildException("not a private key file (one line of base64, as keygen writes it): " + privateFile);
        }
    }

    /// <summary>The record file of a release: signed with the options' key, or unsigned without one.</summary>
    public static byte[] RecordFile(string kind, string version, IEnumerable<(string Name, byte[] Data)> files, ReleaseOptions options)
    {
        var record = ReleaseRecord.OfFiles(kind, version, files, options.Sequence, options.Expires);
        var envelope = options.PrivateKey is null ? ReleaseEnvelope.Unsigned(record) : ReleaseEnvelope.Sign(record, options.PrivateKey);
        return envelope.ToBytes();
    }

    /// <summary>Signs one file (the hot-fix assembly) into PATH + ".sig" beside it; returns the record file's path.</summary>
    public static string SignFile(string path, string? version, ReleaseOptions options)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BuildException("cannot read " + path + ": " + exception.Message);
        }

        var target = path + ReleaseVerifier.RECORD_SUFFIX;
        WriteWhole(target, RecordFile(ReleaseRecord.KIND_CODE, version ?? AssemblyVersion(path), [(Path.GetFileName(path), data)], options));
        return target;
    }

    /// <summary>
    /// Signs an existing record file again (the same kind, version and files) with a new sequence and expiry, e.g.
    /// to sign a set built unsigned, or to renew a record before it expires.
    /// </summary>
    public static void SignAgain(string recordFile, ReleaseOptions options)
    {
        ReleaseRecord record;
        try
        {
            record = ReleaseRecord.Parse(ReleaseEnvelope.Parse(File.ReadAllBytes(recordFile)).RecordBytes);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new BuildException("cannot read the record " + recordFile + ": " + exception.Message);
        }

        var now = DateTimeOffset.UtcNow;
        var renewed = new ReleaseRecord(record.Kind, record.Version, options.Sequence ?? now.ToUnixTimeSeconds(), options.Expires ?? now + DefaultLifetime, record.Files);
        WriteWhole(recordFile, (options.PrivateKey is null ? ReleaseEnvelope.Unsigned(renewed) : ReleaseEnvelope.Sign(renewed, options.PrivateKey)).ToBytes());
    }

    /// <summary>Parses an expiry: a UTC date ("2027-03-01") or instant ("2027-03-01T12:00:00Z"), later than now.</summary>
    public static bool TryParseExpiry(string text, out DateTimeOffset? expires)
    {
        expires = null;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var value)
            || value <= DateTimeOffset.UtcNow)
        {
            return false;
        }

        expires = value;
        return true;
    }

    // The assembly's own version names its record; a file that is no assembly gets "0".
    private static string AssemblyVersion(string path)
    {
        try
        {
            return AssemblyName.GetAssemblyName(path).Version?.ToString() ?? "0";
        }
        catch (Exception exception) when (exception is BadImageFormatException or IOException or ArgumentException)
        {
            return "0";
        }
    }

    private static void WriteWhole(string path, byte[] data)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // A temporary name of its own: two signers of one file never write into each other's bytes.
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".temp";
        File.WriteAllBytes(temp, data);
        File.Move(temp, path, overwrite: true);
    }

    private static void WriteOwnerOnly(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
