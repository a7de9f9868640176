/*
 * Builds five short sound effects and a music loop from sine waves and noise, and writes them to
 * disk under a given root. WriteAll drives it: a generator such as Coin hands a function of time
 * to Render, Render samples it into floats between -1 and 1, and Wav stores them as a 16-bit file.
 * The music takes one more step, from a temporary WAV through ToMp3. WriteAll is a lazy iterator,
 * so a file is written just when the caller asks for its path, and a caller that stops early
 * leaves the later ones unwritten.
 */
using System.Diagnostics;

namespace ArtGenerator;

/// <summary>
/// The game's sounds, synthesised here (16-bit mono WAV, 22 050 Hz): a click, a coin chime, a scratch rustle, a
/// prize fanfare and the door's bell; the background music is a short pentatonic loop, written as MP3 through sox when it is installed
/// (Debian: apt-get install sox libsox-fmt-mp3), otherwise left as it is.
/// </summary>
internal static class Sounds
{
    public const string CLIPS = "Assets/Res/Audios/Clips";
    public const string MUSIC = "Assets/Res/Audios/Music";
    private const int RATE = 22050;

    public static IEnumerable<string> WriteAll(string root)
    {
        yield return Wav(Path.Combine(root, CLIPS, "click.wav"), Click());
        yield return Wav(Path.Combine(root, CLIPS, "coin.wav"), Coin());
        yield return Wav(Path.Combine(root, CLIPS, "scratch.wav"), Scratch());
        yield return Wav(Path.Combine(root, CLIPS, "prize.wav"), Prize());
        yield return Wav(Path.Combine(root, CLIPS, "door.wav"), Door());
        var music = Path.Combine(root, MUSIC, "shop.mp3");
        // The process id keeps two runs from sharing this intermediate file, whose path is not
        // yielded.
        var wav = Wav(Path.Combine(Path.GetTempPath(), "artgen-shop-" + Environment.ProcessId + ".wav"), Music());
        try
        {
            if (ToMp3(wav, music))
            {
                yield return music;
            }
        }
        finally
        {
            // Runs whether or not the conversion worked, and also when the caller disposes the
            // iterator at the yield above.
            File.Delete(wav);
        }
    }

