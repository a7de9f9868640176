namespace Engine.Audio;

/// <summary>Where a clip's samples came from.</summary>
public enum AudioClipFormat
{
    /// <summary>Made in code with <see cref="AudioClip.Create(string, float[], int, int)"/>.</summary>
    Generated,

    /// <summary>RIFF WAVE: PCM 8, 16, 24 or 32 bits, or IEEE float 32 or 64 bits.</summary>
    Wav,

    /// <summary>Ogg Vorbis.</summary>
    Ogg,

    /// <summary>MPEG audio layer III (and layers I and II).</summary>
    Mp3,
}
