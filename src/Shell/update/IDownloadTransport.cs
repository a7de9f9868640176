namespace AB;

/// <summary>What the bundle downloaders need of any of the three transports.</summary>
internal interface IDownloadTransport
{
    string LocalName { get; }

    bool IsDone { get; }

    HttpAsyDownload.eErrorCode ErrorCode { get; }

    /// <summary>What the next transfer's file must be to land.</summary>
    FileExpectation? Expected { get; set; }

    void Cancel();

    void Abort();
}
