namespace Engine.Rendering;

/// <summary>
/// Where <see cref="ScreenCapture"/> gets the screen's pixels. A window backend installs one in
/// <see cref="ScreenCapture.Source"/>; called on the main thread.
/// </summary>
public interface IScreenCaptureSource
{
    /// <summary>The last fully drawn frame, as a fresh array the caller may keep.</summary>
    ScreenFrame Capture();
}
