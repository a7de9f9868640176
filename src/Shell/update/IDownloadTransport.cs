namespace AB;

/// <summary>What the bundle downloaders need of any of the three transports.</summary>
internal interface IDownloadTransport
{
    string LocalName { get; }

    bool IsDone { get; }

    HttpAsyDownload.eErrorCode ErrorCode { get; }

    void Cancel();

    void Abort();
}
