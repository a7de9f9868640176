/*
 * Tests the text index that leads from an installed bundle and a wanted bundle to the patch
 * between them: writing it, parsing it, looking up pairs and coping with damaged content. Tests
 * build small indexes around one good row, pass them through Parse, or through Load when a file is
 * involved, and compare the entries and the captured log lines. A bad row costs only that row,
 * while a bad header or undecodable text costs the whole index. xUnit creates a new instance for
 * each case, so the folder and log are fresh, but the sink is installed through the static Log.
 */
using System.Text;
using AB;
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Update;

public sealed class BundlePatchIndexTests : IDisposable
{
    private const string OldName = "assets/res/atlas/common_00112233445566778899aabbccddeeff";
    private const string NewName = "assets/res/atlas/common_ffeeddccbbaa99887766554433221100";
    private const string Hash = "ffeeddccbbaa99887766554433221100";
    /// <summary>
    /// The six fields are, in order, old name, new name, patch name, patch size in bytes, new
    /// bundle size in bytes and hash of the new bundle. BadRows and the repeated-pair test vary one
    /// field of this row, so keep it valid, or those cases would fail for a second reason.
    /// </summary>
    private const string Good = OldName + "|" + NewName + "|patches/a.patch|120|4096|" + Hash;

    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();

    public BundlePatchIndexTests() => Log.SetSinks(log);

    public void Dispose() => temp.Dispose();