    private static float[] Click() => Render(0.06f, t => MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f) * 0.8f);

    private static float[] Coin() => Render(0.35f, t =>
        (MathF.Sin(2f * MathF.PI * 1320f * t) * Env(t, 0f, 12f)) + (MathF.Sin(2f * MathF.PI * 1760f * t) * Env(t, 0.07f, 10f)) * 0.6f);

    private static float[] Scratch()
    {
        var random = new Random(9);
        var last = 0f;
        return Render(0.25f, t =>
        {
            // Keeping 0.6 of the last value dulls the noise. This relies on Render asking for
            // samples in time order.
            last = (last * 0.6f) + ((random.NextSingle() - 0.5f) * 0.4f);
            return last * (0.6f + (0.4f * MathF.Sin(2f * MathF.PI * 18f * t))) * MathF.Min(1f, (0.25f - t) * 20f);
        });
    }

    /// <summary>The shop door's bell: a soft two-note ding-dong.</summary>
    private static float[] Door() => Render(0.7f, t =>
        (Tone(1318.5f, t, 0f, 7f) * 0.35f) + (Tone(1046.5f, t, 0.18f, 5f) * 0.35f));

    private static float[] Prize()
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        return Render(0.9f, t =>
        {
            var sum = 0f;
            for (var i = 0; i < notes.Length; i++)
            {
                // Notes start at 0, 0.12, 0.24 and 0.36 s and ring into one another; Render clips
                // the sum if it passes 1.
                sum += Tone(notes[i], t, i * 0.12f, 6f) * 0.45f;
            }

            return sum;
        });
    }

    /// <summary>Eight bars of a C-major pentatonic tune over a soft bass, 100 beats a minute, made to loop.</summary>
    private static float[] Music()
    {
        const float beat = 0.6f;
        int[] tune = [0, 2, 4, 7, 4, 2, 4, 9, 7, 4, 2, 0, 2, 4, 2, 0, 4, 7, 9, 12, 9, 7, 4, 7, 9, 7, 4, 2, 4, 2, 0, -1];
        int[] bass = [0, 0, 5, 5, 7, 7, 0, 0];
        var length = tune.Length * beat / 2f;
        return Render(length, t =>
        {
            // A step is half a beat, 0.3 s, so 32 entries last 9.6 s. Taking the length from the
            // tune keeps this index inside the array.
            var step = (int)(t / (beat / 2f));
            var start = step * beat / 2f;
            // A negative entry is a rest. Others count semitones: 9 gives 261.63 x 1.682 x 2,
            // about 880 Hz.
            var melody = tune[step] < 0 ? 0f : Tone(261.63f * MathF.Pow(2f, tune[step] / 12f) * 2f, t, start, 4f) * 0.28f;
            var bar = (int)(t / (beat * 2f)) % bass.Length;
            var bassStart = (int)(t / (beat * 2f)) * beat * 2f;
            var low = Tone(65.41f * MathF.Pow(2f, bass[bar] / 12f), t, bassStart, 1.5f) * 0.35f;
            // Silences the first and last 0.05 s, so the loop joins at zero without a click.
            var fade = MathF.Min(1f, MathF.Min(t, length - t) * 20f);
            return (melody + low) * fade;
        });
    }

    private static float Tone(float frequency, float t, float start, float decay)
    {
        if (t < start)
        {
            return 0f;
        }

        var local = t - start;
        var attack = MathF.Min(1f, local * 200f);
        return (MathF.Sin(2f * MathF.PI * frequency * local) + (0.3f * MathF.Sin(4f * MathF.PI * frequency * local))) * attack * MathF.Exp(-local * decay);
    }

    private static float Env(float t, float start, float decay) => t < start ? 0f : MathF.Min(1f, (t - start) * 300f) * MathF.Exp(-(t - start) * decay);

    private static float[] Render(float seconds, Func<float, float> sample)
    {
        // The cast drops a part sample: 0.25 s gives 5512, not 5512.5.
        var data = new float[(int)(seconds * RATE)];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = Math.Clamp(sample(i / (float)RATE), -1f, 1f);
        }

        return data;
    }

    private static string Wav(string path, float[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".temp";
        using (var writer = new BinaryWriter(File.Create(temp)))
        {
            writer.Write("RIFF"u8);
            writer.Write(36 + (data.Length * 2));
            writer.Write("WAVEfmt "u8);
            writer.Write(16);
            writer.Write((short)1);
            writer.Write((short)1);
            writer.Write(RATE);
            writer.Write(RATE * 2);
            writer.Write((short)2);
            writer.Write((short)16);
            writer.Write("data"u8);
            writer.Write(data.Length * 2);
            foreach (var value in data)
            {
                // Scaling by 32000 keeps a full-range value within a short, whose limit is 32767.
                writer.Write((short)MathF.Round(value * 32000f));
            }
        }

        // Moving a finished file into place means a failed write leaves the earlier sound intact.
        File.Move(temp, path, overwrite: true);
        return path;
    }

    private static bool ToMp3(string wav, string mp3)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(mp3)!);
        // The name must end in .mp3, because sox picks the output format from the extension.
        var temp = Path.Combine(Path.GetDirectoryName(mp3)!, "shop.temp.mp3");
        try
        {
            using var process = Process.Start(new ProcessStartInfo("sox", ["-q", wav, "-C", "96", temp]) { RedirectStandardError = true });
            process!.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine("ArtGenerator: sox failed: " + process.StandardError.ReadToEnd());
                // Clears a partial result; the existing music file has not been touched yet.
                File.Delete(temp);
                return false;
            }

            File.Move(temp, mp3, overwrite: true);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("ArtGenerator: sox is not installed; the music stays as it is");
            return false;
        }
    }
}
