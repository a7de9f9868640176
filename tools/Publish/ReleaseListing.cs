using Newtonsoft.Json;

namespace Publish;

/// <summary>
/// What one publish wrote, stored under "PREFIX/releases/ID.json": every key the release needs (retention keeps
/// them while the release is kept) and where each file of its server set lies (fetch rebuilds the set from them).
/// </summary>
public sealed class ReleaseListing
{
    public const string Folder = "releases";
    public const int CurrentFormat = 1;

    public int format = CurrentFormat;

    /// <summary>UTC publish time "yyyyMMddTHHmmssfffZ": sorts as the releases were published.</summary>
    public string release = string.Empty;

    /// <summary>The resource version of its manifest.</summary>
    public string version = string.Empty;

    public string hotfixKey = string.Empty;

    public string hotfixMd5 = string.Empty;

    public string configKey = string.Empty;

    /// <summary>The server set: name in the set, the key its bytes lie under, size.</summary>
    public List<ListedFile> files = [];

    /// <summary>Every key the release names, its listing's own included.</summary>
    public List<string> keys = [];

    public sealed class ListedFile
    {
        public string name = string.Empty;
        public string key = string.Empty;
        public long size;
    }

    public static string NewId(DateTime utc) => utc.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public static string KeyOf(BucketLocation location, string id) => location.Key(Folder + "/" + id + ".json");

    /// <summary>The release id of a listing key under the prefix, or none for any other key.</summary>
    public static string? IdOf(BucketLocation location, string key)
    {
        var folder = location.Key(Folder + "/");
        if (!key.StartsWith(folder, StringComparison.Ordinal) || !key.EndsWith(".json", StringComparison.Ordinal))
        {
            return null;
        }

        var id = key[folder.Length..^".json".Length];
        return IsId(id) ? id : null;
    }

    /// <summary>A release id is one plain name: it becomes part of keys.</summary>
    public static bool IsId(string id) => AB.Common.IsSafeRelativeName(id) && !id.Contains('/');

    public byte[] ToBytes() => new System.Text.UTF8Encoding(false).GetBytes(JsonConvert.SerializeObject(this, Formatting.Indented) + "\n");

    public static ReleaseListing Parse(byte[] bytes, string key)
    {
        ReleaseListing? listing;
        try
        {
            listing = JsonConvert.DeserializeObject<ReleaseListing>(new System.Text.UTF8Encoding(false, true).GetString(bytes));
        }
        catch (Exception exception) when (exception is JsonException or System.Text.DecoderFallbackException)
        {
            throw new PublishException("the release listing " + key + " does not read: " + exception.Message);
        }

        if (listing is null || listing.format != CurrentFormat || listing.release.Length == 0)
        {
            throw new PublishException("the release listing " + key + " is not a listing of format " + CurrentFormat);
        }

        foreach (var file in listing.files)
        {
            if (!AB.Common.IsSafeRelativeName(file.name) || file.key.Length == 0 || file.size < 0)
            {
                throw new PublishException("the release listing " + key + " names a file that cannot be fetched: \"" + file.name + "\"");
            }
        }

        return listing;
    }
}