    [Fact]
    public void SerializedIndexReadsBackToTheSameRowsAndFindsOnlyTheExactPair()
    {
        // The second row has a new size of 0, which must survive the round trip; a patch size of
        // 0, in contrast, is among the bad rows.
        var entries = new[]
        {
            new BundlePatchEntry(OldName, NewName, BundlePatchIndex.PatchNameFor(OldName, Hash), 120, 4096, Hash),
            new BundlePatchEntry("assets/b_1", "assets/b_2", "patches/assets/b_1_2.patch", 1, 0, Hash),
        };
        var text = new BundlePatchIndex("1.0.4", entries).Serialize();

        // The expected text is spelled out rather than computed, so it pins the header, the field
        // order, the bare line feeds and the terminator after the last row.
        Assert.Equal(
            "1|1.0.4\n" + OldName + "|" + NewName + "|patches/" + OldName + "_" + Hash + ".patch|120|4096|" + Hash + "\nassets/b_1|assets/b_2|patches/assets/b_1_2.patch|1|0|" + Hash + "\n",
            text);
        var index = BundlePatchIndex.Load(temp.Write(BundlePatchIndex.FILE_NAME, text));
        Assert.Equal("1.0.4", index.Version);
        Assert.Equal(entries, index.Entries);
        Assert.Equal(entries[0], index.Find(OldName, NewName));
        // A pair matches only in its own direction, with both names from the same row and in the
        // same letter case. The three lookups below break one of these conditions each.
        Assert.Null(index.Find(NewName, OldName));
        Assert.Null(index.Find(OldName, "assets/b_2"));
        Assert.Null(index.Find(OldName.ToUpperInvariant(), NewName));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// FindFor looks up key, underscore and hash on both sides. Case one gives common_0011... to
    /// common_ffee..., which is the good row. The others find nothing: the installed hash already
    /// equals the wanted one, the installed hash has no row, the manifest holds a different key, or
    /// there is no manifest at all.
    /// </summary>
    [Theory]
    [InlineData("assets/res/atlas/common", "00112233445566778899aabbccddeeff", "ffeeddccbbaa99887766554433221100", true)]
    [InlineData("assets/res/atlas/common", "ffeeddccbbaa99887766554433221100", "ffeeddccbbaa99887766554433221100", false)]
    [InlineData("assets/res/atlas/common", "0000000000000000000000000000000f", "ffeeddccbbaa99887766554433221100", false)]
    [InlineData("assets/res/atlas/other", "00112233445566778899aabbccddeeff", "ffeeddccbbaa99887766554433221100", false)]
    [InlineData(null, null, "ffeeddccbbaa99887766554433221100", false)]
    public void FindForPairsTheInstalledFullNameOfTheKeyWithTheWantedOne(string? installedKey, string? installedHash, string wantedHash, bool found)
    {
        var index = BundlePatchIndex.Parse(Encoding.UTF8.GetBytes("1|1.0\n" + Good + "\n"));
        var installed = installedKey is null ? null : new ResourcesManifest();
        installed?.assetItems.Add(new AssetItem { Name = installedKey!, HashCode = installedHash!, Size = 1, Stage = 1 });
        // The map is built after the item is added, so that it covers the item.
        installed?.CreateAssetMap();

        var entry = index.FindFor(installed, new AssetItem { Name = "assets/res/atlas/common", HashCode = wantedHash, Size = 4096, Stage = 1 });

        Assert.Equal(found, entry is not null);
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void AFieldTheFormatCannotCarryFailsTheWriter()
    {
        // The old name contains the field separator, which would shift every later field when read
        // back. Construction is outside the assertion, so the exception must come from Serialize.
        var index = new BundlePatchIndex("1.0", [new BundlePatchEntry("a|b", "c", "p", 1, 1, Hash)]);

        Assert.Throws<FormatException>(index.Serialize);
    }

    /// <summary>
    /// Each row departs from the good row in one field, so a skip can be traced to a single rule.
    /// For example, 99999999999999999999 has twenty digits and exceeds the largest 64-bit signed
    /// value, 9223372036854775807, while +4096 would fit but is refused for its sign.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "too few fields", OldName + "|" + NewName + "|patches/a.patch|120|4096" },
        { "old name climbs out", "../x|" + NewName + "|patches/a.patch|120|4096|" + Hash },
        { "new name climbs out", OldName + "|a/../../x|patches/a.patch|120|4096|" + Hash },
        { "patch name climbs out", OldName + "|" + NewName + "|../../etc/passwd|120|4096|" + Hash },
        { "absolute patch name", OldName + "|" + NewName + "|/etc/passwd|120|4096|" + Hash },
        { "drive letter", OldName + "|" + NewName + "|C:/x.patch|120|4096|" + Hash },
        { "backslash", OldName + "|assets\\x|patches/a.patch|120|4096|" + Hash },
        { "empty name", "|" + NewName + "|patches/a.patch|120|4096|" + Hash },
        { "old is new", NewName + "|" + NewName + "|patches/a.patch|120|4096|" + Hash },
        { "patch size not a number", OldName + "|" + NewName + "|patches/a.patch|12x|4096|" + Hash },
        { "negative patch size", OldName + "|" + NewName + "|patches/a.patch|-120|4096|" + Hash },
        { "empty patch", OldName + "|" + NewName + "|patches/a.patch|0|4096|" + Hash },
        { "new size overflows", OldName + "|" + NewName + "|patches/a.patch|120|99999999999999999999|" + Hash },
        { "signed new size", OldName + "|" + NewName + "|patches/a.patch|120|+4096|" + Hash },
        { "hash too short", OldName + "|" + NewName + "|patches/a.patch|120|4096|ffee" },
        { "hash in upper case", OldName + "|" + NewName + "|patches/a.patch|120|4096|" + Hash.ToUpperInvariant() },
        { "hash not hex", OldName + "|" + NewName + "|patches/a.patch|120|4096|" + new string('g', 32) },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void ABadRowIsSkippedAndLoggedWhileTheOthersStay(string name, string row)
    {
        var index = BundlePatchIndex.Parse(Encoding.UTF8.GetBytes("1|1.0\nassets/k_1|assets/k_2|patches/k.patch|5|10|" + Hash + "\n" + row + "\n" + Good + "\n"));

        // The name only labels the case in the test output; this assertion gives the parameter a
        // use.
        Assert.NotNull(name);
        Assert.Equal(["assets/k_1", OldName], index.Entries.Select(e => e.OldName));
        Assert.Equal(1, log.Count(BundlePatchIndex.LOG_ROW_SKIPPED + BundlePatchIndex.FILE_NAME + " line 3: "));
    }

    /// <summary>
    /// These forms must all give the same single entry without a log line. The byte-order mark is
    /// put in front by hand, because GetBytes does not emit the preamble even when the encoding has
    /// one.
    /// </summary>
    public static TheoryData<string, byte[]> ReadableForms => new()
    {
        { "CRLF and a blank line", Encoding.UTF8.GetBytes("1|1.0\r\n\r\n" + Good + "\r\n") },
        { "CR, no final terminator", Encoding.UTF8.GetBytes("1|1.0\r" + Good) },
        { "UTF-8 byte-order mark", [.. new UTF8Encoding(true).GetPreamble(), .. Encoding.UTF8.GetBytes("1|1.0\n" + Good + "\n")] },
        { "fields after the sixth", Encoding.UTF8.GetBytes("1|1.0|later\n" + Good + "|later|fields\n") },
    };

    [Theory]
    [MemberData(nameof(ReadableForms))]
    public void TheReaderAcceptsEveryLineEndingAndLaterFields(string name, byte[] content)
    {
        var index = BundlePatchIndex.Parse(content);

        Assert.NotNull(name);
        // Whole-record equality also proves that no stray carriage return or later field ends up
        // in the hash, the last field read.
        Assert.Equal(new BundlePatchEntry(OldName, NewName, "patches/a.patch", 120, 4096, Hash), Assert.Single(index.Entries));
        Assert.Empty(log.Messages);
    }

    /// <summary>
    /// Here the whole index is refused, even where a good row follows. The header needs a first
    /// field of 1 and at least one more field, so 2|1.0, 1.0.4|Desktop and a lone 1 are unknown
    /// formats. Bytes that are not valid UTF-8 are reported as unreadable instead.
    /// </summary>
    public static TheoryData<string, byte[], string?> Unusable => new()
    {
        { "empty file", [], BundlePatchIndex.LOG_UNKNOWN_FORMAT },
        { "another format", Encoding.UTF8.GetBytes("2|1.0\n" + Good + "\n"), BundlePatchIndex.LOG_UNKNOWN_FORMAT },
        { "a manifest in its place", Encoding.UTF8.GetBytes("1.0.4|Desktop\nassets/a|h|1|0\n"), BundlePatchIndex.LOG_UNKNOWN_FORMAT },
        { "header of one field", Encoding.UTF8.GetBytes("1\n" + Good + "\n"), BundlePatchIndex.LOG_UNKNOWN_FORMAT },
        { "not UTF-8", [.. Encoding.UTF8.GetBytes("1|1.0\n"), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\n" + Good)], BundlePatchIndex.LOG_UNREADABLE },
        { "binary noise", [0x28, 0xB5, 0x2F, 0xFD, 0x00, 0xFF, 0xFE], BundlePatchIndex.LOG_UNREADABLE },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableIndexMeansNoPatchesWithOneLogLine(string name, byte[] content, string? logged)
    {
        // Goes through Load, not Parse, so reading the file is covered too; the case label, with
        // its spaces replaced, becomes the file name.
        var index = BundlePatchIndex.Load(temp.Write(name.Replace(' ', '_'), content));

        Assert.Empty(index.Entries);
        Assert.Null(index.Find(OldName, NewName));
        Assert.Equal(1, log.Count(logged!));
    }

    [Fact]
    public void AMissingIndexMeansNoPatchesWithoutALogLine()
    {
        // Both a path in a folder that does not exist and a path that is itself a folder give the
        // shared Empty instance. Having no index is a normal state, hence no log line.
        Assert.Same(BundlePatchIndex.Empty, BundlePatchIndex.Load(temp["none/" + BundlePatchIndex.FILE_NAME]));
        Assert.Same(BundlePatchIndex.Empty, BundlePatchIndex.Load(temp.Path));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void ARepeatedPairKeepsItsFirstRow()
    {
        // Only the patch size changes, from 120 to 999, so both rows have the same old and new
        // name. The surviving size of 120 shows which row won.
        var second = Good.Replace("|120|", "|999|", StringComparison.Ordinal);

        var index = BundlePatchIndex.Parse(Encoding.UTF8.GetBytes("1|1.0\n" + Good + "\n" + second + "\n"));

        Assert.Equal(120, Assert.Single(index.Entries).PatchSize);
        Assert.Equal(1, log.Count("line 3: repeated pair"));
    }
}
