/*
 * Keeps GPU textures in step with engine textures and accounts for the memory they take. Upload
 * receives the handle from the previous call and either overwrites that GPU texture or replaces
 * it, so the caller must keep the handle it returns. Handles join the live set when created and
 * leave it in Release, and the counts and sizes reported come from that set. ReadBack goes the
 * other way and copies GPU pixels into the caller's span.
 */
using Engine.Rendering;
using Raylib_cs;
using GpuTexture = Raylib_cs.Texture2D;

namespace Engine.Backends;

/// <summary>
/// Makes GPU copies of engine textures in the Raylib window: created on first draw, refreshed in place when the
/// texture's version changes (recreated when its size changed), freed when the texture is disposed or its copy
/// released. Main thread only, with the window open.
/// </summary>
public sealed class RaylibTextureUploader : ITextureUploader, ITextureMemoryReport
{
    /// <summary>
    /// Handles created and not yet released. Their recorded sizes give the memory figure at 4 bytes
    /// a pixel, so a 256 × 256 texture counts as 262144 bytes.
    /// </summary>
    private readonly HashSet<RaylibTextureHandle> live = [];

    /// <inheritdoc/>
    public int LiveTextures => live.Count;

    /// <inheritdoc/>
    public long LiveTextureBytes => live.Sum(h => (long)h.Width * h.Height * 4);

    /// <inheritdoc/>
    public IEnumerable<(string Name, int Width, int Height)> Largest(int count) =>
        live.OrderByDescending(h => (long)h.Width * h.Height).Take(count).Select(h => (h.Name, h.Width, h.Height)).ToList();

    /// <inheritdoc/>
    public unsafe object Upload(Texture texture, object? previousHandle)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.PixelSpan;
        // UpdateTexture overwrites the whole existing GPU image, so the sizes must match exactly.
        // The same handle goes back, leaving the live set unchanged.
        if (previousHandle is RaylibTextureHandle previous && previous.Width == texture.Width && previous.Height == texture.Height)
        {
            fixed (Color32* data = pixels)
            {
                Raylib_cs.Raylib.UpdateTexture(previous.Texture, data);
            }

            // Filter and wrap are set on a refresh too, as they may have changed along with the
            // pixels.
            ApplySampling(previous.Texture, texture);
            return previous;
        }

        if (previousHandle is RaylibTextureHandle stale)
        {
            // Frees the old size before the new one is loaded, so the two are not counted or held
            // together.
            Release(texture, stale);
        }

        GpuTexture gpu;
        // The image only borrows the pinned pixels while they are sent to the GPU. It must not be
        // unloaded, because that would free memory owned by the engine texture.
        fixed (Color32* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }

        ApplySampling(gpu, texture);
        var handle = new RaylibTextureHandle(gpu, texture.Width, texture.Height, texture.Name);
        live.Add(handle);
        return handle;
    }

    /// <inheritdoc/>
    public bool CanReadBack => true;

    /// <inheritdoc/>
    public unsafe void ReadBack(Texture texture, object handle, Span<Color32> destination)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var h = (RaylibTextureHandle)handle;
        // Uses the size recorded at upload, which is the size of the GPU copy even if the engine
        // texture has since changed.
        var data = Rlgl.ReadTexturePixels(h.Texture.Id, h.Width, h.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data is null)
        {
            throw new InvalidOperationException("The GPU copy of " + texture.Name + " could not be read back.");
        }

        try
        {
            // The destination must hold at least width × height colours, 2048 for 64 × 32; CopyTo
            // throws if it is shorter, and the finally block still frees Raylib's buffer.
            new ReadOnlySpan<Color32>(data, h.Width * h.Height).CopyTo(destination);
        }
        finally
        {
            Raylib_cs.Raylib.MemFree(data);
        }
    }

    /// <inheritdoc/>
    public void Release(Texture texture, object handle)
    {
        // The flag makes a second release do nothing; unloading twice could delete a texture that
        // has since been given the same id.
        if (handle is RaylibTextureHandle h && !h.Released)
        {
            h.Released = true;
            Raylib_cs.Raylib.UnloadTexture(h.Texture);
            live.Remove(h);
        }
    }

    private static void ApplySampling(GpuTexture gpu, Texture texture)
    {
        // Point is the one mode passed on as such; other filter modes become bilinear, and wrap
        // modes other than Repeat become clamp.
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}
