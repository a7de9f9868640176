/*
 * Checks the texture that glyphs are drawn into: how it grows, how batches are rasterised, and how
 * missing characters and synthetic bold come out. Tests take a fresh font so that the atlas starts
 * empty, fill it directly or through a text layout, then read the coverage back with Region. An
 * atlas is shared by whatever uses the same font, size and style, so one layout can grow the
 * texture under another. Region is also used by the font tests.
 */
using Engine.Rendering;
using Engine.Text;

namespace Engine.Tests.Text;

public class GlyphAtlasTests
{
    [Fact]
    public void ManyNewChineseCharactersGrowTheAtlasKeepingEarlierGlyphsIntact()
    {
        var font = FontFixtures.FreshFont();
        var atlas = font.GetAtlas(48);
        var rebuilt = 0;
        void OnRebuilt(Font f)
        {
            // The event is static and may fire for fonts used by other tests, so rebuilds of this
            // font alone are counted. The handler must also be removed in the finally block, or it
            // would outlive the test.
            if (ReferenceEquals(f, font))
            {
                rebuilt++;
            }
        }

        Font.TextureRebuilt += OnRebuilt;
        try
        {
            var first = atlas.GetGlyph('馆');
            // Region copies the pixels, so this snapshot stays as it was while the texture grows.
            var before = Region(atlas.Texture, first);
            Assert.Equal(FontAtlas.InitialTextureSize, atlas.Texture.Width);

            var text = FontFixtures.Ideographs(1500);
            var generator = TextGenerator.LayOut(text, new TextSettings { Font = font, FontSize = 48 });

            Assert.Equal(1500 * 6, generator.VertexCount);
            // Area is compared, not sides, so 4096x1024 would pass as well as 2048x2048.
            Assert.True(atlas.Texture.Width * atlas.Texture.Height >= 2048 * 2048, $"atlas is {atlas.Texture.Width}x{atlas.Texture.Height}");
            Assert.True(atlas.Generation > 0);
            Assert.True(rebuilt > 0);
            // The 1500 ideographs run from U+4E00 to U+53DB, which leaves out 馆 (U+9986), so it
            // adds one more glyph.
            Assert.Equal(1501, atlas.GlyphCount);

            // Growing moved nothing: the first glyph's pixels sit where they were.
            Assert.Equal(first, atlas.GetGlyph('馆'));
            Assert.Equal(before, Region(atlas.Texture, first));

            // Every glyph lies inside the texture and no two overlap.
            var glyphs = text.Select(c => atlas.GetGlyph(c)).Append(first).ToList();
            // One entry per texel: 0 means free, otherwise the glyph's index plus one. The offset
            // keeps glyph 0 apart from a free texel, and the failure message takes it off again.
            var owner = new int[atlas.Texture.Width * atlas.Texture.Height];
            for (var g = 0; g < glyphs.Count; g++)
            {
                var glyph = glyphs[g];
                Assert.True(glyph.Width > 0 && glyph.Height > 0);
                Assert.True(glyph.AtlasX >= 0 && glyph.AtlasY >= 0);
                Assert.True(glyph.AtlasX + glyph.Width <= atlas.Texture.Width && glyph.AtlasY + glyph.Height <= atlas.Texture.Height);
                for (var y = glyph.AtlasY; y < glyph.AtlasY + glyph.Height; y++)
                {
                    for (var x = glyph.AtlasX; x < glyph.AtlasX + glyph.Width; x++)
                    {
                        var cell = (y * atlas.Texture.Width) + x;
                        Assert.True(owner[cell] == 0, $"glyph {g} overlaps glyph {owner[cell] - 1}");
                        owner[cell] = g + 1;
                    }
                }
            }

            // The mesh's texture coordinates point at each glyph's region in the grown texture.
            var (tl, _, br, _) = generator.Vertices.GetQuad(0);
            var glyph0 = atlas.GetGlyph(text[0]);
            Assert.Equal(glyph0.AtlasX / (float)atlas.Texture.Width, tl.Uv0.X, 5);
            // The top corners of the quad take the far edge, AtlasY + Height, and the bottom
            // corners take AtlasY, so V grows upwards on the glyph. Dividing by the size after
            // growth shows that the mesh does not keep coordinates from the smaller texture.
            Assert.Equal((glyph0.AtlasY + glyph0.Height) / (float)atlas.Texture.Height, tl.Uv0.Y, 5);
            Assert.Equal(glyph0.AtlasY / (float)atlas.Texture.Height, br.Uv0.Y, 5);
        }
        finally
        {
            Font.TextureRebuilt -= OnRebuilt;
        }
    }

