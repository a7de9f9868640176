namespace AB;

/// <summary>Which transport the updater's bundle downloader uses.</summary>
public enum eDownAssetType
{
    /// <summary>The engine's web request.</summary>
    ENGINE_WEB_REQUEST = 0,

    /// <summary>The asynchronous HTTP client.</summary>
    HTTP_ASYNC = 1,

    /// <summary>The blocking HTTP client on worker threads.</summary>
    HTTP_SYNC = 2,
}
