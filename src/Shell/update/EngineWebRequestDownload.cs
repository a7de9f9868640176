using System.Collections;
using System.Globalization;
using Engine;
using Engine.Networking;

namespace AB;

/// <summary>
/// Downloads one file with the engine's web request, as a routine on the main thread. The body streams into the
/// temporary file of <see cref="DownloadContent"/> on the request's worker thread, stamped for resuming, and is
/// checked and landed there; a kept, stamped partial file is resumed with Range and If-Range.
/// </summary>
/// <remarks>
/// Main thread only; both callbacks run on the main thread: the bytes received are reported once, when the file
/// has landed. Reusable for one transfer after another. <see cref="DownloadTransportState.Length"/> stays 0.
/// </remarks>
public class EngineWebRequestDownload : DownloadTransportState, IDownloadTransport
{
    public const string LOG_FAILED = "WebRequest - \"{0}\" download failed!\nMessage:{1}";

    private Action<EngineWebRequestDownload, long>? notify_callback_;
    private Action<EngineWebRequestDownload>? error_callback_;
    private DownloadContent? content_;
    private WebRequest? request_;
    private ContentDownloadHandler? handler_;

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

        var expected = Expected;
        (HttpAsyDownload.eErrorCode Code, Exception? Failure)? outcome;
        if (content.LastTimeCompletedLength > 0 && content.LastTimeCompletedLength == expected?.Size)
        {
            // Kept bytes that already make the whole file (the process ended before it could land) need no request.
            var landing = Task.Run(() => Land(content, expected));
            while (!landing.IsCompleted)
            {
                yield return null;
            }

            outcome = landing.Result;
        }
        else
        {
            var handler = new ContentDownloadHandler(content, expected, n => CompletedLength += n);
            handler_ = handler;
            var request = BuildRequest(content, handler);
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

            if (content.State == DownloadContent.emState.Canceling)
            {
                Fail(content, HttpAsyDownload.eErrorCode.Cancel, fromRoutine: true);
                yield break;
            }

            NoteReply((int)request.ResponseCode, request.GetResponseHeader("Retry-After"));
            if (request.IsNetworkError || request.IsHttpError)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, request.Error ?? ("HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture))));
                var timedOut = request.Error?.StartsWith(WebRequestErrors.Timeout, StringComparison.Ordinal) == true;
                var code = timedOut ? HttpAsyDownload.eErrorCode.TimeOut
                    : request.Error?.StartsWith(WebRequestErrors.BodyWriteFailed, StringComparison.Ordinal) == true && handler.WriteFailure is { } write
                        ? DownloadHttp.WriteFailureCode(write)
                        : HttpAsyDownload.eErrorCode.DownloadError;
                Fail(content, code, fromRoutine: true);
                yield break;
            }

            outcome = handler.Outcome;
            if (outcome is null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture)));
                Fail(content, handler.Refusal.Code, fromRoutine: true);
                yield break;
            }
        }

        if (outcome.Value.Code != HttpAsyDownload.eErrorCode.None)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_FAILED, LocalName, outcome.Value.Failure?.Message));
            NoteLandingFailure(outcome.Value.Failure);
            Fail(content, outcome.Value.Code, fromRoutine: true);
            yield break;
        }

        Succeed();
    }

    /// <summary>
    /// Ends the transfer now when its file has already landed on the request's worker thread, without waiting for
    /// the request to report done at the next frame; true when it did. Lets an owner run several transfers of
    /// one worker within a frame. Main thread.
    /// </summary>
    internal bool CompleteIfLanded()
    {
        if (content_ is null || handler_?.Outcome is not { Code: HttpAsyDownload.eErrorCode.None })
        {
            return false;
        }

        TransportRoutines.Stop(downloader);
        Succeed();
        return true;
    }

    private void Succeed()
    {
        content_ = null;
        handler_ = null;
        StopRequest(stopRoutine: false);
        downloader = null;
        var bytes = CompletedLength;
        if (bytes > 0)
        {
            notify_callback_?.Invoke(this, bytes);
        }

        IsDone = true;
        notify_callback_?.Invoke(this, 0);
    }

    private static (HttpAsyDownload.eErrorCode, Exception?) Land(DownloadContent content, FileExpectation? expected)
    {
        lock (content)
        {
            var failure = content.CloseAsCompleted(expected);
            return (failure is null ? HttpAsyDownload.eErrorCode.None : DownloadHttp.WriteFailureCode(failure), failure);
        }
    }

    private WebRequest? BuildRequest(DownloadContent content, DownloadHandler handler)
    {
        try
        {
            var request = new WebRequest(URL + LocalName, WebRequest.MethodGet, handler, null);
            request.SetRequestHeader("Access-Control-Allow-Origin", "*");
            request.TransferTimeouts = DownloadHttp.Timeouts;
            var kept = content.LastTimeCompletedLength;
            if (kept > 0)
            {
                request.SetRequestHeader("Range", "bytes=" + kept.ToString(CultureInfo.InvariantCulture) + "-");
                request.SetRequestHeader("If-Range", content.LastModified.ToString("r", CultureInfo.InvariantCulture));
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
        handler_ = null;
        if (content is not null)
        {
            // The request's worker thread may be writing the body right now.
            lock (content)
            {
                content.CloseAsFailed();
            }
        }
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
