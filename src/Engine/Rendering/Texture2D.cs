namespace Engine.Rendering;

/// <summary>
/// A readable, writable image. Pixel edits (<see cref="SetPixel"/>, <see cref="SetPixels32"/>, <see cref="ReadPixels"/>)
/// change the CPU copy at once; <see cref="Apply"/> publishes them to the GPU copy by bumping
/// <see cref="Texture.Version"/>. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Start of the one error line a failed <see cref="LoadImage"/> writes; the reason follows.</summary>
    public const string LoadFailedLog = "Texture2D: cannot decode image ";

    /// <summary>A transparent black texture of the given size.</summary>
    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    /// <summary>
    /// A transparent black texture. Storage is RGBA32 whatever <paramref name="format"/> says; mipmaps are not made
    /// (the flag is recorded for a backend).
    /// </summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
        : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
    }

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    private protected override bool CanDropCpuCopy => true;

    /// <summary>
    /// Decodes PNG or JPEG bytes into a new texture named <paramref name="name"/>; on bad data writes one error line
    /// (<see cref="LoadFailedLog"/>) and returns none.
    /// </summary>
    public static Texture2D? FromBytes(ReadOnlySpan<byte> data, string name = "")
    {
        if (!ImageCodec.TryDecode(data, out var width, out var height, out var decoded, out var error))
        {
            Log.Error(LoadFailedLog + Describe(name) + error);
            return null;
        }

        var texture = new Texture2D(width, height) { Name = name };
        texture.ReplacePixels(decoded);
        return texture;
    }

    /// <summary>Wraps pixels decoded elsewhere (e.g. by <see cref="ImageCodec"/> on a worker thread); the array is taken over.</summary>
    public static Texture2D FromPixels(int width, int height, Color32[] pixels, string name = "")
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height)
        {
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        }

        var texture = new Texture2D(width, height) { Name = name };
        texture.ReplacePixels(pixels);
        return texture;
    }

    /// <summary>
    /// Replaces size and content with the decoded PNG or JPEG image and applies it. On bad data writes one error
    /// line (<see cref="LoadFailedLog"/>), returns false and leaves the texture exactly as it was.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!ImageCodec.TryDecode(data, out var width, out var height, out var decoded, out var error))
        {
            Log.Error(LoadFailedLog + Describe(Name) + error);
            return false;
        }

        Width = width;
        Height = height;
        ReplacePixels(decoded);
        Format = TextureFormat.RGBA32;
        Apply();
        return true;
    }

    /// <summary>The pixels as PNG bytes (with alpha).</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(Pixels, Width, Height);

    /// <summary>The pixels as JPEG bytes (alpha dropped); quality 1..100.</summary>
    public byte[] EncodeToJPG(int quality = ImageCodec.DefaultJpgQuality) =>
        ImageCodec.EncodeJpg(Pixels, Width, Height, quality);

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>A copy of all pixels as float colours, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Pixels.Length];
        for (var i = 0; i < Pixels.Length; i++)
        {
            result[i] = Pixels[i];
        }

        return result;
    }

    /// <summary>Replaces all pixels (bottom row first); the array must hold exactly Width × Height entries.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Pixels.Length)
        {
            throw new ArgumentException($"Expected {Pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        }

        colors.CopyTo(Pixels);
    }

    /// <summary>Replaces all pixels from float colours (bottom row first).</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Pixels.Length)
        {
            throw new ArgumentException($"Expected {Pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        }

        for (var i = 0; i < colors.Length; i++)
        {
            Pixels[i] = colors[i];
        }
    }

    /// <summary>Reads a pixel; coordinates outside the texture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    /// <summary>Writes a pixel; coordinates outside the texture are ignored.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Pixels[(y * Width) + x] = color;
        }
    }

    /// <summary>Bilinear sample at texture coordinates (clamped to the edge).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (u * Width) - 0.5f;
        var fy = (v * Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color c00 = GetPixel32(x0, y0), c10 = GetPixel32(x0 + 1, y0), c01 = GetPixel32(x0, y0 + 1), c11 = GetPixel32(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>Fills every pixel with one colour (not applied).</summary>
    public void Fill(Color32 color) => Array.Fill(Pixels, color);

    /// <summary>Publishes the CPU pixels to the GPU copy at the next draw.</summary>
    public void Apply() => MarkChanged();

    /// <summary>Changes the size; the content becomes transparent black. Applied.</summary>
    public void Reinitialize(int width, int height)
    {
        Reallocate(width, height);
        MarkChanged();
    }

    /// <summary>
    /// Copies the <paramref name="source"/> rectangle (pixels, lower-left origin) of the active render target —
    /// <see cref="RenderTexture.Active"/>, or the screen (<see cref="ScreenCapture"/>) when none is active — into
    /// this texture with its lower-left corner at (<paramref name="destX"/>, <paramref name="destY"/>). Parts outside
    /// either image are skipped. Not applied.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var active = RenderTexture.Active;
        if (active is not null)
        {
            CopyRegion(active.PixelData, active.Width, active.Height, source, destX, destY);
            return;
        }

        var frame = ScreenCapture.CaptureFrame();
        CopyRegion(frame.Pixels, frame.Width, frame.Height, source, destX, destY);
    }

    private void CopyRegion(Color32[] from, int fromWidth, int fromHeight, Rect source, int destX, int destY)
    {
        var sx = (int)source.X;
        var sy = (int)source.Y;
        var w = (int)source.Width;
        var h = (int)source.Height;

        // Clip against the source image, shifting the destination along; then against this texture.
        ClipStart(ref sx, ref destX, ref w);
        ClipStart(ref sy, ref destY, ref h);
        ClipStart(ref destX, ref sx, ref w);
        ClipStart(ref destY, ref sy, ref h);

        w = Math.Min(w, Math.Min(fromWidth - sx, Width - destX));
        h = Math.Min(h, Math.Min(fromHeight - sy, Height - destY));
        for (var row = 0; row < h; row++)
        {
            Array.Copy(from, ((sy + row) * fromWidth) + sx, Pixels, ((destY + row) * Width) + destX, w);
        }
    }

    /// <summary>Moves a negative <paramref name="start"/> to 0, shortening the run and shifting its other end along.</summary>
    private static void ClipStart(ref int start, ref int other, ref int length)
    {
        if (start < 0)
        {
            length += start;
            other -= start;
            start = 0;
        }
    }

    private static string Describe(string name) => string.IsNullOrEmpty(name) ? string.Empty : "\"" + name + "\": ";
}
