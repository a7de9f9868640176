namespace Engine;

/// <summary>Quit, focus, pause and URL services of the application.</summary>
public static partial class Application
{
    internal const string OpenUrlRefusedLog = "OpenURL refused (only http, https and mailto): ";
    internal const string OpenUrlLog = "OpenURL: ";
    internal const string OpenUrlFailedLog = "OpenURL failed: ";

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) focus, after behaviours heard it.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => State.FocusChanged += value;
        remove => State.FocusChanged -= value;
    }

    /// <summary>Raised when the application is paused (true, minimised) or resumed (false), after behaviours heard it.</summary>
    public static event Action<bool>? PauseChanged
    {
        add => State.PauseChanged += value;
        remove => State.PauseChanged -= value;
    }

    /// <summary>Raised once when the application quits, after the behaviours' OnApplicationQuit.</summary>
    public static event Action? Quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>True once <see cref="Quit"/> was called; the host ends after the current frame.</summary>
    public static bool IsQuitting => State.IsQuitting;

    public static bool IsFocused => State.IsFocused;

    public static bool IsPaused => State.IsPaused;

    /// <summary>True unless a window host runs; render hooks skip drawing when headless.</summary>
    public static bool IsHeadless
    {
        get => State.IsHeadless;
        internal set => State.IsHeadless = value;
    }

    private static Lifetime State => EngineContext.Current.State<Lifetime>();

    /// <summary>Asks the host to end after the current frame; behaviours then get OnApplicationQuit once. Main thread.</summary>
    public static void Quit() => State.IsQuitting = true;

    /// <summary>
    /// Opens an http, https or mailto URL through the host's <see cref="IPlatformBackend.UrlLauncher"/> (the system's
    /// browser or mail program on the desktop; no launch headless). Other URLs are refused. Never throws; returns
    /// whether the launch was handed over. The outcome is logged.
    /// </summary>
    public static bool OpenURL(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeMailto))
        {
            Log.Error(OpenUrlRefusedLog + url);
            return false;
        }

        Log.Info(OpenUrlLog + uri.AbsoluteUri);
        try
        {
            // Without a host (a tool, start-up before the first host) the system opens it, as on the desktop.
            var launcher = State.Links?.Invoke() ?? SystemUrlLauncher.Instance;
            return launcher.Open(uri.AbsoluteUri);
        }
        catch (Exception exception)
        {
            Log.Error(OpenUrlFailedLog + exception.Message);
            return false;
        }
    }

    /// <summary>Where the host's links go: its platform's launcher, read at each open (a test may replace it).</summary>
    internal static void InstallLinks(Func<IUrlLauncher> launcher) => State.Links = launcher;

    /// <summary>Hosts report focus changes here; behaviours and <see cref="FocusChanged"/> hear each change once.</summary>
    internal static void SetFocus(bool focused)
    {
        var state = State;
        if (state.IsFocused == focused)
        {
            return;
        }

        state.IsFocused = focused;
        AppEvents.Broadcast(b => b.CallOnApplicationFocus(focused), "OnApplicationFocus");
        Raise(state.FocusChanged, focused, "FocusChanged");
    }

    /// <summary>Hosts report pause (minimise) changes here.</summary>
    internal static void SetPaused(bool paused)
    {
        var state = State;
        if (state.IsPaused == paused)
        {
            return;
        }

        state.IsPaused = paused;
        AppEvents.Broadcast(b => b.CallOnApplicationPause(paused), "OnApplicationPause");
        Raise(state.PauseChanged, paused, "PauseChanged");
    }

    /// <summary>Runs the quit callbacks once (hosts call this when they end).</summary>
    internal static void DispatchQuit()
    {
        State.IsQuitting = true;
        AppEvents.Broadcast(b => b.CallOnApplicationQuit(), "OnApplicationQuit");
        try
        {
            State.Quitting?.Invoke();
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "Application.Quitting");
        }
    }

    private static void Raise(Action<bool>? handlers, bool value, string name)
    {
        try
        {
            handlers?.Invoke(value);
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "Application." + name);
        }
    }

    /// <summary>A host's run: quitting, focus, pause and who listens to them.</summary>
    private sealed class Lifetime
    {
        public bool IsQuitting;
        public bool IsFocused = true;
        public bool IsPaused;
        public bool IsHeadless = true;
        public bool RunInBackground;
        public int TargetFrameRate = 60;
        public Func<IUrlLauncher>? Links;
        public Action<bool>? FocusChanged;
        public Action<bool>? PauseChanged;
        public Action? Quitting;
    }
}
