/*
 * Decodes sound bytes in two ways: Prepare does it ahead of time with TryLoad, and Decode takes
 * that clip if there is one.
 */
using Engine.Audio;

namespace Engine.Content.Codecs;

/// <summary>Sound files (WAV, Ogg Vorbis, MP3) decoded into an <see cref="AudioClip"/>.</summary>
internal sealed class AudioClipCodec : IAssetCodec, IAssetPreparer
{
    public string Kind => AssetKinds.Audio;

    public Type AssetType => typeof(AudioClip);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(AudioClip));

    /// <summary>
    /// Without a prepared clip, either because none was made or because preparing gave null, the
    /// bytes are decoded here.
    /// </summary>
    public object? Decode(AssetDecodeContext context, Type requested) =>
        context.Prepared as AudioClip ?? AudioClip.Load(context.Data, Path.GetFileNameWithoutExtension(context.Name));

    public object? Prepare(string name, byte[] data) => AudioClip.TryLoad(data, Path.GetFileNameWithoutExtension(name));
}
