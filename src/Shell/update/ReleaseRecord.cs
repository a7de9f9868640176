using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace AB;

/// <summary>One file a release names: its size and SHA-256 (64 lower-case hexadecimal digits).</summary>
public sealed record ReleaseFile(long Size, string Sha256)
{
    /// <summary>True when text is 64 lower-case hexadecimal digits.</summary>
    public static bool IsSha256(string? text) =>
        text is { Length: 64 } && text.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
}

/// <summary>
/// What one release is: its kind ("content" or "code"), version, sequence (grows from release to release, so an
/// older release can be told from a newer one whatever its version says), expiry and every file the player may
/// fetch for it. Signed as the exact UTF-8 bytes of its JSON, so no canonical form is needed.
/// </summary>
public sealed class ReleaseRecord
{
    public const string KIND_CONTENT = "content";
    public const string KIND_CODE = "code";

    public ReleaseRecord(string kind, string version, long sequence, DateTimeOffset expires, IReadOnlyDictionary<string, ReleaseFile> files)
    {
        Kind = kind;
        Version = version;
        Sequence = sequence;
        Expires = expires.ToUniversalTime();
        Files = new SortedDictionary<string, ReleaseFile>(files.ToDictionary(f => f.Key, f => f.Value, StringComparer.Ordinal), StringComparer.Ordinal);
    }

    /// <summary>
    /// A record over files' bytes; without a sequence the UTC time in seconds (a later one is higher), without an
    /// expiry 8 weeks from now.
    /// </summary>
    public static ReleaseRecord OfFiles(string kind, string version, IEnumerable<(string Name, byte[] Data)> files, long? sequence = null, DateTimeOffset? expires = null)
    {
        var now = DateTimeOffset.UtcNow;
        var rows = files.ToDictionary(
            f => f.Name,
            f => new ReleaseFile(f.Data.LongLength, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(f.Data))),
            StringComparer.Ordinal);
        return new ReleaseRecord(kind, version, sequence ?? now.ToUnixTimeSeconds(), expires ?? now + DefaultLifetime, rows);
    }

    /// <summary>The default life of a record: long enough for a release cycle, short enough that a frozen server shows.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(56);

    public string Kind { get; }

    public string Version { get; }

    public long Sequence { get; }

    /// <summary>The UTC instant after which the record is refused.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>Server-relative name to size and SHA-256, in ordinal order.</summary>
    public IReadOnlyDictionary<string, ReleaseFile> Files { get; }

    /// <summary>The row of a name; none when the release does not name it.</summary>
    public ReleaseFile? Find(string name) => Files.TryGetValue(name, out var file) ? file : null;

    /// <summary>The record's JSON as UTF-8 bytes: what is signed.</summary>
    public byte[] ToBytes()
    {
        var files = new JObject();
        foreach (var (name, file) in Files)
        {
            files[name] = new JObject { ["size"] = file.Size, ["sha256"] = file.Sha256 };
        }

        var json = new JObject
        {
            ["kind"] = Kind,
            ["version"] = Version,
            ["sequence"] = Sequence,
            ["expires"] = Expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
            ["files"] = files,
        };
        return Encoding.UTF8.GetBytes(json.ToString(Formatting.None));
    }

    /// <summary>Reads record bytes; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ReleaseRecord Parse(byte[] bytes)
    {
        try
        {
            return ParseChecked(bytes);
        }
        catch (Exception exception) when (exception is OverflowException or InvalidCastException or FormatException)
        {
            // A number beyond a long, or a value of the wrong type inside a row.
            throw new InvalidDataException("record has a value out of range: " + exception.Message);
        }
    }

    private static ReleaseRecord ParseChecked(byte[] bytes)
    {
        JObject json;
        try
        {
            using var reader = new JsonTextReader(new StringReader(new UTF8Encoding(false, true).GetString(bytes)))
            {
                DateParseHandling = DateParseHandling.None,
            };
            json = JObject.Load(reader);
        }
        catch (Exception exception) when (exception is JsonException or DecoderFallbackException)
        {
            throw new InvalidDataException("record is not JSON: " + exception.Message);
        }

        var kind = Text(json, "kind");
        if (kind is not (KIND_CONTENT or KIND_CODE))
        {
            throw new InvalidDataException("record kind is neither content nor code");
        }

        var version = Text(json, "version");
        if (json["sequence"] is not { Type: JTokenType.Integer } sequenceToken || (long)sequenceToken < 0)
        {
            throw new InvalidDataException("record has no sequence");
        }

        if (!DateTimeOffset.TryParse(Text(json, "expires"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires))
        {
            throw new InvalidDataException("record has no expiry");
        }

        if (json["files"] is not JObject filesJson || filesJson.Count == 0)
        {
            throw new InvalidDataException("record names no file");
        }

        var files = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
        foreach (var (name, value) in filesJson)
        {
            if (!Common.IsSafeRelativeName(name) || value is not JObject row
                || row["size"] is not { Type: JTokenType.Integer } size || (long)size < 0
                || row["sha256"] is not { Type: JTokenType.String } sha || !ReleaseFile.IsSha256((string?)sha))
            {
                throw new InvalidDataException("record row is not a safe name with a size and a SHA-256: " + name);
            }

            files[name] = new ReleaseFile((long)size, (string)sha!);
        }

        return new ReleaseRecord(kind, version, (long)sequenceToken, expires, files);
    }

    private static string Text(JObject json, string key) =>
        json[key] is { Type: JTokenType.String } token && (string?)token is { Length: > 0 } text
            ? text
            : throw new InvalidDataException("record has no " + key);
}
