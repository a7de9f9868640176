using Engine.Rendering;
using StbTrueTypeSharp;

namespace Engine.Text;

/// <summary>
/// The glyphs of one font at one raster size, packed into one texture that grows on demand (128 × 128 first, then
/// doubling width and height in turn up to <see cref="MaxTextureSize"/>; when even that is full it is cleared and
/// refilled). Glyphs are white with coverage in alpha, rows bottom first like every texture. Each size change or
/// clear bumps <see cref="Generation"/> and raises <see cref="Font.TextureRebuilt"/>: texture coordinates computed
/// before are then stale. Code points the face lacks share one fallback glyph: the face's .notdef outline, or a drawn
/// box when that outline is empty. Main thread only.
/// </summary>
public sealed class FontAtlas
{
    // Small first: most sizes a screen uses hold a few dozen glyphs, and every atlas costs its pixels twice (CPU and GPU).
    public const int InitialTextureSize = 128;
    public const int MaxTextureSize = 4096;
    public const int MaxGlyphPixelSize = 512;

    private const int Padding = 1;
    private const int FallbackKey = -1;

    // Rasterising this many glyphs or more at once spreads them over the thread pool.
    private const int ParallelGlyphThreshold = 8;

    private readonly Dictionary<int, FontGlyph> glyphs = [];
    private readonly List<Shelf> shelves = [];
    private readonly float scale;
    private int nextShelfY;

    internal FontAtlas(Font font, int pixelSize, bool bold)
    {
        Font = font;
        PixelSize = pixelSize;
        Bold = bold;
        scale = font.GetScale(pixelSize);
        BoldOffset = BoldOffsetFor(pixelSize, bold);
        Texture = new Texture2D(InitialTextureSize, InitialTextureSize, TextureFormat.RGBA32, false)
        {
            Name = $"{font.Name} {pixelSize}px{(bold ? " bold" : string.Empty)}",
        };
        Texture.Fill(new Color32(255, 255, 255, 0));
        Texture.Apply();
    }

    public Font Font { get; }

    /// <summary>The em size, in pixels, glyphs are rasterised at.</summary>
    public int PixelSize { get; }

    public bool Bold { get; }

    /// <summary>How many pixels synthetic bold widens each glyph (0 when not bold).</summary>
    public int BoldOffset { get; }

    /// <summary>The atlas image. The same object for the atlas's life; its size changes as it grows.</summary>
    public Texture2D Texture { get; }

    /// <summary>Grows by one each time the texture changes size or is cleared.</summary>
    public int Generation { get; private set; }

    /// <summary>Glyphs rasterised so far (the fallback included once used).</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>The glyph for a code point, rasterised now if it is new.</summary>
    public FontGlyph GetGlyph(int codePoint)
    {
        if (glyphs.TryGetValue(KeyOf(codePoint), out var glyph))
        {
            return glyph;
        }

        RequestCharacters([codePoint]);
        return glyphs[KeyOf(codePoint)];
    }

    /// <summary>
    /// Rasterises every code point not yet in the atlas, in one batch (in parallel when there are many), and applies
    /// the texture once. Cheap for code points already there.
    /// </summary>
    public void RequestCharacters(ReadOnlySpan<int> codePoints)
    {
        List<int>? missing = null;
        HashSet<int>? seen = null;
        foreach (var codePoint in codePoints)
        {
            var key = KeyOf(codePoint);
            if (glyphs.ContainsKey(key))
            {
                continue;
            }

            seen ??= [];
            if (seen.Add(key))
            {
                (missing ??= []).Add(codePoint);
            }
        }

        if (missing is null)
        {
            return;
        }

        // Metrics are looked up (and cached) here, so the workers below only read the font.
        var metrics = missing.Select(Font.GetMetrics).ToArray();
        var bitmaps = new GlyphBitmap[missing.Count];
        void Rasterise(int i) => bitmaps[i] = RasteriseGlyph(missing[i], metrics[i].Glyph, metrics[i].Advance);
        if (missing.Count >= ParallelGlyphThreshold)
        {
            Parallel.For(0, missing.Count, Rasterise);
        }
        else
        {
            for (var i = 0; i < missing.Count; i++)
            {
                Rasterise(i);
            }
        }

        var generation = Generation;
        var clearedThisBatch = false;
        foreach (var bitmap in bitmaps)
        {
            if (!TryPlace(bitmap.Width, bitmap.Height, out var x, out var y))
            {
                if (clearedThisBatch)
                {
                    // One text needs more than the largest atlas holds: what does not fit draws nothing.
                    x = y = 0;
                    glyphs[bitmap.Key] = bitmap.ToGlyph(0, 0, empty: true);
                    continue;
                }

                ClearAll();
                clearedThisBatch = true;
                if (!TryPlace(bitmap.Width, bitmap.Height, out x, out y))
                {
                    glyphs[bitmap.Key] = bitmap.ToGlyph(0, 0, empty: true);
                    continue;
                }
            }

            Blit(bitmap, x, y);
            glyphs[bitmap.Key] = bitmap.ToGlyph(x, y, empty: false);
        }

        Texture.Apply();
        if (Generation != generation)
        {
            Font.RaiseTextureRebuilt();
        }
    }

    internal static int BoldOffsetFor(int pixelSize, bool bold) => bold ? Math.Max(1, (int)MathF.Round(pixelSize / 24f)) : 0;

    private int KeyOf(int codePoint) => Font.GetMetrics(codePoint).Glyph == 0 ? FallbackKey : codePoint;

