namespace Engine.Content;

/// <summary>
/// A codec whose costly part needs no engine object (a picture's pixels, a sound's samples): an asynchronous load
/// runs that part on a worker thread, and only the making of the engine object is left to the main thread.
/// </summary>
public interface IAssetPreparer
{
    /// <summary>
    /// On a worker thread: the decoded form of <paramref name="data"/>, which reaches the codec's
    /// <see cref="IAssetCodec.Decode"/> as <see cref="AssetDecodeContext.Prepared"/>; null when the bytes do not
    /// decode (the main thread then decodes and reports them as a direct load does). Logs nothing.
    /// </summary>
    object? Prepare(string name, byte[] data);
}
