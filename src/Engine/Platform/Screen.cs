namespace Engine;

/// <summary>Size of the drawing surface in pixels, set by the host (540x960 by default). Main thread only.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultDpi = 96f;

    /// <summary>Raised with the new width and height after the surface changed size.</summary>
    public static event Action<int, int>? Resized
    {
        add => State.Resized += value;
        remove => State.Resized -= value;
    }

    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi => State.Dpi;

    private static Surface State => EngineContext.Current.State<Surface>();

    internal static void SetSize(int width, int height)
    {
        var state = State;
        if (width == state.Width && height == state.Height)
        {
            return;
        }

        state.Width = width;
        state.Height = height;
        try
        {
            state.Resized?.Invoke(width, height);
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "Screen.Resized");
        }
    }

    internal static void SetDpi(float dpi) => State.Dpi = dpi > 0 ? dpi : DefaultDpi;

    /// <summary>A host's surface.</summary>
    private sealed class Surface
    {
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
        public float Dpi = DefaultDpi;
        public Action<int, int>? Resized;
    }
}
