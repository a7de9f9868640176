namespace Engine.Networking;

/// <summary>
/// A download handler that takes the body as it arrives instead of collecting it in memory, for example to write
/// it to a file. Its three steps run on the transfer's worker thread, in order, never on the main thread; the
/// request still reports done on the main thread, after <see cref="EndBody"/> has returned. <see cref="DownloadHandler.Data"/>
/// stays empty.
/// </summary>
public abstract class StreamingDownloadHandler : DownloadHandler
{
    /// <summary>
    /// The reply's headers arrived (status below 400). Return false to leave the body unread: the request then ends
    /// with this status and no body. Worker thread.
    /// </summary>
    protected internal abstract bool BeginBody(long status, IReadOnlyDictionary<string, string> headers, long contentLength);

    /// <summary>The next bytes of the body. A throw ends the request with <see cref="WebRequestErrors.BodyWriteFailed"/>. Worker thread.</summary>
    protected internal abstract void ReceiveData(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// The body has ended; complete is false when the transfer broke off, stalled or was aborted first. A throw
    /// ends the request with <see cref="WebRequestErrors.BodyWriteFailed"/>. Worker thread.
    /// </summary>
    protected internal abstract void EndBody(bool complete);

    /// <summary>
    /// The request has failed (network error, a status of 400 or more, a body that could not be stored), told on
    /// the worker thread before the request reports done on the main thread. Worker thread.
    /// </summary>
    protected internal virtual void TransferFailed(string? error)
    {
    }
}
