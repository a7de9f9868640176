/*
 * Streams decoded clip samples to the sound device through voices that the backend creates and
 * tracks. Open must succeed before CreateVoice is called, and Update must then run steadily,
 * because it is what refills each sounding voice's stream as the device drains it. A voice keeps
 * its own read position in the clip and takes itself out of the shared list when disposed.
 * Disposing the backend releases the voices first and closes the device last, since their streams
 * belong to that device.
 */
using Engine.Audio;
using Raylib_cs;

namespace Engine.Backends;

/// <summary>
/// Plays through the system's audio device with Raylib: each voice is an audio stream fed from the clip's decoded
/// samples. <see cref="Open"/> fails (and the system falls back to silence) when no device is ready.
/// Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames per stream buffer (Raylib double-buffers, so about 0.2 s at 44.1 kHz is queued).</summary>
    internal const int BufferFrames = 4096;

    private readonly List<RaylibVoice> voices = [];
    private bool open;

    public string Name => "raylib";

    public bool HasDevice => open;

    public bool Open()
    {
        if (open)
        {
            return true;
        }

        SoundSystemMessages.QuietUnlessAsked();
        Raylib.InitAudioDevice();
        // InitAudioDevice returns nothing, so readiness is asked for separately. On failure the
        // open flag stays false and a later call tries again.
        if (!Raylib.IsAudioDeviceReady())
        {
            return false;
        }

        // Applies only to streams loaded afterwards, so it has to precede the first voice; Feed
        // hands over exactly this many frames per buffer.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        open = true;
        return true;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!open)
        {
            throw new InvalidOperationException("The audio device is not open.");
        }

        var voice = new RaylibVoice(this, clip);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in voices)
        {
            voice.Feed();
        }
    }

    public void Dispose()
    {
        // Walks a copy because each voice removes itself from the list while being disposed, which
        // would break a direct enumeration.
        foreach (var voice in voices.ToArray())
        {
            voice.Dispose();
        }

        if (open)
        {
            Raylib.CloseAudioDevice();
            open = false;
        }
    }

    private sealed class RaylibVoice : IAudioVoice
    {
        private readonly RaylibAudioBackend owner;
        private readonly AudioClip clip;
        private readonly int channels;
        private readonly float[] buffer;
        private AudioStream stream;
        /// <summary>
        /// Next clip frame to read, counted per frame and not per channel value. It stays within 0
        /// and clip.Samples, where clip.Samples means the clip has run out.
        /// </summary>
        private long cursor;
        private bool sounding;
        private bool looping;
        private bool disposed;

        public RaylibVoice(RaylibAudioBackend owner, AudioClip clip)
        {
            this.owner = owner;
            this.clip = clip;

            // Raylib streams carry mono or stereo; wider clips keep their first two channels.
            channels = Math.Min(clip.Channels, 2);
            // Interleaved samples for one stream buffer: a stereo voice needs 4096 × 2 = 8192
            // floats.
            buffer = new float[BufferFrames * channels];
            stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)channels);
        }

        public void Play(float seconds)
        {
            Seek(seconds);
            // Stopping discards what was queued, so Feed can load both buffers from the new
            // position before playback starts. The sounding flag must be set first, or Feed would
            // return at once.
            Raylib.StopAudioStream(stream);
            sounding = true;
            Feed();
            Raylib.PlayAudioStream(stream);
        }

        public void Pause()
        {
            Raylib.PauseAudioStream(stream);
        }

        public void Resume()
        {
            Raylib.ResumeAudioStream(stream);
        }

        public void Stop()
        {
            sounding = false;
            Raylib.StopAudioStream(stream);
        }

        /// <summary>
        /// Turns seconds into a frame: 1.5 s at 44100 Hz is frame 66150. Negative times clamp to
        /// the start and times past the end to clip.Samples.
        /// </summary>
        public void Seek(float seconds) => cursor = Math.Clamp((long)(seconds * clip.Frequency), 0, clip.Samples);

        public void SetVolume(float volume) => Raylib.SetAudioStreamVolume(stream, volume);

        public void SetLooping(bool loop) => looping = loop;

        public unsafe void Feed()
        {
            if (disposed || !sounding)
            {
                return;
            }

            // The stream has two buffers, so two refills at most bring it up to date.
            for (var refill = 0; refill < 2 && Raylib.IsAudioStreamProcessed(stream); refill++)
            {
                Fill();
                fixed (float* data = buffer)
                {
                    Raylib.UpdateAudioStream(stream, data, BufferFrames);
                }
            }
        }

        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            owner.voices.Remove(this);
            Raylib.UnloadAudioStream(stream);
            stream = default;
        }

        private void Fill()
        {
            var source = clip.Data;
            var sourceChannels = clip.Channels;
            for (var frame = 0; frame < BufferFrames; frame++)
            {
                // Checked per frame so a loop continues inside the buffer without a gap: a clip of
                // 1000 frames fills 4096 with four full passes and 96 frames of a fifth.
                if (cursor >= clip.Samples && looping && clip.Samples > 0)
                {
                    cursor = 0;
                }

                for (var c = 0; c < channels; c++)
                {
                    // Steps by the clip's own channel count, so frame 10 of a six-channel clip
                    // reads samples 60 and 61. Past the end it writes zeros, which overwrite the
                    // samples left from the previous fill.
                    buffer[(frame * channels) + c] = cursor < clip.Samples ? source[(int)((cursor * sourceChannels) + c)] : 0f;
                }

                if (cursor < clip.Samples)
                {
                    cursor++;
                }
            }
        }
    }
}
