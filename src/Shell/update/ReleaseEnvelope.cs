using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using NSec.Cryptography;

namespace AB;

/// <summary>
/// A record file: the record's exact bytes, the public key that signed them and the Ed25519 signature, each in
/// base64: <c>{"record":"…","key":"…","signature":"…"}</c>. An unsigned file has an empty key and signature; it
/// still carries the release's hashes for a player that has no keys.
/// </summary>
public sealed class ReleaseEnvelope
{
    /// <summary>A record file larger than this is refused unread (a real one is a few hundred bytes per file).</summary>
    public const long MAX_FILE_SIZE = 16L * 1024 * 1024;

    private static SignatureAlgorithm Algorithm => SignatureAlgorithm.Ed25519;

    private ReleaseEnvelope(byte[] recordBytes, string key, string signature)
    {
        RecordBytes = recordBytes;
        Key = key;
        Signature = signature;
    }

    /// <summary>The signed bytes: the record's UTF-8 JSON exactly as written.</summary>
    public byte[] RecordBytes { get; }

    /// <summary>Base64 of the signer's public key; empty when unsigned.</summary>
    public string Key { get; }

    /// <summary>Base64 of the signature over <see cref="RecordBytes"/>; empty when unsigned.</summary>
    public string Signature { get; }

    public bool IsSigned => Key.Length > 0 || Signature.Length > 0;

    /// <summary>An envelope of the record signed by the private key (base64 of its 32 raw bytes).</summary>
    public static ReleaseEnvelope Sign(ReleaseRecord record, string privateKey)
    {
        var bytes = record.ToBytes();
        using var key = ReleaseKeys.ImportPrivate(privateKey);
        var signature = Algorithm.Sign(key, bytes);
        return new ReleaseEnvelope(bytes, ReleaseKeys.PublicOf(key), Convert.ToBase64String(signature));
    }

    /// <summary>An envelope of the record without key or signature.</summary>
    public static ReleaseEnvelope Unsigned(ReleaseRecord record) => new(record.ToBytes(), string.Empty, string.Empty);

    /// <summary>Reads a record file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static ReleaseEnvelope Parse(byte[] file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(new UTF8Encoding(false, true).GetString(file));
        }
        catch (Exception exception) when (exception is JsonException or DecoderFallbackException)
        {
            throw new InvalidDataException("record file is not JSON: " + exception.Message);
        }

        using (document)
        {
            var json = document.RootElement;
            if (json.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("record file is not JSON: not an object");
            }

            var record = Base64(json, "record");
            if (record.Length == 0)
            {
                throw new InvalidDataException("record file has no record");
            }

            return new ReleaseEnvelope(record, Text(json, "key"), Text(json, "signature"));
        }
    }

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("record", Convert.ToBase64String(RecordBytes));
            json.WriteString("key", Key);
            json.WriteString("signature", Signature);
            json.WriteEndObject();
        }

        return [.. buffer.WrittenSpan, (byte)'\n'];
    }

    /// <summary>True when the signature is a valid Ed25519 signature over the record by <see cref="Key"/>.</summary>
    public bool SignatureIsValid()
    {
        if (!ReleaseKeys.TryImportPublic(Key, out var publicKey))
        {
            return false;
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Signature);
        }
        catch (FormatException)
        {
            return false;
        }

        return Algorithm.Verify(publicKey!, RecordBytes, signature);
    }

    // A missing key, or one that is not text, reads as empty.
    private static string Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;

    private static byte[] Base64(JsonElement json, string name)
    {
        try
        {
            return Convert.FromBase64String(Text(json, name));
        }
        catch (Exception exception) when (exception is FormatException or ArgumentException)
        {
            throw new InvalidDataException("record file's " + name + " is not base64");
        }
    }
}

/// <summary>Ed25519 key pairs as the tools and the build settings hold them: base64 of the 32 raw bytes, one line.</summary>
public static class ReleaseKeys
{
    private static SignatureAlgorithm Algorithm => SignatureAlgorithm.Ed25519;

    /// <summary>A new key pair: (private, public), each as base64 text.</summary>
    public static (string Private, string Public) Generate()
    {
        using var key = Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport });
        return (Convert.ToBase64String(key.Export(KeyBlobFormat.RawPrivateKey)), PublicOf(key));
    }

    /// <summary>The public key (base64) of a private key (base64); throws <see cref="InvalidDataException"/> for text that is not one.</summary>
    public static string PublicOf(string privateKey)
    {
        using var key = ImportPrivate(privateKey);
        return PublicOf(key);
    }

    /// <summary>True when text is the base64 of an Ed25519 public key.</summary>
    public static bool IsPublicKey(string? text) => TryImportPublic(text, out _);

    internal static Key ImportPrivate(string privateKey)
    {
        try
        {
            var bytes = Convert.FromBase64String(privateKey.Trim());
            if (Key.TryImport(Algorithm, bytes, KeyBlobFormat.RawPrivateKey, out var key) && key is not null)
            {
                return key;
            }
        }
        catch (FormatException)
        {
        }

        // The key's text is never put in the message.
        throw new InvalidDataException("not an Ed25519 private key in base64");
    }

    internal static bool TryImportPublic(string? text, out PublicKey? key)
    {
        key = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            return PublicKey.TryImport(Algorithm, Convert.FromBase64String(text.Trim()), KeyBlobFormat.RawPublicKey, out key) && key is not null;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    internal static string PublicOf(Key key) => Convert.ToBase64String(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
}
