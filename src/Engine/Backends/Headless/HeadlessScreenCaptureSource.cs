namespace Engine.Rendering;

/// <summary>
/// The screen when no window draws: a frame of <see cref="Width"/> × <see cref="Height"/> in <see cref="ClearColor"/>,
/// or the last frame a renderer handed to <see cref="Present"/>.
/// </summary>
public sealed class HeadlessScreenCaptureSource : IScreenCaptureSource
{
    private ScreenFrame? lastFrame;

    /// <summary>Screen width in pixels; the player window's portrait default.</summary>
    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public Color32 ClearColor { get; set; } = Color32.Black;

    /// <summary>Keeps a copy of a drawn frame to be returned by later captures; none goes back to the clear colour.</summary>
    public void Present(ScreenFrame? frame) =>
        lastFrame = frame is { } f ? f with { Pixels = (Color32[])f.Pixels.Clone() } : null;

    public ScreenFrame Capture()
    {
        if (lastFrame is { } frame)
        {
            return frame with { Pixels = (Color32[])frame.Pixels.Clone() };
        }

        var pixels = new Color32[Math.Max(1, Width) * Math.Max(1, Height)];
        Array.Fill(pixels, ClearColor);
        return new ScreenFrame(Math.Max(1, Width), Math.Max(1, Height), pixels);
    }
}
