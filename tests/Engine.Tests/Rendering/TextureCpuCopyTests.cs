/*
 * Exercises the life of a texture's pixels once EnsureUploaded has handed them to an uploader that
 * can read them back. Each test installs a GpuMemory fake as the static Texture.Uploader, uploads,
 * touches the texture in some way, and then checks both the pixels and how many read-backs that
 * took. The fake counts reads and live copies, and its own assertions fail a test that reads a
 * freed or wrongly sized copy. Because the uploader is static, each test sets it back to null in a
 * finally block.
 */
using Engine.Rendering;
using Engine.Tests.Text;
using Engine.Text;

namespace Engine.Tests.Rendering;

/// <summary>Textures that hand their pixels to a readable GPU copy must read exactly as if they had kept them.</summary>
public sealed class TextureCpuCopyTests : IDisposable
{
    // Dropped pixels are read back on the main thread only: make the thread running the test that thread.
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Each name selects an arm in the two switches of the test below. "Blit" has no arm of its own
    /// and takes the default in both, so a name added here without arms would run as another blit.
    /// </summary>
    public static TheoryData<string> Readers => ["GetPixel", "GetPixels32", "PixelSpan", "EncodeToPNG", "SetPixel", "Blit"];

    // A host left alive would leave two live hosts for every later test, and none of them "the only one".
    public void Dispose() => host.Dispose();

