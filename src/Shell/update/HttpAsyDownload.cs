using System.Net;
using Engine;

namespace AB;

/// <summary>
/// Downloads one file with the asynchronous HTTP client into root + "/" + name, through the temporary file of
/// <see cref="DownloadContent"/>, resuming a kept partial file when the server confirms it has not changed
/// (If-Modified-Since, then Range). A watchdog ends a transfer whose reply does not arrive in time.
/// </summary>
/// <remarks>
/// <see cref="Start"/> may be called on any thread; the steps and both callbacks run on thread-pool threads.
/// A transfer reports its end once: notify(this, 0) after success (the target is in place), or error_cb(this)
/// after failure. <see cref="Abort"/> reports nothing. The object may be reused for one transfer after another.
/// After a resumed range reply, <see cref="DownloadTransportState.Length"/> is the whole file's length: the kept
/// bytes plus the remaining ones.
/// </remarks>
public class HttpAsyDownload : DownloadTransportState, IDownloadTransport
{
    /// <summary>
    /// The reply watchdog's limit in milliseconds: how long a request may wait for its reply. Transfers now end with
    /// <see cref="eErrorCode.TimeOut"/> on the connect and stall limits of <see cref="DownloadHttp.Timeouts"/> instead.
    /// </summary>
    public const int TIMEOUT_TIME = 60000;

    private readonly TransferSlot slot_ = new();
    private Action<HttpAsyDownload, long>? notify_callback_;
    private Action<HttpAsyDownload>? error_callback_;

    public HttpAsyDownload(string url)
        : base(url)
    {
    }

    public enum eErrorCode
    {
        None = 0,
        Cancel = 1,
        NoResponse = 2,
        DownloadError = 3,
        TimeOut = 4,
        Abort = 5,
        DiskFull = 6,
    }

    /// <summary>Begins a transfer of URL + local_file_name into root + "/" + local_file_name, after aborting one still running.</summary>
    public void Start(string root, string local_file_name, Action<HttpAsyDownload, long>? notify, Action<HttpAsyDownload>? error_cb)
    {
        Abort();
        BeginTransfer(root, local_file_name);
        notify_callback_ = notify;
        error_callback_ = error_cb;

        var fullName = FullName;
        var content = fullName is null ? null : new DownloadContent(fullName);
        var transfer = new DownloadTransfer(content);
        slot_.Begin(transfer);

        // Off the caller's thread, so that a transfer failing at once never re-enters its owner recursively.
        _ = Task.Run(() => RunAsync(transfer));
    }

    /// <summary>Marks a running transfer for cancelling (it ends with <see cref="eErrorCode.Cancel"/> at its next read); otherwise sets <see cref="IsDone"/>.</summary>
    public void Cancel()
    {
        if (slot_.Content?.TryMarkCanceling() != true)
        {
            IsDone = true;
        }
    }

    /// <summary>Stops the transfer at once without a report; a reply already received stamps the kept file for resuming.</summary>
    public void Abort()
    {
        slot_.Drop()?.Stop();
    }

    private bool IsCurrent(DownloadTransfer transfer) => slot_.IsCurrent(transfer);

    private async Task RunAsync(DownloadTransfer transfer)
    {
        var content = transfer.Content;
        if (content is null)
        {
            Fail(transfer, eErrorCode.NoResponse);
            return;
        }

        // Kept bytes that already make the whole file (the process ended before it could land) need no request.
        if (Expected is { Size: > 0 } expected && content.LastTimeCompletedLength == expected.Size)
        {
            Finish(transfer);
            return;
        }

        var url = URL + LocalName;
        HttpRequestMessage request;
        Task<HttpResponseMessage> sending;
        try
        {
            request = DownloadHttp.NewTransferRequest(url, content);
            sending = request.BetterBeginGetResponse(transfer.Token);
        }
        catch (Exception exception)
        {
            if (IsCurrent(transfer))
            {
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, eErrorCode.NoResponse);
            }

            return;
        }

        var response = await TakeReply(transfer, request, sending).ConfigureAwait(false);
        if (response is null)
        {
            return;
        }

        NoteReply((int)response.StatusCode, response.Headers.RetryAfter?.ToString());
        var kept = content.LastTimeCompletedLength;
        var (step, code) = ResumeProtocol.Take((int)response.StatusCode, kept, DownloadHttp.RangeStart(response), eErrorCode.NoResponse, DownloadHttp.ContinuesKeptFile(response, content, Expected));
        if (slot_.Refuse(transfer, response, step))
        {
            Fail(transfer, code);
            return;
        }

        var restart = step == ResumeProtocol.Step.WholeFile;
        var contentLength = DownloadHttp.ContentLength(response);
        Length = contentLength < 0 ? -1 : (restart ? 0 : kept) + contentLength;
        Stream body;
        try
        {
            body = await response.Content.ReadAsStreamAsync(transfer.Token).ConfigureAwait(false);
            if (!slot_.TakeReply(transfer, response, body, restart, contentLength))
            {
                response.Dispose();
                return;
            }
        }
        catch (Exception exception) when (!IsCurrent(transfer))
        {
            _ = exception;
            response.Dispose();
            return;
        }
        catch (Exception exception)
        {
            Log.Error(DownloadHttp.FailureLine(LocalName, exception));
            Fail(transfer, transfer.TimedOut ? eErrorCode.TimeOut : DownloadHttp.WriteFailureCode(exception));
            return;
        }

        await ReadBody(transfer, content, body).ConfigureAwait(false);
    }

    private async Task ReadBody(DownloadTransfer transfer, DownloadContent content, Stream body)
    {
        var buffer = content.Buffer;
        while (true)
        {
            if (!IsCurrent(transfer) || ErrorCode != eErrorCode.None)
            {
                return;
            }

            if (content.State == DownloadContent.emState.Canceling)
            {
                Fail(transfer, eErrorCode.Cancel);
                return;
            }

            int read;
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(0, buffer.Length), transfer.Token).ConfigureAwait(false);
                transfer.Progress();
            }
            catch (Exception exception)
            {
                // A broken connection is a network failure, not a disk failure, even though it arrives as an I/O error.
                if (IsCurrent(transfer))
                {
                    Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                    Fail(transfer, transfer.TimedOut ? eErrorCode.TimeOut : eErrorCode.DownloadError);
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
                Log.Error(DownloadHttp.FailureLine(LocalName, exception));
                Fail(transfer, DownloadHttp.WriteFailureCode(exception));
                return;
            }

            CompletedLength += read;
            notify_callback_?.Invoke(this, read);
        }
    }

    private async Task<HttpResponseMessage?> TakeReply(DownloadTransfer transfer, HttpRequestMessage request, Task<HttpResponseMessage> sending)
    {
        try
        {
            await ((Task)sending).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            var response = request.BetterEndGetResponse(sending);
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
                Fail(transfer, transfer.TimedOut ? eErrorCode.TimeOut : eErrorCode.DownloadError);
            }

            return null;
        }
    }

    private void Finish(DownloadTransfer transfer)
    {
        if (!slot_.Complete(transfer, Expected, () => IsDone = true, out var failure))
        {
            return;
        }

        transfer.Stop();
        if (failure is not null)
        {
            // The body is complete but could not replace the target: nothing is reported as done.
            Log.Error(DownloadHttp.FailureLine(LocalName, failure));
            NoteLandingFailure(failure);
            ErrorCode = DownloadHttp.WriteFailureCode(failure);
            IsDone = true;
            error_callback_?.Invoke(this);
            return;
        }

        notify_callback_?.Invoke(this, 0);
    }

    private void Fail(DownloadTransfer transfer, eErrorCode code)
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
