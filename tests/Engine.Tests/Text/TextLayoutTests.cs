/*
 * Checks text layout from the string to the finished quads: character cursors, line starts,
 * wrapping, alignment, best fit and the vertices. Nearly all tests call TextGenerator.LayOut with
 * the shared Base settings, changed by a with expression, and read the resulting Characters, Lines
 * and Vertices. Expected positions are computed from the default font's own metrics, mostly in
 * units of Em, so they follow the font and are not fixed pixel values. Y grows upwards, so later
 * lines have smaller values.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

public class TextLayoutTests
{
    private const int Size = 20;

    /// <summary>
    /// The pivot (0, 1) puts the rectangle's top left corner at the origin. Text therefore starts
    /// at x = 0, the first line's top is at 0 and the following lines go negative, which the tests
    /// below rely on.
    /// </summary>
    private static readonly TextSettings Base = new()
    {
        Font = Font.Default,
        FontSize = Size,
        Extents = new Vector2(400, 300),
        Pivot = new Vector2(0, 1),
    };

    /// <summary>
    /// The advance of one ideograph at the base size. Widths given in ems only work because the
    /// ideographs used here share this advance.
    /// </summary>
    private static float Em => Font.Default.GetAdvance('馆', Size);

    // A long run of ideographic spaces opening a line becomes the two-character indent; blank lines collapse.
    [Theory]
    [InlineData("\u3000\u3000\u3000\u3000\u3000\u3000甲\n\u3000乙", "\u3000\u3000甲\n\n\u3000\u3000乙")]
    [InlineData("甲\n\n\n乙\n", "甲\n\n乙")]
    [InlineData("\u3000\u3000\n \n甲 乙", "甲 乙")]
    [InlineData("", "")]
    public void ParagraphsSetEachLineApartWithATwoCharacterIndent(string value, string laidOut)
    {
        // A line opened by even one ideographic space comes out with two, as 乙 does, while a line
        // without any stays flush. Lines holding only white space vanish, a trailing break adds
        // nothing, and a space inside a line is kept.
        Assert.Equal(laidOut, Engine.UI.Text.AsParagraphs(value));
    }

    [Theory]
    [InlineData("馆长大大", 4)]
    [InlineData("Hello world", 10)]
    [InlineData("a b\nc", 3)]
    [InlineData("第一行\n\n第三行 end", 9)]
    [InlineData("   \t\n  ", 0)]
    [InlineData("", 0)]
    public void MeshHasSixVerticesPerDrawnCharacterAndMapsCharactersToQuads(string text, int drawn)
    {
        var generator = TextGenerator.LayOut(text, Base);

        // Each quad is drawn as two triangles of three vertices, so "Hello world" with its 10
        // letters gives 60.
        Assert.Equal(drawn * 6, generator.VertexCount);
        Assert.Equal(drawn, generator.CharacterCountVisible);
        // Each character has an entry, white space and line breaks included, plus one for the end
        // of the text. Even the empty string has one.
        Assert.Equal(text.Length + 1, generator.CharacterCount);
        var quads = generator.Characters.Where(c => c.QuadIndex >= 0).Select(c => c.QuadIndex).ToList();
        // Quads are numbered without gaps in reading order, so a skipped space does not use up a
        // number.
        Assert.Equal(Enumerable.Range(0, drawn), quads);
        for (var i = 0; i < text.Length; i++)
        {
            var info = generator.Characters[i];
            Assert.Equal(char.IsWhiteSpace(text[i]), info.QuadIndex < 0);
            if (info.QuadIndex >= 0)
            {
                // Each character's quad starts near its cursor and has the corner order TL, TR, BR, BL.
                var (tl, tr, br, bl) = generator.Vertices.GetQuad(info.QuadIndex);
                // A glyph may reach slightly left of its cursor or start a little after it; at
                // size 20 the allowed range is -2 to 10.
                Assert.InRange(tl.Position.X - info.CursorPos.X, -2f, Size * 0.5f);
                Assert.True(tr.Position.X > tl.Position.X && tl.Position.Y > bl.Position.Y);
                Assert.Equal(tr.Position.Y, tl.Position.Y);
                Assert.Equal(br.Position.X, tr.Position.X);
                Assert.Equal(bl.Position.X, tl.Position.X);
            }
        }
    }

    [Fact]
    public void EmptyTextLaysOutToNoVerticesButKeepsACaretPosition()
    {
        var generator = TextGenerator.LayOut(string.Empty, Base);

        Assert.Empty(generator.Vertices);
        // Empty text still has one line and one end entry, which gives an input field somewhere to
        // draw its caret.
        var line = Assert.Single(generator.Lines);
        Assert.Equal(0, line.StartCharIdx);
        var end = Assert.Single(generator.Characters);
        Assert.Equal(new Vector2(0, 0), end.CursorPos);
    }

    [Theory]
    [InlineData("AV")]
    [InlineData("To")]
    [InlineData("Yo")]
    public void LatinPairsAreKernedByTheFontsPairTable(string pair)
    {
        var font = Font.Default;
        // The pair table is indexed by glyph and not by character, and holds font units, so the
        // value is scaled to pixels before use.
        var kern = font.GetKerning(font.GetMetrics(pair[0]).Glyph, font.GetMetrics(pair[1]).Glyph) * font.GetScale(Size);
        var chars = TextGenerator.LayOut(pair, Base).Characters;

        // Makes sure the font really kerns this pair; with a kern of zero the next check would
        // pass without any kerning.
        Assert.True(kern < -0.1f, pair + " has no kerning pair in the font");
        Assert.Equal(font.GetAdvance(pair[0], Size) + kern, chars[1].CursorPos.X, 2);
    }

    [Fact]
    public void ChineseIsSetWithoutKerning()
    {
        var chars = TextGenerator.LayOut("馆长大大", Base).Characters;

        // The i-th ideograph stands at exactly i ems, so an adjustment between any pair would
        // shift the ones after it.
        Assert.All(Enumerable.Range(0, 4), i => Assert.Equal(Em * i, chars[i].CursorPos.X, 2));
    }

    [Fact]
    public void CursorPositionsAdvanceAlongEachLineAndRestartOnTheNext()
    {
        const string text = "ab 馆\n长c";
        var generator = TextGenerator.LayOut(text, Base);
        var chars = generator.Characters;

        // The break is index 4 and belongs to the first line, so the second starts at 5 with 长.
        Assert.Equal([0, 5], generator.Lines.Select(l => l.StartCharIdx));
        var x = 0f;
        // The loop runs up to the break itself, whose cursor stands right after 馆 on the first
        // line.
        for (var i = 0; i <= 4; i++)
        {
            Assert.Equal(x, chars[i].CursorPos.X, 2);
            Assert.Equal(generator.Lines[0].TopY, chars[i].CursorPos.Y);
            x += chars[i].CharWidth;
        }

        Assert.Equal(Font.Default.GetAdvance('a', Size), chars[0].CharWidth, 3);
        Assert.Equal(Em, chars[3].CharWidth, 3);
        Assert.Equal(0f, chars[5].CursorPos.X, 2);
        Assert.Equal(generator.Lines[1].TopY, chars[5].CursorPos.Y);
        // Index 6 is the c, which stands one em in, after 长.
        Assert.Equal(Em, chars[6].CursorPos.X, 2);

        // The end-of-text entry stands after the last character.
        Assert.Equal(Em + Font.Default.GetAdvance('c', Size), chars[^1].CursorPos.X, 2);
        Assert.Equal(-1, chars[^1].QuadIndex);
    }

    /// <summary>
    /// Each row holds the text, the rectangle's width in ems and the index at which each line must
    /// start. The half em in 5.5 leaves room for rounding: five ideographs fit clearly and a sixth
    /// clearly does not.
    /// </summary>
    public static TheoryData<string, float, int[]> Wrapping() => new()
    {
        // Between any two ideographs.
        { "一二三四五六七八九十十一", 5.5f, [0, 5, 10] },

        // Closing punctuation never starts a line: the last ideograph moves down with it.
        { "一二三四五，六", 5.5f, [0, 4] },

        // Opening punctuation never ends one.
        { "一二三四（五", 5.5f, [0, 4] },

        // Latin breaks between words, the space staying at the end of the first line.
        { "hello world again", 4.2f, [0, 6, 12] },

        // Explicit breaks still count; a trailing one opens an empty line.
        { "一二\n三\n", 5.5f, [0, 3, 5] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void LinesWrapAtTheRectangleWidth(string text, float widthInEms, int[] lineStarts)
    {
        // The height of 500 is ample for these few lines, so none is lost to the bottom edge.
        var settings = Base with { Extents = new Vector2(widthInEms * Em, 500) };

        var generator = TextGenerator.LayOut(text, settings);

        Assert.Equal(lineStarts, generator.Lines.Select(l => l.StartCharIdx));
        foreach (var line in generator.Lines.Skip(1))
        {
            // A line opened by a trailing break starts at text.Length, here 5 for "一二\n三\n". The
            // lookup still works because the end entry sits at that index.
            Assert.Equal(0f, generator.Characters[line.StartCharIdx].CursorPos.X, 2);
        }

        // No visible character ends past the right edge unless it is alone on its line.
        foreach (var c in generator.Characters.Where(c => c.QuadIndex >= 0 && c.CursorPos.X > 0))
        {
            // Spaces are left out by the quad test, since one that ends a line may hang over the
            // edge. The small margin absorbs rounding in the summed advances.
            Assert.True(c.CursorPos.X + c.CharWidth <= settings.Extents.X + 0.02f, $"{c} overflows");
        }
    }

    [Fact]
    public void AWordLongerThanTheLineIsCutWhereItOverflows()
    {
        const string text = "abcdefghijklmnopqrstuvwxyz";
        var settings = Base with { Extents = new Vector2(3 * Em, 500) };

        var generator = TextGenerator.LayOut(text, settings);

        Assert.True(generator.LineCount >= 3);
        // The last line is skipped because no letter follows it to compare with.
        for (var i = 0; i < generator.LineCount - 1; i++)
        {
            var next = generator.Lines[i + 1].StartCharIdx;
            var last = generator.Characters[next - 1];
            var lineWidth = last.CursorPos.X + last.CharWidth;
            Assert.True(lineWidth <= settings.Extents.X + 0.02f);
            // Together with the check above, this shows that the cut is as late as possible: the
            // line fits, and the next letter would have made it too wide.
            Assert.True(lineWidth + generator.Characters[next].CharWidth > settings.Extents.X, $"line {i} could have taken one more letter");
        }
    }

    [Fact]
    public void OverflowKeepsLongLinesWhole()
    {
        var settings = Base with { Extents = new Vector2(3 * Em, 500), HorizontalOverflow = HorizontalWrapMode.Overflow };

        var generator = TextGenerator.LayOut("一二三四五六\n七", settings);

        Assert.Equal([0, 7], generator.Lines.Select(l => l.StartCharIdx));
        // The sixth ideograph starts at 5 ems, well past the 3 em edge, and still stays on the
        // first line.
        Assert.Equal(5 * Em, generator.Characters[5].CursorPos.X, 2);
    }

    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 2, 5)]
    [InlineData(VerticalWrapMode.Overflow, 3, 6)]
    public void LinesBelowTheBottomAreDroppedOnlyWhenTruncating(VerticalWrapMode mode, int expectedLines, int expectedCharacters)
    {
        var lineHeight = Font.Default.GetLineHeight(Size);
        // The extra unit keeps the second line clear of the edge, so only the third is in
        // question.
        var settings = Base with { Extents = new Vector2(400, (lineHeight * 2) + 1), VerticalOverflow = mode };

        var generator = TextGenerator.LayOut("一\n二\n三", settings);

        Assert.Equal(expectedLines, generator.LineCount);
        Assert.Equal(expectedLines * 6, generator.VertexCount);
        // Truncating drops the entries of the lost line too: 一, break, 二, break and the end entry
        // make 5, against 6 for the whole text. Code indexing Characters by text position must
        // allow for this.
        Assert.Equal(expectedCharacters, generator.CharacterCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void LineSpacingScalesTheDistanceBetweenLineTops(float spacing)
    {
        // Overflow keeps all three lines whatever the spacing; the pitch is then measured from top
        // to top.
        var generator = TextGenerator.LayOut("一\n二\n三", Base with { LineSpacing = spacing, VerticalOverflow = VerticalWrapMode.Overflow });

        var pitch = Font.Default.GetLineHeight(Size) * spacing;
        Assert.Equal(0f, generator.Lines[0].TopY, 3);
        Assert.Equal(-pitch, generator.Lines[1].TopY, 3);
        Assert.Equal(-2 * pitch, generator.Lines[2].TopY, 3);
        // Leading is what spacing adds to the plain line height: zero at 1, half a line at 1.5 and
        // negative at 0.8.
        Assert.Equal(pitch - Font.Default.GetLineHeight(Size), generator.Lines[0].Leading, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, 0f, 50f)]
    [InlineData(TextAnchor.UpperRight, 100f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -100f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerCenter, 0f, -50f)]
    [InlineData(TextAnchor.LowerRight, 100f, -50f)]
    public void AlignmentPlacesTheBlockInTheRectangleAroundThePivot(TextAnchor anchor, float expectedX, float expectedY)
    {
        // A 200 × 100 rectangle centred on its pivot; expectedX/Y are the edge or centre the text block must meet.
        var settings = Base with { Alignment = anchor, Extents = new Vector2(200, 100), Pivot = new Vector2(0.5f, 0.5f) };
        var generator = TextGenerator.LayOut("馆长大大", settings);
        var width = 4 * Em;
        var height = Font.Default.GetLineHeight(Size);
        var left = generator.Characters[0].CursorPos.X;
        var top = generator.Lines[0].TopY;

        // The anchors are numbered row by row, three to a row, so the remainder gives the column
        // and the quotient the row. LowerCenter is 7, which gives column 1 and row 2: the block's
        // centre in x and its bottom in y.
        var x = ((int)anchor % 3) switch { 0 => left, 1 => left + (width / 2), _ => left + width };
        var y = ((int)anchor / 3) switch { 0 => top, 1 => top - (height / 2), _ => top - height };
        // Both sides are rounded to whole units, since a centred block may land on a fraction.
        Assert.Equal(expectedX, x, 0);
        Assert.Equal(expectedY, y, 0);
    }

    [Theory]
    [InlineData("剧本杀馆长大大欢迎光临", 160, 60, HorizontalWrapMode.Wrap)]
    [InlineData("剧本杀馆长大大欢迎光临", 160, 60, HorizontalWrapMode.Overflow)]
    [InlineData("Welcome, 馆长大大! 今天也要加油", 300, 40, HorizontalWrapMode.Wrap)]
    public void BestFitPicksTheLargestSizeThatFits(string text, float width, float height, HorizontalWrapMode wrap)
    {
        var settings = Base with
        {
            Extents = new Vector2(width, height),
            HorizontalOverflow = wrap,
            BestFit = true,
            MinSize = 6,
            MaxSize = 60,
        };

        var generator = TextGenerator.LayOut(text, settings);
        var size = generator.FontSizeUsedForBestFit;

        // Strictly between MinSize 6 and MaxSize 60, so the size was set by the fit and not by a
        // limit.
        Assert.InRange(size, 7, 59);
        Assert.True(Fits(text, settings with { BestFit = false, FontSize = size }), $"size {size} does not fit");
        // The next size up must fail; a smaller size that merely fits would not be the largest.
        Assert.False(Fits(text, settings with { BestFit = false, FontSize = size + 1 }), $"size {size + 1} also fits");
        Assert.Equal(text.Count(c => !char.IsWhiteSpace(c)) * 6, generator.VertexCount);
    }

    [Fact]
    public void BestFitFallsBackToTheMinimumWhenNothingFits()
    {
        var settings = Base with { Extents = new Vector2(30, 10), BestFit = true, MinSize = 12, MaxSize = 30 };

        // Fifty ideographs cannot fit in 30 × 10 at any allowed size, so the minimum is used
        // although the text overflows.
        Assert.Equal(12, TextGenerator.LayOut(FontFixtures.Ideographs(50), settings).FontSizeUsedForBestFit);
    }

    [Fact]
    public void PreferredSizeMeasuresTheWidestLineAndTheWrappedHeight()
    {
        var generator = new TextGenerator();
        var lineHeight = Font.Default.GetLineHeight(Size);

        // The second line is the widest, and the space at its end does not count, which leaves
        // four ems.
        Assert.Equal(4 * Em, generator.GetPreferredWidth("一二\n三四五六 ", Base), 2);
        Assert.Equal(lineHeight, generator.GetPreferredHeight("一二三", Base), 2);
        // Two ideographs fit in 2.5 ems, so five need three lines. The zero height does not limit
        // the result.
        Assert.Equal(3 * lineHeight, generator.GetPreferredHeight("一二三四五", Base with { Extents = new Vector2(2.5f * Em, 0) }), 2);
    }

    [Fact]
    public void ASingleCharacterLaysOutWithTheControlsOwnSettings()
    {
        var settings = Base with { FontSize = 30, Color = Color.Red, Alignment = TextAnchor.MiddleCenter };

        var generator = TextGenerator.LayOut("_", settings);

        Assert.Equal(6, generator.VertexCount);
        var (tl, tr, br, bl) = generator.Vertices.GetQuad(0);
        Assert.All(new[] { tl, tr, br, bl }, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));
        // Atlases belong to a pixel size, so the layout must use the one for 30 and not the one
        // for the base size.
        Assert.Equal(generator.Atlas, Font.Default.GetAtlas(30));
        // Texture coordinates run the same way as positions here, with the larger V at the top of
        // the quad.
        Assert.True(tr.Uv0.X > tl.Uv0.X && tl.Uv0.Y > bl.Uv0.Y);

        // The underscore sits below the baseline of a 30 px line.
        var baseline = generator.Lines[0].TopY - Font.Default.GetAscent(30);
        // Y grows upwards, so a quad below the baseline has the smaller value; one unit is allowed
        // for padding and rounding.
        Assert.True(tl.Position.Y <= baseline + 1);
    }

    [Fact]
    public void ItalicSlantsTheTopOfEachQuadRight()
    {
        var normal = TextGenerator.LayOut("馆", Base).Vertices.GetQuad(0);
        var italic = TextGenerator.LayOut("馆", Base with { Style = FontStyle.Italic }).Vertices.GetQuad(0);

        // The quad is sheared: its top corners move right by more than a unit, its bottom does not
        // move right, and its height stays as it was.
        Assert.True(italic.TopLeft.Position.X > normal.TopLeft.Position.X + 1);
        Assert.True(italic.BottomLeft.Position.X <= normal.BottomLeft.Position.X);
        Assert.Equal(normal.TopLeft.Position.Y, italic.TopLeft.Position.Y);
    }

    [Fact]
    public void ScaleFactorRastersSharperWithoutMovingTheLayout()
    {
        var plain = TextGenerator.LayOut("馆长 ab", Base);
        var scaled = TextGenerator.LayOut("馆长 ab", Base with { ScaleFactor = 2f });

        // A factor of 2 rasters the size 20 glyphs at 40 pixels, while the cursors below must stay
        // in unscaled units.
        Assert.Equal(Size * 2, scaled.Atlas!.PixelSize);
        // CharacterCount includes the end entry, so the total width of the line is compared as
        // well.
        for (var i = 0; i < plain.CharacterCount; i++)
        {
            Assert.Equal(plain.Characters[i].CursorPos.X, scaled.Characters[i].CursorPos.X, 0);
        }
    }

    /// <summary>
    /// Decides whether a text fits at a fixed size without using the best-fit search: the height
    /// comes from GetPreferredHeight, the width from measuring each line of a real layout. Callers
    /// pass BestFit = false, or the size under test would be replaced.
    /// </summary>
    private static bool Fits(string text, TextSettings settings)
    {
        var generator = new TextGenerator();
        var height = generator.GetPreferredHeight(text, settings);
        // Vertical overflow keeps the lines below the bottom edge, so their widths are measured
        // too.
        var lines = TextGenerator.LayOut(text, settings with { VerticalOverflow = VerticalWrapMode.Overflow });
        var widest = lines.Lines.Select((line, i) =>
        {
            // A line ends where the next one starts, and the last one at the end of the text.
            var end = i + 1 < lines.LineCount ? lines.Lines[i + 1].StartCharIdx : text.Length;
            // White space at the end of a line takes no room. A line with nothing else yields -1
            // and counts as zero wide.
            var last = Enumerable.Range(line.StartCharIdx, end - line.StartCharIdx).LastOrDefault(k => !char.IsWhiteSpace(text[k]), -1);
            return last < 0 ? 0f : lines.Characters[last].CursorPos.X + lines.Characters[last].CharWidth;
        }).Max();
        return height <= settings.Extents.Y + 0.01f && widest <= settings.Extents.X + 0.01f;
    }
}
