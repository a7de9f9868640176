using System.Net;
using Engine;

namespace AB;

/// <summary>
/// Downloads one file with the blocking HTTP client: <see cref="Start"/> runs the whole transfer on the calling
/// thread (a worker thread of its owner) and returns when it has ended. Same protocol and temporary file as
/// <see cref="HttpAsyDownload"/>, with a long request time-out instead of a reply watchdog.
/// </summary>
/// <remarks>
/// Both callbacks run on the thread that called <see cref="Start"/>, except the <see cref="eErrorCode.Abort"/>
/// failure that <see cref="Abort"/> reports on the aborting thread; after it, the blocked transfer unwinds
/// without another report and <see cref="Start"/> returns. After a range reply,
/// <see cref="DownloadTransportState.Length"/> counts the remaining bytes only.
/// </remarks>
public class HttpSyncDownload : DownloadTransportState, IDownloadTransport
{
    /// <summary>Milliseconds the blocking request may take until its reply.</summary>
    public const int TIMEOUT_TIME = 9999000;

    private readonly TransferSlot slot_ = new();
    private Action<HttpSyncDownload, long>? notify_callback_;
    private Action<HttpSyncDownload>? error_callback_;

    public HttpSyncDownload(string url)
        : base(url)
    {
    }

    /// <summary>The thread the last transfer ran on.</summary>
    public Thread? thread { get; private set; }

    /// <summary>Runs a whole transfer of URL + local_file_name into root + "/" + local_file_name on this thread.</summary>
    public void Start(string root, string local_file_name, Action<HttpSyncDownload, long>? notify, Action<HttpSyncDownload>? error_cb)
    {
        thread = Thread.CurrentThread;
        BeginTransfer(root, local_file_name);
        notify_callback_ = notify;
        error_callback_ = error_cb;

        var fullName = FullName;
        var content = fullName is null ? null : new DownloadContent(fullName);
        var transfer = new DownloadTransfer(content);
        slot_.Begin(transfer);

        try
        {
            Run(transfer);
        }
        finally
        {
            transfer.Dispose();
        }
    }

    /// <summary>Marks a running transfer for cancelling (it ends with <see cref="HttpAsyDownload.eErrorCode.Cancel"/> at its next read); otherwise sets <see cref="IsDone"/>.</summary>
    public void Cancel()
    {
        if (slot_.Content?.TryMarkCanceling() != true)
        {
            IsDone = true;
        }
    }

    /// <summary>While downloading: fails the transfer with <see cref="HttpAsyDownload.eErrorCode.Abort"/> (callback made) and unblocks its thread.</summary>
    public void Abort()
    {
        var transfer = slot_.Current;
        var content = slot_.Content;
        if (transfer is not null && content is not null && content.State == DownloadContent.emState.Downloading)
        {
            Fail(transfer, HttpAsyDownload.eErrorCode.Abort);
        }
        else if (transfer is not null)
        {
            slot_.Drop(transfer);
            transfer.Stop();
        }
    }

    private bool IsCurrent(DownloadTransfer transfer) => slot_.IsCurrent(transfer);

    private void Run(DownloadTransfer transfer)
    {
        var content = transfer.Content;
        if (content is null)
        {
            Fail(transfer, HttpAsyDownload.eErrorCode.NoResponse);
            return;
        }

        var url = URL + LocalName;
        HttpRequestMessage request;
        try
        {
            request = DownloadHttp.NewFirstRequest(url, content);
        }
        catch (Exception exception)
        {
            Log.Error(DownloadHttp.FailureLine(LocalName, exception));
            Fail(transfer, HttpAsyDownload.eErrorCode.NoResponse);
            return;
        }

        var response = Send(transfer, request);
        if (response is null)
        {
            return;
        }

        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            response.Dispose();
            try
            {
                request = DownloadHttp.NewRangeRequest(url, content.LastTimeCompletedLength);
            }
            catch (Exception exception)
            {
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, HttpAsyDownload.eErrorCode.NoResponse);
                return;
            }

