using Isolation;

namespace Player.Tests;

/// <summary>The bulletin over the loading screen, closed in a real window with the pointer and the keys.</summary>
[ParallelSafe]
public class WindowInputTests
{
    // The middle of the bulletin's text box (light) and its close button, as fractions of a 9:16 window.
    private const float BoxX = 0.5f;
    private const float BoxY = 0.4f;
    private const float CloseX = 0.861f;
    private const float CloseY = 0.229f;

    [WindowFact("xdotool", "import")]
    public void AQuickClickWhosePressAndReleaseArriveTogetherClosesTheBulletin()
    {
        using var desktop = OpenBulletin();
        desktop.Click(CloseX, CloseY);
        Assert.True(desktop.WaitForPixel(BoxX, BoxY, Dark, seconds: 30), "The bulletin stayed open after the click.\n" + desktop.Printed);
    }

    [WindowTheory("xdotool", "import")]
    [InlineData("Escape")]
    [InlineData("Return")]
    public void EscapeOrEnterClosesTheBulletin(string key)
    {
        using var desktop = OpenBulletin();
        desktop.Keys(key);
        Assert.True(desktop.WaitForPixel(BoxX, BoxY, Dark, seconds: 30), $"The bulletin stayed open after {key}.\n" + desktop.Printed);
    }

    private static bool Light((int R, int G, int B) c) => c.R + c.G + c.B > 600;

    private static bool Dark((int R, int G, int B) c) => c.R + c.G + c.B < 400;

    private static VirtualDesktop OpenBulletin()
    {
        var desktop = VirtualDesktop.Start("--launch-screen bulletin --cloud-config-url http://127.0.0.1:1/config", (540, 960));
        try
        {
            Assert.True(desktop.WaitForPixel(BoxX, BoxY, Light), "The bulletin did not show.\n" + desktop.Printed);
            return desktop;
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
    }
}
