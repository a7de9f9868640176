/*
 * Turns the bytes of a WAV file into interleaved float samples. One pass walks the chunk list and
 * only records the format fields and a slice of the sample data, so the two chunks may come in
 * either order and a repeated chunk replaces the earlier one. Checks follow once the walk is over,
 * and samples are converted last. Bad input is reported through the false result and the error
 * text, with the decoded value left at its default.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>RIFF WAVE reader for PCM (8, 16, 24, 32 bits) and IEEE float (32, 64 bits), plain or extensible.</summary>
internal static class WavDecoder
{
    internal const string NoFormatChunk = "WAV without a fmt chunk";
    internal const string NoDataChunk = "WAV without a data chunk";
    internal const string BadFormatChunk = "WAV with a malformed fmt chunk";
    internal const string Unsupported = "unsupported WAV encoding";

    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    internal static bool TryDecode(byte[] bytes, out AudioDecoder.Decoded decoded, out string error)
    {
        decoded = default;
        ReadOnlySpan<byte> b = bytes;
        int? channels = null;
        var frequency = 0;
        var bits = 0;
        ushort encoding = 0;
        var blockAlign = 0;
        ReadOnlySpan<byte> data = default;
        var hasData = false;

        // Chunks begin after the 12-byte RIFF header. Input too short for one 8-byte chunk header
        // skips the loop and ends as a missing fmt chunk.
        var at = 12;
        while (at + 8 <= b.Length)
        {
            var id = b.Slice(at, 4);
            var size = AudioDecoder.U32(b, at + 4);
            var bodyStart = at + 8;

            // Writers that stream may leave the size at its maximum; take what is there.
            var bodyLength = (int)Math.Min(size, (uint)(b.Length - bodyStart));
            var body = b.Slice(bodyStart, bodyLength);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    error = BadFormatChunk;
                    return false;
                }

                encoding = AudioDecoder.U16(body, 0);
                channels = AudioDecoder.U16(body, 2);
                frequency = (int)Math.Min(AudioDecoder.U32(body, 4), int.MaxValue);
                blockAlign = AudioDecoder.U16(body, 12);
                bits = AudioDecoder.U16(body, 14);
                // An extensible header shorter than 26 bytes keeps its extensible code, which the
                // encoding check below then rejects.
                if (encoding == FormatExtensible && body.Length >= 26)
                {
                    encoding = AudioDecoder.U16(body, 24); // first two bytes of the sub-format GUID
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                hasData = true;
            }

            // Chunks are padded to an even length: a 5-byte body moves on by 6, a 4-byte body by
            // 4.
            at = bodyStart + bodyLength + (bodyLength & 1);
        }

        if (channels is null)
        {
            error = NoFormatChunk;
            return false;
        }

        if (!hasData)
        {
            error = NoDataChunk;
            return false;
        }

        var bytesPerSample = bits / 8;
        // Passing this check makes blockAlign at least 1, so the division below cannot be by zero.
        var valid = channels > 0 && frequency > 0 && bits % 8 == 0 && blockAlign == bytesPerSample * channels
            && ((encoding == FormatPcm && bits is 8 or 16 or 24 or 32) || (encoding == FormatFloat && bits is 32 or 64));
        if (!valid)
        {
            error = $"{Unsupported} (format {encoding}, {bits} bits, {channels} channels)";
            return false;
        }

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo (blockAlign
        // 4) give 2 frames, so 4 samples.
        var frames = data.Length / blockAlign;
        var samples = new float[frames * channels.Value];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by half their range, giving -1 up to just below 1. 8-bit
            // samples are unsigned, so 128 is silence. 24-bit bytes are placed at the top of an
            // int and shifted back to extend the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (encoding, bits) switch
            {
                (FormatPcm, 8) => (s[0] - 128) / 128f,
                (FormatPcm, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (FormatPcm, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                (FormatPcm, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }

        decoded = new AudioDecoder.Decoded(samples, channels.Value, frequency, AudioClipFormat.Wav);
        error = string.Empty;
        return true;
    }
}
