namespace Engine.Audio;

/// <summary>
/// A backend without a device: voices accept every command and produce nothing. Players keep their full state
/// and clock on it, so headless runs and machines without sound behave like those with it, minus the sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public bool HasDevice => false;

    public bool Open() => true;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice();

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Play(float seconds)
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void Seek(float seconds)
        {
        }

        public void SetVolume(float volume)
        {
        }

        public void SetLooping(bool loop)
        {
        }

        public void Dispose()
        {
        }
    }
}
