namespace AB;

/// <summary>
/// One <see cref="HttpAsyDownload"/> with byte totals for a progress display (the updater fetches the server's
/// manifest with it). The fields are written on thread-pool threads and meant to be polled, e.g. once a frame.
/// </summary>
public class FileDownload
{
    private HttpAsyDownload? download_;
    private volatile bool isDone_;
    private volatile HttpAsyDownload.eErrorCode errorCode_;
    private long completedSize_;
    private long totalSize_;

    public FileDownload(string url, string root, string file_name) => Reset(url, root, file_name);

    public string URL { get; private set; } = string.Empty;

    public string RootPath { get; private set; } = string.Empty;

    public string FileName { get; private set; } = string.Empty;

    /// <summary>What the file must be before it replaces its target (set before <see cref="Start"/>); none: any whole reply.</summary>
    public FileExpectation? Expected { get; set; }

    /// <summary>The transfer has ended; read <see cref="ErrorCode"/> for how.</summary>
    public bool IsDone
    {
        get => isDone_;
        private set => isDone_ = value;
    }

    public HttpAsyDownload.eErrorCode ErrorCode
    {
        get => errorCode_;
        private set => errorCode_ = value;
    }

    /// <summary>Bytes received by this transfer (bytes resumed from an earlier one not included).</summary>
    public long CompletedSize
    {
        get => Interlocked.Read(ref completedSize_);
        private set => Interlocked.Exchange(ref completedSize_, value);
    }

    /// <summary>The file's length as the reply announced it; 0 before the first bytes, -1 when not announced.</summary>
    public long TotalSize
    {
        get => Interlocked.Read(ref totalSize_);
        private set => Interlocked.Exchange(ref totalSize_, value);
    }

    /// <summary>The transfer failed the way a dead or lying server makes it fail (<see cref="CdnRoots.IsRootFault"/>).</summary>
    public bool RootFault { get; private set; }

    public void Reset(string url, string root, string file_name)
    {
        URL = url;
        RootPath = root;
        FileName = file_name;
        IsDone = false;
        ErrorCode = HttpAsyDownload.eErrorCode.None;
        RootFault = false;
        CompletedSize = 0;
        TotalSize = 0;
    }

    /// <summary>Starts the transfer of URL into RootPath + "/" + FileName.</summary>
    public void Start()
    {
        CompletedSize = 0;
        TotalSize = 0;
        IsDone = download_?.IsDone ?? false;
        download_?.Abort();
        download_ = new HttpAsyDownload(URL) { Expected = Expected };
        download_.Start(RootPath, FileName, OnProgress, OnFailed);
    }

    public void Cancel() => download_?.Cancel();

    public void Abort() => download_?.Abort();

    private void OnProgress(HttpAsyDownload download, long n)
    {
        CompletedSize += n;
        TotalSize = download.Length;
        IsDone = download.IsDone;
    }

    private void OnFailed(HttpAsyDownload download)
    {
        RootFault = CdnRoots.IsRootFault(download);
        ErrorCode = download.ErrorCode;
        IsDone = true;
    }
}
