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
    /// <summary>
    /// The blocking request's whole-request time-out in milliseconds (close to three hours, so in effect none).
    /// Transfers now end on the connect and stall limits of <see cref="DownloadHttp.Timeouts"/> instead.
    /// </summary>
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

        // Kept bytes that already make the whole file (the process ended before it could land) need no request.
        if (Expected is { Size: > 0 } expected && content.LastTimeCompletedLength == expected.Size)
        {
            Finish(transfer);
            return;
        }

        HttpRequestMessage request;
        try
        {
            request = DownloadHttp.NewTransferRequest(URL + LocalName, content);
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

        NoteReply((int)response.StatusCode, response.Headers.RetryAfter?.ToString());
        var kept = content.LastTimeCompletedLength;
        var (step, code) = ResumeProtocol.Take((int)response.StatusCode, kept, DownloadHttp.RangeStart(response), HttpAsyDownload.eErrorCode.NoResponse, DownloadHttp.ContinuesKeptFile(response, content, Expected));
        if (slot_.Refuse(transfer, response, step))
        {
            Fail(transfer, code);
            return;
        }

        var contentLength = DownloadHttp.ContentLength(response);
        Length = contentLength;
        var restart = step == ResumeProtocol.Step.WholeFile;
        Stream body;
        try
        {
            body = response.Content.ReadAsStream(transfer.Token);
            if (!slot_.TakeReply(transfer, response, body, restart, contentLength))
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
                Fail(transfer, transfer.TimedOut ? HttpAsyDownload.eErrorCode.TimeOut : DownloadHttp.WriteFailureCode(exception));
            }

            return;
        }

        ReadBody(transfer, content, response, body);
    }

    private void ReadBody(DownloadTransfer transfer, DownloadContent content, HttpResponseMessage response, Stream body)
    {
        var buffer = new byte[DownloadContent.BUFFER_SIZE];
        // A blocking read only ends when its connection goes: stopping or stalling the transfer closes the reply.
        using var unblock = transfer.Token.Register(response.Dispose);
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
                read = body.Read(buffer, 0, buffer.Length);
                transfer.Progress();
            }
            catch (Exception exception)
            {
                if (IsCurrent(transfer))
                {
                    Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                    Fail(transfer, transfer.TimedOut ? HttpAsyDownload.eErrorCode.TimeOut : HttpAsyDownload.eErrorCode.DownloadError);
                }

                return;
            }

            if (read == 0)
            {
                // A stalled transfer whose reply was closed under it reads as an early end of the body.
                if (transfer.TimedOut)
                {
                    Fail(transfer, HttpAsyDownload.eErrorCode.TimeOut);
                    return;
                }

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
            var response = request.BetterGetResponse(transfer.Token);
            transfer.Progress();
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
                Fail(transfer, transfer.TimedOut ? HttpAsyDownload.eErrorCode.TimeOut : HttpAsyDownload.eErrorCode.DownloadError);
            }

            return null;
        }
    }

    private void Finish(DownloadTransfer transfer)
    {
        if (!slot_.Complete(transfer, Expected, null, out var failure))
        {
            return;
        }

        if (failure is not null)
        {
            Log.Error(DownloadHttp.FailureLine(LocalName, failure));
            NoteLandingFailure(failure);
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
