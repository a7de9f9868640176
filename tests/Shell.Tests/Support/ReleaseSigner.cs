using System.Security.Cryptography;
using AB;
using Newtonsoft.Json.Linq;

namespace Shell.Tests.Support;

/// <summary>A studio's signing key for tests: writes content and code records as the content builder does.</summary>
internal sealed class ReleaseSigner
{
    public ReleaseSigner() => (PrivateKey, PublicKey) = ReleaseKeys.Generate();

    public string PrivateKey { get; }

    public string PublicKey { get; }

    public static DateTimeOffset InEightWeeks => DateTimeOffset.UtcNow.AddDays(56);

    /// <summary>A record file over the files; unsigned when signer is none.</summary>
    public static byte[] Record(ReleaseSigner? signer, string kind, string version, long sequence, DateTimeOffset expires, IEnumerable<(string Name, byte[] Data)> files)
    {
        var record = new ReleaseRecord(
            kind,
            version,
            sequence,
            expires,
            files.ToDictionary(f => f.Name, f => new ReleaseFile(f.Data.LongLength, Convert.ToHexStringLower(SHA256.HashData(f.Data))), StringComparer.Ordinal));
        return (signer is null ? ReleaseEnvelope.Unsigned(record) : ReleaseEnvelope.Sign(record, signer.PrivateKey)).ToBytes();
    }

    /// <summary>Writes "ResourcesRelease.sig" into a server set, naming every other file in it.</summary>
    public static void SignFolder(ReleaseSigner? signer, string folder, string version, long sequence, DateTimeOffset? expires = null)
    {
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path => (Name: Path.GetRelativePath(folder, path).Replace('\\', '/'), Path: path))
            .Where(f => f.Name != ReleaseVerifier.CONTENT_RECORD_FILE_NAME)
            .Select(f => (f.Name, File.ReadAllBytes(f.Path)))
            .ToList();
        File.WriteAllBytes(Path.Combine(folder, ReleaseVerifier.CONTENT_RECORD_FILE_NAME), Record(signer, ReleaseRecord.KIND_CONTENT, version, sequence, expires ?? InEightWeeks, files));
    }

    /// <summary>Writes PATH.sig beside a file, naming it (or the given bytes under its name).</summary>
    public static void SignFile(ReleaseSigner? signer, string path, long sequence, DateTimeOffset? expires = null, byte[]? bytes = null) =>
        File.WriteAllBytes(
            path + ReleaseVerifier.RECORD_SUFFIX,
            Record(signer, ReleaseRecord.KIND_CODE, "1.0.0", sequence, expires ?? InEightWeeks, [(Path.GetFileName(path), bytes ?? File.ReadAllBytes(path))]));

    /// <summary>Sets the install root's trustedKeys, keeping its other build settings.</summary>
    public static void Trust(string installRoot, params string[] publicKeys)
    {
        var path = Path.Combine(installRoot, BuildSettings.FILE_NAME);
        var settings = File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : [];
        settings[nameof(BuildSettings.trustedKeys)] = new JArray(publicKeys);
        Directory.CreateDirectory(installRoot);
        File.WriteAllText(path, settings.ToString());
    }
}
