namespace Engine;

/// <summary>
/// Runs frames in a native window of the platform the entry point gives it (the desktop one is
/// <see cref="PlatformBackends.Window"/>; resizable, of the design's aspect, 540x960 portrait unless told otherwise). The window opens at the size the player gave it last
/// time (kept in <c>sizeFile</c>) or at the largest size of the design's aspect that fits the screen's work area
/// (<see cref="WindowSizing"/>). Closing the window quits the application; focus and minimise changes reach behaviours
/// as focus and pause. The render phase runs inside the window's frame. Frames are paced by <see cref="FramePacer"/>:
/// present, run posted work until the next frame's time, collect the window's events, run the frame.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly IWindowBackend window;
    private readonly FramePacer pacer = new();
    private readonly string? sizeFile;
    private readonly (int Width, int Height) placedSize;
    private bool wasMinimized;

    public WindowHost(IPlatformBackend backend, int width = Screen.DefaultWidth, int height = Screen.DefaultHeight, string? title = null, bool resizable = true, string? sizeFile = null)
        : base(backend)
    {
        window = Platform.Window ?? throw new ArgumentException("The window host needs a platform with a window.", nameof(backend));
        this.sizeFile = sizeFile;
        window.Open(width, height, title ?? Application.ProductName, resizable);
        var remembered = resizable && sizeFile is not null ? WindowSizing.Load(sizeFile) : null;
        placedSize = WindowSizing.Choose((width, height), window.WorkArea, remembered);
        window.Place(placedSize.Width, placedSize.Height);
        Application.IsHeadless = false;
        Screen.SetSize(window.Width, window.Height);
        Screen.SetDpi(window.Dpi);
    }

    /// <summary>Where to write the last frame as PNG when the application quits (null: no screenshot).</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>True once the screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Colour the surface is cleared to at the start of each frame's drawing.</summary>
    public System.Drawing.Color ClearColor { get; set; } = System.Drawing.Color.FromArgb(255, 24, 24, 32);

    protected override void BeforeFrame()
    {
        window.PollEvents();
        if (window.ShouldClose)
        {
            Application.Quit();
        }

        Application.SetFocus(window.IsFocused);
        var minimized = window.IsMinimized;
        if (minimized != wasMinimized)
        {
            wasMinimized = minimized;
            Application.SetPaused(minimized);
        }

        Screen.SetSize(window.Width, window.Height);
    }

    // The host paces frames itself rather than inside the window's present, so the wait runs posted work.
    protected override float NextFrameTime() => pacer.Next();

    protected internal override void BeginRender()
    {
        window.BeginFrame();
        window.Clear(ClearColor);
    }

    protected internal override void EndRender()
    {
        if (Application.IsQuitting && ScreenshotPath is not null && !ScreenshotSaved)
        {
            ScreenshotSaved = window.SaveScreenshot(ScreenshotPath);
        }

        window.EndFrame();
    }

    // Only a size the player chose is kept: a window left as it opened fits itself again to the next screen.
    private void RememberSize()
    {
        if (sizeFile is null || window.IsMinimized || window.IsMaximized || window.Width <= 0 || window.Height <= 0)
        {
            return;
        }

        var size = (window.Width, window.Height);
        if (size != placedSize || File.Exists(sizeFile))
        {
            WindowSizing.Save(sizeFile, size);
        }
    }

    protected override void ReleaseResources()
    {
        RememberSize();
        UninstallPlatform();

        // Pixels that live only on the GPU would go with the context.
        Rendering.Texture.RestoreCpuCopies();
        window.Close();
    }
}
