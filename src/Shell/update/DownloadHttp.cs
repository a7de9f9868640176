using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace AB;

/// <summary>
/// The HTTP client shared by the two HTTP transports, and the request settings they agree on: no proxy, no
/// keep-alive, no "100 Continue", Nagle's algorithm off, standard certificate validation.
/// </summary>
internal static class DownloadHttp
{
    /// <summary>Idle time allowed between two body reads before the transfer counts as broken (5 minutes).</summary>
    public const int READ_TIMEOUT_TIME = 300000;

    private static readonly Lazy<HttpClient> Shared = new(Create);

    public static HttpClient Client => Shared.Value;

    /// <summary>Test seam: the asynchronous transport's reply watchdog in milliseconds.</summary>
    public static int ReplyWatchdogMs { get; set; } = HttpAsyDownload.TIMEOUT_TIME;

    /// <summary>Test seam: the blocking transport's request time-out in milliseconds.</summary>
    public static int SyncRequestTimeoutMs { get; set; } = HttpSyncDownload.TIMEOUT_TIME;

    /// <summary>Test seam: the body-read idle time-out of both HTTP transports in milliseconds.</summary>
    public static int BodyReadTimeoutMs { get; set; } = READ_TIMEOUT_TIME;

    public static void ResetTimeouts()
    {
        ReplyWatchdogMs = HttpAsyDownload.TIMEOUT_TIME;
        SyncRequestTimeoutMs = HttpSyncDownload.TIMEOUT_TIME;
        BodyReadTimeoutMs = READ_TIMEOUT_TIME;
    }

    /// <summary>A GET of url with the shared settings; the caller adds If-Modified-Since or Range.</summary>
    public static HttpRequestMessage NewRequest(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(url, UriKind.Absolute))
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
        request.Headers.ConnectionClose = true;
        request.Headers.ExpectContinue = false;
        return request;
    }

    /// <summary>The first request: If-Modified-Since the kept file's stamp (the earliest date without one, so the reply is the whole file).</summary>
    public static HttpRequestMessage NewFirstRequest(string url, DownloadContent content)
    {
        var request = NewRequest(url);
        request.Headers.IfModifiedSince = new DateTimeOffset(DateTime.SpecifyKind(content.LastModified, DateTimeKind.Utc));
        return request;
    }

    /// <summary>The range request for the bytes after the kept ones; the offset is a 64-bit value.</summary>
    public static HttpRequestMessage NewRangeRequest(string url, long offset)
    {
        var request = NewRequest(url);
        request.Headers.Range = new RangeHeaderValue(offset, null);
        return request;
    }

    /// <summary>"HttpAsyDownload - "name" download failed!" with the failure's message and stack trace.</summary>
    public static string FailureLine(string localName, Exception exception) =>
        "HttpAsyDownload - \"" + localName + "\" download failed!\nMessage:" + exception.Message + "\nStrace:" + exception.StackTrace;

    public static long ContentLength(HttpResponseMessage response) => response.Content.Headers.ContentLength ?? -1;

    /// <summary>How a failing write or rename ends a transfer: an I/O error means the disk, anything else the download.</summary>
    public static HttpAsyDownload.eErrorCode WriteFailureCode(Exception exception) =>
        exception is IOException ? HttpAsyDownload.eErrorCode.DiskFull : HttpAsyDownload.eErrorCode.DownloadError;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = Common.CONCURRENCE_DOWNLOAD_NUMBER,
            ConnectCallback = ConnectWithoutNagleAsync,
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static async ValueTask<Stream> ConnectWithoutNagleAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
