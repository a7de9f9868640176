using System.Globalization;
using System.Text;
using Engine;

namespace AB;

/// <summary>Reads "ResourcesManifest.cfg" files.</summary>
public static class ResourcesManifestBuilder
{
    public const string LOG_FILE_MISSING = " 资源配置文件不存在";
    public const string LOG_PARSE_FAILED = " 解析失败 ";
    public const string LOG_UNSAFE_SKIPPED = "ResourcesManifest - a name that would leave its folder is skipped, line ";
    public const string LOG_SIZE_SKIPPED = "ResourcesManifest - a row whose size is below 0 or beyond the cap is skipped, line ";

    /// <summary>Manifests up to this many bytes (some 3,000 rows) are read within the frame.</summary>
    public const long READ_IN_FRAME_BYTES = 256 * 1024;

    /// <summary>Manifests a shared read keeps track of (the live one and the server's).</summary>
    internal const int SHARED_MANIFESTS = 2;

    /// <summary>The largest size a row may give (4 GiB): a bigger one is a damaged or hostile manifest, not a bundle.</summary>
    public const long MAX_ROW_SIZE = 4L * 1024 * 1024 * 1024;

    /// <summary>
    /// Reads and parses the file at path (a file under the persistent root). None when the file is missing
    /// (log: path + " 资源配置文件不存在") or does not read or parse (log: path + " 解析失败 " + reason).
    /// </summary>
    public static ResourcesManifest? DeSerialize(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error(path + LOG_FILE_MISSING);
            return null;
        }

