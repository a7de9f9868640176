namespace Engine.Audio;

/// <summary>
/// Where sound goes: an audio device, or nowhere (<see cref="SilentAudioBackend"/>). <see cref="AudioSystem"/>
/// picks one at start-up and owns it. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A short name for logs (the silent backend's is "silent").</summary>
    string Name { get; }

    /// <summary>True when sound actually reaches a device.</summary>
    bool HasDevice { get; }

    /// <summary>Opens the output; false when it cannot (the caller then uses the silent backend).</summary>
    bool Open();

    /// <summary>A new voice for <paramref name="clip"/>, stopped, at full volume, not looping.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame (e.g. to refill stream buffers).</summary>
    void Update();
}
