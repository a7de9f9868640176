namespace AB;

/// <summary>Result codes of the asset system; the member names are printed in logs.</summary>
public enum eErrorCode
{
    None = 0,
    ParameterError = 1,
    TimeOut = 2,
    PreprocessError = 3,
    DiskFull = 4,
    WriteException = 5,
    LoadMainManifestFailed = 101,
    LoadResourcesManifestFailed = 102,
    LoadResourcesPackagesFailed = 103,
    LoadNewMainManifestFailed = 104,
    LoadNewResourcesManiFestFailed = 105,
    ParseResourcesManifestError = 106,
    NotFindAssetBundle = 201,
    InvalidURL = 1001,
    ServerNoResponse = 1002,
    DownloadFailed = 1003,
    DownloadMainConfigFileFailed = 1004,
    DownloadAssetBundleFailed = 1005,
    InvalidPackageName = 2001,
}