        try
        {
            return DeSerializeContent(File.ReadAllBytes(path));
        }
        catch (Exception exception)
        {
            Log.Error(path + LOG_PARSE_FAILED + exception.Message);
            return null;
        }
    }

    /// <summary>
    /// Parses the bytes of a manifest file. Honours a UTF-8, UTF-16 or UTF-32 byte-order mark, otherwise reads
    /// UTF-8; lines end with LF, CR LF or CR. Throws <see cref="FormatException"/> (and writes no log) for text
    /// that does not decode, a header of fewer than two fields or a row of fewer than four (a blank line included);
    /// an empty text is an empty manifest (<see cref="ReleaseProblem"/> tells such texts apart from a release). A row
    /// whose key or full name is not a safe relative name (<see cref="Common.IsSafeRelativeName"/>; the names
    /// become file paths, and a manifest comes from a server) is skipped with a log line, and so is a row whose
    /// size is below 0 or beyond <see cref="MAX_ROW_SIZE"/> and an unsafe build target (it reads as empty): one
    /// bad row costs that row only.
    /// </summary>
    public static ResourcesManifest DeSerializeContent(byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        // The rows keep pointing into the UTF-8 text: the file's own bytes when it is UTF-8 without a mark.
        var text = content.Length > 0 && content[0] is 0xEF or 0xFF or 0xFE or 0x00 || !System.Text.Unicode.Utf8.IsValid(content)
            ? Encoding.UTF8.GetBytes(Decode(content))
            : content;
        var position = 0;
        if (!NextLine(text, ref position, out var headerStart, out var headerLength))
        {
            var empty = new ResourcesManifest(ManifestRows.Index(text, [], 0, Repeated));
            return empty;
        }

        var header = text.AsSpan(headerStart, headerLength);
        var bar = header.IndexOf((byte)'|');
        if (bar < 0)
        {
            throw new FormatException("line 1: header has 1 field(s), 2 needed");
        }

        var version = Encoding.UTF8.GetString(header[..bar]);
        var buildTarget = Encoding.UTF8.GetString(FirstField(header[(bar + 1)..]));
        var readWithLogs = false;
        if (buildTarget.Length > 0 && !Common.IsSafeRelativeName(buildTarget))
        {
            // Without a usable build target there is no dependency table; the load reports that, the rows still serve.
            Log.Error(LOG_UNSAFE_SKIPPED + "1: build target \"" + buildTarget + "\"");
            buildTarget = string.Empty;
            readWithLogs = true;
        }

        // One row per line: the count of line feeds sizes the table (CR-only text only grows it as it goes).
        var rows = new ManifestRows.Row[text.AsSpan(position).Count((byte)'\n') + 1];
        var count = 0;
        var number = 1;
        Span<char> chars = stackalloc char[256];
        while (NextLine(text, ref position, out var start, out var length))
        {
            number++;
            var row = ParseRow(text, start, length, number);
            var name = text.AsSpan(row.NameStart, row.NameLength);
            var hash = text.AsSpan(row.NameStart + row.NameLength + 1, row.HashLength);
            if (!IsSafeFullName(name, hash, ref chars))
            {
                // One row that would leave its folder costs that row, not the whole update.
                Log.Error(LOG_UNSAFE_SKIPPED + number + ": \"" + FullName(name, hash) + "\"");
                readWithLogs = true;
                continue;
            }

            if (row.Size is < 0 or > MAX_ROW_SIZE)
            {
                // Such a size would overflow the sums of the download and make every start fail the free-space check.
                Log.Error(LOG_SIZE_SKIPPED + number + ": \"" + FullName(name, hash) + "\" " + row.Size.ToString(CultureInfo.InvariantCulture));
                readWithLogs = true;
                continue;
            }

            if (count == rows.Length)
            {
                Array.Resize(ref rows, rows.Length * 2);
            }

            rows[count++] = row;
        }

        return new ResourcesManifest(ManifestRows.Index(text, rows, count, Repeated))
        {
            Version = version,
            BuildTarget = buildTarget,
            ReadWithLogs = readWithLogs,
        };
    }

    private static void Repeated(string key) => Log.Error(ResourcesManifest.LOG_DUPLICATE_KEY + key);

    private static string FullName(ReadOnlySpan<byte> name, ReadOnlySpan<byte> hash) =>
        hash.Length == 0 ? Encoding.UTF8.GetString(name) : Encoding.UTF8.GetString(name) + "_" + Encoding.UTF8.GetString(hash);

    // The key and the full name must both be safe relative names, as their strings would be judged.
    private static bool IsSafeFullName(ReadOnlySpan<byte> name, ReadOnlySpan<byte> hash, ref Span<char> chars)
    {
        var most = name.Length + 1 + hash.Length;
        if (chars.Length < most)
        {
            chars = new char[most * 2];
        }

        var nameLength = Encoding.UTF8.GetChars(name, chars);
        if (!Common.IsSafeRelativeName(chars[..nameLength]))
        {
            return false;
        }

        if (hash.Length == 0)
        {
            return true;
        }

        chars[nameLength] = '_';
        var hashLength = Encoding.UTF8.GetChars(hash, chars[(nameLength + 1)..]);
        return Common.IsSafeRelativeName(chars[..(nameLength + 1 + hashLength)]);
    }

    /// <summary>
    /// For the update's own steps, which only read a manifest: the file at path as <see cref="DeSerialize"/> reads it,
    /// but the very object an earlier shared read of the same bytes gave while that object is still in use. A big
    /// manifest is read by several steps of one launch (the live one, the server's in the cache and then merged);
    /// each parse costs a frame's worth of work and garbage. A manifest whose reading logged (skipped rows, repeated
    /// keys) is never shared, so its lines are logged at every read as before. Any thread.
    /// </summary>
    internal static ResourcesManifest? DeSerializeShared(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error(path + LOG_FILE_MISSING);
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception exception)
        {
            Log.Error(path + LOG_PARSE_FAILED + exception.Message);
            return null;
        }

        var digest = System.Security.Cryptography.SHA256.HashData(bytes);
        var shared = ShellContext.Current.State<SharedManifests>();
        lock (shared.Gate)
        {
            foreach (var (key, held) in shared.Held)
            {
                if (key.AsSpan().SequenceEqual(digest) && held.TryGetTarget(out var manifest))
                {
                    return manifest;
                }
            }
        }

        ResourcesManifest read;
        try
        {
            read = DeSerializeContent(bytes);
        }
        catch (Exception exception)
        {
            Log.Error(path + LOG_PARSE_FAILED + exception.Message);
            return null;
        }

        if (!read.ReadWithLogs && !read.HasRepeatedKeys)
        {
            lock (shared.Gate)
            {
                shared.Held.RemoveAll(entry => !entry.Manifest.TryGetTarget(out _));
                if (shared.Held.Count >= SHARED_MANIFESTS)
                {
                    shared.Held.RemoveAt(0);
                }

                shared.Held.Add((digest, new WeakReference<ResourcesManifest>(read)));
            }
        }

        return read;
    }

    /// <summary>As <see cref="DeSerializeInBackground"/>, through <see cref="DeSerializeShared"/>.</summary>
    internal static Task<ResourcesManifest?> DeSerializeSharedInBackground(string path) => OffFrame(path, () => DeSerializeShared(path));

    /// <summary>
    /// A task reading the file at path on a worker thread, as <see cref="DeSerialize"/> does (its log lines
    /// included): a big manifest takes longer than a frame to read.
    /// </summary>
    public static Task<ResourcesManifest?> DeSerializeInBackground(string path) => OffFrame(path, () => DeSerialize(path));

    /// <summary>
    /// A task running read, which reads the manifest at path: on a worker thread for a big file, within this call
    /// for one up to <see cref="READ_IN_FRAME_BYTES"/> (or a missing one), where handing it over costs more than the read.
    /// </summary>
    public static Task<T> OffFrame<T>(string path, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        var info = new FileInfo(path);
        return info.Exists && info.Length > READ_IN_FRAME_BYTES ? Task.Run(read) : Task.FromResult(read());
    }

    /// <summary>
    /// A row from one line, as <see cref="AssetItem.ConverToAssetItem"/> makes it, with no string at all: the name
    /// and hash stay where they are in the text.
    /// </summary>
    private static ManifestRows.Row ParseRow(byte[] text, int start, int length, int number)
    {
        ReadOnlySpan<byte> line = text.AsSpan(start, length);
        var bars = line.Count((byte)'|');
        if (bars < 3)
        {
            throw new FormatException($"line {number}: row has {bars + 1} field(s), 4 needed: \"{Encoding.UTF8.GetString(line)}\"");
        }

        var rest = line;
        var name = NextField(ref rest);
        var hash = NextField(ref rest);
        var size = NextField(ref rest);
        var stage = FirstField(rest);
        return new ManifestRows.Row
        {
            NameStart = start,
            NameLength = name.Length,
            HashLength = hash.Length,
            Size = long.TryParse(size, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bytes) ? bytes : 0,
            Stage = int.TryParse(stage, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0,
        };
    }

    /// <summary>The field before the next "|" (all of rest without one); rest moves past the "|".</summary>
    private static ReadOnlySpan<byte> NextField(ref ReadOnlySpan<byte> rest)
    {
        var bar = rest.IndexOf((byte)'|');
        if (bar < 0)
        {
            var all = rest;
            rest = [];
            return all;
        }

        var field = rest[..bar];
        rest = rest[(bar + 1)..];
        return field;
    }

    private static ReadOnlySpan<byte> FirstField(ReadOnlySpan<byte> text)
    {
        var bar = text.IndexOf((byte)'|');
        return bar < 0 ? text : text[..bar];
    }

    /// <summary>The next line of text from position, without its end (LF, CR LF or CR); false at the end of the text.</summary>
    private static bool NextLine(byte[] text, ref int position, out int start, out int length)
    {
        start = position;
        if (position >= text.Length)
        {
            length = 0;
            return false;
        }

        var rest = text.AsSpan(position);
        var end = rest.IndexOfAny((byte)'\r', (byte)'\n');
        if (end < 0)
        {
            length = rest.Length;
            position = text.Length;
            return true;
        }

        length = end;
        position += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
        return true;
    }

    /// <summary>
    /// Why a manifest that read cannot be a release a server publishes; none when it can. A release names its
    /// version as dot-separated decimal numbers, has a build target and at least one row: an empty reply, an error
    /// page or a one-line text that happens to hold "|" reads as a manifest, yet installing it would drop every
    /// bundle the device has.
    /// </summary>
    public static string? ReleaseProblem(ResourcesManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        if (!IsVersion(manifest.Version))
        {
            return "version \"" + Shorten(manifest.Version) + "\" is not dot-separated numbers";
        }

        if (manifest.BuildTarget.Length == 0)
        {
            return "no build target";
        }

        return manifest.RowCount == 0 ? "no rows" : null;
    }

    private static bool IsVersion(string version)
    {
        if (version.Length == 0)
        {
            return false;
        }

        foreach (var part in version.Split('.'))
        {
            if (part.Length == 0 || part.Length > 9 || !part.All(char.IsAsciiDigit))
            {
                return false;
            }
        }

        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string Decode(byte[] bytes)
    {
        var (encoding, skip) = bytes switch
        {
            [0xEF, 0xBB, 0xBF, ..] => ((Encoding)new UTF8Encoding(false, true), 3),
            [0xFF, 0xFE, 0x00, 0x00, ..] => (new UTF32Encoding(false, false, true), 4),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(true, false, true), 4),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(false, false, true), 2),
            [0xFE, 0xFF, ..] => (new UnicodeEncoding(true, false, true), 2),
            _ => (new UTF8Encoding(false, true), 0),
        };

        try
        {
            return encoding.GetString(bytes, skip, bytes.Length - skip);
        }
        catch (DecoderFallbackException exception)
        {
            throw new FormatException("text does not decode as " + encoding.WebName + ": " + exception.Message);
        }
    }
}

/// <summary>The manifests a run's shared reads have given and that may still be in use; any thread, under <see cref="Gate"/>.</summary>
internal sealed class SharedManifests
{
    public Lock Gate { get; } = new();

    // Weak: a shared manifest lives only as long as a step holds it.
    public List<(byte[] Digest, WeakReference<ResourcesManifest> Manifest)> Held { get; } = [];
}
