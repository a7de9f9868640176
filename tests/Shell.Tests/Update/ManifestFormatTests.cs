/*
 * Pins the text format of the resources manifest as ResourcesManifestBuilder reads it and
 * ResourcesManifest writes it. The content is a header of version and build target followed by
 * rows of name, hash, size and stage, split by "|" and line ends. The tests separate three
 * outcomes: input that is accepted in several spellings, single rows or fields that are dropped
 * with a log line while the rest is kept, and broken structure that fails the whole content. Most
 * cases go through DeSerializeContent on bytes in memory; those for DeSerialize and Save use a
 * temporary folder. Log lines are caught by a sink that the constructor installs.
 */
using System.Text;
using AB;
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Update;

public sealed class ManifestFormatTests : IDisposable
{
    /// <summary>
    /// The second row has an empty hash, which makes its full name the bare name without an
    /// underscore.
    /// </summary>
    private const string Plain = "1.5.7|android\nassets/res/ui/icon_png|9c1f|512|1\nassetbundlemanifest||2048|0\nassets/big_prefab|ffee|7|2\n";

    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The log is static and a new test instance is made for each case, so each one starts with an
    /// empty sink.
    /// </summary>
    public ManifestFormatTests() => Log.SetSinks(log);

    public void Dispose() => temp.Dispose();

    private static void AssertPlainContent(ResourcesManifest manifest)
    {
        Assert.Equal("1.5.7", manifest.Version);
        Assert.Equal("android", manifest.BuildTarget);
        Assert.Equal(
            ["assets/res/ui/icon_png|9c1f|512|1", "assetbundlemanifest||2048|0", "assets/big_prefab|ffee|7|2"],
            manifest.assetItems.Select(i => i.ConverToCSV()));
        Assert.Equal(["assets/res/ui/icon_png_9c1f", "assetbundlemanifest", "assets/big_prefab_ffee"], manifest.assetItems.Select(i => i.FullName()));
        // Both maps must hold the very objects of the list, the first keyed by name and the second
        // by full name, so a change to an item shows through all three.
        Assert.Same(manifest.assetItems[0], manifest.assetMap["assets/res/ui/icon_png"]);
        Assert.Same(manifest.assetItems[0], manifest.assetHashMap["assets/res/ui/icon_png_9c1f"]);
    }

