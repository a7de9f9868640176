/*
 * Turns the bytes of a sound file into interleaved float samples plus their channel count and
 * rate. TryDecode is the entry point: it has Detect choose a format from the leading bytes, then
 * passes WAV to WavDecoder, or Ogg and MP3 to library readers that ReadAll drains in chunks.
 * Exceptions raised while detecting or decoding end in its catch block and become the error text.
 * Nothing is kept between calls.
 */
using System.Buffers.Binary;
using NLayer;
using NVorbis;

namespace Engine.Audio;

/// <summary>Turns file bytes into interleaved float samples. Never throws: failures come back as a reason.</summary>
internal static class AudioDecoder
{
    internal const string Empty = "no data";
    internal const string UnknownFormat = "unknown audio format";
    internal const string NoFrames = "no audio frames";

    // Guards against headers that announce absurd lengths.
    private const long MaxSamples = 1L << 28;

    internal readonly record struct Decoded(float[] Samples, int Channels, int Frequency, AudioClipFormat Format);

    internal static bool TryDecode(byte[] bytes, out Decoded decoded, out string error)
    {
        // Default leaves Samples null, so use the result only after a true return.
        decoded = default;
        if (bytes.Length == 0)
        {
            error = Empty;
            return false;
        }

        try
        {
            var format = Detect(bytes);
            switch (format)
            {
                case AudioClipFormat.Wav:
                    // WAV returns here and skips the checks after the try block, so WavDecoder's
                    // own result and error stand.
                    return WavDecoder.TryDecode(bytes, out decoded, out error);
                case AudioClipFormat.Ogg:
                    decoded = DecodeOgg(bytes);
                    break;
                case AudioClipFormat.Mp3:
                    decoded = DecodeMp3(bytes);
                    break;
                default:
                    error = UnknownFormat;
                    return false;
            }
        }
        catch (Exception exception)
        {
            // The third-party decoders report corrupt streams by throwing.
            error = exception.Message;
            return false;
        }

        // AudioClip divides by both channels and frequency, so neither may be zero.
        if (decoded.Samples.Length == 0 || decoded.Channels <= 0 || decoded.Frequency <= 0)
        {
            error = NoFrames;
            return false;
        }

        error = string.Empty;
        return true;
    }

    internal static AudioClipFormat? Detect(ReadOnlySpan<byte> b)
    {
        // RIFF is a general container, so the type at byte 8 must match too; bytes 4 to 7 hold a
        // size and are ignored.
        if (b.Length >= 12 && b[..4].SequenceEqual("RIFF"u8) && b.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return AudioClipFormat.Wav;
        }

        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return AudioClipFormat.Ogg;
        }

        if (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8))
        {
            return AudioClipFormat.Mp3;
        }

        // An MPEG audio frame header: 11 sync bits, a valid version, layer, bit rate and sample rate.
        if (b.Length >= 4 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0 && ((b[1] >> 3) & 3) != 1 && ((b[1] >> 1) & 3) != 0
            && (b[2] >> 4) != 15 && ((b[2] >> 2) & 3) != 3)
        {
            // For example, FF FB 90 passes: version bits 3, layer bits 1, bit rate index 9, sample
            // rate index 0.
            return AudioClipFormat.Mp3;
        }

        return null;
    }

    private static Decoded DecodeOgg(byte[] bytes)
    {
        using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        var samples = ReadAll(reader.Channels, (buffer, offset, count) => reader.ReadSamples(buffer, offset, count));
        return new Decoded(samples, reader.Channels, reader.SampleRate, AudioClipFormat.Ogg);
    }

    private static Decoded DecodeMp3(byte[] bytes)
    {
        using var file = new MpegFile(new MemoryStream(bytes, writable: false));
        var channels = file.Channels;
        var frequency = file.SampleRate;
        var samples = ReadAll(channels, (buffer, offset, count) => file.ReadSamples(buffer, offset, count));
        return new Decoded(samples, channels, frequency, AudioClipFormat.Mp3);
    }

    private static float[] ReadAll(int channels, Func<float[], int, int, int> read)
    {
        // Zero channels would break the modulo below; the empty array makes TryDecode report
        // NoFrames.
        if (channels <= 0)
        {
            return [];
        }

        var chunk = new float[4096 * channels];
        var all = new List<float>(chunk.Length);
        while (true)
        {
            var count = read(chunk, 0, chunk.Length);
            if (count <= 0)
            {
                break;
            }

            all.AddRange(chunk.AsSpan(0, count));
            // Counts floats across all channels and runs after the append, so the list can pass
            // the limit by up to one chunk.
            if (all.Count > MaxSamples)
            {
                throw new InvalidDataException("clip too long");
            }
        }

        // Keep whole frames only.
        var whole = all.Count - (all.Count % channels);
        // With 2 channels, 7 floats give 7 - 1 = 6, dropping the half frame.
        return all.GetRange(0, whole).ToArray();
    }

    /// <summary>
    /// Little-endian whatever the host; throws when fewer than two bytes remain at the offset.
    /// </summary>
    internal static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    internal static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);
}
