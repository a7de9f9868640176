namespace Engine.Networking;

/// <summary>The body a web request sends. The bytes are taken as they are when the request is sent.</summary>
public sealed class UploadHandler
{
    /// <summary>Content type used when the request sets no "Content-Type" header of its own.</summary>
    public const string DefaultContentType = "application/octet-stream";

    public UploadHandler(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    /// <summary>The body bytes; owned by the caller, not copied (do not change them while the request runs).</summary>
    public byte[] Data { get; }

    /// <summary>The body's content type; none means <see cref="DefaultContentType"/>.</summary>
    public string? ContentType { get; set; }
}
