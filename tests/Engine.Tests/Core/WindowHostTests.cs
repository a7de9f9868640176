namespace Engine.Tests.Core;

public class WindowHostTests
{
    [Fact]
    public void WindowEventsBecomeApplicationEventsAndRenderRunsInsideTheFrame()
    {
        Log.SetSinks(new CapturingLogSink());
        var window = new FakeWindow();
        using var host = new WindowHost(backend: new FakePlatform(window)) { ScreenshotPath = "/tmp/unused.png" };
        var recorder = new SceneObject("r").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        void OnRender() => window.Calls.Add("render hook");
        FrameHooks.Add(FramePhase.Render, OnRender);
        try
        {
            Assert.False(Application.IsHeadless);
            Assert.Equal((300, 400), (Screen.Width, Screen.Height));

            host.RunFrame();
            Assert.Equal(["begin", "clear", "render hook", "end"], window.Calls);

            window.Focused = false;
            window.Minimized = true;
            window.Width = 640;
            host.RunFrame();
            window.Minimized = false;
            host.RunFrame();
            Assert.Equal(640, Screen.Width);
            Assert.Equal(["Focus False", "Pause True", "Pause False"], Recorder.For("r").Where(e => e.Contains(' ')));

            // Closing the window quits after that frame, which is captured before it is presented.
            window.Calls.Clear();
            window.ShouldClose = true;
            Assert.False(host.RunFrame());
            Assert.Equal(["begin", "clear", "render hook", "screenshot /tmp/unused.png", "end"], window.Calls);
            Assert.True(host.ScreenshotSaved);
            Assert.Contains("Quit", Recorder.For("r"));
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Render, OnRender);
        }

        host.Dispose();
        Assert.True(window.Closed);
        Assert.True(recorder.IsDestroyed);
    }

    [Fact]
    public void ThePlatformsDevicesServeWhileItsHostLivesAndGoWithIt()
    {
        Log.SetSinks(new CapturingLogSink());
        var platform = new FakePlatform(new FakeWindow()) { TextureUploader = new FakeUploader() };
        using (var host = new WindowHost(backend: platform))
        {
            Assert.Equal("x", Clipboard.Text);
            Engine.UI.UIBuilder.CanvasRoot("ui");
            host.RunFrame();
            Assert.Same(platform.UIRenderer, Engine.UI.UISystem.Backend);
            Assert.Same(platform.TextureUploader, Engine.Rendering.Texture.Uploader);
        }

        Assert.Equal(string.Empty, Clipboard.Text);
        using var next = new HeadlessHost();
        Assert.Null(Engine.Rendering.Texture.Uploader);
        next.RunFrame();
        Assert.IsType<Engine.UI.HeadlessUIRenderBackend>(Engine.UI.UISystem.Backend);
        Assert.NotSame(platform.UIRenderer, Engine.UI.UISystem.Backend);
    }

    private sealed class FakeWindow : IWindowBackend
    {
        public List<string> Calls { get; } = [];

        public bool ShouldClose { get; set; }

        public bool IsFocused => Focused;

        public bool Focused { get; set; } = true;

        public bool IsMinimized => Minimized;

        public bool Minimized { get; set; }

        public int Width { get; set; } = 300;

        public int Height { get; set; } = 400;

        public float Dpi => 96f;

        public bool Closed { get; private set; }

        public void Open(int width, int height, string title, bool resizable) => Assert.Equal((540, 960, true), (width, height, resizable));

        public void SetTargetFrameRate(int fps) => Assert.Equal(60, fps);

        public void BeginFrame() => Calls.Add("begin");

        public void Clear(System.Drawing.Color color) => Calls.Add("clear");

        public bool SaveScreenshot(string path)
        {
            Calls.Add("screenshot " + path);
            return true;
        }

        public void EndFrame() => Calls.Add("end");

        public void Close() => Closed = true;
    }

    private sealed class FakePlatform(FakeWindow window) : IPlatformBackend
    {
        public IWindowBackend Window => window;

        public IInputBackend Input { get; } = new SimulatedInput();

        public IClipboardBackend Clipboard { get; } = new FakeClipboard();

        public IUrlLauncher UrlLauncher { get; } = new NoLinks();

        public Engine.UI.IUIRenderBackend UIRenderer { get; } = new Engine.UI.HeadlessUIRenderBackend();

        public Engine.Rendering.ITextureUploader? TextureUploader { get; init; }

        public Engine.Audio.IAudioBackend CreateAudio() => new Engine.Audio.SilentAudioBackend();
    }

    private sealed class FakeUploader : Engine.Rendering.ITextureUploader
    {
        public object Upload(Engine.Rendering.Texture texture, object? previousHandle) => new object();

        public void Release(Engine.Rendering.Texture texture, object handle)
        {
        }
    }

    private sealed class NoLinks : IUrlLauncher
    {
        public bool Open(string url) => false;
    }

    private sealed class FakeClipboard : IClipboardBackend
    {
        public string GetText() => "x";

        public void SetText(string text)
        {
        }
    }
}
