using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>How a texture is sampled between texels when drawn scaled.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What sampling outside 0..1 does.</summary>
public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// Base of every image the engine draws: RGBA32 pixels, rows stored bottom row first (pixel (0, 0) is the lower-left
/// corner, as texture coordinates (0, 0) are). A GPU copy is made only when a backend draws the texture
/// (<see cref="EnsureUploaded"/>); <see cref="Version"/> tells it when to refresh that copy. When the uploader can read
/// its copies back (<see cref="ITextureUploader.CanReadBack"/>), a <see cref="Texture2D"/> drops its CPU pixels once
/// they are on the GPU and reads them back the first time anything asks for them again (from then on it keeps them):
/// every pixel API behaves as if the CPU copy had stayed. Textures belong to the main thread.
/// </summary>
public abstract class Texture : IDisposable
{
    private static int nextId;

    // Textures whose CPU pixels live only in their GPU copy, so a closing window can bring them back first.
    private static readonly ConditionalWeakTable<Texture, ITextureUploader> Dropped = [];

    // GPU copies of textures the GC found unreachable, queued by their finalizers for the main thread to free.
    private static readonly ConcurrentQueue<(Texture Texture, ITextureUploader Uploader, object Handle)> Orphans = new();

    private Color32[]? cpuPixels;
    private bool keepCpuCopy;

    internal const string OffMainThreadReadMessage = "The pixels of this texture are held on the GPU only and can be read on the main thread only: ";
    private object? gpuHandle;
    private ITextureUploader? gpuUploader;
    private int gpuVersion = -1;

    static Texture()
    {
        FrameHooks.Add(FramePhase.Early, () => ReleaseOrphanedGpuCopies(), -900);
        EngineReset.Register(() => Orphans.Clear());
    }

