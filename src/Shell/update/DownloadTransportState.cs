namespace AB;

/// <summary>
/// What every file transport shows of its transfer: where from and where to, whether it has ended and how, and its
/// byte counts. Written by the transport's own steps (on whatever thread they run) and readable from any thread.
/// </summary>
public abstract class DownloadTransportState
{
    private volatile bool isDone_;
    private volatile HttpAsyDownload.eErrorCode errorCode_;
    private long length_;
    private long completedLength_;

    private volatile int replyStatus_;
    private volatile string? replyRetryAfter_;
    private volatile bool contentRefused_;

    protected DownloadTransportState(string url) => URL = url;

    /// <summary>
    /// Base URL; the request goes to URL + <see cref="LocalName"/> with no separator added. A bundle downloader moves
    /// an idle worker to another content root (<see cref="CdnRoots"/>) before its next transfer.
    /// </summary>
    public string URL { get; internal set; }

    public string Root { get; private set; } = string.Empty;

    /// <summary>File name relative to <see cref="Root"/>; may contain "/".</summary>
    public string LocalName { get; private set; } = string.Empty;

    /// <summary>The transfer has ended (finished or failed).</summary>
    public bool IsDone
    {
        get => isDone_;
        protected set => isDone_ = value;
    }

    /// <summary>Why the transfer failed; <see cref="HttpAsyDownload.eErrorCode.None"/> while running and after success.</summary>
    public HttpAsyDownload.eErrorCode ErrorCode
    {
        get => errorCode_;
        protected set => errorCode_ = value;
    }

    /// <summary>The length the reply announced (what a resumed transfer counts in it is the transport's own); -1 when not announced.</summary>
    public long Length
    {
        get => Interlocked.Read(ref length_);
        protected set => Interlocked.Exchange(ref length_, value);
    }

    /// <summary>Body bytes received by this transfer (kept bytes of an earlier one not included).</summary>
    public long CompletedLength
    {
        get => Interlocked.Read(ref completedLength_);
        protected set => Interlocked.Exchange(ref completedLength_, value);
    }

    /// <summary>Root + "/" + LocalName; none when either is empty.</summary>
    public string? FullName => Root.Length == 0 || LocalName.Length == 0 ? null : Root + "/" + LocalName;

    public bool IsFailed => ErrorCode != HttpAsyDownload.eErrorCode.None;

    /// <summary>
    /// What the next transfer's file must be to land (its manifest size and content hash); none when only the
    /// reply's own length can be checked. Set by the owner before <c>Start</c>.
    /// </summary>
    public FileExpectation? Expected { get; set; }

    /// <summary>The status of the last transfer's reply; 0 when no reply came (no connection, a time-out before it).</summary>
    public int ReplyStatus => replyStatus_;

    /// <summary>The Retry-After header of the last transfer's reply, as sent; none without one.</summary>
    public string? ReplyRetryAfter => replyRetryAfter_;

    /// <summary>The last transfer's body came whole but was refused by its expected size or content hash.</summary>
    public bool ContentRefused => contentRefused_;

    /// <summary>Records the reply a transfer got, for the owner's retry and failover decisions.</summary>
    protected void NoteReply(int status, string? retryAfter)
    {
        replyStatus_ = status;
        replyRetryAfter_ = retryAfter;
    }

    /// <summary>Records why a transfer's file could not land: refused content is the server's fault, not the disk's.</summary>
    protected void NoteLandingFailure(Exception? failure)
    {
        if (failure is InvalidDataException)
        {
            contentRefused_ = true;
        }
    }

    /// <summary>Names the next transfer's target and clears what the last one left.</summary>
    protected void BeginTransfer(string? root, string? localName)
    {
        Root = root ?? string.Empty;
        LocalName = localName ?? string.Empty;
        ErrorCode = HttpAsyDownload.eErrorCode.None;
        IsDone = false;
        Length = 0;
        CompletedLength = 0;
        replyStatus_ = 0;
        replyRetryAfter_ = null;
        contentRefused_ = false;
    }
}
