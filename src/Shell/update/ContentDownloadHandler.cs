using System.Globalization;
using Engine.Networking;

namespace AB;

/// <summary>
/// Writes an engine web request's body into the temporary file of a <see cref="DownloadContent"/> as it arrives,
/// stamped for resuming, and lands the file when the body has ended whole (length and content checked there, off
/// the main thread). Worker thread, except <see cref="Outcome"/>, read on the main thread once the request is done.
/// </summary>
internal sealed class ContentDownloadHandler(DownloadContent content, FileExpectation? expected, Action<long> received) : StreamingDownloadHandler
{
    private volatile Landing? landing;

    /// <summary>How the body went, set on the worker thread once it ended; none when the reply carried no body for the file. Any thread.</summary>
    public (HttpAsyDownload.eErrorCode Code, Exception? Failure)? Outcome => landing is { } done ? (done.Code, done.Failure) : null;

    /// <summary>Why writing the body failed; none while it has not.</summary>
    public Exception? WriteFailure { get; private set; }

    /// <summary>The decision for a reply that carried no body (a status that is not a file).</summary>
    public (ResumeProtocol.Step Step, HttpAsyDownload.eErrorCode Code) Refusal { get; private set; }

    protected override bool BeginBody(long status, IReadOnlyDictionary<string, string> headers, long contentLength)
    {
        var kept = content.LastTimeCompletedLength;
        var continues = ResumeProtocol.ContinuesKeptFile(content.LastModified, LastModified(headers), expected);
        var decision = ResumeProtocol.Take(status, kept, RangeStart(headers), HttpAsyDownload.eErrorCode.DownloadError, continues);
        if (decision.Step is ResumeProtocol.Step.Fail or ResumeProtocol.Step.FailAndDiscard)
        {
            Refusal = decision;
            if (decision.Step == ResumeProtocol.Step.FailAndDiscard)
            {
                content.Discard();
            }

            return false;
        }

        lock (content)
        {
            StartBody(headers, decision.Step == ResumeProtocol.Step.WholeFile, contentLength);
        }

        return true;
    }

    private void StartBody(IReadOnlyDictionary<string, string> headers, bool wholeFile, long contentLength)
    {
        content.SetReplyTime(LastModified(headers));
        content.PrepareForBody(wholeFile, contentLength);
    }

    private static DateTime? LastModified(IReadOnlyDictionary<string, string> headers) =>
        headers.TryGetValue("Last-Modified", out var text)
            && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var modified)
                ? modified.UtcDateTime
                : null;

    protected override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        if (content.State == DownloadContent.emState.Canceling)
        {
            throw new OperationCanceledException("cancelled");
        }

        try
        {
            lock (content)
            {
                content.Write(chunk);
            }
        }
        catch (Exception exception)
        {
            WriteFailure = exception;
            throw;
        }

        received(chunk.Length);
    }

    protected override void EndBody(bool complete)
    {
        if (!complete)
        {
            return;
        }

        Exception? failure;
        lock (content)
        {
            failure = content.CloseAsCompleted(expected);
        }

        landing = new Landing(failure is null ? HttpAsyDownload.eErrorCode.None : DownloadHttp.WriteFailureCode(failure), failure);
    }

    // "bytes 100-199/200" gives 100.
    private static long? RangeStart(IReadOnlyDictionary<string, string> headers)
    {
        if (!headers.TryGetValue("Content-Range", out var range) || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var dash = range.IndexOf('-', StringComparison.Ordinal);
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6), NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : null;
    }

    private sealed record Landing(HttpAsyDownload.eErrorCode Code, Exception? Failure);
}
