namespace Engine;

/// <summary>Size of the drawing surface in pixels, set by the host (540x960 by default). Main thread only.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const float DefaultDpi = 96f;

    /// <summary>Raised with the new width and height after the surface changed size.</summary>
    public static event Action<int, int>? Resized;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    internal static void SetSize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        try
        {
            Resized?.Invoke(width, height);
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "Screen.Resized");
        }
    }

    internal static void SetDpi(float dpi) => Dpi = dpi > 0 ? dpi : DefaultDpi;

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        Dpi = DefaultDpi;
        Resized = null;
    }
}
