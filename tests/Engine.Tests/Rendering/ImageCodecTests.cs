/*
 * Checks the PNG and JPEG paths of Texture2D by encoding textures built in memory, decoding them
 * again and comparing pixels, then feeds LoadImage and FromBytes a table of broken inputs.
 * RandomTexture supplies repeatable pixels from a seed and is called by other test classes too.
 * The orientation test decodes with StbImageSharp directly, so an encoder and a decoder that both
 * flipped the rows could not hide it from each other.
 */
using Engine.Rendering;
using StbImageSharp;

namespace Engine.Tests.Rendering;

public class ImageCodecTests
{
    [Fact]
    public void PngRoundTripKeepsEveryPixelAndAlpha()
    {
        // Unequal odd sides expose swapped dimensions or a wrong row stride, and random alpha
        // exposes any change to translucent pixels.
        var source = RandomTexture(37, 21, seed: 3);

        var png = source.EncodeToPNG();
        // LoadImage has to take the size from the file, so the copy starts at 1 × 1 and must end
        // at 37 × 21.
        var copy = new Texture2D(1, 1);

        Assert.True(copy.LoadImage(png));
        Assert.Equal((37, 21), (copy.Width, copy.Height));
        Assert.Equal(source.GetPixels32(), copy.GetPixels32());
    }

    [Fact]
    public void EncodedImagesHaveTheBottomRowOfTheTextureAtTheBottom()
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(1, 0, Color.Red);
        texture.SetPixel(0, 1, Color.Blue);
        texture.SetPixel(1, 1, Color.Blue);

        // A file's first row is the top of the picture.
        var decoded = ImageResult.FromMemory(texture.EncodeToPNG(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);

        // Two RGBA pixels make a row of 8 bytes. The blue row was set at y = 1, so it comes first
        // in the file, and red from y = 0 starts at byte 8.
        Assert.Equal([0, 0, 255, 255], decoded.Data[..4]);
        Assert.Equal([255, 0, 0, 255], decoded.Data[8..12]);
    }

    [Theory]
    [InlineData(95, 6)]
    [InlineData(60, 12)]
    public void JpegRoundTripIsCloseAndQualityTradesSize(int quality, int tolerance)
    {
        var source = new Texture2D(64, 48);
        for (var y = 0; y < 48; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Dividing by the last index, 63 or 47, runs red and green from exactly 0 to 1.
                // Such a smooth ramp survives JPEG closely; noise would not stay within the
                // tolerance.
                source.SetPixel(x, y, new Color(x / 63f, y / 47f, 0.5f));
            }
        }

        var jpg = source.EncodeToJPG(quality);
        var copy = Texture2D.FromBytes(jpg, "gradient.jpg");

        Assert.NotNull(copy);
        Assert.Equal((64, 48), (copy.Width, copy.Height));
        var a = source.GetPixels32();
        var b = copy.GetPixels32();
        // Takes the largest difference in any colour channel of any pixel. Alpha is checked
        // separately, since JPEG stores none and it must come back as 255.
        var worst = a.Zip(b).Max(p => Math.Max(Math.Abs(p.First.R - p.Second.R), Math.Max(Math.Abs(p.First.G - p.Second.G), Math.Abs(p.First.B - p.Second.B))));
        Assert.InRange(worst, 0, tolerance);
        Assert.All(b, p => Assert.Equal(255, p.A));
        Assert.True(source.EncodeToJPG(10).Length < jpg.Length);
    }

    public static TheoryData<string, byte[]> CorruptImages()
    {
        var png = RandomTexture(16, 16, seed: 1).EncodeToPNG();
        var jpg = RandomTexture(16, 16, seed: 1).EncodeToJPG();
        var noise = new byte[500];
        new Random(5).NextBytes(noise);
        var badCrcBody = (byte[])png.Clone();
        // A PNG ends in a 12-byte IEND chunk, so this byte lies 8 before it. The table entry also
        // cuts that chunk off, giving a flipped byte and a missing end together.
        badCrcBody[^20] ^= 0xFF;
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "noise", noise },
            { "truncated png", png[..(png.Length / 2)] },
            { "png header only", png[..8] },
            { "damaged compressed data", badCrcBody[..(png.Length - 12)] },
            { "jpeg marker then junk", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3, 4] },
            { "jpeg cut inside its header", jpg[..15] },
            { "jpeg cut inside its scan", jpg[..(jpg.Length - 40)] },
            { "jpeg without frame", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2, 0xFF, 0xD9] },
            { "gif", "GIF89a\x01\x00\x01\x00"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(CorruptImages), DisableDiscoveryEnumeration = true)]
    public void CorruptImageFailsWithOneErrorLineAndKeepsTheOldTexture(string name, byte[] bytes)
    {
        var sink = new CapturingLogSink();
        Log.SetSinks(sink);
        var texture = RandomTexture(5, 4, seed: 9);
        texture.Name = name;
        var before = texture.GetPixels32();
        var version = texture.Version;

        Assert.False(texture.LoadImage(bytes));

        Assert.Equal((5, 4), (texture.Width, texture.Height));
        Assert.Equal(before, texture.GetPixels32());
        Assert.Equal(version, texture.Version);
        var entry = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, entry.Level);
        Assert.StartsWith(Texture2D.LoadFailedLog, entry.Message);

        Assert.Null(Texture2D.FromBytes(bytes, name));
        // One line came from LoadImage and one from FromBytes, which answers null for the same
        // bytes.
        Assert.Equal(2, sink.Count(Texture2D.LoadFailedLog));
    }

    internal static Texture2D RandomTexture(int width, int height, int seed)
    {
        var random = new Random(seed);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The upper bound of Next is exclusive, so each channel can take 0 to 255.
            pixels[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
        }

        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
