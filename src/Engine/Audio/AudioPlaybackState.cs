namespace Engine.Audio;

/// <summary>The three states of an <see cref="AudioPlayback"/>.</summary>
public enum AudioPlaybackState
{
    Stopped,
    Playing,
    Paused,
}
