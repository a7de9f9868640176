using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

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
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("kind", Kind);
            json.WriteString("version", Version);
            json.WriteNumber("sequence", Sequence);
            json.WriteString("expires", Expires.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            json.WriteStartObject("files");
            foreach (var (name, file) in Files)
            {
                json.WriteStartObject(name);
                json.WriteNumber("size", file.Size);
                json.WriteString("sha256", file.Sha256);
                json.WriteEndObject();
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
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
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(new UTF8Encoding(false, true).GetString(bytes));
        }
        catch (Exception exception) when (exception is JsonException or DecoderFallbackException)
        {
            throw new InvalidDataException("record is not JSON: " + exception.Message);
        }

        using (document)
        {
            var json = document.RootElement;
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("record is not JSON: not an object");
            }

            var kind = Text(json, "kind");
            if (kind is not (KIND_CONTENT or KIND_CODE))
            {
                throw new InvalidDataException("record kind is neither content nor code");
            }

            var version = Text(json, "version");
            if (Whole(json, "sequence") is not { } sequence || sequence < 0)
            {
                throw new InvalidDataException("record has no sequence");
            }

            if (!DateTimeOffset.TryParse(Text(json, "expires"), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires))
            {
                throw new InvalidDataException("record has no expiry");
            }

            if (!json.TryGetProperty("files", out var filesJson) || filesJson.ValueKind != JsonValueKind.Object || !filesJson.EnumerateObject().Any())
            {
                throw new InvalidDataException("record names no file");
            }

            var files = new Dictionary<string, ReleaseFile>(StringComparer.Ordinal);
            foreach (var property in filesJson.EnumerateObject())
            {
                var name = property.Name;
                var row = property.Value;
                if (!Common.IsSafeRelativeName(name) || row.ValueKind != JsonValueKind.Object
                    || Whole(row, "size") is not { } size || size < 0
                    || !row.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String || !ReleaseFile.IsSha256(sha.GetString()))
                {
                    throw new InvalidDataException("record row is not a safe name with a size and a SHA-256: " + name);
                }

                files[name] = new ReleaseFile(size, sha.GetString()!);
            }

            return new ReleaseRecord(kind, version, sequence, expires, files);
        }
    }

    // An integer literal; one beyond a long is out of range (a fraction or another kind of value is no number here).
    private static long? Whole(JsonElement json, string key)
    {
        if (!json.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Number || value.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
        {
            return null;
        }

        return value.TryGetInt64(out var whole) ? whole : throw new OverflowException(key + " is beyond the range of a long");
    }

    private static string Text(JsonElement json, string key) =>
        json.TryGetProperty(key, out var token) && token.ValueKind == JsonValueKind.String && token.GetString() is { Length: > 0 } text
            ? text
            : throw new InvalidDataException("record has no " + key);
}
