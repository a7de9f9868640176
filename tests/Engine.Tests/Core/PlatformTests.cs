/*
 * Checks the services a host stands in for when there is no window: input, links, clipboard,
 * screen size and quitting. Tests set state on the Host from CoreTest, run frames, and read the
 * result through static classes such as Input, Screen and Application. Simulated input becomes
 * visible with the next RunFrame, so each group of assertions belongs to the frame just run.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class PlatformTests : CoreTest
{
    [Fact]
    public void SimulatedInputGivesDownHeldAndUpInTheRightFrames()
    {
        Host.Input.SetKey(KeyCode.A, true);
        Host.Input.SetMouseButton(0, true);
        Host.Input.MousePosition = new Vector2(10, 20);
        Host.Input.Type("馆长");
        Host.Input.Scroll(new Vector2(0, 1));
        Host.RunFrame();
        Assert.True(Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A) && !Input.GetKeyUp(KeyCode.A));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal("馆长", Input.InputString);
        Assert.Equal(new Vector2(0, 1), Input.MouseScrollDelta);
        Assert.True(Input.AnyKeyDown);

        // No new input before this frame: what is held stays held, while the down edges, the typed
        // text and the scroll last only the one frame.
        Host.RunFrame();
        Assert.True(!Input.GetKeyDown(KeyCode.A) && Input.GetKey(KeyCode.A));
        Assert.True(Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0));
        Assert.Equal(string.Empty, Input.InputString);
        Assert.Equal(Vector2.Zero, Input.MouseScrollDelta);

        Host.Input.SetKey(KeyCode.A, false);
        Host.Input.SetMouseButton(0, false);
        Host.RunFrame();
        Assert.True(Input.GetKeyUp(KeyCode.A) && !Input.GetKey(KeyCode.A));
        Assert.True(Input.GetMouseButtonUp(0));

        // A press and release between two frames still shows as down and up in one frame.
        Host.Input.Click(new Vector2(5, 5), button: 1);
        Host.Input.TapKey(KeyCode.Enter);
        Host.RunFrame();
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1));
        Assert.True(Input.GetKeyDown(KeyCode.Enter) && Input.GetKeyUp(KeyCode.Enter));
        // The tap's release was already taken in, so nothing is left held a frame later.
        Host.RunFrame();
        Assert.False(Input.GetMouseButton(1) || Input.GetKey(KeyCode.Enter));
    }

    [Fact]
    public void TouchesHonourTheMultiTouchSwitch()
    {
        Assert.Equal(0, Input.TouchCount);
        Host.Input.AddTouch(new Touch(0, new Vector2(1, 1), Vector2.Zero, TouchPhase.Began));
        Host.Input.AddTouch(new Touch(1, new Vector2(2, 2), Vector2.Zero, TouchPhase.Began));
        Host.RunFrame();
        Assert.Equal(2, Input.TouchCount);

        // Both fingers still move after the switch is off, but only finger 0 is reported.
        Input.MultiTouchEnabled = false;
        Host.Input.AddTouch(new Touch(0, new Vector2(1, 1), Vector2.Zero, TouchPhase.Moved));
        Host.Input.AddTouch(new Touch(1, new Vector2(2, 2), Vector2.Zero, TouchPhase.Moved));
        Host.RunFrame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(0, Input.GetTouch(0).FingerId);

        // Touches count only for the frame they were added for; with none added the count falls to
        // 0.
        Host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
    }

    [Theory]
    [InlineData("https://example.invalid/page", true)]
    [InlineData("http://example.invalid/", true)]
    [InlineData("mailto:someone@example.invalid", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    [InlineData("", false)]
    public void OpenUrlAcceptsOnlyWebAndMailLinks(string url, bool opened)
    {
        var launched = new List<string>();
        // Accepts whatever it is given, so a false result can only come from OpenURL's own check
        // of the link.
        Host.UrlLauncher = new Launcher(u =>
        {
            launched.Add(u);
            return true;
        });

        Assert.Equal(opened, Application.OpenURL(url));
        // A refused link must not reach the launcher at all, and must leave the refusal in the
        // log.
        Assert.Equal(opened ? 1 : 0, launched.Count);
        Assert.Equal(!opened, Logs.Contains(Application.OpenUrlRefusedLog));
    }

    [Fact]
    public void OpenUrlNeverThrowsWhenTheLaunchFails()
    {
        Host.UrlLauncher = new Launcher(_ => throw new InvalidOperationException("no browser"));

        Assert.False(Application.OpenURL("https://example.invalid/"));
        // The exception does not reach the caller; its message is appended to the log text.
        Assert.True(Logs.Contains(Application.OpenUrlFailedLog + "no browser"));
    }

    [Fact]
    public void ClipboardScreenAndQuitServicesWorkHeadless()
    {
        Clipboard.Text = "复制的文字";
        Assert.Equal("复制的文字", Clipboard.Text);
        Assert.Equal((540, 960), (Screen.Width, Screen.Height));

        var sizes = new List<(int, int)>();
        Screen.Resized += (w, h) => sizes.Add((w, h));
        Host.SetScreenSize(800, 600);
        // Setting the same size again must not raise Resized, so the list holds a single entry.
        Host.SetScreenSize(800, 600);
        Assert.Equal([(800, 600)], sizes);

        // The limit wins over the 100 frames asked for: RunFrames returns the 5 it ran, and the
        // host counts as having quit.
        Host.MaxFrames = 5;
        Assert.Equal(5, Host.RunFrames(100));
        Assert.True(Host.HasQuit);
        Assert.True(Application.IsQuitting);

        // Building a new host resets the static state, even though the first host has not been
        // disposed yet.
        using var fresh = new HeadlessHost();
        Assert.Equal(string.Empty, Clipboard.Text);
        Assert.False(Application.IsQuitting);
        Assert.Equal(540, Screen.Width);
    }

    [Fact]
    public void RunUntilStopsOnConditionFrameLimitOrQuit()
    {
        Assert.True(Host.RunUntil(() => Time.FrameCount == 10));
        Assert.Equal(10, Time.FrameCount);

        // The limit counts from the current frame, so 5 more after frame 10 end at 15.
        Assert.False(Host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(15, Time.FrameCount);

        var worker = new Thread(() => MainThread.Post(() => Application.Quit()));
        worker.Start();
        // The posted Quit ends the wait. The false result alone would also fit a timeout, so
        // HasQuit is checked afterwards.
        Assert.False(Host.RunUntil(() => false, realTimeout: TimeSpan.FromSeconds(30)));
        worker.Join();
        Assert.True(Host.HasQuit);
        // Once the host has quit, RunFrame reports false.
        Assert.False(Host.RunFrame());
    }

    /// <summary>
    /// Passes each link to the test's delegate, which can record it, accept it or throw.
    /// </summary>
    private sealed class Launcher(Func<string, bool> open) : IUrlLauncher
    {
        public bool Open(string url) => open(url);
    }
}
