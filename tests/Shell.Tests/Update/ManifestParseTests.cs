/*
 * Checks the span-based manifest reader by running it and a plain StringReader-and-Split reader
 * over the same bytes. Outcome flattens either result, a manifest or a FormatException, into one
 * string, so success and failure go through the same equality check, while capturing sinks compare
 * the log lines. The remaining tests go through files: a read that fails and gives null, a read in
 * the background, and a shared read that can hand one object to two callers. Log.SetSinks changes
 * static state, so the constructor installs a sink, some tests swap it and Dispose clears it.
 */
using System.Globalization;
using System.Text;
using AB;
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Update;

/// <summary>
/// The manifest read by spans against a plain line-and-split reading of the same text: the same header, rows,
/// skipped rows (and their log lines) and the same error for a text that is no manifest.
/// </summary>
public sealed class ManifestParseTests : IDisposable
{
    private readonly CapturingLogSink log = new();
    private readonly TempFolder temp = new();

    public ManifestParseTests() => Log.SetSinks(log);

    public void Dispose()
    {
        // Called without arguments so that no sink of this test stays installed in the static Log
        // once the test is over.
        Log.SetSinks();
        temp.Dispose();
    }

    /// <summary>
    /// Each entry is a label and a text. No expected result is stored, because ReferenceRead
    /// computes it; a new edge case needs only a new line here.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "plain", "1.0.0|android\nassets/a_png|0123|10|0\nassets/b_png||20|1\n" },
        { "no last line end", "1.0.0|android\nassets/a_png|0123|10|0" },
        { "CR LF and lone CR", "1.0.0|android\r\nassets/a_png|0123|10|0\rassets/b_png|9|3|2\r\n" },
        { "CR LF split by the end of text", "1.0.0|android\r" },
        { "fields past the fourth", "1.0.0|android|extra|more\nassets/a_png|0123|10|0|x|y\n" },
        { "numbers that do not parse", "1.0.0|android\nassets/a_png|h|ten|one\nassets/b_png|h|99999999999999999999|99999999999\n" },
        { "numbers with spaces and signs", "1.0.0|android\nassets/a_png|h| 12 |+3\nassets/b_png|h|+7|-2\n" },
        { "negative and huge sizes skipped", "1.0.0|android\nassets/a_png|h|-1|0\nassets/b_png|h|9999999999999|0\nassets/c_png|h|5|0\n" },
        { "unsafe names skipped", "1.0.0|android\n../up_png|h|1|0\nassets/ok_png|h|1|0\n/abs_png|h|1|0\n" },
        { "unsafe build target", "1.0.0|../android\nassets/a_png|h|1|0\n" },
        { "repeated keys", "1.0.0|android\nassets/a_png|h1|1|0\nassets/a_png|h2|2|0\nassets/a_png|h1|3|0\n" },
        { "Chinese names", "2.0|android\nassets/剧本/线索_png|ab|4|0\n" },
        { "header only", "1.0.0|android\n" },
        { "empty header fields", "|\n" },
        { "empty text", "" },
        { "blank line", "1.0.0|android\nassets/a_png|h|1|0\n\nassets/b_png|h|1|0\n" },
        { "blank line at the end", "1.0.0|android\nassets/a_png|h|1|0\n\n" },
        { "row of three fields", "1.0.0|android\nassets/a_png|h|1\n" },
        { "header of one field", "1.0.0\nassets/a_png|h|1|0\n" },
        { "an error page", "<html><body>404 Not Found</body></html>\n" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_reads_as_the_line_and_split_reading_reads_it(string name, string text)
    {
        // The label is there to name the case in the test output; the discard counts as a use of
        // the parameter.
        _ = name;
        // The same text goes in three times: as UTF-8 without a byte order mark, as UTF-8 behind
        // the mark EF BB BF, and as little-endian UTF-16 behind FF FE. For the empty text this
        // gives zero bytes, then a mark with nothing after it.
        foreach (var bytes in new[] { new UTF8Encoding(false).GetBytes(text), [.. new UTF8Encoding(true).GetPreamble(), .. Encoding.UTF8.GetBytes(text)], Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes(text)).ToArray() })
        {
            // Each reading gets a fresh sink, installed just before it runs, so the two message
            // lists can be compared line by line and in order.
            var referenceLog = new CapturingLogSink();
            Log.SetSinks(referenceLog);
            var expected = Outcome(() => ReferenceRead(bytes));
            var actualLog = new CapturingLogSink();
            Log.SetSinks(actualLog);
            var actual = Outcome(() => ResourcesManifestBuilder.DeSerializeContent(bytes));

            Assert.Equal(expected, actual);
            Assert.Equal(referenceLog.Messages, actualLog.Messages);
        }
    }

