using System.Globalization;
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

    // A manifest read from its file keeps its rows compact; the list and maps below are made from them when first
    // read, so the update's own steps, which go through the lookups and the internal row accessors, never make them.
    private readonly ManifestRows? rows;
    private readonly object gate = new();
    private List<AssetItem>? items;
    private Dictionary<string, AssetItem>? hashMap;
    private Dictionary<string, AssetItem>? nameMap;

    public ResourcesManifest()
    {
    }

    internal ResourcesManifest(ManifestRows rows) => this.rows = rows;

#pragma warning disable IDE1006 // The game code reads these by the names they had as fields.

    /// <summary>The rows in file order; the manifest owns them.</summary>
    public List<AssetItem> assetItems
    {
        get => Volatile.Read(ref items) ?? MakeItems();
        set => items = value;
    }

    /// <summary>Rows by full name (the first row wins a repeated key).</summary>
    public Dictionary<string, AssetItem> assetHashMap
    {
        get => Volatile.Read(ref hashMap) ?? MakeMap(fullName: true);
        set => hashMap = value;
    }

    /// <summary>Rows by <see cref="AssetItem.Name"/> (the first row wins a repeated key).</summary>
    public Dictionary<string, AssetItem> assetMap
    {
        get => Volatile.Read(ref nameMap) ?? MakeMap(fullName: false);
        set => nameMap = value;
    }
#pragma warning restore IDE1006

    /// <summary>True when reading this manifest from its file logged a skipped row or build target.</summary>
    internal bool ReadWithLogs;

    /// <summary>The number of rows, without making the row list of a manifest read from its file.</summary>
    internal int RowCount => rows is null || Volatile.Read(ref items) is not null ? assetItems.Count : rows.Count;

    /// <summary>True when a key is in more than one row (by full name or by name).</summary>
    internal bool HasRepeatedKeys => rows is not null && Volatile.Read(ref items) is null
        ? rows.HasRepeatedKeys
        : assetHashMap.Count != assetItems.Count || assetMap.Count != assetItems.Count;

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
    public AssetItem? Find(string key) => Logged(TryFind(key), key);

    /// <summary>The row whose full name is key; none (after the same log line) when absent.</summary>
    public AssetItem? FindWithHash(string key) => Logged(TryFindWithHash(key), key);

    /// <summary>As <see cref="Find"/>, without the log line.</summary>
    internal AssetItem? TryFind(string? key) => Lookup(key, fullName: false);

    /// <summary>As <see cref="FindWithHash"/>, without the log line.</summary>
    internal AssetItem? TryFindWithHash(string? key) => Lookup(key, fullName: true);

    /// <summary>
    /// The rows of the given stage or lower, in row order: the full name, size and hash of each, without the row
    /// objects of a manifest read from its file. Any thread.
    /// </summary>
    internal List<StageRow> GetStageRows(int stage)
    {
        if (rows is not null && Volatile.Read(ref items) is null)
        {
            var count = 0;
            for (var i = 0; i < rows.Count; i++)
            {
                count += rows.StageAt(i) <= stage ? 1 : 0;
            }

            var found = new List<StageRow>(count);
            for (var i = 0; i < rows.Count; i++)
            {
                if (rows.StageAt(i) <= stage)
                {
                    found.Add(new StageRow(rows, i));
                }
            }

            return found;
        }

        var listed = new List<StageRow>();
        foreach (var item in assetItems)
        {
            if (item.Stage <= stage)
            {
                listed.Add(new StageRow(item));
            }
        }

        return listed;
    }

    /// <summary>A new list with the full names of all rows of the given stage or lower, in row order.</summary>
    public List<string> GetAssetBundles(int stage)
    {
        var found = GetStageRows(stage);
        var names = new List<string>(found.Count);
        foreach (var row in found)
        {
            names.Add(row.FullName());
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
        if (rows is not null && Volatile.Read(ref items) is null)
        {
            for (var i = 0; i < rows.Count; i++)
            {
                text.Append(CheckField(rows.NameAt(i))).Append('|').Append(CheckField(rows.HashAt(i))).Append('|')
                    .Append(rows.SizeAt(i).ToString(CultureInfo.InvariantCulture)).Append('|')
                    .Append(rows.StageAt(i).ToString(CultureInfo.InvariantCulture)).Append(LINE_TERMINATOR);
            }

            return text.ToString();
        }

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

    private static AssetItem? Logged(AssetItem? item, string? key)
    {
        if (item is null)
        {
            Log.Error(LOG_ASSET_NOT_FOUND + key);
        }

        return item;
    }

    private AssetItem? Lookup(string? key, bool fullName)
    {
        if (key is null)
        {
            return null;
        }

        // Once a map is made (or set) it is the lookup, as the list is once made.
        if (Volatile.Read(ref fullName ? ref hashMap : ref nameMap) is { } made)
        {
            return made.TryGetValue(key, out var item) ? item : null;
        }

        if (rows is null)
        {
            return null;
        }

        var row = fullName ? rows.FindFullName(key) : rows.FindName(key);
        return row < 0 ? null : rows.ItemAt(row);
    }

    private List<AssetItem> MakeItems()
    {
        lock (gate)
        {
            if (items is null)
            {
                var made = new List<AssetItem>(rows?.Count ?? 0);
                for (var i = 0; rows is not null && i < rows.Count; i++)
                {
                    made.Add(rows.ItemAt(i));
                }

                Volatile.Write(ref items, made);
            }

            return items;
        }
    }

    // The map a read gave: each key once, its first row, in row order.
    private Dictionary<string, AssetItem> MakeMap(bool fullName)
    {
        lock (gate)
        {
            ref var field = ref fullName ? ref hashMap : ref nameMap;
            if (field is null)
            {
                var map = new Dictionary<string, AssetItem>(StringComparer.Ordinal);
                for (var i = 0; rows is not null && i < rows.Count; i++)
                {
                    var key = fullName ? rows.FullNameAt(i) : rows.NameAt(i);
                    if ((fullName ? rows.FindFullName(key) : rows.FindName(key)) == i)
                    {
                        map.Add(key, rows.ItemAt(i));
                    }
                }

                Volatile.Write(ref field, map);
            }

            return field;
        }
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

/// <summary>A row as the update's passes over a stage read it: from a row object, or from a read manifest's compact rows.</summary>
internal readonly struct StageRow
{
    // A row object, or the compact rows that hold row number row: one reference keeps a pass's list small.
    private readonly object source;
    private readonly int row;

    public StageRow(ManifestRows rows, int row)
    {
        source = rows;
        this.row = row;
    }

    public StageRow(AssetItem item) => source = item;

    public long Size => source is AssetItem item ? item.Size : ((ManifestRows)source).SizeAt(row);

    public string HashCode => source is AssetItem item ? item.HashCode : ((ManifestRows)source).HashAt(row);

    /// <summary>The row object (made once for a compact row).</summary>
    public AssetItem Item => source as AssetItem ?? ((ManifestRows)source).ItemAt(row);

    /// <summary>The full name; a new string for a compact row.</summary>
    public string FullName() => source is AssetItem item ? item.FullName() : ((ManifestRows)source).FullNameAt(row);
}