    [Fact]
    public void GrowthMakesEarlierLayoutsStale()
    {
        var font = FontFixtures.FreshFont();
        var settings = new TextSettings { Font = font, FontSize = 40 };
        var generator = TextGenerator.LayOut("馆长大大", settings);
        Assert.False(generator.IsStale);

        // The same settings lead to the same atlas, so these 600 glyphs make it grow while the
        // first layout still holds coordinates for the old size. The result itself is not needed.
        TextGenerator.LayOut(FontFixtures.Ideographs(600), settings);

        Assert.True(generator.IsStale);
        generator.Populate("馆长大大", settings);
        Assert.False(generator.IsStale);
    }

    [Fact]
    public void BatchRasterisationOnManyThreadsMatchesOneByOne()
    {
        var text = FontFixtures.Ideographs(64, skip: 3000);
        var batch = FontFixtures.FreshFont().GetAtlas(30);
        var single = FontFixtures.FreshFont().GetAtlas(30);

        batch.RequestCharacters(text.Select(c => (int)c).ToArray());
        foreach (var c in text)
        {
            var a = batch.GetGlyph(c);
            var b = single.GetGlyph(c);
            // AtlasX and AtlasY are not compared, since a batch may pack its glyphs in another
            // order; what is drawn in the cell must match.
            Assert.Equal((a.Width, a.Height, a.Left, a.Top, a.Advance), (b.Width, b.Height, b.Left, b.Top, b.Advance));
            Assert.Equal(Region(single.Texture, b), Region(batch.Texture, a));
            // Two blank cells would also compare equal, so some ink is required.
            Assert.Contains(Region(batch.Texture, a), alpha => alpha > 0);
        }
    }

    [Fact]
    public void MissingCodePointsShareTheFallbackBox()
    {
        var font = FontFixtures.FreshFont();
        // Four UTF-16 units: the private-use character, 'a', and the two halves of the surrogate
        // pair for U+1F600.
        const string text = "\uE000a\U0001F600";
        Assert.False(font.HasCharacter(0xE000));
        Assert.False(font.HasCharacter(0x1F600));

        var generator = TextGenerator.LayOut(text, new TextSettings { Font = font, FontSize = 32 });

        // Three drawn characters: the box, 'a', the box again (the surrogate pair is one character).
        Assert.Equal(18, generator.VertexCount);
        var atlas = generator.Atlas!;
        var box = atlas.GetGlyph(0xE000);
        Assert.True(box.IsFallback);
        // The code point is blanked on both sides, so the rest must match, atlas position
        // included: the two characters use one cell.
        Assert.Equal(box with { CodePoint = 0 }, atlas.GetGlyph(0x1F600) with { CodePoint = 0 });
        Assert.True(box.Width > 0 && box.Height > 0);
        Assert.Contains(Region(atlas.Texture, box), alpha => alpha > 0);
        // Vertex 12 is the first vertex of the third quad, at six vertices per quad.
        Assert.Equal(generator.Vertices[0].Uv0, generator.Vertices[12].Uv0);
        // The low surrogate at index 3 keeps its own entry but has no quad; the pair's quad,
        // number 2, belongs to the high surrogate at index 2.
        Assert.Equal(-1, generator.Characters[3].QuadIndex);
        Assert.Equal(2, generator.Characters[2].QuadIndex);
    }

    [Fact]
    public void SyntheticBoldWidensGlyphsAndAdvances()
    {
        var font = FontFixtures.FreshFont();
        var regular = font.GetAtlas(48).GetGlyph('馆');
        var bold = font.GetAtlas(48, bold: true).GetGlyph('馆');

        Assert.Equal(regular.Width + 2, bold.Width);
        Assert.Equal(regular.Advance + 2, bold.Advance, 3);
        // Comparing total coverage shows that the strokes gained ink, which a wider but otherwise
        // unchanged cell would not.
        Assert.True(Region(font.GetAtlas(48, true).Texture, bold).Sum(a => a) > Region(font.GetAtlas(48).Texture, regular).Sum(a => a));
    }

    /// <summary>The coverage (alpha) of a glyph's cell in its atlas, row by row.</summary>
    internal static byte[] Region(Texture2D texture, FontGlyph glyph)
    {
        var result = new byte[glyph.Width * glyph.Height];
        for (var y = 0; y < glyph.Height; y++)
        {
            for (var x = 0; x < glyph.Width; x++)
            {
                // The output is indexed from 0 in the glyph's own width, while the texture is read
                // from the glyph's corner, so cells in different atlases can be compared directly.
                result[(y * glyph.Width) + x] = texture.GetPixel32(glyph.AtlasX + x, glyph.AtlasY + y).A;
            }
        }

        return result;
    }
}
