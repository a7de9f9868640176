namespace Engine;

/// <summary>
/// A native window with a drawing surface, as the window host needs it; part of an <see cref="IPlatformBackend"/>.
/// Tests may supply a fake. All members on the main thread, between
/// <see cref="Open"/> and <see cref="Close"/>.
/// </summary>
public interface IWindowBackend
{
    /// <summary>Opens the window, hidden until <see cref="Place"/>; throws when no display is available.</summary>
    void Open(int width, int height, string title, bool resizable);

    /// <summary>The usable area of the window's screen in pixels (without panels where the system says so); zero when unknown.</summary>
    (int Width, int Height) WorkArea { get; }

    /// <summary>Gives the drawing surface this size, centres the window on its screen and shows it.</summary>
    void Place(int width, int height);

    /// <summary>True while the window fills the screen at the window manager's request (its size is not the player's).</summary>
    bool IsMaximized { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool ShouldClose { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    /// <summary>Drawing surface width in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Dots per inch of the window's display.</summary>
    float Dpi { get; }

    /// <summary>Collects the window's events (input, close, focus, size) for the frame about to run.</summary>
    void PollEvents();

    /// <summary>Starts drawing a frame; the render phase runs after this.</summary>
    void BeginFrame();

    /// <summary>Fills the surface with one colour.</summary>
    void Clear(System.Drawing.Color color);

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG. Call between <see cref="BeginFrame"/> and
    /// <see cref="EndFrame"/>. Writes a temporary file and renames it, so the path never holds a partial image.
    /// </summary>
    bool SaveScreenshot(string path);

    /// <summary>Presents the frame at once: no pacing, and the events wait for <see cref="PollEvents"/>.</summary>
    void EndFrame();

    void Close();
}