    private protected Texture(int width, int height)
    {
        ValidateSize(width, height);
        Width = width;
        Height = height;
        cpuPixels = new Color32[width * height];
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>The GPU hook of the running render backend; none when headless (nothing is uploaded then).</summary>
    public static ITextureUploader? Uploader
    {
        get => EngineContext.Current.State<Installed>().Uploader;
        set => EngineContext.Current.State<Installed>().Uploader = value;
    }

    /// <summary>A process-unique number, handy as a key for backend caches.</summary>
    public int Id { get; }

    public string Name { get; set; } = string.Empty;

    public int Width { get; private protected set; }

    public int Height { get; private protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>
    /// Grows by one each time the pixels a GPU copy should show change (<see cref="Texture2D.Apply"/>, a blit into a
    /// render texture, a resize). Starts at 1.
    /// </summary>
    public int Version { get; private set; } = 1;

    /// <summary>The backend's GPU copy, or none when the texture was never drawn (or headless).</summary>
    public object? GpuHandle => gpuHandle;

    /// <summary>The <see cref="Version"/> the GPU copy was made from; -1 when there is none.</summary>
    public int GpuVersion => gpuVersion;

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// False while the pixels are held only by the GPU copy (they are read back on the next access). Diagnostics and
    /// tests; callers never need to check it.
    /// </summary>
    public bool HasCpuCopy => cpuPixels is not null;

    /// <summary>
    /// The pixels as the GPU should see them, bottom row first, <see cref="Width"/> × <see cref="Height"/> long.
    /// Valid until the next change to the texture.
    /// </summary>
    public ReadOnlySpan<Color32> PixelSpan => Pixels;

    /// <summary>The pixel array itself, for engine code that writes it in place (and then bumps the version).</summary>
    internal Color32[] PixelData => Pixels;

    /// <summary>The CPU pixels, read back from the GPU copy first when they were dropped.</summary>
    private protected Color32[] Pixels
    {
        get => cpuPixels ?? ReadBack();
        set => cpuPixels = value;
    }

    /// <summary>Whether a texture of this kind may drop its CPU pixels once uploaded.</summary>
    private protected virtual bool CanDropCpuCopy => false;

    /// <summary>
    /// Makes sure the GPU copy matches <see cref="Version"/> through <see cref="Uploader"/> and returns it (none when
    /// there is no uploader or the texture was disposed). Main thread only.
    /// </summary>
    public object? EnsureUploaded()
    {
        var uploader = Uploader;
        if (uploader is null || IsDisposed)
        {
            return gpuHandle;
        }

        if (gpuHandle is null || gpuVersion != Version)
        {
            gpuHandle = uploader.Upload(this, gpuHandle);
            gpuUploader = uploader;
            gpuVersion = Version;
            if (CanDropCpuCopy && !keepCpuCopy && uploader.CanReadBack)
            {
                cpuPixels = null;
                Dropped.AddOrUpdate(this, uploader);
            }
        }

        return gpuHandle;
    }

    /// <summary>
    /// Reads back the pixels of every texture that holds them only on the GPU. Call before the GPU copies go away
    /// (the window closing); main thread, with the uploader still working.
    /// </summary>
    public static void RestoreCpuCopies()
    {
        foreach (var (texture, _) in Dropped.ToArray())
        {
            _ = texture.Pixels;
        }
    }

    /// <summary>
    /// Frees the GPU copies of textures that were dropped without <see cref="Dispose"/> and have since been collected
    /// (their finalizers queue them), through the uploader that made each copy while it is still the installed one;
    /// copies of an uploader no longer installed went with its context. Runs at the start of every frame; call it
    /// after a collection to free them at once. Returns how many were freed. Main thread only.
    /// </summary>
    public static int ReleaseOrphanedGpuCopies()
    {
        var freed = 0;
        while (Orphans.TryDequeue(out var orphan))
        {
            if (ReferenceEquals(orphan.Uploader, Uploader))
            {
                orphan.Uploader.Release(orphan.Texture, orphan.Handle);
                freed++;
            }
        }

        return freed;
    }

    /// <summary>Frees the GPU copy (if any) but keeps the CPU pixels; the next draw uploads again.</summary>
    public void ReleaseGpuCopy()
    {
        _ = Pixels;
        var handle = gpuHandle;
        gpuHandle = null;
        gpuUploader = null;
        gpuVersion = -1;
        if (handle is not null)
        {
            Uploader?.Release(this, handle);
        }
    }

    /// <summary>Frees the GPU copy. The CPU pixels stay readable; the texture is no longer uploaded.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        ReleaseGpuCopy();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// A texture nobody disposed: its GPU copy (texture storage in the driver) would outlive it. The main thread frees
    /// it (<see cref="ReleaseOrphanedGpuCopies"/>); nothing here touches the graphics API.
    /// </summary>
    ~Texture()
    {
        if (gpuHandle is { } handle && gpuUploader is { } uploader)
        {
            Orphans.Enqueue((this, uploader, handle));
        }
    }

    /// <summary>Reads one pixel; coordinates are clamped to the texture.</summary>
    public Color32 GetPixel32(int x, int y) =>
        Pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>Point sample at texture coordinates, honouring <see cref="WrapMode"/>.</summary>
    public Color32 SamplePoint(float u, float v)
    {
        var x = (int)MathF.Floor(u * Width);
        var y = (int)MathF.Floor(v * Height);
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }

        return GetPixel32(x, y);
    }

    /// <summary>Bumps <see cref="Version"/> so the next draw refreshes the GPU copy.</summary>
    internal void MarkChanged() => Version++;

    private protected void Reallocate(int width, int height)
    {
        ValidateSize(width, height);
        Width = width;
        Height = height;
        Pixels = new Color32[width * height];
        Dropped.Remove(this);
    }

    /// <summary>Replaces the pixels wholesale (size already set); whatever the GPU held is no longer needed.</summary>
    private protected void ReplacePixels(Color32[] replacement)
    {
        cpuPixels = replacement;
        Dropped.Remove(this);
    }

    private Color32[] ReadBack()
    {
        // Whoever reads pixels once will read them again: keep them from now on rather than fetch them each time.
        // Read through the uploader that made the copy.
        var restored = new Color32[Width * Height];
        if (gpuHandle is not null && Dropped.TryGetValue(this, out var uploader))
        {
            // The GPU copy belongs to the window's context, which only the main thread may touch.
            if (!MainThread.IsCurrent)
            {
                throw new InvalidOperationException(OffMainThreadReadMessage + Name);
            }

            uploader.ReadBack(this, gpuHandle, restored);
        }

        cpuPixels = restored;
        keepCpuCopy = true;
        Dropped.Remove(this);
        return restored;
    }

    private protected static void ValidateSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not allowed.");
        }
    }

    /// <summary>The host's GPU hook.</summary>
    private sealed class Installed
    {
        public ITextureUploader? Uploader;
    }
}
