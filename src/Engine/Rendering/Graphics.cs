namespace Engine.Rendering;

/// <summary>CPU drawing into render targets. Main thread only.</summary>
public static class Graphics
{
    // Below this many pixels the cost of spreading rows over threads outweighs the gain.
    private const int ParallelPixelThreshold = 64 * 1024;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>.</summary>
    public static void Blit(Texture source, RenderTexture destination) => Blit(source, destination, null);

    /// <summary>
    /// Draws <paramref name="source"/> over the whole of <paramref name="destination"/> through the material's shader
    /// (a plain copy when the material or its shader is none). Each destination pixel runs the program once with the
    /// source sampled at the pixel's centre (nearest texel; an exact copy at equal sizes). Source and destination may
    /// be the same texture: the program then sees the pixels as they were before the blit.
    /// </summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);

        var input = ReferenceEquals(source, destination) ? Snapshot(destination) : source;
        var shader = material?.Shader ?? Shader.Find(Shader.CopyName)!;
        var width = destination.Width;
        var height = destination.Height;
        var program = shader.Program(new ShaderContext(material, input, width, height));
        var from = input.PixelData;
        var to = destination.PixelData;
        var sameSize = input.Width == width && input.Height == height;

        void Row(int y)
        {
            var rowStart = y * width;
            for (var x = 0; x < width; x++)
            {
                var uv = Shader.PixelCentreUv(x, y, width, height);
                var sample = sameSize ? from[rowStart + x] : input.SamplePoint(uv.X, uv.Y);
                to[rowStart + x] = program(sample, uv);
            }
        }

        if ((long)width * height >= ParallelPixelThreshold)
        {
            Parallel.For(0, height, Row);
        }
        else
        {
            for (var y = 0; y < height; y++)
            {
                Row(y);
            }
        }

        destination.MarkChanged();
    }

    /// <summary>Fills the active render target with a colour; does nothing when the screen is active.</summary>
    public static void Clear(Color32 color) => RenderTexture.Active?.Clear(color);

    private static Texture2D Snapshot(Texture texture) =>
        Texture2D.FromPixels(texture.Width, texture.Height, (Color32[])texture.PixelData.Clone());
}
