using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Engine;

namespace AB;

/// <summary>
/// "ResourcesPatches.cfg", the list of patches a content server offers beside "ResourcesManifest.cfg" (format:
/// docs/delta-updates.md). Reading is tolerant, because a player without patches only loses bytes, never the
/// update: a bad row is skipped and logged, and a missing, unreadable or unknown-format index is an empty one.
/// Built once, then only read; any thread.
/// </summary>
public sealed class BundlePatchIndex
{
    public const string FILE_NAME = "ResourcesPatches.cfg";

    /// <summary>The server folder the builder writes patches into.</summary>
    public const string PATCH_FOLDER = "patches";

    public const string PATCH_EXTENSION = ".patch";

    /// <summary>The format this reader understands (header field 1).</summary>
    public const string FORMAT = "1";

    public const char SEPARATOR = '|';

    public const string LOG_UNREADABLE = "补丁索引无法读取，不使用补丁: ";
    public const string LOG_UNKNOWN_FORMAT = "补丁索引格式未知，不使用补丁: ";
    public const string LOG_ROW_SKIPPED = "补丁索引跳过一行: ";

    private const int FieldCount = 6;

    /// <summary>Bytes any index may have, however small its manifest.</summary>
    public const long BASE_MAX_BYTES = 1024 * 1024;

    /// <summary>Further bytes an index may have per manifest row (a row of the index is a few hundred bytes).</summary>
    public const long MAX_BYTES_PER_ROW = 1024;

    // Unchanging once built, so that one index (Empty among them) may be shared by any thread and any run.
    private readonly FrozenDictionary<(string Old, string New), BundlePatchEntry> byPair;
    private readonly ImmutableList<BundlePatchEntry> entries;

    public BundlePatchIndex(string version, IEnumerable<BundlePatchEntry> entries)
    {
        Version = version;
        var pairs = new Dictionary<(string Old, string New), BundlePatchEntry>();
        var list = ImmutableList.CreateBuilder<BundlePatchEntry>();
        foreach (var entry in entries)
        {
            if (pairs.TryAdd((entry.OldName, entry.NewName), entry))
            {
                list.Add(entry);
            }
        }

        byPair = pairs.ToFrozenDictionary();
        this.entries = list.ToImmutable();
    }

    /// <summary>An index that offers nothing: what a server without patches amounts to.</summary>
    public static BundlePatchIndex Empty { get; } = new(string.Empty, []);

    /// <summary>The resource version of the manifest the patches lead to (header field 2; informative).</summary>
    public string Version { get; }

    /// <summary>The rows in file order, each (old, new) pair once.</summary>
    public IReadOnlyList<BundlePatchEntry> Entries => entries;

    /// <summary>The server-relative name of the patch from <paramref name="oldFullName"/> to a bundle of hash <paramref name="newHash"/>.</summary>
    public static string PatchNameFor(string oldFullName, string newHash) =>
        PATCH_FOLDER + "/" + oldFullName + "_" + newHash + PATCH_EXTENSION;

    /// <summary>
    /// The largest index a release of manifestRows rows may offer: a few patches per bundle. A bigger one is not
    /// read at all (it would sit in memory whole); the update then goes on without patches.
    /// </summary>
    public static long MaxBytesFor(int manifestRows) => BASE_MAX_BYTES + (Math.Max(0, manifestRows) * MAX_BYTES_PER_ROW);

    /// <summary>Reads the index file at path; <see cref="Empty"/> when it is missing (no log) or unreadable (logged).</summary>
    public static BundlePatchIndex Load(string path)
    {
        byte[] content;
        try
        {
            if (!File.Exists(path))
            {
                return Empty;
            }

            content = File.ReadAllBytes(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning(LOG_UNREADABLE + path + " " + exception.Message);
            return Empty;
        }

        return Parse(content, path);
    }

    /// <summary>
    /// Parses index bytes (UTF-8, an optional byte-order mark, LF, CR LF or CR). Never throws: text that does
    /// not decode or a header of another format gives <see cref="Empty"/>; a row that is short, names a path
    /// that could leave its folder, or holds a bad number or hash is skipped; blank lines are ignored; a repeated
    /// pair keeps its first row. Every refusal is logged with <paramref name="source"/>.
    /// </summary>
    public static BundlePatchIndex Parse(byte[]? content, string source = FILE_NAME)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(content ?? []);
        }
        catch (DecoderFallbackException exception)
        {
            Log.Warning(LOG_UNREADABLE + source + " " + exception.Message);
            return Empty;
        }

