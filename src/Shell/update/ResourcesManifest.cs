using System.Text;
using Engine;

namespace AB;

/// <summary>
/// The in-memory resources manifest: header, rows in file order and two lookups. Built once by
/// <see cref="ResourcesManifestBuilder"/> (or by a build tool) and then only read.
/// </summary>
public class ResourcesManifest
{
    public const string LOG_ASSET_NOT_FOUND = "AssetItem 未找到 ";
    public const string LOG_DUPLICATE_KEY = "键值重复";

    /// <summary>Line terminator of written manifests: a single LF on every platform, so builds are byte-identical.</summary>
    public const string LINE_TERMINATOR = "\n";

    /// <summary>The resource version (header field 1).</summary>
    public string Version = string.Empty;

    /// <summary>The build target (header field 2); also the file name of the main dependency manifest bundle.</summary>
    public string BuildTarget = string.Empty;

    /// <summary>The rows in file order; the manifest owns them.</summary>
    public List<AssetItem> assetItems = [];

    /// <summary>Rows by full name (the first row wins a repeated key).</summary>
    public Dictionary<string, AssetItem> assetHashMap = new(StringComparer.Ordinal);

    /// <summary>Rows by <see cref="AssetItem.Name"/> (the first row wins a repeated key).</summary>
    public Dictionary<string, AssetItem> assetMap = new(StringComparer.Ordinal);

    /// <summary>True when reading this manifest from its file logged a skipped row or build target.</summary>
    internal bool ReadWithLogs;

    /// <summary>Fills both maps from <see cref="assetItems"/>; a repeated key is logged ("键值重复" + key) and keeps the earlier row.</summary>
    public void CreateAssetMap()
    {
        foreach (var item in assetItems)
        {
            AddOnce(assetHashMap, item.FullName(), item);
        }

        foreach (var item in assetItems)
        {
            AddOnce(assetMap, item.Name, item);
        }
    }

    /// <summary>The row whose Name is key; none (after the log line "AssetItem 未找到 " + key) when absent.</summary>
    public AssetItem? Find(string key) => Lookup(assetMap, key);

    /// <summary>The row whose full name is key; none (after the same log line) when absent.</summary>
    public AssetItem? FindWithHash(string key) => Lookup(assetHashMap, key);

    /// <summary>A new list with the full names of all rows of the given stage or lower, in row order.</summary>
    public List<string> GetAssetBundles(int stage)
    {
        var names = new List<string>();
        foreach (var item in assetItems)
        {
            if (item.Stage <= stage)
            {
                names.Add(item.FullName());
            }
        }

        return names;
    }

    /// <summary>
    /// The whole file text: "Version|BuildTarget", then one line per row, every line ending with LF. A field
    /// holding "|", CR or LF would not read back as written and throws <see cref="FormatException"/>.
    /// </summary>
    public string Serialize()
    {
        var text = new StringBuilder();
        text.Append(CheckField(Version)).Append('|').Append(CheckField(BuildTarget)).Append(LINE_TERMINATOR);
        foreach (var item in assetItems)
        {
            CheckField(item.Name);
            CheckField(item.HashCode);
            text.Append(item.ConverToCSV()).Append(LINE_TERMINATOR);
        }

        return text.ToString();
    }

    /// <summary>
    /// Writes <see cref="Serialize"/> to path as UTF-8 without a byte-order mark, creating the folder; the old
    /// file is replaced only once the new one is complete. Returns the write result (callers may ignore it);
    /// a manifest that cannot be serialised is logged and gives <see cref="eIOOperateCode.Fail"/>.
    /// </summary>
    public eIOOperateCode Save(string path)
    {
        string text;
        try
        {
            text = Serialize();
        }
        catch (FormatException exception)
        {
            Log.Error(path + " " + exception.Message);
            return eIOOperateCode.Fail;
        }

        var bytes = new UTF8Encoding(false).GetBytes(text);
        return FileHelper.WriteBytesToFile(path, bytes, bytes.Length);
    }

    private static void AddOnce(Dictionary<string, AssetItem> map, string key, AssetItem item)
    {
        if (!map.TryAdd(key, item))
        {
            Log.Error(LOG_DUPLICATE_KEY + key);
        }
    }

    private static AssetItem? Lookup(Dictionary<string, AssetItem> map, string? key)
    {
        if (key is not null && map.TryGetValue(key, out var item))
        {
            return item;
        }

        Log.Error(LOG_ASSET_NOT_FOUND + key);
        return null;
    }

    private static string CheckField(string field)
    {
        if (field.AsSpan().IndexOfAny('|', '\r', '\n') >= 0)
        {
            throw new FormatException($"manifest field holds \"|\", CR or LF: \"{field}\"");
        }

        return field;
    }
}
