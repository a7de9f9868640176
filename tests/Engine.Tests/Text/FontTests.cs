/*
 * Checks how a font is read from bytes: the shipped two-face collection must load with its metrics
 * and characters, and bad input must give no font. Loading tests put a capturing sink in the
 * static log before calling the loader, because the log is part of the result they check. Glyph
 * drawing is compared pixel by pixel through the region helper of the atlas tests. Font.Default is
 * shared between tests, so a test that needs its own atlases loads a fresh font from the same
 * bytes.
 */
using Engine.Text;

namespace Engine.Tests.Text;

public class FontTests
{
    [Fact]
    public void DefaultFontIsTheFirstFaceOfTheShippedCollectionAndCoversChineseAndLatin()
    {
        var font = Font.Default;

        Assert.Equal(0, font.FaceIndex);
        Assert.Equal(2, Font.GetFaceCount(FontFixtures.WqyBytes));
        Assert.Equal(2, font.FaceCount);
        foreach (var c in "馆长大大,请检查网络连接 Hello 123%")
        {
            Assert.True(font.HasCharacter(c), $"missing U+{(int)c:X4}");
        }

        Assert.True(font.GetLineHeight(20) > font.GetAscent(20));
        Assert.True(font.GetDescent(20) > 0);
    }

    [Fact]
    public void TheDefaultFontReadInPlaceDrawsTheSameGlyphsAsACopyOfItsBytes()
    {
        var copy = FontFixtures.FreshFont();
        Assert.True(Font.Default.ReadsInPlace);
        Assert.False(copy.ReadsInPlace);
        foreach (var c in "馆長Ag")
        {
            var inPlace = Font.Default.GetAtlas(40).GetGlyph(c);
            var copied = copy.GetAtlas(40).GetGlyph(c);
            // Atlas positions are left out because the shared default atlas may already hold other
            // glyphs; size, advance and coverage must still agree.
            Assert.Equal((copied.Width, copied.Height, copied.Advance), (inPlace.Width, inPlace.Height, inPlace.Advance));
            Assert.Equal(GlyphAtlasTests.Region(copy.GetAtlas(40).Texture, copied), GlyphAtlasTests.Region(Font.Default.GetAtlas(40).Texture, inPlace));
        }
    }

    [Fact]
    public void SecondFaceOfTheCollectionLoadsAndDiffersFromTheFirst()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        var mono = Font.Load(FontFixtures.WqyBytes, 1, "mono");

        Assert.NotNull(mono);
        Assert.Equal(1, mono.FaceIndex);
        Assert.Empty(sink.Entries);

        // The second face is the monospaced one: Latin letters all advance alike, unlike the first face.
        Assert.Equal(mono.GetAdvance('i', 20), mono.GetAdvance('W', 20), 3);
        // 'i' and 'W' advancing differently here shows that the equality above comes from the
        // second face and not from the measuring.
        Assert.NotEqual(Font.Default.GetAdvance('i', 20), Font.Default.GetAdvance('W', 20));
    }

    public static TheoryData<string, byte[], int> BadFonts()
    {
        var wqy = FontFixtures.WqyBytes;
        var random = new byte[4096];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);

        // A single-font header whose only table points far outside the data.
        var badTable = new byte[64];
        badTable[1] = 1;
        badTable[5] = 1;
        "cmap"u8.CopyTo(badTable.AsSpan(12));
        // Read big-endian, these bytes put the table at offset 0x7F000000 with length 255, while
        // the array holds 64 bytes.
        badTable[20] = 0x7F;
        badTable[27] = 0xFF;
        return new TheoryData<string, byte[], int>
        {
            { "empty", [], 0 },
            { "random bytes", random, 0 },
            { "truncated collection", wqy[..2000], 0 },
            { "face index past the collection", wqy, 2 },
            { "negative face index", wqy, -1 },
            { "table outside the data", badTable, 0 },
            { "text file", "not a font at all"u8.ToArray(), 0 },
        };
    }

    /// <summary>
    /// With discovery enumeration disabled, the rows are built when the test runs, so the byte
    /// arrays need not be serialised into test cases.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFonts), DisableDiscoveryEnumeration = true)]
    public void CorruptFontFailsWithOneErrorLineAndNoFont(string name, byte[] bytes, int face)
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        var font = Font.Load(bytes, face, name);

        Assert.Null(font);
        // Single fails on a second entry of any level, so one bad font must not log a chain of
        // follow-up messages.
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith(Font.LoadFailedLog + name, entry.Message);
    }

    [Fact]
    public void MissingFileFailsLikeBadData()
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);

        Assert.Null(Font.LoadFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".ttf")));
        Assert.Equal(1, sink.Count(Font.LoadFailedLog));
    }
}
