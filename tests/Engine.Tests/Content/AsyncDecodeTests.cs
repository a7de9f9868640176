/*
 * Exercises asset loads whose decoding is split into a preparation on a worker thread and a final
 * decode on the main thread. The first test compares real pictures and sounds with their known
 * content or a direct load. The second registers a probe codec that notes which thread each half
 * ran on and can be told to fail. Both write a bundle to the scratch folder and run frames through
 * Wait until the requests are done, so the test's own thread acts as the main thread.
 */
using Engine.Audio;
using Engine.Content;
using Engine.Rendering;
using Engine.Tests.Audio;

namespace Engine.Tests.Content;

public class AsyncDecodeTests : ContentTest
{
    private const string ProbeKind = "prepared-probe";

    [Fact]
    public void PicturesAndSoundsLoadedAsynchronouslyMatchTheDirectLoadAndBadBytesAreReportedTheSameWay()
    {
        var pixels = new Color32[64 * 32];
        for (var i = 0; i < pixels.Length; i++)
        {
            // The 2048 pixels need 11 bits to tell apart: red holds bits 0 to 7 of the index and
            // green bits 3 to 10. No two pixels share a colour, so a swapped or shifted pixel
            // fails the comparison.
            pixels[i] = new Color32((byte)i, (byte)(i >> 3), 200, 255);
        }

        var wav = WavBuilder.Build([0f, 0.5f, -0.5f, 0.25f, 1f, -1f], 2, 8000, WavBuilder.Pcm, 16);
        var writer = new BundleWriter();
        writer.Add("Assets/Art/pic.png", AssetKinds.Texture, AssetKinds.Texture, ImageCodec.EncodePng(pixels, 64, 32));
        // The bytes begin like the PNG signature but break off into nonsense, so the failure comes
        // from decoding and not from a missing entry.
        writer.Add("Assets/Art/broken.png", AssetKinds.Texture, AssetKinds.Texture, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        writer.Add("Assets/Audio/tone.wav", AssetKinds.Audio, AssetKinds.Audio, wav);
        var path = Path.Combine(Dir, "media");
        File.WriteAllBytes(path, writer.ToArray());
        var bundle = AssetBundle.LoadFromFile(path)!;

        // All three requests are started before the first wait, so they are pending together and
        // the broken one must not disturb its neighbours.
        var picture = bundle.LoadAssetAsync<Sprite>("pic");
        var broken = bundle.LoadAssetAsync<Texture2D>("broken");
        var tone = bundle.LoadAssetAsync<AudioClip>("tone");
        Wait(picture);
        Wait(broken);
        Wait(tone);

        var sprite = Assert.IsType<Sprite>(picture.Asset);
        Assert.Equal(pixels, ((Texture2D)sprite.Texture!).GetPixels32());
        Assert.Equal("pic", sprite.Texture!.Name);
        // A later direct load must give the object the request produced, not decode a second one.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("pic"));
        Assert.Null(broken.Asset);
        Assert.Equal(1, Logs.Count(Texture2D.LoadFailedLog));
        var clip = Assert.IsType<AudioClip>(tone.Asset);
        Assert.Equal("tone", clip.Name);
        Assert.Equal(AudioClip.Load(wav, "direct")!.Data.ToArray(), clip.Data.ToArray());
    }

    [Fact]
    public void ThePreparationRunsOffTheMainThreadAndAFaultInItFallsBackToTheMainThread()
    {
        var probe = new PreparingProbe();
        AssetCodecs.Register(probe);
        var writer = new BundleWriter();
        writer.Add("Assets/a.probe", ProbeKind, ProbeKind, [1]);
        writer.Add("Assets/b.probe", ProbeKind, ProbeKind, [2]);
        var path = Path.Combine(Dir, "probes");
        File.WriteAllBytes(path, writer.ToArray());
        var bundle = AssetBundle.LoadFromFile(path)!;

        var prepared = bundle.LoadAssetAsync<ProbeAsset>("a");
        Wait(prepared);
        // Switched only after the first load has finished, since its preparation reads this flag
        // on another thread.
        probe.Throw = true;
        var faulted = bundle.LoadAssetAsync<ProbeAsset>("b");
        Wait(faulted);

        Assert.Equal(new ProbeAsset("decoded from prepared 1"), prepared.Asset);
        // The probe keeps only the latest thread, so this is the faulted load's preparation; the
        // decode check below likewise covers the fallback.
        Assert.NotEqual(Environment.CurrentManagedThreadId, probe.PreparedOn);
        Assert.Equal(new ProbeAsset("decoded from bytes 2"), faulted.Asset);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.DecodedOn);
        Assert.Single(Logs.Entries, e => e.Message.Contains("AssetBundle.Prepare", StringComparison.Ordinal));
    }

    private sealed class PreparingProbe : IAssetCodec, IAssetPreparer
    {
        public bool Throw { get; set; }

        public int PreparedOn { get; private set; }

        public int DecodedOn { get; private set; }

        public string Kind => ProbeKind;

        public Type AssetType => typeof(ProbeAsset);

        public bool CanProduce(Type requested) => requested == typeof(ProbeAsset);

        public object? Prepare(string name, byte[] data)
        {
            // Noted before the throw, so a failing preparation still leaves its thread behind.
            PreparedOn = Environment.CurrentManagedThreadId;
            return Throw ? throw new InvalidOperationException("probe fault") : "prepared " + data[0];
        }

        public object? Decode(AssetDecodeContext context, Type requested)
        {
            DecodedOn = Environment.CurrentManagedThreadId;
            // Entry a holds the byte 1 and becomes "prepared 1", then "decoded from prepared 1".
            // After a fault there is no prepared string, so entry b is decoded from its raw byte
            // 2.
            return new ProbeAsset(context.Prepared is string prepared ? "decoded from " + prepared : "decoded from bytes " + context.Data[0]);
        }
    }

    /// <summary>A type of its own: a registered codec makes its type an asset type for every later test.</summary>
    private sealed record ProbeAsset(string Text);
}