    [Fact]
    public void Text_that_does_not_decode_gets_the_same_error_and_a_file_of_it_reads_as_none()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 is no continuation byte, so a strict
        // decoder has to refuse the text in the middle of a row.
        byte[] bytes = [.. "1.0.0|android\nassets/"u8, 0xC3, 0x28, .. "_png|h|1|0\n"u8];

        var error = Assert.Throws<FormatException>(() => ResourcesManifestBuilder.DeSerializeContent(bytes));

        Assert.StartsWith("text does not decode as utf-8", error.Message, StringComparison.Ordinal);
        var path = temp["bad/" + Common.RESOURCES_MANIFEST_FILE_NAME];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The file read turns the same error into null plus one log line that starts with the
        // path, where the byte read above lets the exception out.
        Assert.Null(ResourcesManifestBuilder.DeSerialize(path));
        Assert.Contains(log.Messages, m => m.StartsWith(path + ResourcesManifestBuilder.LOG_PARSE_FAILED + "text does not decode", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20_000)]
    public async Task A_manifest_read_in_the_background_is_the_one_read_in_the_frame(int rows)
    {
        // 20,000 rows are beyond the size read within the frame: that read goes to a worker thread.
        var text = new StringBuilder("3.1.4|android\n");
        for (var i = 0; i < rows; i++)
        {
            // Row 8, for example, is assets/group1/item00008_prefab, a hash of 31 zeros and an 8,
            // size 24 and stage 2. The item number makes every key different.
            text.Append(CultureInfo.InvariantCulture, $"assets/group{i % 7}/item{i:D5}_prefab|{i:x32}|{i * 3}|{i % 3}\n");
        }

        var path = temp["big/" + Common.RESOURCES_MANIFEST_FILE_NAME];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text.ToString());
        // Guards the premise of the two cases: 10 rows must stay within the limit and 20,000 must
        // pass it. If the limit or the row format changes, this fails instead of letting both
        // cases take the same path.
        Assert.Equal(rows > 10, new FileInfo(path).Length > ResourcesManifestBuilder.READ_IN_FRAME_BYTES);

        // A background read that never ends becomes a TimeoutException after two minutes instead
        // of hanging the run.
        var read = await ResourcesManifestBuilder.DeSerializeInBackground(path).WaitAsync(TimeSpan.FromMinutes(2));

