using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The per-pixel part of a CPU shader: the output colour for one destination pixel, from the source texture's sample
/// at that pixel and its texture coordinates (0..1, lower-left origin, at the pixel centre). Must be pure: it runs
/// on several threads at once for large targets.
/// </summary>
public delegate Color32 PixelProgram(Color32 source, Vector2 uv);

/// <summary>
/// A CPU shader: called once per draw with the material's parameters, it returns the <see cref="PixelProgram"/> that
/// then runs for every pixel. Reading parameters here, not per pixel, keeps a blit cheap.
/// </summary>
public delegate PixelProgram ShaderProgram(ShaderContext context);

/// <summary>What a <see cref="ShaderProgram"/> may read while it prepares a draw.</summary>
public sealed class ShaderContext
{
    private static readonly Material NoParameters = new((Shader?)null);

    internal ShaderContext(Material? material, Texture source, int targetWidth, int targetHeight)
    {
        Material = material ?? NoParameters;
        Source = source;
        TargetWidth = targetWidth;
        TargetHeight = targetHeight;
    }

    /// <summary>The material's parameters; an empty material when the draw had none.</summary>
    public Material Material { get; }

    /// <summary>The source texture (a snapshot of it when source and target are the same).</summary>
    public Texture Source { get; }

    public int TargetWidth { get; }

    public int TargetHeight { get; }
}
