namespace Engine;

/// <summary>
/// A host without window or audio. Each frame advances a fixed simulated time (1/60 s by default), back to back,
/// so runs are deterministic; what was posted to <see cref="MainThread"/> runs between frames without waiting. With
/// <see cref="Realtime"/> frames are paced on the wall clock at <see cref="Application.TargetFrameRate"/> and measure
/// real time, running posted work as it arrives while they wait (<see cref="FramePacer"/>). Input comes from <see cref="Input"/>
/// (a <see cref="SimulatedInput"/>); the clipboard lives in memory.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly HeadlessPlatformBackend platform;
    private readonly FramePacer pacer = new();

    public HeadlessHost(bool realtime = false, float frameTime = 1f / 60f)
        : this(new HeadlessPlatformBackend(), realtime, frameTime)
    {
    }

    private HeadlessHost(HeadlessPlatformBackend platform, bool realtime, float frameTime)
        : base(platform)
    {
        Realtime = realtime;
        FrameTime = frameTime;
        Input = platform.Input;
        this.platform = platform;
        Application.IsHeadless = true;
    }

    /// <summary>Pace frames on the wall clock instead of simulating them.</summary>
    public bool Realtime { get; }

    /// <summary>Simulated seconds per frame when not <see cref="Realtime"/>; may be changed between frames.</summary>
    public float FrameTime { get; set; }

    /// <summary>The input the next frames report; drive it from tests.</summary>
    public SimulatedInput Input { get; }

    /// <summary>Where <see cref="Application.OpenURL"/> hands links: none by default; replace it to watch or fail them.</summary>
    public IUrlLauncher UrlLauncher
    {
        get => platform.UrlLauncher;
        set => platform.UrlLauncher = value;
    }

    /// <summary>Reports a focus change as a window would (behaviours get OnApplicationFocus).</summary>
    public void SetFocus(bool focused) => Application.SetFocus(focused);

    /// <summary>Reports a pause (minimise) or resume as a window would.</summary>
    public void SetPaused(bool paused) => Application.SetPaused(paused);

    /// <summary>Reports a new surface size.</summary>
    public void SetScreenSize(int width, int height) => Screen.SetSize(width, height);

    protected override float NextFrameTime()
    {
        if (Realtime)
        {
            return pacer.Next();
        }

        MainThread.RunBetweenFrames();
        return FrameTime;
    }
}
