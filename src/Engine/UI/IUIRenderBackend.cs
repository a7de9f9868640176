using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Draws the UI. Once per frame the UI system calls <see cref="Begin"/>, then <see cref="DrawTriangles"/> for each
/// visible graphic in draw order (canvases by sorting order, hierarchy order within a canvas), then <see cref="End"/>.
/// All calls come on the main thread inside the host's render phase; spans are valid only during the call.
/// </summary>
public interface IUIRenderBackend
{
    /// <summary>Starts a frame of the given screen size in pixels.</summary>
    void Begin(int screenWidth, int screenHeight);

    /// <summary>
    /// Draws a triangle list (three vertices per triangle). <paramref name="texture"/> none means plain white;
    /// <paramref name="clip"/> limits drawing to a screen rectangle.
    /// </summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UIDrawVertex> vertices, UIClipRect clip);

    /// <summary>Ends the frame.</summary>
    void End();
}