            response = Send(transfer, request);
            if (response is null)
            {
                return;
            }

            if (response.StatusCode == HttpStatusCode.NotModified)
            {
                // The server keeps saying "not modified" to a range request: nothing more can be fetched.
                response.Dispose();
                Fail(transfer, HttpAsyDownload.eErrorCode.Abort);
                return;
            }
        }

        if (response.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.PartialContent))
        {
            response.Dispose();
            Fail(transfer, HttpAsyDownload.eErrorCode.NoResponse);
            return;
        }

        Length = DownloadHttp.ContentLength(response);
        var restart = response.StatusCode == HttpStatusCode.OK || content.LastTimeCompletedLength == 0;
        Stream body;
        try
        {
            body = response.Content.ReadAsStream(transfer.Token);
            if (!slot_.TakeReply(transfer, response, body, restart))
            {
                response.Dispose();
                return;
            }
        }
        catch (Exception exception)
        {
            response.Dispose();
            if (IsCurrent(transfer))
            {
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, HttpAsyDownload.eErrorCode.DownloadError);
            }

            return;
        }

        ReadBody(transfer, content, response, body);
    }

    private void ReadBody(DownloadTransfer transfer, DownloadContent content, HttpResponseMessage response, Stream body)
    {
        var buffer = new byte[DownloadContent.BUFFER_SIZE];
        using var idle = new CancellationTokenSource();
        using var unblock = idle.Token.Register(response.Dispose);
        using var unblockOnAbort = transfer.Token.Register(response.Dispose);
        while (IsCurrent(transfer))
        {
            if (content.State == DownloadContent.emState.Canceling)
            {
                Fail(transfer, HttpAsyDownload.eErrorCode.Cancel);
                return;
            }

            int read;
            try
            {
                idle.CancelAfter(DownloadHttp.BodyReadTimeoutMs);
                read = body.Read(buffer, 0, buffer.Length);
            }
            catch (Exception exception)
            {
                if (IsCurrent(transfer))
                {
                    Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                    Fail(transfer, HttpAsyDownload.eErrorCode.DownloadError);
                }

                return;
            }

            if (read == 0)
            {
                Finish(transfer);
                return;
            }

            try
            {
                if (!slot_.Write(transfer, buffer, read))
                {
                    return;
                }
            }
            catch (Exception exception)
            {
                // A failing disk ends the whole download at once, as with the asynchronous transport.
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, DownloadHttp.WriteFailureCode(exception));
                return;
            }

            CompletedLength += read;
            notify_callback_?.Invoke(this, read);
        }
    }

    private HttpResponseMessage? Send(DownloadTransfer transfer, HttpRequestMessage request)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(transfer.Token);
            timeout.CancelAfter(DownloadHttp.SyncRequestTimeoutMs);
            var response = request.BetterGetResponse(timeout.Token);
            if (!IsCurrent(transfer))
            {
                response.Dispose();
                return null;
            }

            return response;
        }
        catch (Exception exception)
        {
            if (IsCurrent(transfer))
            {
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, HttpAsyDownload.eErrorCode.DownloadError);
            }

            return null;
        }
    }

    private void Finish(DownloadTransfer transfer)
    {
        if (!slot_.Complete(transfer, null, out var failure))
        {
            return;
        }

        if (failure is not null)
        {
            Log.Error(DownloadHttp.FailureLine(LocalName, failure));
            ErrorCode = DownloadHttp.WriteFailureCode(failure);
            IsDone = true;
            error_callback_?.Invoke(this);
            return;
        }

        IsDone = true;
        notify_callback_?.Invoke(this, 0);
    }

    private void Fail(DownloadTransfer transfer, HttpAsyDownload.eErrorCode code)
    {
        if (!slot_.Drop(transfer))
        {
            return;
        }

        transfer.Stop();
        ErrorCode = code;
        IsDone = true;
        error_callback_?.Invoke(this);
    }
}
