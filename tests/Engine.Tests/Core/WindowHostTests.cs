/*
 * Drives WindowHost through fake platform objects, so that no real window, audio device or
 * clipboard is needed. The host places and polls FakeWindow, whose Calls list records the order of
 * the frame steps, and the tests change the fake's properties between frames as a player or window
 * manager would. FakePlatform hands out the devices whose identity is checked while the host lives
 * and after it is disposed. The sizing tests cover WindowSizing both directly and through a file
 * that carries a size from one host to the next.
 */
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
        // The journal is static and already holds entries from adding the component; clearing it
        // leaves those caused by the frames below.
        Recorder.Journal.Clear();
        void OnRender() => window.Calls.Add("render hook");
        FrameHooks.Add(FramePhase.Render, OnRender);
        try
        {
            Assert.False(Application.IsHeadless);
            // The fake reports a work area of 0 by 0, for which the sizing falls back to the
            // design size. Placing happens in the constructor, before any frame.
            Assert.Equal(["place 540x960"], window.Calls);
            Assert.Equal((540, 960), (Screen.Width, Screen.Height));

            window.Calls.Clear();
            host.RunFrame();
            // The hook must fall between clear and end: earlier, its drawing would be wiped;
            // later, it would miss the presented frame. No screenshot appears although a path is
            // set, since the window is not closing.
            Assert.Equal(["poll", "begin", "clear", "render hook", "end"], window.Calls);

            window.Focused = false;
            window.Minimized = true;
            // Set directly instead of through Place, like a resize by the player; the host picks
            // it up during the next frame.
            window.Width = 640;
            host.RunFrame();
            window.Minimized = false;
            host.RunFrame();
            Assert.Equal(640, Screen.Width);
            // Entries with a space are those that carry a value, which filters out names such as
            // Update. Focus stays false over both frames but is reported once, so events follow
            // changes and not states.
            Assert.Equal(["Focus False", "Pause True", "Pause False"], Recorder.For("r").Where(e => e.Contains(' ')));

            // Closing the window quits after that frame, which is captured before it is presented.
            window.Calls.Clear();
            window.ShouldClose = true;
            // False tells the caller to stop looping, yet this last frame still runs in full.
            Assert.False(host.RunFrame());
            Assert.Equal(["poll", "begin", "clear", "render hook", "screenshot /tmp/unused.png", "end"], window.Calls);
            Assert.True(host.ScreenshotSaved);
            Assert.Contains("Quit", Recorder.For("r"));
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Render, OnRender);
        }

        // Disposed early so that the results can be checked; the using declaration calls Dispose
        // again at the end of the method, so a second call has to be harmless.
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
            // Audio stays silent until Initialize is called with headless false; only then does
            // the platform's backend take over.
            Assert.IsType<Engine.Audio.SilentAudioBackend>(Engine.Audio.AudioSystem.Backend);
            Engine.Audio.AudioSystem.Initialize(headless: false);
            Assert.Same(platform.Audio, Engine.Audio.AudioSystem.Backend);
        }

        Assert.Equal(string.Empty, Clipboard.Text);
        Assert.True(platform.Audio.Disposed);
        using var next = new HeadlessHost();
        Assert.Null(Engine.Rendering.Texture.Uploader);
        next.RunFrame();
        Assert.IsType<Engine.UI.HeadlessUIRenderBackend>(Engine.UI.UISystem.Backend);
        // The fake platform's renderer is also a HeadlessUIRenderBackend, so the type check alone
        // could not tell whether the old instance was still in use.
        Assert.NotSame(platform.UIRenderer, Engine.UI.UISystem.Backend);
        Assert.False(Engine.Audio.AudioSystem.IsInitialized);
        Assert.IsType<Engine.Audio.SilentAudioBackend>(Engine.Audio.AudioSystem.Backend);
    }

    // Work areas of common screens (the decoration reserve comes off the height) and sizes the player gave earlier.
    [Theory]
    [InlineData(1280, 800, 0, 0, 427, 760)]
    [InlineData(1920, 1080, 0, 0, 585, 1040)]
    [InlineData(800, 600, 0, 0, 315, 560)]
    [InlineData(1080, 2400, 0, 0, 1080, 1920)]
    [InlineData(0, 0, 0, 0, 540, 960)]
    [InlineData(1280, 800, 800, 600, 800, 600)]
    [InlineData(1280, 800, 1200, 1000, 912, 760)]
    [InlineData(1280, 800, 100, 50, 427, 760)]
    [InlineData(0, 0, 800, 600, 800, 600)]
    public void TheWindowFitsTheDesignAspectIntoTheWorkAreaOrKeepsThePlayersSize(int areaWidth, int areaHeight, int givenWidth, int givenHeight, int width, int height)
    {
        (int, int)? given = givenWidth > 0 ? (givenWidth, givenHeight) : null;
        // For 1280x800, 40 comes off the height and 760 * 540 / 960 = 427.5 is cut to 427. At
        // 1080x2400 the width is the limit, giving 1080x1920. A given 1200x1000 shrinks in
        // proportion to 912x760, while 100x50 is ignored as too small. An unknown 0x0 area leaves
        // a given size as it is.
        Assert.Equal((width, height), WindowSizing.Choose((540, 960), (areaWidth, areaHeight), given));
    }

    [Fact]
    public void ASizeThePlayerGaveIsKeptForTheNextStartAndAnUntouchedOneIsNot()
    {
        Log.SetSinks(new CapturingLogSink());
        var folder = Directory.CreateTempSubdirectory("window-size-");
        var file = Path.Combine(folder.FullName, "window.json");
        try
        {
            var window = new FakeWindow { WorkArea = (1280, 800) };
            using (new WindowHost(backend: new FakePlatform(window), sizeFile: file))
            {
                Assert.Equal(["place 427x760"], window.Calls);
            }

            // The size came from the fitting and was not changed, so nothing is saved and the next
            // start fits the window afresh.
            Assert.False(File.Exists(file));

            window = new FakeWindow { WorkArea = (1280, 800) };
            using (var host = new WindowHost(backend: new FakePlatform(window), sizeFile: file))
            {
                (window.Width, window.Height) = (800, 600);
                // The frame lets the host see the new size before it is disposed; the next host
                // then opens with it.
                host.RunFrame();
                Assert.Equal((800, 600), (Screen.Width, Screen.Height));
            }

            // A maximised window's size belongs to the window manager: the player's own size stays.
            window = new FakeWindow { WorkArea = (1280, 800) };
            using (new WindowHost(backend: new FakePlatform(window), sizeFile: file))
            {
                Assert.Equal(["place 800x600"], window.Calls);
                (window.Width, window.Height, window.IsMaximized) = (1280, 760, true);
            }

            // The maximised 1280x760 must not have replaced the stored size.
            Assert.Equal((800, 600), WindowSizing.Load(file));

            // Valid JSON with a width of the wrong type: the host must start with the fitted size
            // instead of throwing.
            File.WriteAllText(file, "{\"width\": \"wide\", \"height\": 600}");
            window = new FakeWindow { WorkArea = (1280, 800) };
            using (new WindowHost(backend: new FakePlatform(window), sizeFile: file))
            {
                Assert.Equal(["place 427x760"], window.Calls);
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Keeps its state in settable properties and logs the frame steps. Open and Close stay out of
    /// Calls, so a fresh list starts with the place entry.
    /// </summary>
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

        public (int Width, int Height) WorkArea { get; set; }

        public bool IsMaximized { get; set; }

        /// <summary>
        /// Checks its arguments here, so a wrong design size or a fixed-size window fails inside
        /// the host's constructor.
        /// </summary>
        public void Open(int width, int height, string title, bool resizable) => Assert.Equal((540, 960, true), (width, height, resizable));

        /// <summary>
        /// Takes on the size as a real window would, so the host reads back what it asked for.
        /// </summary>
        public void Place(int width, int height)
        {
            Calls.Add($"place {width}x{height}");
            (Width, Height) = (width, height);
        }

        public void PollEvents() => Calls.Add("poll");

        public void BeginFrame() => Calls.Add("begin");

        public void Clear(System.Drawing.Color color) => Calls.Add("clear");

        /// <summary>
        /// Writes no file; returning true is what lets ScreenshotSaved become true.
        /// </summary>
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

        /// <summary>
        /// One instance for the platform's lifetime, also returned by CreateAudio, so the test can
        /// compare it and read Disposed after the host has gone.
        /// </summary>
        public Engine.Tests.Audio.RecordingBackend Audio { get; } = new();

        public Engine.Audio.IAudioBackend CreateAudio() => Audio;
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
