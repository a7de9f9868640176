using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs frames: the shared frame loop plus what a host adds (clock, window, input). A host owns its engine state
/// (<see cref="Context"/>, created with it and disposed with it); creating one also resets the systems still
/// registered with <see cref="EngineReset"/> and binds the calling thread as the main thread. Main thread only.
/// </summary>
public abstract class GameHost : IDisposable, IFrameRender
{
    internal const string TimeoutLog = "Run timed out after {0} s of real time; quitting.";

    private readonly Stopwatch wallClock = Stopwatch.StartNew();
    private bool quitDispatched;
    private bool shutDown;
    private volatile bool stopRequested;

    protected GameHost(IPlatformBackend platform)
    {
        EngineReset.ResetAll();
        Context = EngineContext.ForHost(this);
        MainThread.BindToCurrentThread();
        Platform = platform;
        Input.Backend = platform.Input;
        Clipboard.Backend = platform.Clipboard;
        UI.UISystem.Backend = platform.UIRenderer;
        Rendering.Texture.Uploader = platform.TextureUploader;
        Audio.AudioSystem.Install(platform.CreateAudio);
        Application.InstallLinks(() => platform.UrlLauncher);
    }

    /// <summary>The host of <see cref="EngineContext.Current"/>: the one this flow runs in, or the only one alive; else null.</summary>
    public static GameHost? Current => EngineContext.Current.Owner as GameHost;

    /// <summary>This host's engine state; disposed with the host.</summary>
    public EngineContext Context { get; }

    /// <summary>The devices this host installed: engine systems draw, play and read input through them.</summary>
    public IPlatformBackend Platform { get; }

    /// <summary>Quit after this many frames (0: no limit).</summary>
    public int MaxFrames { get; set; }

    /// <summary>Quit once this much wall-clock time has passed since the host was created (null: no limit).</summary>
    public TimeSpan? RealTimeout { get; set; }

    /// <summary>True when the run ended because <see cref="RealTimeout"/> passed.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>True once the application quit (the quit callbacks ran); no more frames run then.</summary>
    public bool HasQuit => quitDispatched;

    /// <summary>Wall-clock time since the host was created.</summary>
    public TimeSpan Elapsed => wallClock.Elapsed;

    /// <summary>True once <see cref="RequestStop"/> was called.</summary>
    public bool StopRequested => stopRequested;

    /// <summary>
    /// Asks the run to end as a quit would, from any thread (a signal handler): the next frame quits, so the quit
    /// callbacks run and saves are written on the main thread.
    /// </summary>
    public void RequestStop() => stopRequested = true;

    /// <summary>
    /// Runs one frame. Returns false (and runs nothing) once the application has quit. A quit requested during
    /// the frame (or reached through <see cref="MaxFrames"/> or <see cref="RealTimeout"/>) ends the run after it.
    /// </summary>
    public bool RunFrame()
    {
        if (quitDispatched || shutDown)
        {
            return false;
        }

        using var scope = Context.Enter();

        // The wait for the frame's time comes first: posted work runs during it, and the window's events are
        // collected after it, just before the frame reads them.
        var delta = NextFrameTime();
        BeforeFrame();
        if (stopRequested)
        {
            Application.Quit();
        }

        if (MaxFrames > 0 && Time.FrameCount + 1 >= MaxFrames)
        {
            Application.Quit();
        }

        if (RealTimeout is { } timeout && !TimedOut && wallClock.Elapsed >= timeout)
        {
            TimedOut = true;
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, TimeoutLog, timeout.TotalSeconds));
            Application.Quit();
        }

        FrameLoop.RunFrame(delta, this);
        if (Application.IsQuitting)
        {
            quitDispatched = true;
            Application.DispatchQuit();
        }

        return !quitDispatched;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; stops early when the application quits. Returns frames run.</summary>
    public int RunFrames(int frames)
    {
        var ran = 0;
        while (ran < frames && !quitDispatched && !shutDown)
        {
            RunFrame();
            ran++;
        }

        return ran;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) and returns true; false
    /// when <paramref name="maxFrames"/> frames ran, <paramref name="realTimeout"/> (10 s by default) of wall-clock
    /// time passed, or the application quit first. Simulated frames are instant while web requests take real
    /// time, so after 600 frames each frame also yields the thread for a millisecond and the wall-clock limit
    /// governs long waits.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000, TimeSpan? realTimeout = null)
    {
        var limit = realTimeout ?? TimeSpan.FromSeconds(10);
        var started = Stopwatch.StartNew();
        for (var frame = 0; ; frame++)
        {
            if (condition())
            {
                return true;
            }

            if (frame >= maxFrames || started.Elapsed >= limit || !RunFrame())
            {
                return condition();
            }

            if (frame >= 600)
            {
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Runs until the application quits, then shuts down. Returns 0, or 2 when the run timed out.</summary>
    public int Run()
    {
        while (RunFrame())
        {
        }

        Dispose();
        return TimedOut ? 2 : 0;
    }

    /// <summary>Quits (if not yet) and destroys every object with its callbacks; then releases the host's resources.</summary>
    public void Dispose()
    {
        if (shutDown)
        {
            return;
        }

        using var scope = Context.Enter();
        if (!quitDispatched)
        {
            quitDispatched = true;
            Application.DispatchQuit();
        }

        try
        {
            SceneManager.DestroyAll();
        }
        finally
        {
            shutDown = true;
            try
            {
                ReleaseResources();
            }
            finally
            {
                Context.Dispose();
                GC.SuppressFinalize(this);
            }
        }
    }

    /// <summary>Called inside a frame before the render phase (e.g. begin drawing).</summary>
    protected internal virtual void BeginRender()
    {
    }

    /// <summary>Called after the render phase, end-of-frame routines and hooks (e.g. screenshot, end drawing).</summary>
    protected internal virtual void EndRender()
    {
    }

    void IFrameRender.BeginRender() => BeginRender();

    void IFrameRender.EndRender() => EndRender();

    /// <summary>Called after <see cref="NextFrameTime"/>, before the clock advance: poll the window, forward focus, pause and resize.</summary>
    protected virtual void BeforeFrame()
    {
    }

    /// <summary>
    /// Unscaled seconds for the next frame. Runs the work posted to <see cref="MainThread"/> first, as between
    /// frames; a host that paces frames waits for the frame's time meanwhile, running posts as they arrive.
    /// </summary>
    protected abstract float NextFrameTime();

    /// <summary>Closes windows and devices; called once by <see cref="Dispose"/>.</summary>
    protected virtual void ReleaseResources()
    {
    }

    /// <summary>Takes the platform's input and clipboard out again, once its devices close.</summary>
    protected void UninstallPlatform()
    {
        Input.Backend = null;
        Clipboard.Reset();
    }
}
