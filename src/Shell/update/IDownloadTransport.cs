namespace AB;

/// <summary>What the bundle downloaders need of any of the three transports.</summary>
internal interface IDownloadTransport
{
    /// <summary>The content root the transfer is fetched from.</summary>
    string URL { get; }

    string LocalName { get; }

    bool IsDone { get; }

    HttpAsyDownload.eErrorCode ErrorCode { get; }

    /// <summary>What the next transfer's file must be to land.</summary>
    FileExpectation? Expected { get; set; }

    void Cancel();

    void Abort();
}
