/*
 * Covers uploads, pixel addressing, ReadPixels, screen capture and the pool of temporary render
 * targets. Pixels are numbered from the bottom left as y × width + x, and many expected values
 * rest on that. The uploader, the active target and the screen source are static, so tests that
 * install one put it back in a finally block. RecordingUploader logs what textures hand over, and
 * FixedScreen supplies a known frame.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void PixelEditsReachTheGpuCopyOnlyAfterApply()
    {
        var uploader = new RecordingUploader();
        Texture.Uploader = uploader;
        try
        {
            var texture = new Texture2D(4, 4);
            Assert.Null(texture.GpuHandle);

            var first = texture.EnsureUploaded();
            // Nothing changed since the first call, so the existing handle is kept and the count
            // stays at 1.
            texture.EnsureUploaded();
            Assert.Equal(1, uploader.Uploads);

            texture.SetPixel(1, 1, Color.Red);
            // SetPixel alone does not mark the GPU copy as stale; Apply does. This lets many edits
            // share one upload.
            texture.EnsureUploaded();
            Assert.Equal(1, uploader.Uploads);

            texture.Apply();
            var second = texture.EnsureUploaded();
            Assert.Equal(2, uploader.Uploads);
            // The old handle goes to Upload, which decides what becomes of it. That is why
            // Released later holds second but not first.
            Assert.Same(first, uploader.LastPrevious);
            Assert.Equal(texture.Version, texture.GpuVersion);
            Assert.Equal(new Color32(255, 0, 0, 255), uploader.LastPixels[(1 * 4) + 1]);

            texture.Dispose();
            // The second Dispose must do nothing; releasing again would put the handle in the list
            // twice.
            texture.Dispose();
            Assert.Equal([second!], uploader.Released);
            Assert.Null(texture.EnsureUploaded());
        }
        finally
        {
            Texture.Uploader = null;
        }
    }

    [Fact]
    public void PixelAccessIsBottomRowFirstAndClampsOrIgnoresOutsideCoordinates()
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixel(2, 1, Color.Blue);
        // A write outside the texture is ignored, while a read outside is clamped: (9, 9) reads
        // the corner (2, 1). Were the write clamped too, red would replace the blue there.
        texture.SetPixel(5, 5, Color.Red);

        // Pixel (2, 1) in a texture 3 wide is index 1 × 3 + 2 = 5, the last of six.
        Assert.Equal(new Color32(0, 0, 255, 255), texture.GetPixels32()[5]);
        Assert.Equal(Color.Blue, texture.GetPixel(9, 9));
        Assert.Equal(Color.Clear, texture.GetPixel(0, 0));
        Assert.DoesNotContain(texture.GetPixels32(), p => p.R == 255);
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void ReadPixelsCopiesARegionOfTheActiveTargetAndClipsAtEdges()
    {
        var source = ImageCodecTests.RandomTexture(8, 6, seed: 11);
        var target = new RenderTexture(8, 6);
        Graphics.Blit(source, target);
        RenderTexture.Active = target;
        try
        {
            var whole = new Texture2D(8, 6);
            whole.ReadPixels(new Rect(0, 0, 8, 6), 0, 0);
            Assert.Equal(source.GetPixels32(), whole.GetPixels32());

            // A 4 × 4 region from (5, 3) reaches past the source's top right: only its 3 × 3 inside part is copied,
            // to (1, 0) of the destination.
            var part = new Texture2D(4, 4);
            part.ReadPixels(new Rect(5, 3, 4, 4), 1, 0);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    // Source columns 5 to 7 land in columns 1 to 3, and source rows 3 to 5 in rows
                    // 0 to 2. The remaining pixels were never written and stay clear.
                    var inside = x >= 1 && y < 3;
                    Assert.Equal(inside ? source.GetPixel(5 + x - 1, 3 + y) : Color.Clear, part.GetPixel(x, y));
                }
            }
        }
        finally
        {
            RenderTexture.Active = null;
        }
    }

    [Theory]
    // A 4 × 4 region starting left of and below the source: only its inside part lands, shifted along.
    [InlineData(-2, -1, -1, 0, 1, 1, 2, 3, 0, 0)]
    // A destination left of and below this texture: the part that would fall outside is skipped in the source too.
    [InlineData(0, 0, -1, -2, 0, 0, 3, 2, 1, 2)]
    public void ReadPixelsClipsAtTheLowEdges(int regionX, int regionY, int destX, int destY,
        int copiedX, int copiedY, int copiedWidth, int copiedHeight, int fromX, int fromY)
    {
        var source = ImageCodecTests.RandomTexture(8, 6, seed: 12);
        var target = new RenderTexture(8, 6);
        Graphics.Blit(source, target);
        RenderTexture.Active = target;
        try
        {
            var part = new Texture2D(4, 4);
            // In the first row, source pixel (0, 0) is 2 right and 1 up within the region, so it
            // lands at (-1 + 2, 0 + 1) = (1, 1). Two columns and three rows of the region lie
            // inside the source.
            part.ReadPixels(new Rect(regionX, regionY, 4, 4), destX, destY);
            for (var y = 0; y < 4; y++)
            {
                for (var x = 0; x < 4; x++)
                {
                    var inside = x >= copiedX && x < copiedX + copiedWidth && y >= copiedY && y < copiedY + copiedHeight;
                    // In the second row, region offsets below (1, 2) would land outside the
                    // texture, so destination (0, 0) holds source (1, 2) and 3 × 2 pixels are
                    // copied.
                    var expected = inside ? source.GetPixel(fromX + x - copiedX, fromY + y - copiedY) : Color.Clear;
                    Assert.Equal(expected, part.GetPixel(x, y));
                }
            }
        }
        finally
        {
            RenderTexture.Active = null;
        }
    }

    [Fact]
    public void ReadPixelsWithoutAnActiveTargetReadsTheScreen()
    {
        ScreenCapture.Headless.ClearColor = new Color32(10, 20, 30, 255);
        ScreenCapture.Headless.Width = 64;
        ScreenCapture.Headless.Height = 40;
        try
        {
            var photo = new Texture2D(16, 16);
            photo.ReadPixels(new Rect(0, 0, 16, 16), 0, 0);
            Assert.All(photo.GetPixels32(), p => Assert.Equal(new Color32(10, 20, 30, 255), p));

            var shot = ScreenCapture.CaptureScreenshotAsTexture();
            Assert.Equal((64, 40), (shot.Width, shot.Height));

            var frame = new Color32[4 * 2];
            // Index 7 is 1 × 4 + 3, the top right pixel (3, 1) of the 4 × 2 frame. Once presented,
            // the frame's own size replaces the 64 × 40 set above.
            frame[7] = Color32.White;
            ScreenCapture.Headless.Present(new ScreenFrame(4, 2, frame));
            var presented = ScreenCapture.CaptureScreenshotAsTexture();
            Assert.Equal((4, 2), (presented.Width, presented.Height));
            Assert.Equal(Color.White, presented.GetPixel(3, 1));
        }
        finally
        {
            // These settings are static and outlive the test, so the frame is dropped and the size
            // and colour are set back for later tests.
            ScreenCapture.Headless.Present(null);
            ScreenCapture.Headless.Width = 540;
            ScreenCapture.Headless.Height = 960;
            ScreenCapture.Headless.ClearColor = Color32.Black;
        }
    }

    [Fact]
    public void InstalledScreenSourceWinsOverTheHeadlessScreen()
    {
        ScreenCapture.Source = new FixedScreen();
        try
        {
            var shot = ScreenCapture.CaptureScreenshotAsTexture();
            Assert.Equal((3, 1), (shot.Width, shot.Height));
            Assert.Equal(Color.Green, shot.GetPixel(1, 0));

            // A fresh GUID keeps parallel or repeated runs from sharing a file. FixedScreen
            // returns the same frame each time, so the saved picture must equal the earlier shot.
            var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png");
            ScreenCapture.CaptureScreenshot(path);
            var loaded = Texture2D.FromBytes(File.ReadAllBytes(path));
            File.Delete(path);
            Assert.Equal(shot.GetPixels32(), loaded!.GetPixels32());
            Assert.False(File.Exists(path + ".temp"));
        }
        finally
        {
            ScreenCapture.Source = null;
        }
    }

    [Fact]
    public void TemporaryTargetsAreReusedClearedAndDeactivatedOnRelease()
    {
        var first = RenderTexture.GetTemporary(10, 10);
        // Filled and made active so that the release has both to undo: the next user must get
        // clear pixels, and Active must not point at a pooled target.
        first.Clear(Color32.White);
        RenderTexture.Active = first;

        RenderTexture.ReleaseTemporary(first);
        Assert.Null(RenderTexture.Active);

        var second = RenderTexture.GetTemporary(10, 10);
        Assert.Same(first, second);
        Assert.All(second.GetPixels32(), p => Assert.Equal(Color32.Clear, p));
        // The pooled target is in use again, so a further request of the same size needs another
        // one.
        Assert.NotSame(second, RenderTexture.GetTemporary(10, 10));
    }

    private sealed class RecordingUploader : ITextureUploader
    {
        public int Uploads { get; private set; }

        public object? LastPrevious { get; private set; }

        public Color32[] LastPixels { get; private set; } = [];

        public List<object> Released { get; } = [];

        public object Upload(Texture texture, object? previousHandle)
        {
            Uploads++;
            LastPrevious = previousHandle;
            LastPixels = texture.PixelSpan.ToArray();
            // A new object each time lets the tests tell handles apart by reference.
            return new object();
        }

        public void Release(Texture texture, object handle) => Released.Add(handle);
    }

    private sealed class FixedScreen : IScreenCaptureSource
    {
        public ScreenFrame Capture() => new(3, 1, [Color32.Black, new Color32(0, 255, 0, 255), Color32.White]);
    }
}