        Assert.Equal(Outcome(() => ReferenceRead(File.ReadAllBytes(path))), Outcome(() => read!));
        // All keys differ, so a smaller count would mean that rows were skipped or merged, which
        // comparing two equal outcomes cannot show.
        Assert.Equal(rows, read!.assetHashMap.Count);
    }

    [Fact]
    public void A_shared_read_gives_the_object_in_use_for_the_same_bytes_only_and_never_for_a_manifest_that_logged()
    {
        const string text = "2.0.0|android\nassets/a_png|0123|10|0\n";
        var live = temp["live/" + Common.RESOURCES_MANIFEST_FILE_NAME];
        var cache = temp["cache/" + Common.RESOURCES_MANIFEST_FILE_NAME];
        foreach (var path in new[] { live, cache })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        var first = ResourcesManifestBuilder.DeSerializeShared(live);
        // The two paths differ and their bytes do not, so the match has to be made by content.
        Assert.Same(first, ResourcesManifestBuilder.DeSerializeShared(cache));
        // The public read always gives a manifest of its own.
        Assert.NotSame(first, ResourcesManifestBuilder.DeSerialize(live));

        // The replacement keeps the length of the file, so a match by size alone would wrongly
        // return the first manifest here.
        File.WriteAllText(cache, text.Replace("10|0", "11|0", StringComparison.Ordinal));
        var changed = ResourcesManifestBuilder.DeSerializeShared(cache);
        Assert.NotSame(first, changed);
        Assert.Equal(11, changed!.assetItems[0].Size);

        // The added row leaves the root folder and is logged as skipped. A shared object would
        // swallow that message on the second read, so both reads must parse and log, which gives
        // the two lines counted below.
        File.WriteAllText(live, text + "../out_png|h|1|0\n");
        var logs = new CapturingLogSink();
        Log.SetSinks(logs);
        var once = ResourcesManifestBuilder.DeSerializeShared(live);
        var twice = ResourcesManifestBuilder.DeSerializeShared(live);
        Assert.NotSame(once, twice);
        Assert.Equal(2, logs.Messages.Count(m => m.StartsWith(ResourcesManifestBuilder.LOG_UNSAFE_SKIPPED, StringComparison.Ordinal)));
        // Keeps the first manifest reachable to the end, so no result above depends on when the
        // garbage collector runs.
        GC.KeepAlive(first);
    }

    /// <summary>What a reading gives, as one comparable text: the header, the rows, both lookups, or the error.</summary>
    private static string Outcome(Func<ResourcesManifest> read)
    {
        ResourcesManifest manifest;
        try
        {
            manifest = read();
        }
        catch (FormatException exception)
        {
            // Only FormatException is part of the compared behaviour; another exception type
            // passes through and fails the test.
            return "error: " + exception.Message;
        }

        var text = new StringBuilder();
        text.Append(manifest.Version).Append(" / ").Append(manifest.BuildTarget).Append('\n');
        foreach (var item in manifest.assetItems)
        {
            text.Append(item.Name).Append(" | ").Append(item.HashCode).Append(" | ").Append(item.Size).Append(" | ").Append(item.Stage).Append(" | ").Append(item.FullName()).Append('\n');
        }

        // The rows of two manifests are different objects, so a map entry is written as its key
        // and the row's position in assetItems. For a repeated key this shows which row the map
        // kept.
        text.Append("by full name: ").AppendJoin(", ", manifest.assetHashMap.Select(p => p.Key + "=" + manifest.assetItems.IndexOf(p.Value))).Append('\n');
        text.Append("by name: ").AppendJoin(", ", manifest.assetMap.Select(p => p.Key + "=" + manifest.assetItems.IndexOf(p.Value)));
        return text.ToString();
    }

    /// <summary>The manifest as a plain reading gives it: a decoded string, a string per line and per field.</summary>
    private static ResourcesManifest ReferenceRead(byte[] content)
    {
        var manifest = new ResourcesManifest();
        // Picks the decoder and the number of mark bytes to skip. The decoders throw on malformed
        // input, but with a DecoderFallbackException, which Outcome does not catch, so undecodable
        // text has its own test with a literal message.
        var (encoding, skip) = content switch
        {
            [0xEF, 0xBB, 0xBF, ..] => ((Encoding)new UTF8Encoding(false, true), 3),
            [0xFF, 0xFE, ..] => (new UnicodeEncoding(false, false, true), 2),
            _ => (new UTF8Encoding(false, true), 0),
        };
        using var reader = new StringReader(encoding.GetString(content, skip, content.Length - skip));
        var header = reader.ReadLine();
        // ReadLine gives null only for a text without characters. That is an empty manifest with
        // its maps filled, not an error.
        if (header is null)
        {
            manifest.CreateAssetMap();
            return manifest;
        }

        var fields = header.Split('|');
        // Split gives at least one field, so "1.0.0" fails with 1 field while "|" passes with two
        // empty ones. Fields past the second are ignored.
        if (fields.Length < 2)
        {
            throw new FormatException($"line 1: header has {fields.Length} field(s), 2 needed");
        }

        manifest.Version = fields[0];
        manifest.BuildTarget = fields[1];
        // An empty build target is accepted silently. An unsafe one is logged and blanked, and the
        // rows after it are still read.
        if (manifest.BuildTarget.Length > 0 && !Common.IsSafeRelativeName(manifest.BuildTarget))
        {
            Log.Error(ResourcesManifestBuilder.LOG_UNSAFE_SKIPPED + "1: build target \"" + manifest.BuildTarget + "\"");
            manifest.BuildTarget = string.Empty;
        }

        var number = 1;
        for (var line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            number++;
            AssetItem item;
            try
            {
                item = AssetItem.ConverToAssetItem(line);
            }
            catch (FormatException exception)
            {
                throw new FormatException($"line {number}: {exception.Message}");
            }

            // The name is checked before the size, so a row that breaks both rules gives only the
            // unsafe-name message.
            if (!Common.IsSafeRelativeName(item.Name) || !Common.IsSafeRelativeName(item.FullName()))
            {
                Log.Error(ResourcesManifestBuilder.LOG_UNSAFE_SKIPPED + number + ": \"" + item.FullName() + "\"");
                continue;
            }

            if (item.Size is < 0 or > ResourcesManifestBuilder.MAX_ROW_SIZE)
            {
                Log.Error(ResourcesManifestBuilder.LOG_SIZE_SKIPPED + number + ": \"" + item.FullName() + "\" " + item.Size.ToString(CultureInfo.InvariantCulture));
                continue;
            }

            manifest.assetItems.Add(item);
        }

        // The maps are filled once all rows are in; rows added later would be missing from them.
        manifest.CreateAssetMap();
        return manifest;
    }
}
