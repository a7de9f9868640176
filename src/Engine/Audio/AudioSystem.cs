namespace Engine.Audio;

/// <summary>
/// Owns the audio backend, chosen once per process by <see cref="Initialize"/>, and ticks the players made by
/// <see cref="CreatePlayback"/> every frame with unscaled time (sound does not slow down with the time scale).
/// Headless, and whenever no device opens, the backend is silent. An engine reset stops and drops
/// every registered player but keeps the backend. Main thread only.
/// </summary>
public static class AudioSystem
{
    /// <summary>Logged (information) when a device was wanted but none opened.</summary>
    public const string NoDeviceMessage = "Audio: no audio device, sound is off";

    /// <summary>Logged (information) when the device opened.</summary>
    public const string DeviceOpenedMessage = "Audio: device opened";

    private static readonly List<AudioPlayback> Playbacks = [];

    // Ticked from a copy so players may be made or released while others finish; rebuilt only on change.
    private static AudioPlayback[] ticking = [];
    private static bool tickingStale;
    private static IAudioBackend? backend;

    static AudioSystem()
    {
        FrameHooks.Add(FramePhase.Update, Tick);
        EngineReset.Register(Reset);
    }

    /// <summary>
    /// The backend in use: silent until a host with a window calls <see cref="Initialize"/> (opening a sound
    /// device is the host's decision, never a side effect of playing). Players keep the backend they were made on.
    /// </summary>
    public static IAudioBackend Backend => backend ??= new SilentAudioBackend();

    /// <summary>True once <see cref="Initialize"/> has chosen the backend.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Players currently ticked by the frame loop.</summary>
    public static int PlaybackCount => Playbacks.Count;

    /// <summary>
    /// Chooses the backend: silent when <paramref name="headless"/>, otherwise the host platform's device, or silent with
    /// one information line when no device opens. Only the first call decides; later calls do nothing.
    /// </summary>
    public static void Initialize(bool headless)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        backend = ChooseBackend(headless);
    }

    /// <summary>Opens the backend <see cref="Initialize"/> would choose, logging the outcome when a device was wanted.</summary>
    internal static IAudioBackend ChooseBackend(bool headless, Func<IAudioBackend>? openDevice = null)
    {
        if (headless)
        {
            return new SilentAudioBackend();
        }

        var device = openDevice?.Invoke() ?? GameHost.Current?.Platform.CreateAudio() ?? new SilentAudioBackend();
        bool opened;
        try
        {
            opened = device.Open();
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            opened = false;
        }

        if (opened)
        {
            Log.Info(DeviceOpenedMessage);
            return device;
        }

        Log.Info(NoDeviceMessage);
        return new SilentAudioBackend();
    }

    /// <summary>Closes the device (on application quit). Players made afterwards are silent.</summary>
    public static void Shutdown()
    {
        DropAll();
        backend?.Dispose();
        backend = new SilentAudioBackend();
    }

    /// <summary>A new player on the current backend, advanced by the frame loop until <see cref="Release"/>.</summary>
    public static AudioPlayback CreatePlayback()
    {
        var playback = new AudioPlayback(Backend) { Registered = true };
        Playbacks.Add(playback);
        tickingStale = true;
        return playback;
    }

    /// <summary>Stops a player made by <see cref="CreatePlayback"/> and stops ticking it. Releasing twice is harmless.</summary>
    public static void Release(AudioPlayback playback)
    {
        if (Playbacks.Remove(playback))
        {
            playback.Registered = false;
            tickingStale = true;
            playback.Dispose();
        }
    }

    /// <summary>Uses <paramref name="replacement"/> as the backend from now on (tests).</summary>
    internal static void UseBackend(IAudioBackend replacement)
    {
        IsInitialized = true;
        backend = replacement;
    }

    /// <summary>Advances the registered players by <paramref name="seconds"/> and updates the backend.</summary>
    internal static void Tick(float seconds)
    {
        if (tickingStale)
        {
            ticking = [.. Playbacks];
            tickingStale = false;
        }

        foreach (var playback in ticking)
        {
            if (playback.Registered)
            {
                playback.Advance(seconds);
            }
        }

        Backend.Update();
    }

    private static void Tick() => Tick(Time.UnscaledDeltaTime);

    private static void DropAll()
    {
        foreach (var playback in Playbacks.ToArray())
        {
            playback.Registered = false;
            playback.Dispose();
        }

        Playbacks.Clear();

        // The copy ticked last frame would keep the dropped players, and their clips, alive until the next tick.
        ticking = [];
        tickingStale = false;
    }

    private static void Reset() => DropAll();
}
