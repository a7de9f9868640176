using System.Net;

namespace Engine.Networking;

/// <summary>A request body written in chunks so that the owner can report upload progress.</summary>
internal sealed class UploadContent(byte[] data, Action<long> progress) : HttpContent
{
    private const int ChunkSize = 16 * 1024;

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // The client may send the body again (a redirect keeping the method); progress then starts over.
        progress(0);
        for (var offset = 0; offset < data.Length; offset += ChunkSize)
        {
            var count = Math.Min(ChunkSize, data.Length - offset);
            await stream.WriteAsync(data.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            progress(offset + count);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = data.Length;
        return true;
    }
}
