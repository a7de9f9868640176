namespace Engine.Rendering;

/// <summary>
/// A render target: an image that <see cref="Graphics.Blit(Texture, RenderTexture, Material?)"/> draws into and that
/// can itself be drawn (e.g. by a raw image). Its pixels live on the CPU; every write bumps
/// <see cref="Texture.Version"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{

    /// <summary>A transparent black target of the given size.</summary>
    public RenderTexture(int width, int height, int depth = 0)
        : base(width, height)
    {
        Depth = depth;
    }

    /// <summary>
    /// The target that <see cref="Texture2D.ReadPixels"/> and <see cref="Graphics.Clear"/> act on; none means the
    /// screen.
    /// </summary>
    public static RenderTexture? Active
    {
        get => State.Active;
        set => State.Active = value;
    }

    /// <summary>Depth buffer bits asked for; kept for a backend, unused on the CPU.</summary>
    public int Depth { get; }

    /// <summary>True while handed out by <see cref="GetTemporary"/> and not yet given back.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>
    /// A target of the given size from a pool (reused after <see cref="ReleaseTemporary"/>), cleared to transparent
    /// black. Give it back with <see cref="ReleaseTemporary"/> when done.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (var i = 0; i < State.FreeTemporaries.Count; i++)
        {
            var candidate = State.FreeTemporaries[i];
            if (candidate.Width == width && candidate.Height == height && candidate.Depth == depth && !candidate.IsDisposed)
            {
                State.FreeTemporaries.RemoveAt(i);
                candidate.IsTemporary = true;
                candidate.Clear(Color32.Clear);
                return candidate;
            }
        }

        return new RenderTexture(width, height, depth) { IsTemporary = true };
    }

    /// <summary>Returns a target from <see cref="GetTemporary"/> to the pool; anything else is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsTemporary)
        {
            return;
        }

        texture.IsTemporary = false;
        if (ReferenceEquals(Active, texture))
        {
            Active = null;
        }

        State.FreeTemporaries.Add(texture);
    }

    /// <summary>Fills the whole target with one colour.</summary>
    public void Clear(Color32 color)
    {
        Array.Fill(Pixels, color);
        MarkChanged();
    }

    /// <summary>A copy of the pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    /// <summary>Frees the GPU copy; the CPU pixels stay (the target stays usable, like a lost-and-recreated one).</summary>
    public void Release() => ReleaseGpuCopy();


    private static Targets State => EngineContext.Current.State<Targets>();

    /// <summary>A host's render target and the temporaries given back; those go with the host.</summary>
    private sealed class Targets : IDisposable
    {
        public RenderTexture? Active;

        public readonly List<RenderTexture> FreeTemporaries = [];

        public void Dispose()
        {
            Active = null;
            foreach (var texture in FreeTemporaries)
            {
                texture.Dispose();
            }

            FreeTemporaries.Clear();
        }
    }
}
