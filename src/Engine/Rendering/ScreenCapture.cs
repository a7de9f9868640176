namespace Engine.Rendering;

/// <summary>Copies what the screen shows into textures or PNG files. Main thread only.</summary>
public static class ScreenCapture
{
    /// <summary>The source used when no backend installed one.</summary>
    public static HeadlessScreenCaptureSource Headless => State.Headless;

    /// <summary>The window backend's frame source; none means <see cref="Headless"/>.</summary>
    public static IScreenCaptureSource? Source
    {
        get => State.Source;
        set => State.Source = value;
    }

    /// <summary>A new, applied texture of the screen's size holding the last drawn frame.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var frame = CaptureFrame();
        var texture = Texture2D.FromPixels(frame.Width, frame.Height, frame.Pixels, "Screenshot");
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the last drawn frame as PNG to <paramref name="path"/>; file system errors reach the caller.</summary>
    public static void CaptureScreenshot(string path)
    {
        var frame = CaptureFrame();
        var bytes = ImageCodec.EncodePng(frame.Pixels, frame.Width, frame.Height);

        // Written beside the target and renamed over it, so a failed write never leaves a cut-off PNG.
        var temp = path + ".temp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    internal static ScreenFrame CaptureFrame()
    {
        var frame = (Source ?? Headless).Capture();
        if (frame.Width <= 0 || frame.Height <= 0 || frame.Pixels is null || frame.Pixels.Length != frame.Width * frame.Height)
        {
            throw new InvalidOperationException("The screen capture source returned a malformed frame.");
        }

        return frame;
    }

    private static Sources State => EngineContext.Current.State<Sources>();

    /// <summary>A host's frame sources.</summary>
    private sealed class Sources
    {
        public readonly HeadlessScreenCaptureSource Headless = new();
        public IScreenCaptureSource? Source;
    }
}
