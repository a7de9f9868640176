namespace Engine.Audio;

/// <summary>
/// The state machine of one audio player: a clip, a position and a state, advanced by a clock
/// (<see cref="Advance"/>). The position, loop wrap-around and natural end come from this clock alone, on every
/// backend, so a silent run matches one with a device. Main thread only.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item><see cref="Play"/>: from Stopped starts at <see cref="Time"/> (0 after a stop); from Paused resumes where
/// it paused; from Playing restarts at 0. Without a clip it does nothing.</item>
/// <item><see cref="Pause"/> / <see cref="UnPause"/> hold and resume the position.</item>
/// <item><see cref="Stop"/> and a natural end (not looping) return to Stopped at position 0; the clip stays.</item>
/// <item>Setting <see cref="Clip"/> stops the player and rewinds it.</item>
/// </list>
/// </remarks>
public sealed class AudioPlayback : IDisposable
{
    private readonly IAudioBackend backend;
    private AudioClip? clip;
    private IAudioVoice? voice;
    private float time;
    private float volume = 1f;
    private bool mute;
    private bool loop;

    /// <summary>A player on <paramref name="backend"/> (the audio system's backend when none). Not ticked by the
    /// frame loop: call <see cref="Advance"/>, or use <see cref="AudioSystem.CreatePlayback"/> instead.</summary>
    public AudioPlayback(IAudioBackend? backend = null)
    {
        this.backend = backend ?? AudioSystem.Backend;
    }

    /// <summary>Raised when a non-looping clip plays to its end (after the state became Stopped).</summary>
    public event Action<AudioPlayback>? Finished;

    public AudioPlaybackState State { get; private set; }

    public bool IsPlaying => State == AudioPlaybackState.Playing;

    public bool IsPaused => State == AudioPlaybackState.Paused;

    /// <summary>The clip to play, or none. Setting it (even to the same clip) stops the player and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            Stop();
            voice?.Dispose();
            voice = null;
            clip = value;
        }
    }

    /// <summary>Wrap to the start at the end instead of stopping. Can change while playing.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            voice?.SetLooping(value);
        }
    }

    /// <summary>Gain 0 … 1 (clamped).</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            voice?.SetVolume(EffectiveVolume);
        }
    }

    /// <summary>Silences the output while the clock runs on.</summary>
    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            voice?.SetVolume(EffectiveVolume);
        }
    }

    /// <summary>Seconds into the clip, 0 … its length. Setting it seeks (clamped); without a clip it stays 0.</summary>
    public float Time
    {
        get => time;
        set
        {
            if (clip is null)
            {
                return;
            }

            time = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, clip.Length);
            voice?.Seek(time);
        }
    }

    /// <summary>True while the audio system ticks this player.</summary>
    internal bool Registered { get; set; }

    /// <summary>Times the clip has wrapped around since it was last started.</summary>
    public int LoopCount { get; private set; }

    private float EffectiveVolume => mute ? 0f : volume;

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        switch (State)
        {
            case AudioPlaybackState.Paused:
                UnPause();
                return;
            case AudioPlaybackState.Playing:
                time = 0f;
                break;
        }

        if (time >= clip.Length)
        {
            time = 0f;
        }

        LoopCount = 0;
        State = AudioPlaybackState.Playing;
        EnsureVoice().Play(time);
    }

    public void Pause()
    {
        if (State != AudioPlaybackState.Playing)
        {
            return;
        }

        State = AudioPlaybackState.Paused;
        voice?.Pause();
    }

    public void UnPause()
    {
        if (State != AudioPlaybackState.Paused)
        {
            return;
        }

        State = AudioPlaybackState.Playing;
        voice?.Resume();
    }

    public void Stop()
    {
        var wasActive = State != AudioPlaybackState.Stopped;
        State = AudioPlaybackState.Stopped;
        time = 0f;
        if (wasActive)
        {
            voice?.Stop();
        }
    }

    /// <summary>Moves a playing clip on by <paramref name="seconds"/>: wraps when looping, otherwise stops at the end.</summary>
    public void Advance(float seconds)
    {
        if (State != AudioPlaybackState.Playing || clip is null || !(seconds > 0f))
        {
            return;
        }

        var length = clip.Length;
        time += seconds;
        if (time < length)
        {
            return;
        }

        if (loop && length > 0f)
        {
            var wraps = (int)MathF.Floor(time / length);
            LoopCount += wraps;
            time -= wraps * length;
            return;
        }

        Stop();
        try
        {
            Finished?.Invoke(this);
        }
        catch (Exception exception)
        {
            Scripting.GameCallback.Report(exception, "AudioPlayback.Finished");
        }
    }

    /// <summary>Stops and releases the backend voice; the player can still be used afterwards.</summary>
    public void Dispose()
    {
        Stop();
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice EnsureVoice()
    {
        if (voice is null)
        {
            voice = backend.CreateVoice(clip!);
            voice.SetLooping(loop);
            voice.SetVolume(EffectiveVolume);
        }

        return voice;
    }
}
