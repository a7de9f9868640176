/*
 * Covers the static AudioSystem: registering and releasing players, advancing them each frame and
 * choosing a backend. Frame plays the host's part by setting the clock and running the Update
 * hooks, which move the registered players. Backend and registry are shared static state, so the
 * constructor resets the engine and Dispose puts a silent backend in place of whatever a test
 * installed.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly CapturingLogSink sink = new();

    public AudioSystemTests()
    {
        EngineReset.ResetAll();
        Log.SetSinks(sink);
    }

    public void Dispose() => AudioSystem.UseBackend(new SilentAudioBackend());

    /// <summary>
    /// Sets both clocks before running the hooks, which would otherwise see the previous frame's
    /// values. At TimeScale 0, DeltaTime is 0 while UnscaledDeltaTime keeps its value.
    /// </summary>
    private static void Frame(float seconds)
    {
        Time.UnscaledDeltaTime = seconds;
        Time.DeltaTime = seconds * Time.TimeScale;
        FrameHooks.Run(FramePhase.Update);
    }

    [Fact]
    public void Registered_players_advance_with_unscaled_time_until_released()
    {
        var backend = new RecordingBackend();
        AudioSystem.UseBackend(backend);
        var playback = AudioSystem.CreatePlayback();
        // 300 samples at 100 Hz last three seconds, so the clip cannot end during the half second
        // played below.
        playback.Clip = AudioClip.Create("c", new float[300], 1, 100);
        playback.Play();

        Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++)
        {
            Frame(1f / 60f);
        }

        Assert.Equal(0.5f, playback.Time, 3);
        Assert.True(backend.Updates >= 30);

        AudioSystem.Release(playback);
        // A second release of the same player must do nothing.
        AudioSystem.Release(playback);
        // A player still registered would move on by half a second here.
        Frame(0.5f);
        Assert.Equal(0f, playback.Time);
        Assert.False(playback.IsPlaying);
        Assert.Contains("dispose c", backend.Commands);
    }

    [Fact]
    public void Engine_reset_stops_and_drops_every_registered_player()
    {
        AudioSystem.UseBackend(new SilentAudioBackend());
        var playback = AudioSystem.CreatePlayback();
        playback.Clip = AudioClip.Create("c", new float[300], 1, 100);
        playback.Play();

        EngineReset.ResetAll();

        Assert.False(playback.IsPlaying);
        Assert.Equal(0, AudioSystem.PlaybackCount);
    }

    // The real device is not opened in-process here: a failed open of the native audio library can take the
    // test host down with it. A device that will not open stands in for a machine without sound.
    [Fact]
    public void Device_choice_falls_back_to_silence_with_one_information_line()
    {
        // The device's Open returns false, which leads to the silent backend.
        using var chosen = AudioSystem.ChooseBackend(headless: false, () => new UnopenableDevice());

        Assert.IsType<SilentAudioBackend>(chosen);
        Assert.Equal(1, sink.Count(AudioSystem.NoDeviceMessage));

        // The factory throws if called, so passing shows that headless mode never tries a device.
        using var headless = AudioSystem.ChooseBackend(headless: true, () => throw new InvalidOperationException("never asked"));
        Assert.IsType<SilentAudioBackend>(headless);
        // Counted over both choices, so the headless one adds no line.
        Assert.Equal(1, sink.Messages.Count(m => m.StartsWith("Audio: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Playing_before_any_host_chose_a_backend_stays_silent()
    {
        Assert.IsType<SilentAudioBackend>(AudioSystem.Backend);
        Assert.False(AudioSystem.Backend.HasDevice);
    }

    private sealed class UnopenableDevice : IAudioBackend
    {
        public string Name => "unopenable";

        public bool HasDevice => false;

        public bool Open() => false;

        /// <summary>
        /// Throws so that using the device after its failed Open would fail the test.
        /// </summary>
        public IAudioVoice CreateVoice(AudioClip clip) => throw new InvalidOperationException("not open");

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