    private unsafe GlyphBitmap RasteriseGlyph(int codePoint, int glyphIndex, int advance)
    {
        var info = Font.Info;
        int x0, y0, x1, y1;
        StbTrueType.stbtt_GetGlyphBitmapBox(info, glyphIndex, scale, scale, &x0, &y0, &x1, &y1);
        var width = Math.Max(0, x1 - x0);
        var height = Math.Max(0, y1 - y0);
        var advancePixels = (advance * scale) + BoldOffset;
        if (glyphIndex == 0 && (width == 0 || height == 0))
        {
            return DrawnBox();
        }

        var coverage = new byte[width * height];
        if (width > 0 && height > 0)
        {
            fixed (byte* output = coverage)
            {
                StbTrueType.stbtt_MakeGlyphBitmap(info, output, width, height, width, scale, scale, glyphIndex);
            }
        }

        if (BoldOffset > 0 && width > 0)
        {
            coverage = Embolden(coverage, width, height, BoldOffset);
            width += BoldOffset;
        }

        var key = glyphIndex == 0 ? FallbackKey : codePoint;
        return new GlyphBitmap(key, codePoint, glyphIndex, advancePixels, x0, -y0, width, height, coverage);
    }

    private GlyphBitmap DrawnBox()
    {
        var width = Math.Max(3, (int)MathF.Round(PixelSize * 0.5f));
        var height = Math.Max(4, (int)MathF.Round(PixelSize * 0.7f));
        var stroke = Math.Max(1, (int)MathF.Round(PixelSize / 16f)) + (BoldOffset > 0 ? 1 : 0);
        var coverage = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < stroke || y < stroke || x >= width - stroke || y >= height - stroke;
                coverage[(y * width) + x] = edge ? (byte)255 : (byte)0;
            }
        }

        var side = Math.Max(1, (int)MathF.Round(PixelSize * 0.08f));
        return new GlyphBitmap(FallbackKey, 0, 0, width + (2 * side), side, height, width, height, coverage);
    }

    private static byte[] Embolden(byte[] coverage, int width, int height, int offset)
    {
        var wider = width + offset;
        var result = new byte[wider * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < wider; x++)
            {
                byte best = 0;
                for (var k = 0; k <= offset; k++)
                {
                    var sx = x - k;
                    if (sx >= 0 && sx < width && coverage[(y * width) + sx] > best)
                    {
                        best = coverage[(y * width) + sx];
                    }
                }

                result[(y * wider) + x] = best;
            }
        }

        return result;
    }

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width == 0 || height == 0)
        {
            return true;
        }

        var paddedWidth = width + Padding;
        var paddedHeight = height + Padding;
        if (paddedWidth > MaxTextureSize || paddedHeight > MaxTextureSize)
        {
            return false;
        }

        while (true)
        {
            Shelf? best = null;
            foreach (var shelf in shelves)
            {
                if (shelf.Height >= paddedHeight && shelf.Height <= paddedHeight + Math.Max(2, paddedHeight / 4)
                    && shelf.X + paddedWidth <= Texture.Width && (best is null || shelf.Height < best.Height))
                {
                    best = shelf;
                }
            }

            if (best is null && nextShelfY + paddedHeight <= Texture.Height && Padding + paddedWidth <= Texture.Width)
            {
                best = new Shelf { Y = nextShelfY + Padding, X = Padding, Height = paddedHeight };
                shelves.Add(best);
                nextShelfY += paddedHeight;
            }

            if (best is not null)
            {
                x = best.X;
                y = best.Y;
                best.X += paddedWidth;
                return true;
            }

            if (!Grow())
            {
                return false;
            }
        }
    }

    private bool Grow()
    {
        var oldWidth = Texture.Width;
        var oldHeight = Texture.Height;
        if (oldWidth >= MaxTextureSize && oldHeight >= MaxTextureSize)
        {
            return false;
        }

        var newWidth = oldWidth <= oldHeight && oldWidth < MaxTextureSize ? oldWidth * 2 : oldWidth;
        var newHeight = newWidth == oldWidth ? oldHeight * 2 : oldHeight;
        var old = Texture.GetPixels32();
        Texture.Reinitialize(newWidth, newHeight);
        Texture.Fill(new Color32(255, 255, 255, 0));
        var pixels = Texture.PixelData;
        for (var row = 0; row < oldHeight; row++)
        {
            Array.Copy(old, row * oldWidth, pixels, row * newWidth, oldWidth);
        }

        Generation++;
        return true;
    }

    private void ClearAll()
    {
        glyphs.Clear();
        shelves.Clear();
        nextShelfY = 0;
        Texture.Fill(new Color32(255, 255, 255, 0));
        Generation++;
    }

    private void Blit(GlyphBitmap bitmap, int atlasX, int atlasY)
    {
        var pixels = Texture.PixelData;
        var stride = Texture.Width;
        for (var row = 0; row < bitmap.Height; row++)
        {
            // Bitmaps come top row first; the atlas keeps the bottom row first.
            var target = ((atlasY + bitmap.Height - 1 - row) * stride) + atlasX;
            var source = row * bitmap.Width;
            for (var col = 0; col < bitmap.Width; col++)
            {
                pixels[target + col] = new Color32(255, 255, 255, bitmap.Coverage[source + col]);
            }
        }
    }

    private sealed class Shelf
    {
        public int Y;
        public int X;
        public int Height;
    }

    private readonly record struct GlyphBitmap(
        int Key, int CodePoint, int GlyphIndex, float Advance, int Left, int Top, int Width, int Height, byte[] Coverage)
    {
        public FontGlyph ToGlyph(int atlasX, int atlasY, bool empty) => new(
            CodePoint, GlyphIndex, Key == FallbackKey, Advance, Left, Top, empty ? 0 : Width, empty ? 0 : Height, atlasX, atlasY);
    }
}
