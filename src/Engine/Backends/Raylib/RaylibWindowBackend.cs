/*
 * Runs the life of the single Raylib window. Open creates it hidden, and Place sizes, centres and
 * reveals it. Each frame then goes through PollEvents, BeginFrame, Clear and EndFrame until Close.
 * The open flag guards the state queries, which give false, zero or the default DPI while there is
 * no window, but the frame methods call Raylib directly and need an open one.
 */
using Raylib_cs;

namespace Engine.Backends;

/// <summary>The Raylib window: resizable, VSync off, no audio device; it opens hidden and shows once placed. Main thread only.</summary>
public sealed class RaylibWindowBackend : IWindowBackend
{
    internal const string ScreenshotFailedLog = "Screenshot failed: ";

    private bool open;

    public bool ShouldClose => open && Raylib.WindowShouldClose();

    public bool IsFocused => open && Raylib.IsWindowFocused();

    public bool IsMinimized => open && Raylib.IsWindowMinimized();

    public int Width => open ? Raylib.GetScreenWidth() : 0;

    public int Height => open ? Raylib.GetScreenHeight() : 0;

    /// <summary>
    /// Scales the default by the window's horizontal factor, so a factor of 1.5 gives one and a
    /// half times the default DPI.
    /// </summary>
    public float Dpi => open ? Screen.DefaultDpi * Raylib.GetWindowScaleDPI().X : Screen.DefaultDpi;

    public void Open(int width, int height, string title, bool resizable)
    {
        // A message from the probe means there is no usable display, and it is thrown before
        // Raylib is touched.
        if (DisplayProbe.Missing() is { } noDisplay)
        {
            throw new InvalidOperationException(noDisplay);
        }

        NativeHeap.KeepLargeBlocksMapped();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads these flags, so they must be set before it.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | (resizable ? ConfigFlags.ResizableWindow : 0));
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no display?).");
        }

        Raylib.SetWindowMinSize(WindowSizing.MinimumSide, WindowSizing.MinimumSide);

        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        ButtonPressHook.Install();
        // Set last, so a failed Open leaves the queries on their closed values.
        open = true;
    }

    public (int Width, int Height) WorkArea
    {
        get
        {
            if (!open)
            {
                return (0, 0);
            }

            var monitor = Raylib.GetCurrentMonitor();
            var screen = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            return DesktopWorkArea.Within(screen);
        }
    }

    public bool IsMaximized => open && Raylib.IsWindowMaximized();

    public void Place(int width, int height)
    {
        if (!open)
        {
            return;
        }

        var monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowSize(width, height);
        // Centres on the current monitor, whose origin may not be zero: 1280 on a width of 1920
        // starts 320 in. A window larger than the monitor starts at its origin. The vertical sum
        // first sets aside height for the window's decoration.
        var x = (int)origin.X + Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2);
        var y = (int)origin.Y + Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height - WindowSizing.DecorationReserve) / 2);
        Raylib.SetWindowPosition(x, y);
        // Shown only after sizing and moving, so the window is not seen jumping into place.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    public void PollEvents() => Raylib.PollInputEvents();

    public void BeginFrame() => Raylib.BeginDrawing();

    public void Clear(System.Drawing.Color color) => Raylib.ClearBackground(new Color(color.R, color.G, color.B, color.A));

    /// <summary>
    /// Exports to a temporary file beside the target and then moves it over, so a failed export
    /// leaves an earlier screenshot intact. Failures are logged and returned as false.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        // Raylib picks the image format from the extension, so the temporary name ends in .png:
        // shot.png is first written as shot.png.tmp.png.
        var temporary = full + ".tmp.png";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            bool exported;
            try
            {
                exported = Raylib.ExportImage(image, temporary);
            }
            finally
            {
                // The image is native memory that the garbage collector does not free, so it is
                // released even if the export throws.
                Raylib.UnloadImage(image);
            }

            if (!exported)
            {
                Log.Error(ScreenshotFailedLog + full);
                File.Delete(temporary);
                return false;
            }

            File.Move(temporary, full, overwrite: true);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(ScreenshotFailedLog + full + ": " + exception.Message);
            File.Delete(temporary);
            return false;
        }
    }

    // What ending the drawing does, without its frame limit and event poll: the host paces and polls after its wait,
    // and polling twice a frame would drop the presses of the first poll.
    public void EndFrame()
    {
        // Queued geometry must reach the back buffer before the swap, or it would miss this frame.
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    public void Close()
    {
        if (open)
        {
            // Cleared first, so a second Close does nothing and the queries stop asking Raylib
            // about a window that is going away.
            open = false;

            // The hook goes after the window: its last messages still pass through it.
            Raylib.CloseWindow();
            ButtonPressHook.Uninstall();
        }
    }
}
