/*
 * Tests AudioPlayback as a state machine whose clock is moved by hand: Advance receives the
 * elapsed seconds, so no real time passes and no sound device is needed. Run turns a short script
 * into calls, which lets one theory cover many sequences of operations. The other tests call the
 * player directly to count Finished events, loops or device commands. SilentAudioBackend serves
 * where only state matters, RecordingBackend where the order of voice commands is checked.
 */
using System.Globalization;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioPlaybackTests
{
    public AudioPlaybackTests()
    {
        EngineReset.ResetAll();
        Log.SetSinks(new CapturingLogSink());
    }

    /// <summary>A silent clip of <paramref name="seconds"/> at 100 Hz, so lengths are exact.</summary>
    private static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 100)], 1, 100);

    /// <summary>Runs a script of operations ("play", "pause", "unpause", "stop", "loop", "adv:0.3", "seek:0.5").</summary>
    private static void Run(AudioPlayback playback, string script)
    {
        // Operations run from left to right; an empty script runs none and so checks the initial
        // state.
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Only "adv" and "seek" carry a value after the colon, and both need one.
            var parts = op.Split(':');
            switch (parts[0])
            {
                case "play": playback.Play(); break;
                case "pause": playback.Pause(); break;
                case "unpause": playback.UnPause(); break;
                case "stop": playback.Stop(); break;
                case "loop": playback.Loop = true; break;
                // Parsed with the invariant culture, so "0.3" means the same on a machine that
                // writes decimals with a comma.
                case "adv": playback.Advance(float.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                case "seek": playback.Time = float.Parse(parts[1], CultureInfo.InvariantCulture); break;
                // A misspelled operation fails the test instead of being skipped.
                default: throw new ArgumentException(op);
            }
        }
    }

    /// <summary>
    /// Times are for a two-second clip. Looping, 2.5 s leaves 2.5 - 2 = 0.5. Seeking a paused
    /// player to 1.9 and advancing 0.2 gives 2.1, past the end, so it stops and rewinds to 0.
    /// </summary>
    [Theory]
    [InlineData("", AudioPlaybackState.Stopped, 0f)]
    [InlineData("play", AudioPlaybackState.Playing, 0f)]
    [InlineData("play adv:0.3", AudioPlaybackState.Playing, 0.3f)]
    [InlineData("play adv:0.3 pause adv:1", AudioPlaybackState.Paused, 0.3f)]
    [InlineData("play adv:0.3 pause adv:1 unpause adv:0.2", AudioPlaybackState.Playing, 0.5f)]
    [InlineData("play adv:0.3 pause play adv:0.2", AudioPlaybackState.Playing, 0.5f)] // play resumes a paused clip
    [InlineData("play adv:0.3 play", AudioPlaybackState.Playing, 0f)] // play restarts a playing clip
    [InlineData("play adv:0.3 stop", AudioPlaybackState.Stopped, 0f)]
    [InlineData("play adv:0.3 pause stop play adv:0.1", AudioPlaybackState.Playing, 0.1f)]
    [InlineData("pause unpause", AudioPlaybackState.Stopped, 0f)]
    [InlineData("play unpause adv:0.4", AudioPlaybackState.Playing, 0.4f)]
    [InlineData("play adv:2.5", AudioPlaybackState.Stopped, 0f)] // natural end
    [InlineData("play adv:2", AudioPlaybackState.Stopped, 0f)] // end exactly at the length
    [InlineData("loop play adv:2.5", AudioPlaybackState.Playing, 0.5f)] // wrapped twice
    [InlineData("seek:1.5 play adv:0.25", AudioPlaybackState.Playing, 1.75f)] // a stopped player starts where it was set
    [InlineData("seek:9 play adv:0.25", AudioPlaybackState.Playing, 0.25f)] // seek clamps to the end; play from the end restarts
    [InlineData("play adv:0.5 seek:1.2 adv:0.3", AudioPlaybackState.Playing, 1.5f)]
    [InlineData("play adv:0.5 pause seek:1.9 unpause adv:0.2", AudioPlaybackState.Stopped, 0f)]
    public void State_and_position_follow_the_operations(string script, AudioPlaybackState state, float time)
    {
        var playback = new AudioPlayback(new SilentAudioBackend()) { Clip = Clip("two", 2f) };

        Run(playback, script);

        Assert.Equal(state, playback.State);
        Assert.Equal(time, playback.Time, 4);
        Assert.Equal(state == AudioPlaybackState.Playing, playback.IsPlaying);
    }

    [Fact]
    public void Natural_end_raises_finished_once_and_looping_never_does()
    {
        var playback = new AudioPlayback(new SilentAudioBackend()) { Clip = Clip("one", 1f) };
        var finished = 0;
        playback.Finished += _ => finished++;

        playback.Play();
        playback.Advance(0.6f);
        Assert.Equal(0, finished);
        // This step reaches 1.2 s and ends the one-second clip. The next finds the player stopped
        // and must not raise the event again.
        playback.Advance(0.6f);
        playback.Advance(0.6f);
        Assert.Equal(1, finished);

        playback.Loop = true;
        playback.Play();
        // 35 steps of 0.1 s make 3.5 s: three wraps of a one-second clip, with 0.5 s into the
        // fourth pass.
        for (var i = 0; i < 35; i++)
        {
            playback.Advance(0.1f);
        }

        Assert.Equal(1, finished);
        Assert.True(playback.IsPlaying);
        Assert.Equal(3, playback.LoopCount);
        Assert.Equal(0.5f, playback.Time, 3);
    }

    [Fact]
    public void Turning_loop_off_lets_the_current_pass_end()
    {
        var playback = new AudioPlayback(new SilentAudioBackend()) { Clip = Clip("one", 1f), Loop = true };
        playback.Play();
        // Wraps to 0.5 s. With looping off, 0.4 more gives 0.9 and still plays, while the next 0.2
        // passes the end.
        playback.Advance(1.5f);
        playback.Loop = false;
        playback.Advance(0.4f);
        Assert.True(playback.IsPlaying);
        playback.Advance(0.2f);
        Assert.False(playback.IsPlaying);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_time_stays_zero()
    {
        var playback = new AudioPlayback(new SilentAudioBackend());
        playback.Play();
        // Without a clip there is no length to seek within, so the position stays at 0.
        playback.Time = 3f;
        playback.Advance(1f);
        Assert.Equal(AudioPlaybackState.Stopped, playback.State);
        Assert.Equal(0f, playback.Time);
    }

    [Fact]
    public void Changing_the_clip_stops_and_rewinds_and_the_device_voice_follows()
    {
        var backend = new RecordingBackend();
        // Setting the clip and volume sends nothing to the device. The voice is created by Play,
        // which passes on loop and volume before starting it.
        var playback = new AudioPlayback(backend) { Clip = Clip("a", 2f), Volume = 0.5f };
        playback.Play();
        playback.Advance(0.5f);
        playback.Pause();
        playback.UnPause();
        // Muting sends volume 0 to the voice but keeps the player's own Volume, so unmuting can
        // send 0.50 again.
        playback.Mute = true;
        playback.Mute = false;
        playback.Time = 1f;
        // Stops and disposes the old voice at once; the voice for "b" appears only at the next
        // Play.
        playback.Clip = Clip("b", 1f);
        Assert.Equal(AudioPlaybackState.Stopped, playback.State);
        Assert.Equal(0f, playback.Time);
        // No voice exists yet, so this value reaches the device as "loop b True" when Play creates
        // one.
        playback.Loop = true;
        playback.Play();
        playback.Dispose();

        // The whole list is compared in order, so an extra, missing or swapped command fails.
        // Advance adds no entry of its own.
        Assert.Equal(
            [
                "create a", "loop a False", "volume a 0.50", "play a 0.00", "pause a", "resume a", "volume a 0.00",
                "volume a 0.50", "seek a 1.00", "stop a", "dispose a",
                "create b", "loop b True", "volume b 0.50", "play b 0.00", "stop b", "dispose b",
            ],
            backend.Commands);
    }

    /// <summary>
    /// NaN needs its own handling: comparisons with it are false, so a plain Math.Clamp would
    /// return NaN instead of 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volume_is_clamped(float set, float expected)
    {
        var playback = new AudioPlayback(new SilentAudioBackend()) { Volume = set };
        Assert.Equal(expected, playback.Volume);
    }
}
