namespace Engine.Audio;

/// <summary>
/// Owns the host's audio backend, opened by <see cref="Initialize"/> through the device the host installed, and ticks
/// the players made by <see cref="CreatePlayback"/> every frame with unscaled time (sound does not slow down with the
/// time scale). Headless, and whenever no device opens, the backend is silent. The players stop and the device closes
/// with the host. Main thread only.
/// </summary>
public static class AudioSystem
{
    /// <summary>Logged (information) when a device was wanted but none opened.</summary>
    public const string NoDeviceMessage = "Audio: no audio device, sound is off";

    /// <summary>Logged (information) when the device opened.</summary>
    public const string DeviceOpenedMessage = "Audio: device opened";

    static AudioSystem()
    {
        FrameHooks.Add(FramePhase.Update, Tick);
    }

    /// <summary>
    /// The backend in use: silent until the entry point calls <see cref="Initialize"/> (opening a sound device is its
    /// decision, never a side effect of playing). Players keep the backend they were made on.
    /// </summary>
    public static IAudioBackend Backend => State.Backend;

    /// <summary>True once <see cref="Initialize"/> has chosen the host's backend.</summary>
    public static bool IsInitialized => State.IsInitialized;

    /// <summary>Players currently ticked by the frame loop.</summary>
    public static int PlaybackCount => State.Playbacks.Count;

    private static Sound State => EngineContext.Current.State<Sound>();

    /// <summary>
    /// Chooses the backend: silent when <paramref name="headless"/>, otherwise the host platform's device, or silent with
    /// one information line when no device opens. Only the first call decides; later calls do nothing.
    /// </summary>
    public static void Initialize(bool headless)
    {
        var state = State;
        if (state.IsInitialized)
        {
            return;
        }

        state.IsInitialized = true;
        state.Backend = ChooseBackend(headless, state.OpenDevice);
    }

    /// <summary>The device <see cref="Initialize"/> opens when sound is wanted; the host installs its platform's.</summary>
    internal static void Install(Func<IAudioBackend> openDevice) => State.OpenDevice = openDevice;

    /// <summary>Opens the backend <see cref="Initialize"/> would choose, logging the outcome when a device was wanted.</summary>
    internal static IAudioBackend ChooseBackend(bool headless, Func<IAudioBackend>? openDevice = null)
    {
        if (headless)
        {
            return new SilentAudioBackend();
        }

        var device = openDevice?.Invoke() ?? new SilentAudioBackend();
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
    public static void Shutdown() => State.Dispose();

    /// <summary>A new player on the current backend, advanced by the frame loop until <see cref="Release"/>.</summary>
    public static AudioPlayback CreatePlayback()
    {
        var state = State;
        var playback = new AudioPlayback(state.Backend) { Registered = true };
        state.Playbacks.Add(playback);
        state.TickingStale = true;
        return playback;
    }

    /// <summary>Stops a player made by <see cref="CreatePlayback"/> and stops ticking it. Releasing twice is harmless.</summary>
    public static void Release(AudioPlayback playback)
    {
        var state = State;
        if (state.Playbacks.Remove(playback))
        {
            playback.Registered = false;
            state.TickingStale = true;
            playback.Dispose();
        }
    }

    /// <summary>Uses <paramref name="replacement"/> as the backend from now on (tests).</summary>
    internal static void UseBackend(IAudioBackend replacement)
    {
        var state = State;
        state.IsInitialized = true;
        state.Backend = replacement;
    }

    /// <summary>Advances the registered players by <paramref name="seconds"/> and updates the backend.</summary>
    internal static void Tick(float seconds)
    {
        var state = State;
        if (state.TickingStale)
        {
            state.Ticking = [.. state.Playbacks];
            state.TickingStale = false;
        }

        foreach (var playback in state.Ticking)
        {
            if (playback.Registered)
            {
                playback.Advance(seconds);
            }
        }

        state.Backend.Update();
    }

    private static void Tick() => Tick(Time.UnscaledDeltaTime);

    /// <summary>A host's players and sound device.</summary>
    private sealed class Sound : IDisposable
    {
        public readonly List<AudioPlayback> Playbacks = [];

        // Ticked from a copy so players may be made or released while others finish; rebuilt only on change.
        public AudioPlayback[] Ticking = [];
        public bool TickingStale;
        public IAudioBackend Backend = new SilentAudioBackend();
        public bool IsInitialized;
        public Func<IAudioBackend>? OpenDevice;

        /// <summary>Stops and drops every player and closes the device; players made afterwards are silent.</summary>
        public void Dispose()
        {
            foreach (var playback in Playbacks.ToArray())
            {
                playback.Registered = false;
                playback.Dispose();
            }

            Playbacks.Clear();

            // The copy ticked last frame would keep the dropped players, and their clips, alive until the next tick.
            Ticking = [];
            TickingStale = false;
            var closing = Backend;
            Backend = new SilentAudioBackend();
            closing.Dispose();
        }
    }
}
