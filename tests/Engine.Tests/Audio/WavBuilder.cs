/*
 * Turns float samples into the bytes of a complete WAVE file in one call. Build first encodes the
 * samples into a buffer, then writes the RIFF header, the fmt chunk, an optional LIST chunk and
 * the data chunk to a stream, and last patches in the total size. Optional arguments can also
 * announce a data size that differs from the real one.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Writes RIFF WAVE files in memory, with the encodings and chunk layouts the decoder must read.</summary>
internal static class WavBuilder
{
    public const ushort Pcm = 1;
    public const ushort Float = 3;
    public const ushort Extensible = 0xFFFE;

    public static byte[] Build(float[] samples, int channels, int frequency, ushort format, int bits,
        bool extensible = false, byte[]? extraChunkBeforeData = null, uint? announcedDataSize = null)
    {
        var bytesPerSample = bits / 8;
        var data = new byte[samples.Length * bytesPerSample];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.AsSpan(i * bytesPerSample, bytesPerSample);
            var v = samples[i];
            switch (format, bits)
            {
                case (Pcm, 8):
                    // Eight-bit PCM is unsigned with silence at 128: -1 gives 0, and 1 gives 256,
                    // which the clamp brings down to 255.
                    s[0] = (byte)Math.Clamp(MathF.Round((v * 128f) + 128f), 0, 255);
                    break;
                case (Pcm, 16):
                    BinaryPrimitives.WriteInt16LittleEndian(s, (short)Math.Clamp(MathF.Round(v * 32768f), short.MinValue, short.MaxValue));
                    break;
                case (Pcm, 24):
                    var i24 = (int)Math.Clamp(MathF.Round(v * 8388608f), -8388608, 8388607);
                    // The low, middle and high bytes are stored by hand, as there is no three-byte
                    // integer to write: 0.5 is 0x400000 and gives 00 00 40.
                    s[0] = (byte)i24;
                    s[1] = (byte)(i24 >> 8);
                    s[2] = (byte)(i24 >> 16);
                    break;
                case (Pcm, 32):
                    // The double constant keeps this in double, since a float can't hold
                    // int.MaxValue exactly and the upper clamp would not work.
                    BinaryPrimitives.WriteInt32LittleEndian(s, (int)Math.Clamp(v * 2147483648.0, int.MinValue, int.MaxValue));
                    break;
                case (Float, 32):
                    BinaryPrimitives.WriteSingleLittleEndian(s, v);
                    break;
                case (Float, 64):
                    BinaryPrimitives.WriteDoubleLittleEndian(s, v);
                    break;
                default:
                    throw new ArgumentException("encoding not supported by the builder");
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0u); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        // The 40 bytes are the 16 plain ones, a 2-byte extension length and the 22 bytes it
        // announces: bits, channel mask and a 16-byte sub-format that opens with the real format
        // tag.
        w.Write(extensible ? 40u : 16u);
        w.Write(extensible ? Extensible : format);
        w.Write((ushort)channels);
        w.Write((uint)frequency);
        w.Write((uint)(frequency * channels * bytesPerSample));
        w.Write((ushort)(channels * bytesPerSample));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 1 ? 4u : 3u);
            w.Write(format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        if (extraChunkBeforeData is not null)
        {
            w.Write("LIST"u8);
            w.Write((uint)extraChunkBeforeData.Length);
            w.Write(extraChunkBeforeData);
            // RIFF chunks start on even offsets, so an odd payload gets a pad byte that the length
            // above doesn't count.
            if ((extraChunkBeforeData.Length & 1) == 1)
            {
                w.Write((byte)0);
            }
        }

        w.Write("data"u8);
        w.Write(announcedDataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The size leaves out the 8 bytes of tag and size field: six 16-bit samples in a plain
        // file make 56 bytes, so 48 is stored.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }
}
