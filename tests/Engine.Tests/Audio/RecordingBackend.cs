/*
 * Takes the place of an audio device: opening succeeds, and commands are written down as text
 * instead of being played. Voices get the backend's own list, so calls on several voices form one
 * sequence in call order, told apart by clip name. Updates and disposal of the backend itself stay
 * out of that list and are kept as a count and a flag.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>A backend that writes down every command its voices get, to check what a device would be told.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    public List<string> Commands { get; } = [];

    public int Updates { get; private set; }

    public string Name => "recording";

    public bool HasDevice => true;

    public bool Open() => true;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        Commands.Add($"create {clip.Name}");
        return new Voice(Commands, clip.Name);
    }

    public bool Disposed { get; private set; }

    public void Update() => Updates++;

    public void Dispose() => Disposed = true;

    private sealed class Voice(List<string> commands, string name) : IAudioVoice
    {
        /// <summary>
        /// Two decimals are kept, so 1.234 seconds is recorded as 1.23.
        /// </summary>
        public void Play(float seconds) => commands.Add($"play {name} {seconds:0.00}");

        public void Pause() => commands.Add($"pause {name}");

        public void Resume() => commands.Add($"resume {name}");

        public void Stop() => commands.Add($"stop {name}");

        public void Seek(float seconds) => commands.Add($"seek {name} {seconds:0.00}");

        public void SetVolume(float volume) => commands.Add($"volume {name} {volume:0.00}");

        public void SetLooping(bool loop) => commands.Add($"loop {name} {loop}");

        public void Dispose() => commands.Add($"dispose {name}");
    }
}
