/*
 * Checks how Sprite.Create turns pixel rectangles into texture coordinates and which inputs it
 * refuses, then how SpriteAtlas looks up, replaces and packs sprites. The packing test follows
 * each image from its source texture to its region in the shared one and compares them pixel by
 * pixel.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SpriteTests
{
    [Fact]
    public void SpriteRegionBorderAndPivotMapToTextureCoordinates()
    {
        var texture = new Texture2D(200, 100);
        // The border runs left, bottom, right, top. The outer right edge is (20 + 100) / 200 =
        // 0.6; the inner one is (120 - 20) / 200 = 0.5 and the inner top (60 - 15) / 100 = 0.45.
        var sprite = Sprite.Create(texture, new Rect(20, 10, 100, 50), new Vector2(0.5f, 0), 50, new Vector4(10, 5, 20, 15), "panel");

        Assert.Equal(new Vector4(0.1f, 0.1f, 0.6f, 0.6f), sprite.OuterUV);
        Assert.Equal(new Vector4(0.15f, 0.15f, 0.5f, 0.45f), sprite.InnerUV);
        Assert.Equal(new Vector2(50, 0), sprite.PivotPixels);
        Assert.True(sprite.HasBorder);
        Assert.Equal(50f, sprite.PixelsPerUnit);
    }

    /// <summary>
    /// In order: a right edge at 210 on a texture 200 wide, a negative origin, zero width, left and
    /// right borders of 15 + 6 = 21 in a width of 20, and a negative border.
    /// </summary>
    public static TheoryData<Rect, Vector4> BadSprites() => new()
    {
        { new Rect(150, 0, 60, 10), Vector4.Zero },
        { new Rect(-1, 0, 10, 10), Vector4.Zero },
        { new Rect(0, 0, 0, 10), Vector4.Zero },
        { new Rect(0, 0, 20, 20), new Vector4(15, 0, 6, 0) },
        { new Rect(0, 0, 20, 20), new Vector4(0, -1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void SpritesOutsideTheirTextureOrWithOversizedBordersAreRefused(Rect rect, Vector4 border)
    {
        Assert.Throws<ArgumentException>(() => Sprite.Create(new Texture2D(200, 100), rect, Vector2.Zero, 100, border));
    }

    [Fact]
    public void AtlasFindsSpritesByNameKeepsOrderAndReplacesByName()
    {
        var texture = new Texture2D(64, 64);
        var a = Sprite.Create(texture, new Rect(0, 0, 8, 8), Vector2.Zero, name: "a");
        var b = Sprite.Create(texture, new Rect(8, 0, 8, 8), Vector2.Zero, name: "b");
        var b2 = Sprite.Create(texture, new Rect(16, 0, 8, 8), Vector2.Zero, name: "b");
        var atlas = new SpriteAtlas("icons", [a, b]);

        // The name is the key, so this sprite takes the place of the earlier b and the count stays
        // at 2.
        atlas.Add(b2);

        Assert.Same(a, atlas.GetSprite("a"));
        Assert.Same(b2, atlas.GetSprite("b"));
        Assert.Null(atlas.GetSprite("c"));
        Assert.Equal([a, b2], atlas.GetSprites());
        Assert.Equal(2, atlas.SpriteCount);
    }

    [Fact]
    public void PackedAtlasCopiesEachImageIntoItsOwnRegion()
    {
        // The widths add up to 72, more than the 48 allowed, so the images cannot all sit side by
        // side. The index doubles as the seed, which gives each image its own pixels.
        var images = new[] { (10, 6), (30, 12), (7, 7), (25, 3) }
            .Select((size, i) => ($"img{i}", ImageCodecTests.RandomTexture(size.Item1, size.Item2, seed: i)))
            .ToList();

        var atlas = SpriteAtlas.Pack("packed", images, maxWidth: 48);

        Assert.Equal(4, atlas.SpriteCount);
        var regions = new List<Rect>();
        foreach (var (name, image) in images)
        {
            var sprite = atlas.GetSprite(name)!;
            Assert.Equal((image.Width, image.Height), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
            Assert.True(sprite.Rect.XMax <= 48);
            // Each region is added only after its own check, so it is compared with the earlier
            // ones and never with itself.
            Assert.DoesNotContain(regions, r => r.Overlaps(sprite.Rect));
            regions.Add(sprite.Rect);
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    Assert.Equal(image.GetPixel32(x, y), sprite.Texture.GetPixel32((int)sprite.Rect.X + x, (int)sprite.Rect.Y + y));
                }
            }
        }
    }
}
