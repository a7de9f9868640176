using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The render backend used without a window: it draws nothing, but counts what it was given so that tests and tools
/// can see what a frame would show.
/// </summary>
public sealed class HeadlessUIRenderBackend : IUIRenderBackend
{
    /// <summary>Triangle lists drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Vertices drawn in the last frame.</summary>
    public int Vertices { get; private set; }

    /// <summary>Frames drawn since creation.</summary>
    public int Frames { get; private set; }

    /// <inheritdoc/>
    public void Begin(int screenWidth, int screenHeight)
    {
        DrawCalls = 0;
        Vertices = 0;
    }

    /// <inheritdoc/>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UIDrawVertex> vertices, UIClipRect clip)
    {
        DrawCalls++;
        Vertices += vertices.Length;
    }

    /// <inheritdoc/>
    public void End() => Frames++;
}
