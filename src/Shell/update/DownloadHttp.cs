using System.Net;
using System.Net.Http.Headers;
using Engine.Networking;

namespace AB;

/// <summary>
/// The HTTP client shared by the two HTTP transports, and the request settings they agree on: the system proxy and
/// kept connections only when the build settings turn them on (<see cref="BuildSettings.useSystemProxy"/>,
/// <see cref="BuildSettings.keepAlive"/>), no "100 Continue", Nagle's algorithm off, standard certificate validation.
/// </summary>
internal static class DownloadHttp
{
    /// <summary>
    /// The engine web request's pool: the manifest and the other files fetched before the bundles leave their kept
    /// connections to the bundle transfers of every transport.
    /// </summary>
    public static HttpClient Client => Engine.Networking.WebRequest.SharedClient;

    /// <summary>The connect and stall limits of every transfer, from the build settings in force when it starts.</summary>
    public static TransferTimeouts Timeouts => new(BuildSettings.Current.ConnectTimeout, BuildSettings.Current.StallTimeout);

    /// <summary>A GET of url with the shared settings; the caller adds If-Modified-Since or Range.</summary>
    public static HttpRequestMessage NewRequest(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        request.Headers.ConnectionClose = !BuildSettings.Current.keepAlive;
        request.Headers.ExpectContinue = false;
        Timeouts.ApplyTo(request);
        return request;
    }

    /// <summary>The first request: If-Modified-Since the kept file's stamp (the earliest date without one, so the reply is the whole file).</summary>
    public static HttpRequestMessage NewFirstRequest(string url, DownloadContent content)
    {
        var request = NewRequest(url);
        request.Headers.IfModifiedSince = new DateTimeOffset(DateTime.SpecifyKind(content.LastModified, DateTimeKind.Utc));
        return request;
    }

    /// <summary>
    /// The range request for the bytes after the kept ones. If-Range carries the kept bytes' Last-Modified time: a
    /// server whose file changed since (or that cannot tell) answers with the whole file instead of a range, so an
    /// old and a new copy are never spliced.
    /// </summary>
    public static HttpRequestMessage NewRangeRequest(string url, DownloadContent content)
    {
        var request = NewRequest(url);
        request.Headers.Range = new RangeHeaderValue(content.LastTimeCompletedLength, null);
        request.Headers.IfRange = new RangeConditionHeaderValue(new DateTimeOffset(DateTime.SpecifyKind(content.LastModified, DateTimeKind.Utc)));
        return request;
    }

    /// <summary>The request a transfer starts with: the range after kept bytes, or the whole file.</summary>
    public static HttpRequestMessage NewTransferRequest(string url, DownloadContent content) =>
        content.LastTimeCompletedLength > 0 ? NewRangeRequest(url, content) : NewFirstRequest(url, content);

    /// <summary>"HttpAsyDownload - "name" download failed!" with the failure's message and stack trace.</summary>
    public static string FailureLine(string localName, Exception exception) =>
        "HttpAsyDownload - \"" + localName + "\" download failed!\nMessage:" + exception.Message + "\nStrace:" + exception.StackTrace;

    /// <summary><see cref="ResumeProtocol.ContinuesKeptFile"/> for an HTTP reply.</summary>
    public static bool ContinuesKeptFile(HttpResponseMessage response, DownloadContent content, FileExpectation? expected) =>
        ResumeProtocol.ContinuesKeptFile(content.LastModified, response.Content.Headers.LastModified?.UtcDateTime, expected);

    public static long ContentLength(HttpResponseMessage response) => response.Content.Headers.ContentLength ?? -1;

    /// <summary>Where a range reply's body starts; none when the reply does not say.</summary>
    public static long? RangeStart(HttpResponseMessage response) => response.Content.Headers.ContentRange?.From;

    /// <summary>How a failing write or rename ends a transfer: a full disk ends the download, anything else is a failed attempt.</summary>
    public static HttpAsyDownload.eErrorCode WriteFailureCode(Exception exception) =>
        DiskErrors.IsDiskFull(exception) ? HttpAsyDownload.eErrorCode.DiskFull : HttpAsyDownload.eErrorCode.DownloadError;
}
