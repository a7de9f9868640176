namespace Engine.Audio;

/// <summary>
/// One clip's output on a backend, commanded by its <see cref="AudioPlayback"/>, which owns the clock: the voice
/// follows commands and never decides when a clip ends. Main thread only; disposed by its playback.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts sounding from <paramref name="seconds"/> into the clip (restarting if already sounding).</summary>
    void Play(float seconds);

    /// <summary>Holds the output; <see cref="Resume"/> continues from the same place.</summary>
    void Pause();

    /// <summary>Continues after <see cref="Pause"/>.</summary>
    void Resume();

    /// <summary>Falls silent.</summary>
    void Stop();

    /// <summary>Moves the read position while sounding, paused or stopped.</summary>
    void Seek(float seconds);

    /// <summary>Output gain 0 … 1 (0 when muted).</summary>
    void SetVolume(float volume);

    /// <summary>Whether reading past the end wraps to the start.</summary>
    void SetLooping(bool loop);
}
