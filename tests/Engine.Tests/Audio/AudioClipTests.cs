/*
 * Loads WAV bytes built in memory, OGG and MP3 fixtures and damaged input through AudioClip.Load,
 * then checks the decoded clip, or a null result with its logged error. Data holds the samples of
 * all channels interleaved, while Samples counts frames, so expected lengths are divided by the
 * channel count. The constructor resets the engine and installs a capturing sink, which the tests
 * read for errors. Clips made from raw samples with AudioClip.Create are covered last.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioClipTests
{
    private readonly CapturingLogSink sink = new();

    public AudioClipTests()
    {
        EngineReset.ResetAll();
        Log.SetSinks(sink);
    }

    /// <summary>
    /// The values are multiples of 1/8, which floats hold exactly, and eight of them fill whole
    /// frames in both mono and stereo.
    /// </summary>
    private static readonly float[] Ramp = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f, 0.125f, -0.25f];

    /// <summary>
    /// The last value is the allowed error per sample. For 8 and 16 bits it is two quantization
    /// steps (2/128 and 2/32768); float input must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(WavBuilder.Pcm, 8, 1, 8000, false, 1f / 64)]
    [InlineData(WavBuilder.Pcm, 16, 2, 44100, false, 1f / 16384)]
    [InlineData(WavBuilder.Pcm, 16, 1, 22050, true, 1f / 16384)]
    [InlineData(WavBuilder.Pcm, 24, 2, 48000, false, 1e-6f)]
    [InlineData(WavBuilder.Pcm, 32, 1, 16000, false, 1e-6f)]
    [InlineData(WavBuilder.Float, 32, 2, 44100, false, 0f)]
    [InlineData(WavBuilder.Float, 32, 1, 44100, true, 0f)]
    [InlineData(WavBuilder.Float, 64, 2, 11025, false, 0f)]
    public void Wav_encodings_decode_to_the_written_samples(ushort format, int bits, int channels, int frequency, bool extensible, float tolerance)
    {
        var bytes = WavBuilder.Build(Ramp, channels, frequency, format, bits, extensible);

        var clip = AudioClip.Load(bytes, "ramp");

        Assert.NotNull(clip);
        Assert.Equal("ramp", clip.Name);
        Assert.Equal(AudioClipFormat.Wav, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(Ramp.Length / channels, clip.Samples);
        Assert.Equal((float)Ramp.Length / channels / frequency, clip.Length, 6);
        for (var i = 0; i < Ramp.Length; i++)
        {
            Assert.InRange(clip.Data[i], Ramp[i] - tolerance - 1e-7f, Ramp[i] + tolerance + 1e-7f);
        }
    }

    [Fact]
    public void Wav_skips_unknown_chunks_with_padding_and_reads_a_data_chunk_announced_too_long()
    {
        // The extra chunk has three bytes, so RIFF's even alignment adds a pad byte that the
        // reader must skip too. The announced data size exceeds the file, so the reader has to
        // stop at the real end: 8 values / 2 channels = 4 frames.
        var bytes = WavBuilder.Build(Ramp, 2, 8000, WavBuilder.Pcm, 16, extraChunkBeforeData: [1, 2, 3], announcedDataSize: uint.MaxValue);

        var clip = AudioClip.Load(bytes, "streamed");

        Assert.NotNull(clip);
        Assert.Equal(4, clip.Samples);
        // Index 4 is the first channel of the third frame, where Ramp holds -1.
        Assert.Equal(-1f, clip.Data[4], 4);
    }

    [Theory]
    [InlineData("tone.ogg", AudioClipFormat.Ogg, 1)]
    [InlineData("tone.mp3", AudioClipFormat.Mp3, 2)]
    public void Compressed_fixtures_decode_to_a_half_volume_tone(string file, AudioClipFormat format, int channels)
    {
        var clip = AudioClip.Load(Fixtures.Read(file), file);

        Assert.NotNull(clip);
        Assert.Equal(format, clip.Format);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.InRange(clip.Length, 0.45f, 0.65f); // MP3 adds encoder padding

        // A 0.5-amplitude sine: peak near 0.5 and RMS near 0.354 over the steady middle part.
        var middle = clip.Data.Slice(clip.Data.Length / 4, clip.Data.Length / 2);
        var peak = 0f;
        var sumSquares = 0.0;
        foreach (var s in middle)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sumSquares += s * s;
        }

        Assert.InRange(peak, 0.45f, 0.56f);
        // RMS catches a wrong waveform that the peak alone would let through: a square wave at 0.5
        // has the same peak but an RMS of 0.5.
        Assert.InRange(Math.Sqrt(sumSquares / middle.Length), 0.32, 0.39);
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var ogg = Fixtures.Read("tone.ogg");
        // 12 bytes of RIFF header and 24 of fmt chunk make 36, so the cut falls just before the
        // data chunk.
        var wavNoData = WavBuilder.Build([], 1, 8000, WavBuilder.Pcm, 16)[..36];
        // Byte 34 is the low byte of the bit depth: 12 bytes of RIFF header, 8 of chunk header,
        // then 14 into the fmt fields.
        var wavBadBits = WavBuilder.Build(Ramp, 1, 8000, WavBuilder.Pcm, 16);
        wavBadBits[34] = 12; // 12-bit samples do not exist in PCM WAV
        // Has a four-byte data chunk but nothing that says how to read it.
        var wavNoFmt = "RIFF\0\0\0\0WAVEdata\u0004\0\0\0\0\0\0\0"u8.ToArray();
        var mp3Header = new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.Concat(new byte[64]).ToArray();
        // The "random" bytes come from a fixed formula, so a failure repeats on every run.
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "text", "not a sound at all"u8.ToArray() },
            { "random", Enumerable.Range(0, 512).Select(i => (byte)((i * 73) ^ 0x5A)).ToArray() },
            { "wav-no-data", wavNoData },
            { "wav-no-fmt", wavNoFmt },
            { "wav-12-bit", wavBadBits },
            { "ogg-truncated", ogg[..60] },
            { "ogg-headers-only", ogg[..(ogg.Length / 8)].Concat(new byte[ogg.Length]).ToArray() },
            { "mp3-header-then-zeros", mp3Header },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Corrupt_or_unknown_bytes_give_no_clip_and_one_error_line(string name, byte[] bytes)
    {
        var clip = AudioClip.Load(bytes, name);

        Assert.Null(clip);
        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // Exactly one line, however many decoding steps were tried before giving up.
        Assert.Single(errors);
        Assert.StartsWith($"[AudioClip] - cannot decode \"{name}\": ", errors[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Generated_clip_copies_its_samples_and_reads_back_by_frame()
    {
        // Six samples in two channels are three frames, which last one second at 3 Hz.
        var samples = new float[] { 1, 2, 3, 4, 5, 6 };
        var clip = AudioClip.Create("gen", samples, 2, 3);
        samples[0] = 99;

        Assert.Equal(3, clip.Samples);
        Assert.Equal(1f, clip.Length);
        var buffer = new float[4];
        // The offset counts frames but the result counts samples: frame 1 starts at sample index
        // 2, and four samples are copied. Offset 3 is the end of the clip and yields 0.
        Assert.Equal(4, clip.GetData(buffer, 1));
        Assert.Equal([3f, 4f, 5f, 6f], buffer);
        Assert.Equal(0, clip.GetData(buffer, 3));
        // Three samples cannot fill whole stereo frames. Assert.Throws matches the exact type, so
        // the two exceptions are not interchangeable.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("odd", [1, 2, 3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("none", [], 0, 44100));
    }
}