    [Theory]
    [MemberData(nameof(Readers))]
    public void DroppedPixelsReadBackExactlyOnceAndStay(string reader)
    {
        var gpu = new GpuMemory();
        Texture.Uploader = gpu;
        try
        {
            var texture = Patterned(5, 3);
            // Read before the upload, while the pixels are still on the CPU, so taking the
            // expected values adds nothing to the read-back count.
            var expected = texture.GetPixels32();
            texture.EnsureUploaded();
            Assert.False(texture.HasCpuCopy);

            // Each arm makes the first access after the drop through a different member, so each
            // must trigger the read-back by itself.
            Color32[] seen = reader switch
            {
                "GetPixel" => [texture.GetPixel32(4, 2)],
                "GetPixels32" => texture.GetPixels32(),
                "PixelSpan" => texture.PixelSpan.ToArray(),
                "EncodeToPNG" => Texture2D.FromBytes(texture.EncodeToPNG())!.GetPixels32(),
                "SetPixel" => Edit(texture),
                _ => BlitCopy(texture),
            };

            // In a texture 5 wide, pixel (4, 2) is at index 2 * 5 + 4 = 14, the last of the 15, so
            // a read-back that stopped short would show up here.
            var wanted = reader switch
            {
                "GetPixel" => [expected[(2 * 5) + 4]],
                "SetPixel" => EditedCopy(expected),
                _ => expected,
            };
            Assert.Equal(wanted, seen);
            // One read has to serve the whole arm: Edit, for example, sets a pixel and then reads
            // all of them, and the second step must find the pixels already back.
            Assert.Equal(1, gpu.ReadBacks);

            // Once read it keeps its pixels: a later upload does not drop them again.
            texture.Apply();
            texture.EnsureUploaded();
            texture.GetPixels32();
            Assert.True(texture.HasCpuCopy);
            Assert.Equal(1, gpu.ReadBacks);
        }
        finally
        {
            // The uploader is static and would outlive this test, so later uploads would still go
            // to this fake if it stayed set.
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void DroppedPixelsAreNotReadFromAnotherThreadAndStayReadableOnTheMainOne()
    {
        var gpu = new GpuMemory();
        Texture.Uploader = gpu;
        try
        {
            var texture = Patterned(4, 2);
            var expected = texture.GetPixels32();
            texture.EnsureUploaded();

            Exception? error = null;
            // An exception that escaped a raw thread would end the test process, so it is recorded
            // inside the thread. Join makes sure error has been written before it is checked.
            var worker = new Thread(() => error = Record.Exception(() => texture.GetPixels32()));
            worker.Start();
            worker.Join();

            Assert.IsType<InvalidOperationException>(error);
            Assert.StartsWith(Texture.OffMainThreadReadMessage, error!.Message, StringComparison.Ordinal);
            Assert.Equal(0, gpu.ReadBacks);
            Assert.False(texture.HasCpuCopy);
            // The refused read must leave the GPU copy and the texture's link to it intact, so the
            // same call on the main thread succeeds and is the first read-back counted.
            Assert.Equal(expected, texture.GetPixels32());
            Assert.Equal(1, gpu.ReadBacks);
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void ReleasingTheGpuCopyBringsThePixelsHomeFirst()
    {
        var gpu = new GpuMemory();
        Texture.Uploader = gpu;
        try
        {
            var disposed = Patterned(4, 4);
            var released = Patterned(2, 7);
            var restored = Patterned(3, 3);
            // Captured before any upload, in the same order as the comparison further down.
            var expected = new[] { disposed.GetPixels32(), released.GetPixels32(), restored.GetPixels32() };
            foreach (var texture in new[] { disposed, released, restored })
            {
                texture.EnsureUploaded();
                Assert.False(texture.HasCpuCopy);
            }

            // Three ways home: disposing the texture, releasing only its GPU copy, and the static
            // restore, which has to find the one texture still without its pixels.
            disposed.Dispose();
            released.ReleaseGpuCopy();
            Texture.RestoreCpuCopies();

            // Three uploads less the two copies freed by Dispose and ReleaseGpuCopy leave one.
            // RestoreCpuCopies reads a copy back but does not free it.
            Assert.Equal(1, gpu.Live);
            // Counted before the pixels are compared, so the three reads belong to the calls above
            // and not to GetPixels32.
            Assert.Equal(3, gpu.ReadBacks);
            Assert.Equal(expected, new[] { disposed.GetPixels32(), released.GetPixels32(), restored.GetPixels32() });

            // The restored copies stay: nothing more is read from the GPU.
            Texture.RestoreCpuCopies();
            Assert.Equal(3, gpu.ReadBacks);
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void ReplacedOrResizedPixelsNeedNothingFromTheGpu()
    {
        var gpu = new GpuMemory();
        Texture.Uploader = gpu;
        try
        {
            var loaded = Patterned(3, 2);
            // A 6×1 image, so loading it into the 3×2 texture changes the size as well as the
            // content.
            var png = Patterned(6, 1).EncodeToPNG();
            loaded.EnsureUploaded();
            // Loading overwrites the whole image, so fetching the dropped pixels first would be
            // wasted work; the zero read-backs below hold it to that.
            Assert.True(loaded.LoadImage(png));
            Assert.Equal(6, loaded.Width);

            var resized = Patterned(3, 2);
            resized.EnsureUploaded();
            resized.Reinitialize(8, 8);
            // Reinitialize leaves cleared pixels rather than the old pattern, and reading them
            // must not go to the GPU either.
            Assert.All(resized.GetPixels32(), p => Assert.Equal(default, p));

            Assert.Equal(0, gpu.ReadBacks);
            Assert.Equal(Texture2D.FromBytes(png)!.GetPixels32(), loaded.GetPixels32());
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    /// <summary>
    /// Each row changes one condition: a render texture with a readable uploader, then a Texture2D
    /// with an uploader that cannot read back. Either one alone must be enough to keep the pixels.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyTexture2DWithAReadableUploaderDropsItsPixels(bool renderTexture, bool readable)
    {
        var gpu = new GpuMemory { Readable = readable };
        Texture.Uploader = gpu;
        try
        {
            Texture texture = renderTexture ? new RenderTexture(4, 4) : new Texture2D(4, 4);
            texture.EnsureUploaded();

            Assert.True(texture.HasCpuCopy);
            // Shows that the upload did happen, so the pixels were kept by choice and not because
            // nothing was sent.
            Assert.Equal(1, gpu.Live);
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void AtlasGlyphsAddedAfterItsPixelsWentToTheGpuKeepEarlierGlyphs()
    {
        var gpu = new GpuMemory();
        Texture.Uploader = gpu;
        try
        {
            var atlas = FontFixtures.FreshFont().GetAtlas(36);
            var first = atlas.GetGlyph('馆');
            // The glyph's region is saved before the drop. It is looked up again through GetGlyph
            // later, because growing the atlas may change where the glyph is found.
            var before = GlyphAtlasTests.Region(atlas.Texture, first);
            atlas.Texture.EnsureUploaded();
            Assert.False(atlas.Texture.HasCpuCopy);

            // Enough new glyphs to grow the atlas past its first size as well as blit into it.
            atlas.RequestCharacters(FontFixtures.Ideographs(40).Select(c => (int)c).ToArray());
            // Guards the test itself: without growth, the carrying over of old glyphs into a
            // larger texture would go untested.
            Assert.True(atlas.Texture.Width > FontAtlas.InitialTextureSize);
            atlas.Texture.EnsureUploaded();

            Assert.Equal(before, GlyphAtlasTests.Region(atlas.Texture, atlas.GetGlyph('馆')));
            // The GPU must hold the complete atlas, old and new glyphs together, and not just the
            // part drawn last.
            Assert.Equal(atlas.Texture.GetPixels32(), gpu.LastUpload);
            // The last of the 40 requested characters must have some ink, which shows that the
            // request was drawn to its end.
            Assert.Contains(GlyphAtlasTests.Region(atlas.Texture, atlas.GetGlyph(FontFixtures.Ideographs(40)[39])), a => a > 0);
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    /// <summary>
    /// Fills the texture so that no two pixels match, which exposes shifted or swapped data. The
    /// largest pattern used here is 4×4, where i reaches 15 and 15 * 17 = 255 just fits a byte;
    /// alpha runs from 100 to 115, so lost transparency shows as well.
    /// </summary>
    private static Texture2D Patterned(int width, int height)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(i * 17), (byte)(255 - i), (byte)(i * 3), (byte)(100 + i));
        }

        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    private static Color32[] Edit(Texture2D texture)
    {
        texture.SetPixel(0, 0, Color.Red);
        return texture.GetPixels32();
    }

    /// <summary>
    /// Works on a clone so the expected array stays untouched. Index 0 is pixel (0, 0), the one
    /// Edit sets.
    /// </summary>
    private static Color32[] EditedCopy(Color32[] expected)
    {
        var copy = (Color32[])expected.Clone();
        copy[0] = Color.Red;
        return copy;
    }

    /// <summary>
    /// The target is a RenderTexture, which keeps its own CPU copy, so the single read-back the
    /// test counts is that of the source.
    /// </summary>
    private static Color32[] BlitCopy(Texture2D texture)
    {
        var target = new RenderTexture(texture.Width, texture.Height);
        Graphics.Blit(texture, target);
        return target.GetPixels32();
    }

    /// <summary>A GPU that keeps what it was given and fails loudly on reads of freed or mismatched copies.</summary>
    private sealed class GpuMemory : ITextureUploader
    {
        public bool Readable { get; init; } = true;

        public int ReadBacks { get; private set; }

        /// <summary>
        /// Uploads less first releases. Uploading a texture again with its previous handle frees
        /// the old copy first and leaves the number as it was.
        /// </summary>
        public int Live { get; private set; }

        public Color32[] LastUpload { get; private set; } = [];

        public bool CanReadBack => Readable;

        /// <summary>
        /// Frees the copy behind the previous handle before storing the new one. A handle that was
        /// already freed does no harm, since Release skips it.
        /// </summary>
        public object Upload(Texture texture, object? previousHandle)
        {
            if (previousHandle is Copy old)
            {
                Release(texture, old);
            }

            Live++;
            // ToArray takes a snapshot, so the stored copy does not change when the texture later
            // edits or drops its pixels.
            LastUpload = texture.PixelSpan.ToArray();
            return new Copy(texture.Width, texture.Height, LastUpload);
        }

        public void Release(Texture texture, object handle)
        {
            // The pattern matches only a copy not yet freed, so releasing twice lowers Live once.
            if (handle is Copy { Freed: false } copy)
            {
                copy.Freed = true;
                Live--;
            }
        }

        public void ReadBack(Texture texture, object handle, Span<Color32> destination)
        {
            var copy = (Copy)handle;
            Assert.False(copy.Freed, "read back a freed GPU copy");
            // The texture must still have the size it was uploaded with, so a resize that kept the
            // old handle fails here and not with scrambled pixels.
            Assert.Equal((copy.Width, copy.Height), (texture.Width, texture.Height));
            ReadBacks++;
            copy.Pixels.CopyTo(destination);
        }

        private sealed class Copy(int width, int height, Color32[] pixels)
        {
            public int Width => width;

            public int Height => height;

            public Color32[] Pixels => pixels;

            public bool Freed { get; set; }
        }
    }
}
