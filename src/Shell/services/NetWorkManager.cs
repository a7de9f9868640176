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

    /// <summary>The waiting and the running requests, oldest first.</summary>
    public static List<mRequest> reqQueue = [];

    /// <summary>The request most recently started.</summary>
    public static mRequest? processingReq;

    /// <summary>Queues a request; nothing is sent until a looper reaches it.</summary>
    public static void UpdateRequest(string baseUrl, string param, Action<string>? success, Action<string>? failed, int retryTimes, bool isPost) =>
        AddRequest(baseUrl, param, success, failed, retryTimes, isPost);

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
                if (request.retryTimes > 0)
                {
                    request.retryTimes--;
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
        var web = request.isPost
            ? WebRequest.Put(request.baseUrl, Encoding.UTF8.GetBytes(BODY_PREFIX + encoded))
            : WebRequest.Get(request.baseUrl + encoded);
        try
        {
            web.CertificateHandler = HotFixManager.certHandler;
            web.SetRequestHeader(HotFixManager.HEADER_ALLOW_ORIGIN, "*");
            web.UseHttpContinue = false;
            if (request.isPost)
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
