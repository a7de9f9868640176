namespace AB;

/// <summary>
/// Takes the HTTP client's reply. The client already hands over error statuses (404, 500, ...) as ordinary
/// replies, so these stay thin: the caller always sees the status code, and only failures without a reply
/// (refused connection, broken stream, cancellation) reach the caller as exceptions.
/// </summary>
public static class WebRequestExtensions
{
    /// <summary>Sends request on the shared download client and blocks until the reply's headers have arrived; the body is left to stream.</summary>
    public static HttpResponseMessage BetterGetResponse(this HttpRequestMessage request, CancellationToken token = default) =>
        DownloadHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);

    /// <summary>Starts request on the shared download client; the reply is taken with <see cref="BetterEndGetResponse"/>.</summary>
    public static Task<HttpResponseMessage> BetterBeginGetResponse(this HttpRequestMessage request, CancellationToken token = default) =>
        DownloadHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);

    /// <summary>The reply of a started request (blocks until it is there); a failure without a reply is rethrown as it was raised.</summary>
    public static HttpResponseMessage BetterEndGetResponse(this HttpRequestMessage request, Task<HttpResponseMessage> asyncResult)
    {
        ArgumentNullException.ThrowIfNull(request);
        return asyncResult.GetAwaiter().GetResult();
    }
}
