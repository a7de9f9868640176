using System.Text;

namespace Engine.Networking;

/// <summary>
/// Receives the body of a web request. The body is collected off the main thread and published on the main
/// thread when the request completes; until then <see cref="Data"/> is empty. Subclasses (for example a texture
/// decoder) turn the bytes into something else in <see cref="OnContentComplete"/>.
/// </summary>
public class DownloadHandler
{
    private byte[] data = [];
    private string? text;

    /// <summary>True once the request has completed and the body (possibly empty) is in place. Main thread.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The whole body as received (also for HTTP errors); empty before completion, on a network error or when there was no body.</summary>
    public byte[] Data => data;

    /// <summary>The body decoded as UTF-8; a leading UTF-8 byte-order mark is dropped. Empty when there is no body.</summary>
    public string Text => text ??= Decode(data);

    /// <summary>Called on the main thread once the body is in <see cref="Data"/>, before the request reports done.</summary>
    protected virtual void OnContentComplete()
    {
    }

    internal void Deliver(byte[] body)
    {
        data = body;
        text = null;
        IsDone = true;
        try
        {
            OnContentComplete();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "DownloadHandler");
        }
    }

    private static string Decode(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
