namespace Engine.Audio;

/// <summary>
/// A sound held fully decoded in memory as interleaved float samples (−1 … 1). Created from the bytes of a WAV,
/// Ogg Vorbis or MP3 file, or from samples made in code. A clip is immutable apart from its
/// <see cref="Name"/>, and may be shared by any number of players. Decoding runs on the calling thread.
/// </summary>
public sealed class AudioClip
{
    /// <summary>Logged once, at error level, when bytes cannot be decoded: {0} is the clip's name, {1} the reason.</summary>
    public const string DecodeFailedFormat = "[AudioClip] - cannot decode \"{0}\": {1}";

    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency, AudioClipFormat format)
    {
        Name = name;
        this.data = data;
        Channels = channels;
        Frequency = frequency;
        Format = format;
        Samples = data.Length / channels;
    }

    /// <summary>The clip's name; callers may rename it (players compare clips by name).</summary>
    public string Name { get; set; }

    /// <summary>Interleaved channels (1 mono, 2 stereo, …).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The format the clip was decoded from.</summary>
    public AudioClipFormat Format { get; }

    /// <summary>The decoded samples, interleaved by channel; do not modify.</summary>
    public ReadOnlySpan<float> Data => data;

    /// <summary>Whether the bytes decode as a sound, with the reason when not; makes no clip and logs nothing.</summary>
    public static bool CanDecode(byte[] bytes, out string error) => AudioDecoder.TryDecode(bytes, out _, out error);

    /// <summary>
    /// Decodes a WAV, Ogg Vorbis or MP3 file, told apart by its contents (not by name). Returns none when the
    /// bytes are empty, corrupt or of another format, after one error log line (<see cref="DecodeFailedFormat"/>).
    /// </summary>
    public static AudioClip? Load(byte[]? bytes, string name)
    {
        if (AudioDecoder.TryDecode(bytes ?? [], out var decoded, out var error))
        {
            return new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency, decoded.Format);
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, DecodeFailedFormat, name, error));
        return null;
    }

    /// <summary>Like <see cref="Load"/>, without the log line: none for bytes that do not decode. Safe on any thread.</summary>
    internal static AudioClip? TryLoad(byte[] bytes, string name) =>
        AudioDecoder.TryDecode(bytes, out var decoded, out _) ? new AudioClip(name, decoded.Samples, decoded.Channels, decoded.Frequency, decoded.Format) : null;

    /// <summary>A clip from interleaved samples, which are copied.</summary>
    /// <exception cref="ArgumentException">Channels or frequency not positive, or a sample count that is not a whole number of frames.</exception>
    public static AudioClip Create(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (interleaved.Length % channels != 0)
        {
            throw new ArgumentException("The sample count must be a whole number of frames.", nameof(interleaved));
        }

        return new AudioClip(name, (float[])interleaved.Clone(), channels, frequency, AudioClipFormat.Generated);
    }

    /// <summary>
    /// Copies samples, interleaved, starting at frame <paramref name="offsetSamples"/> into
    /// <paramref name="buffer"/>; returns the number of floats copied (fewer near the end, 0 past it).
    /// </summary>
    public int GetData(Span<float> buffer, int offsetSamples)
    {
        var start = (long)Math.Max(0, offsetSamples) * Channels;
        if (start >= data.Length)
        {
            return 0;
        }

        var count = (int)Math.Min(buffer.Length, data.Length - start);
        data.AsSpan((int)start, count).CopyTo(buffer);
        return count;
    }

    public override string ToString() => $"{Name} ({Format}, {Channels} ch, {Frequency} Hz, {Length:0.###} s)";
}