    [Fact]
    public void SaveWritesTheExactBytesAndReadsBackTheSameManifest()
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(Plain));
        var path = temp["data/AssetBundle/ResourcesManifest.cfg"];

        Assert.Equal(eIOOperateCode.Succeed, manifest.Save(path));

        Assert.Equal(Encoding.UTF8.GetBytes(Plain), File.ReadAllBytes(path));
        AssertPlainContent(ResourcesManifestBuilder.DeSerialize(path)!);
        // A clean save and load writes nothing to the log, which lets the failure tests below
        // count messages exactly.
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void HandBuiltManifestSerializesHeaderThenRowsEachEndingInLf()
    {
        var manifest = new ResourcesManifest { Version = "2.0", BuildTarget = "StandaloneLinux64" };
        // The largest size and the smallest stage must be written in full. The second item sets
        // only its name and shows how unset fields come out: an empty hash and zeros.
        manifest.assetItems.Add(new AssetItem { Name = "assets/a_png", HashCode = "h1", Size = long.MaxValue, Stage = int.MinValue });
        manifest.assetItems.Add(new AssetItem { Name = "assets/b_png" });

        Assert.Equal("2.0|StandaloneLinux64\nassets/a_png|h1|9223372036854775807|-2147483648\nassets/b_png||0|0\n", manifest.Serialize());
        // Even an empty manifest writes its header line, with the separator between two empty
        // fields.
        Assert.Equal("|\n", new ResourcesManifest().Serialize());
    }

    /// <summary>
    /// CR, LF and CRLF each end a line, may be mixed in one text, and may be missing after the last
    /// row.
    /// </summary>
    public static TheoryData<string, string> LineEndings => new()
    {
        { "LF", Plain },
        { "CRLF", Plain.Replace("\n", "\r\n") },
        { "CR", Plain.Replace("\n", "\r") },
        { "mixed", "1.5.7|android\r\nassets/res/ui/icon_png|9c1f|512|1\rassetbundlemanifest||2048|0\nassets/big_prefab|ffee|7|2" },
        { "no final terminator", Plain.TrimEnd('\n') },
    };

    [Theory]
    [MemberData(nameof(LineEndings))]
    public void AnyLineTerminatorReadsLikeThePlainForm(string name, string text)
    {
        // The label only names the case in the test report.
        Assert.NotNull(name);
        AssertPlainContent(ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// GetBytes does not emit a byte order mark, so each case puts the encoding's preamble in front
    /// by hand.
    /// </summary>
    public static TheoryData<string, byte[]> Encodings => new()
    {
        { "UTF-8 BOM", [.. new UTF8Encoding(true).GetPreamble(), .. Encoding.UTF8.GetBytes(Plain)] },
        { "UTF-16 LE BOM", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Plain)] },
        { "UTF-16 BE BOM", [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(Plain)] },
        { "UTF-32 LE BOM", [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(Plain)] },
        { "UTF-32 BE BOM", [.. new UTF32Encoding(true, true).GetPreamble(), .. new UTF32Encoding(true, false).GetBytes(Plain)] },
        { "UTF-8 BOM and CRLF", [.. new UTF8Encoding(true).GetPreamble(), .. Encoding.UTF8.GetBytes(Plain.Replace("\n", "\r\n"))] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void ByteOrderMarksAreHonoured(string name, byte[] bytes)
    {
        Assert.NotNull(name);
        AssertPlainContent(ResourcesManifestBuilder.DeSerializeContent(bytes));
    }

    [Fact]
    public void NonAsciiKeysSurviveTheRoundTrip()
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes("1|android\nassets/剧本/封面_png|ab|1|1\n"));

        Assert.Equal("assets/剧本/封面_png_ab", manifest.assetItems[0].FullName());
        Assert.Equal(Encoding.UTF8.GetBytes("1|android\nassets/剧本/封面_png|ab|1|1\n"), Encoding.UTF8.GetBytes(manifest.Serialize()));
    }

    /// <summary>
    /// Zero bytes, or a byte order mark with nothing after it, read as a manifest with no content.
    /// A lone line end is different: it makes a header of one field and is refused among the
    /// malformed cases.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\uFEFF")]
    public void EmptyFileIsAnEmptyManifest(string text)
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text));

        Assert.Equal(string.Empty, manifest.Version);
        Assert.Equal(string.Empty, manifest.BuildTarget);
        Assert.Empty(manifest.assetItems);
        Assert.Empty(manifest.assetMap);
    }

    /// <summary>
    /// A header needs its separator but not its values, so "|" passes with both fields empty.
    /// Fields past the second in the header or the fourth in a row are dropped and do not come back
    /// when the row is written.
    /// </summary>
    [Theory]
    [InlineData("1.5.7|android|extra\nassets/a|h|1|1|more|fields\n", "1.5.7", "android")]
    [InlineData("|\nassets/a|h|1|1\n", "", "")]
    public void ExtraFieldsAreIgnoredAndHeaderFieldsMayBeEmpty(string text, string version, string target)
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text));

        Assert.Equal(version, manifest.Version);
        Assert.Equal(target, manifest.BuildTarget);
        Assert.Equal("assets/a|h|1|1", Assert.Single(manifest.assetItems).ConverToCSV());
    }

    /// <summary>
    /// Spaces around a number and a leading sign are accepted. Text that is no whole number, or one
    /// too large for its type, becomes 0 and the row stays. The size cap is inclusive: 4294967296
    /// is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("512", 512L, "1", 1)]
    [InlineData(" +12 ", 12L, "\t-3 ", -3)]
    [InlineData("4294967296", ResourcesManifestBuilder.MAX_ROW_SIZE, "2147483647", int.MaxValue)]
    [InlineData("9223372036854775808", 0L, "2147483648", 0)]
    [InlineData("", 0L, "", 0)]
    [InlineData("12kb", 0L, "1.5", 0)]
    [InlineData("0x10", 0L, "1e3", 0)]
    public void NumbersThatDoNotParseBecomeZero(string size, long expectedSize, string stage, int expectedStage)
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes($"1|t\nassets/a|h|{size}|{stage}\n"));

        var item = Assert.Single(manifest.assetItems);
        Assert.Equal(expectedSize, item.Size);
        Assert.Equal(expectedStage, item.Stage);
    }

    /// <summary>
    /// These sizes do parse, so they are judged by range and cost the row its place. 4294967297 is
    /// one past the cap. 9223372036854775807 still fits a long and is skipped here, while one more
    /// no longer parses and becomes 0 in the theory above.
    /// </summary>
    [Theory]
    [InlineData("-1")]
    [InlineData("-5")]
    [InlineData("4294967297")]
    [InlineData("9223372036854775807")]
    public void A_row_whose_size_is_below_zero_or_beyond_the_cap_is_skipped_and_logged(string size)
    {
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes($"1|t\nassets/a|h|{size}|1\nassets/b|h|5|1\n"));

        Assert.Equal(["assets/b_h"], manifest.assetItems.Select(i => i.FullName()));
        // The logged number is the line in the text, counting the header as 1, so the first row is
        // 2.
        Assert.True(log.Contains(ResourcesManifestBuilder.LOG_SIZE_SKIPPED + "2: \"assets/a_h\" " + size));
    }

    /// <summary>
    /// The HTML page without a separator already fails in the parser, while
    /// "&lt;p&gt;a|b&lt;/p&gt;" parses as a header and is caught by its version. The empty text
    /// lacks version, target and rows, and the version is what gets reported.
    /// </summary>
    public static TheoryData<string, string?> ReleaseCases => new()
    {
        { "1.5.7|android\nassets/a|h|1|1\n", null },
        { "", "not dot-separated numbers" },
        { "<html><body>busy</body></html>\n", "header" },
        { "<p>a|b</p>\n", "not dot-separated numbers" },
        { "1.5.7|android\n", "no rows" },
        { "1.5.7|\nassets/a|h|1|1\n", "no build target" },
        { "1..7|android\nassets/a|h|1|1\n", "not dot-separated numbers" },
        { "v1.5|android\nassets/a|h|1|1\n", "not dot-separated numbers" },
    };

    [Theory]
    [MemberData(nameof(ReleaseCases))]
    public void Only_a_text_with_a_numbered_version_a_build_target_and_rows_is_a_release(string text, string? problem)
    {
        string? found;
        // A text can be turned down in two places: the parser throws, or ReleaseProblem describes
        // what is wrong with a manifest that did parse. Both messages end up in one variable so
        // that a case need not know which applies.
        try
        {
            found = ResourcesManifestBuilder.ReleaseProblem(ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes(text)));
        }
        catch (FormatException exception)
        {
            found = exception.Message;
        }

        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A blank line counts as a row with too few fields, so a second line end after the last row is
    /// an error although one is fine. In the last case 0xC3 opens a two-byte UTF-8 sequence that
    /// 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "header of one field", Encoding.UTF8.GetBytes("1.5.7\nassets/a|h|1|1\n") },
        { "lone terminator", Encoding.UTF8.GetBytes("\n") },
        { "row of three fields", Encoding.UTF8.GetBytes("1|t\nassets/a|h|1\n") },
        { "blank line between rows", Encoding.UTF8.GetBytes("1|t\nassets/a|h|1|1\n\nassets/b|h|1|1\n") },
        { "two final terminators", Encoding.UTF8.GetBytes("1|t\nassets/a|h|1|1\n\n") },
        { "two final CRLF terminators", Encoding.UTF8.GetBytes("1|t\r\nassets/a|h|1|1\r\n\r\n") },
        { "invalid UTF-8", [.. "1|t\nassets/"u8, 0xC3, 0x28, .. "|h|1|1\n"u8] },
    };

    /// <summary>
    /// Name and hash are both checked because together they form the full name: "assets/a" with the
    /// hash "/../../../x" would give "assets/a_/../../../x".
    /// </summary>
    public static TheoryData<string, string> UnsafeRows => new()
    {
        { "parent segment in key", "../../outside|h|1|1" },
        { "absolute key", "/etc/cron.d/x||1|1" },
        { "empty key", "|h|1|1" },
        { "empty segment", "assets//a|h|1|1" },
        { "backslash", "assets\\..\\..\\a|h|1|1" },
        { "drive letter", "C:/Windows/a|h|1|1" },
        { "hash leaving the folder", "assets/a|/../../../x|1|1" },
    };

    [Theory]
    [MemberData(nameof(UnsafeRows))]
    public void A_row_that_would_leave_its_folder_is_skipped_and_logged_and_the_rest_is_kept(string name, string row)
    {
        Assert.NotNull(name);
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes("1|t\nassets/ok|h|1|1\n" + row + "\nassets/also|h|2|1\n"));

        Assert.Equal(["assets/ok_h", "assets/also_h"], manifest.assetItems.Select(i => i.FullName()));
        Assert.Equal("t", manifest.BuildTarget);
        Assert.Contains(log.Messages, m => m.StartsWith(ResourcesManifestBuilder.LOG_UNSAFE_SKIPPED + "3", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unsafe_build_target_reads_as_none_and_keeps_the_rows()
    {
        // An unsafe target is emptied rather than failing the content. The rows can still be read,
        // but ReleaseProblem does not accept a manifest without a build target as a release.
        var manifest = ResourcesManifestBuilder.DeSerializeContent(Encoding.UTF8.GetBytes("1|../android\nassets/a|h|1|1\n"));

        Assert.Equal(string.Empty, manifest.BuildTarget);
        Assert.Single(manifest.assetItems);
        Assert.Contains(log.Messages, m => m.StartsWith(ResourcesManifestBuilder.LOG_UNSAFE_SKIPPED + "1", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedContentFailsWholeWithoutLogging(string name, byte[] bytes)
    {
        Assert.NotNull(name);
        // DeSerializeContent leaves reporting to its caller: it throws and logs nothing.
        // DeSerialize turns the same failure into null and one log line, as the next test shows.
        Assert.Throws<FormatException>(() => ResourcesManifestBuilder.DeSerializeContent(bytes));
        Assert.Empty(log.Messages);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFileGivesNoneWithTheParseFailureLine(string name, byte[] bytes)
    {
        Assert.NotNull(name);
        // The path leads the log line, so the message says which file could not be read.
        var path = temp.Write("bad/ResourcesManifest.cfg", bytes);

        Assert.Null(ResourcesManifestBuilder.DeSerialize(path));

        Assert.StartsWith(path + " 解析失败 ", Assert.Single(log.Messages));
    }

    [Fact]
    public void MissingFileGivesNoneWithItsLogLine()
    {
        var path = temp["nowhere/ResourcesManifest.cfg"];

        Assert.Null(ResourcesManifestBuilder.DeSerialize(path));

        Assert.Equal(path + " 资源配置文件不存在", Assert.Single(log.Messages));
    }

    /// <summary>
    /// A separator or line end inside a field would split it differently on reading, so writing
    /// refuses it instead of producing a file that reads back as something else.
    /// </summary>
    [Theory]
    [InlineData("a|b", "1", "t")]
    [InlineData("a", "h\nx", "t")]
    [InlineData("a", "h", "t\r")]
    public void FieldsThatWouldNotReadBackAreRefusedBySaveAndWriteNothing(string name, string hash, string target)
    {
        var manifest = new ResourcesManifest { Version = "1", BuildTarget = target };
        manifest.assetItems.Add(new AssetItem { Name = name, HashCode = hash });
        var path = temp.Write("keep/ResourcesManifest.cfg", "1|old\n");

        Assert.Throws<FormatException>(manifest.Serialize);
        // Save meets the same refusal but returns Fail instead of throwing, and the single message
        // below covers both calls.
        Assert.Equal(eIOOperateCode.Fail, manifest.Save(path));

        // The file that was there before keeps its content, so a refused save does not cost the
        // caller the last good manifest.
        Assert.Equal("1|old\n", File.ReadAllText(path));
        Assert.Single(log.Messages);
    }
}