        using var reader = new StringReader(text.TrimStart('\uFEFF'));
        var header = reader.ReadLine()?.Split(SEPARATOR);
        if (header is null || header.Length < 2 || header[0] != FORMAT)
        {
            Log.Warning(LOG_UNKNOWN_FORMAT + source);
            return Empty;
        }

        var entries = new List<BundlePatchEntry>();
        var seen = new HashSet<(string, string)>();
        var number = 1;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            if (line.Length == 0)
            {
                continue;
            }

            var problem = ParseRow(line, out var entry);
            if (problem is null && !seen.Add((entry!.OldName, entry.NewName)))
            {
                problem = "repeated pair";
            }

            if (problem is not null)
            {
                Log.Warning(LOG_ROW_SKIPPED + source + " line " + number + ": " + problem);
                continue;
            }

            entries.Add(entry!);
        }

        return new BundlePatchIndex(header[1], entries);
    }

    /// <summary>The patch from exactly <paramref name="oldFullName"/> to exactly <paramref name="newFullName"/>, or none.</summary>
    public BundlePatchEntry? Find(string oldFullName, string newFullName) =>
        byPair.GetValueOrDefault((oldFullName, newFullName));

    /// <summary>
    /// The patch to <paramref name="wanted"/> from the full name its key has in <paramref name="installed"/> (the
    /// manifest of the bundle root), or none: no installed manifest, the key not installed, the same full name
    /// installed, or no row for that pair. Whether the old file is really there is for <see cref="BundlePatcher"/>
    /// to find out. The bytes to fetch for the bundle are then the patch's <c>PatchSize</c>, else its <c>Size</c>.
    /// </summary>
    public BundlePatchEntry? FindFor(ResourcesManifest? installed, AssetItem wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        return installed is not null && installed.TryFind(wanted.Name) is { } old
            ? Find(old.FullName(), wanted.FullName())
            : null;
    }

    /// <summary>The file text: the header line, then one row per entry, each ending with LF.</summary>
    /// <exception cref="FormatException">A field holds "|", CR or LF, which the format cannot carry.</exception>
    public string Serialize()
    {
        var text = new StringBuilder();
        text.Append(Line(FORMAT + SEPARATOR + Version, Version));
        foreach (var entry in Entries)
        {
            text.Append(Line(entry.ToRow(), entry.OldName, entry.NewName, entry.PatchName, entry.NewHash));
        }

        return text.ToString();
    }

    private static string Line(string line, params string[] fields) =>
        fields.Any(f => f.IndexOfAny([SEPARATOR, '\r', '\n']) >= 0)
            ? throw new FormatException("a patch index field holds \"|\", CR or LF: " + line)
            : line + "\n";

    private static string? ParseRow(string line, out BundlePatchEntry? entry)
    {
        entry = null;
        var fields = line.Split(SEPARATOR);
        if (fields.Length < FieldCount)
        {
            return $"{fields.Length} field(s), {FieldCount} needed";
        }

        var (oldName, newName, patchName, hash) = (fields[0], fields[1], fields[2], fields[5]);
        foreach (var name in (ReadOnlySpan<string>)[oldName, newName, patchName])
        {
            if (!Common.IsSafeRelativeName(name))
            {
                return "unsafe name \"" + name + "\"";
            }
        }

        if (oldName == newName)
        {
            return "old and new name are the same";
        }

        if (!long.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out var patchSize) || patchSize <= 0)
        {
            return "bad patch size \"" + fields[3] + "\"";
        }

        if (!long.TryParse(fields[4], NumberStyles.None, CultureInfo.InvariantCulture, out var newSize))
        {
            return "bad size \"" + fields[4] + "\"";
        }

        if (!BundleContentHash.IsWellFormed(hash))
        {
            return "bad hash \"" + hash + "\"";
        }

        entry = new BundlePatchEntry(oldName, newName, patchName, patchSize, newSize, hash);
        return null;
    }
}
