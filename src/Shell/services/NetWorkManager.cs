using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;
using Engine.Scripting;

/// <summary>
/// The game's channel to its game server: one first-in, first-out queue, one request on the wire at a time,
/// every parameter text keyword-encoded and every response keyword-decoded. Main thread only.
/// </summary>
public static class NetWorkManager
{
    internal const string CONTENT_TYPE = "application/json;charset=utf-8";
    internal const string BODY_PREFIX = "data=";

    /// <summary>Back-off cap of a request's first retry; each further one doubles it, up to <see cref="MAX_RETRY_PAUSE_SECONDS"/>.</summary>
    internal const double FIRST_RETRY_PAUSE_SECONDS = 0.5;

    internal const double MAX_RETRY_PAUSE_SECONDS = 8;

    /// <summary>Back-off cap in seconds of a first retry (tests shorten it; 0 retries at once unless the server sent Retry-After).</summary>
    internal static double FirstRetryPauseSeconds
    {
        get => Queue.FirstRetryPauseSeconds;
        set => Queue.FirstRetryPauseSeconds = value;
    }

    /// <summary>The waiting and the running requests, oldest first.</summary>
    public static List<mRequest> reqQueue
    {
        get => Queue.Requests;
        set => Queue.Requests = value;
    }

    /// <summary>The request most recently started.</summary>
    public static mRequest? processingReq
    {
        get => Queue.Processing;
        set => Queue.Processing = value;
    }

    private static RequestQueueState Queue => ShellContext.Current.State<RequestQueueState>();

    /// <summary>Queues a request; nothing is sent until a looper reaches it.</summary>
    public static void UpdateRequest(string baseUrl, string param, Action<string>? success, Action<string>? failed, int retryTimes, bool isPost) =>
        AddRequest(baseUrl, param, success, failed, retryTimes, isPost);

    /// <summary>
    /// Queues a request with its own HTTP method ("GET", "PUT", "POST", "PATCH", "DELETE"; every method but GET
    /// carries the body). A POST or PATCH is retried only when safeToRetry says a second copy does no harm.
    /// </summary>
    public static void UpdateRequest(string baseUrl, string param, Action<string>? success, Action<string>? failed, int retryTimes, string method, bool safeToRetry)
    {
        var upper = (method ?? string.Empty).ToUpperInvariant();
        var request = new mRequest(baseUrl, param ?? string.Empty, retryTimes, success, failed, upper != WebRequest.MethodGet)
        {
            method = upper,
            safeToRetry = safeToRetry,
        };
        reqQueue.Add(request);
    }

    /// <summary>
    /// Whether a failed attempt may be sent again: not when no retries are left; not a POST or PATCH unless the
    /// request is safe to retry (the server may have acted on it); not a 4xx answer, which the same request gets
    /// again, except 408 (time-out) and 429 (too many requests). No reply at all and 5xx answers are retried.
    /// </summary>
    internal static bool ShouldRetry(mRequest request, long status)
    {
        if (request.retryTimes <= 0)
        {
            return false;
        }

        if (request.Method is "POST" or "PATCH" && !request.safeToRetry)
        {
            return false;
        }

        return status is < 400 or >= 500 or 408 or 429;
    }

    /// <summary>The endless queue pump; run it as a routine.</summary>
    public static IEnumerator HttpLooper()
    {
        while (true)
        {
            yield return TryRequest();
            yield return null;
        }
    }

    /// <summary>One request with its retries; exactly one callback runs at the end.</summary>
    public static IEnumerator Request(mRequest request)
    {
        WebRequest web;
        try
        {
            web = Build(request);
        }
        catch (Exception exception) when (exception is ArgumentException or UriFormatException or FormatException)
        {
            // A request that cannot even be built would fail the same way on every retry.
            reqQueue.Remove(request);
            GameCallback.Invoke(request.failed, exception.Message, FailedSite);
            yield break;
        }

        using (web)
        {
            yield return web.SendWebRequest();

            if (web.IsNetworkError || web.IsHttpError)
            {
                if (ShouldRetry(request, web.IsNetworkError ? 0 : web.ResponseCode))
                {
                    // Full jitter, after the Retry-After the server gave: a server that failed for everybody at
                    // once is not met by everybody again at the same moment.
                    var retry = request.retriesMade++;
                    request.retryTimes--;
                    var pause = RetryDelay.Next(TimeSpan.FromSeconds(FirstRetryPauseSeconds), retry, TimeSpan.FromSeconds(MAX_RETRY_PAUSE_SECONDS),
                        RetryDelay.ParseRetryAfter(web.GetResponseHeader("Retry-After")));
                    web.Dispose();
                    yield return RetryDelay.Wait(pause);

                    yield return Request(request);
                    yield break;
                }

                reqQueue.Remove(request);
                GameCallback.Invoke(request.failed, web.Error ?? string.Empty, FailedSite);
                yield break;
            }

            var body = web.DownloadHandler?.Text ?? string.Empty;
            var decoded = Utils.DecodeKeyWords(body);
            if (!request.isPost)
            {
                Log.Info("====");
                Log.Info(body);
                Log.Info(decoded);
            }

            reqQueue.Remove(request);
            GameCallback.Invoke(request.success, decoded, SuccessSite);
        }
    }

    private const string SuccessSite = "NetWorkManager.success";
    private const string FailedSite = "NetWorkManager.failed";

    private static WebRequest Build(mRequest request)
    {
        var encoded = Utils.EncodeKeyWords(request.param);
        var method = request.Method;
        var web = method == WebRequest.MethodGet
            ? WebRequest.Get(request.baseUrl + encoded)
            : new WebRequest(request.baseUrl, method, new DownloadHandler(), new UploadHandler(Encoding.UTF8.GetBytes(BODY_PREFIX + encoded)));
        try
        {
            web.CertificateHandler = HotFixManager.certHandler;
            web.SetRequestHeader(HotFixManager.HEADER_ALLOW_ORIGIN, "*");
            web.UseHttpContinue = false;
            if (method != WebRequest.MethodGet)
            {
                web.SetRequestHeader("Content-Type", CONTENT_TYPE);
            }

            return web;
        }
        catch
        {
            web.Dispose();
            throw;
        }
    }

    private static void AddRequest(string baseUrl, string param, Action<string>? success, Action<string>? failed, int retryTimes, bool isPost) =>
        reqQueue.Add(new mRequest(baseUrl, param ?? string.Empty, retryTimes, success, failed, isPost));

    private static IEnumerator TryRequest()
    {
        if (reqQueue.Count == 0 || ReferenceEquals(reqQueue[0], processingReq))
        {
            yield break;
        }

        processingReq = reqQueue[0];
        yield return Request(processingReq);
    }
}

/// <summary>The request queue's part of a run's <see cref="ShellContext"/>.</summary>
internal sealed class RequestQueueState
{
    public double FirstRetryPauseSeconds { get; set; } = NetWorkManager.FIRST_RETRY_PAUSE_SECONDS;

    public List<mRequest> Requests { get; set; } = [];

    public mRequest? Processing { get; set; }
}
