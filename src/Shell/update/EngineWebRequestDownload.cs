using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace AB;

/// <summary>
/// Downloads one file with the engine's web request, as a routine on the main thread: the whole body arrives in
/// memory and is then written to the temporary file of <see cref="DownloadContent"/>. A kept, stamped partial
/// file (left by an HTTP transport) is resumed with a Range header; this transport never stamps one itself.
/// </summary>
/// <remarks>
/// Main thread only; both callbacks run on the main thread. Reusable for one transfer after another. The reply's
/// length is not announced: <see cref="DownloadTransportState.Length"/> stays 0.
/// </remarks>
public class EngineWebRequestDownload : DownloadTransportState, IDownloadTransport
{
    public const string LOG_FAILED = "WebRequest - \"{0}\" download failed!\nMessage:{1}";

    private Action<EngineWebRequestDownload, long>? notify_callback_;
    private Action<EngineWebRequestDownload>? error_callback_;
    private DownloadContent? content_;
    private WebRequest? request_;

    public EngineWebRequestDownload(string url)
        : base(url)
    {
    }

    /// <summary>The handle of the running routine; none when no transfer runs.</summary>
    public Coroutine? downloader { get; private set; }

    /// <summary>Begins a transfer; one still running is aborted first (and reports <see cref="HttpAsyDownload.eErrorCode.Abort"/>).</summary>
    public void Start(string root, string local_file_name, Action<EngineWebRequestDownload, long>? notify, Action<EngineWebRequestDownload>? error_cb)
    {
        Abort();
        BeginTransfer(root, local_file_name);
        notify_callback_ = notify;
        error_callback_ = error_cb;
        var fullName = FullName;
        content_ = fullName is null ? null : new DownloadContent(fullName);
        TransportRoutines.Stop(downloader);
        var content = content_;
        downloader = TransportRoutines.Run(_Download(content));
    }

    /// <summary>Marks a running transfer for cancelling (it ends with <see cref="HttpAsyDownload.eErrorCode.Cancel"/> when its reply arrives); otherwise sets <see cref="IsDone"/>.</summary>
    public void Cancel()
    {
        if (content_?.TryMarkCanceling() != true)
        {
            IsDone = true;
        }
    }

    /// <summary>While downloading: fails with <see cref="HttpAsyDownload.eErrorCode.Abort"/> (callback made), aborts the request and stops the routine.</summary>
    public void Abort()
    {
        if (content_ is not null && content_.State == DownloadContent.emState.Downloading)
        {
            Fail(content_, HttpAsyDownload.eErrorCode.Abort);
            return;
        }

        if (content_ is not null)
        {
            DropContent();
        }

        StopRequest();
    }

    private IEnumerator _Download(DownloadContent? content)
    {
        if (content is null)
        {
            yield return null;
            Fail(null, HttpAsyDownload.eErrorCode.DownloadError, fromRoutine: true);
            yield break;
        }

        var kept = content.LastTimeCompletedLength;
        var request = BuildRequest(kept);
        if (request is null)
        {
            yield return null;
            Fail(content, HttpAsyDownload.eErrorCode.DownloadError, fromRoutine: true);
            yield break;
        }

        request_ = request;
        yield return request.SendWebRequest();
        if (!ReferenceEquals(content_, content))
        {
            request.Dispose();
            yield break;
        }

        // Only 200 and 206 carry the file; anything else (a 304 or another 3xx left over) would write an empty target.
        if (request.IsNetworkError || request.IsHttpError || request.ResponseCode is not (200 or 206))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, request.Error ?? ("HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture))));
            Fail(content, HttpAsyDownload.eErrorCode.DownloadError, fromRoutine: true);
            yield break;
        }

        if (content.State == DownloadContent.emState.Canceling)
        {
            Fail(content, HttpAsyDownload.eErrorCode.Cancel, fromRoutine: true);
            yield break;
        }

        var body = request.DownloadHandler?.Data ?? [];
        var restart = kept == 0 || request.ResponseCode != 206;
        CompletedLength += body.Length;
        notify_callback_?.Invoke(this, body.Length);
        if (!ReferenceEquals(content_, content))
        {
            yield break;
        }

        try
        {
            content.PrepareForBody(restart);
            content.Write(body, body.Length);
            content.State = DownloadContent.emState.Completed;
            content.Close();
        }
        catch (Exception exception)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, exception.Message));
            Fail(content, HttpAsyDownload.eErrorCode.DiskFull, fromRoutine: true);
            yield break;
        }

        content_ = null;
        StopRequest(stopRoutine: false);
        downloader = null;
        IsDone = true;
        notify_callback_?.Invoke(this, 0);
    }

    private WebRequest? BuildRequest(long kept)
    {
        try
        {
            var request = new WebRequest(URL + LocalName);
            request.SetRequestHeader("Access-Control-Allow-Origin", "*");
            if (kept > 0)
            {
                request.SetRequestHeader("Range", "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
            }

            return request;
        }
        catch (Exception exception)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, exception.Message));
            return null;
        }
    }

    private void Fail(DownloadContent? content, HttpAsyDownload.eErrorCode code, bool fromRoutine = false)
    {
        if (!ReferenceEquals(content_, content))
        {
            return;
        }

        DropContent();
        var routine = downloader;
        downloader = null;
        StopRequest(stopRoutine: false);
        ErrorCode = code;
        IsDone = true;
        error_callback_?.Invoke(this);

        // A failure reported from inside the routine ends it right after; one from outside stops it here.
        if (!fromRoutine && routine is not null && !ReferenceEquals(routine, downloader))
        {
            TransportRoutines.Stop(routine);
        }
    }

    private void DropContent()
    {
        var content = content_;
        content_ = null;
        content?.CloseAsFailed();
    }

    private void StopRequest(bool stopRoutine = true)
    {
        var request = request_;
        request_ = null;
        request?.Dispose();
        if (stopRoutine)
        {
            TransportRoutines.Stop(downloader);
            downloader = null;
        }
    }
}
