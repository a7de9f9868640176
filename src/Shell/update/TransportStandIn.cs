// Temporary stand-in for the transport branch, so the updater builds before it lands. Removed at that merge.
namespace AB;

/// <summary>
/// Fetches one file over HTTP in the background and holds the state of a bundle download, both for
/// a caller that polls. FileDownload.Start hands the transfer to the thread pool and returns at
/// once; the caller watches IsDone and then reads ErrorCode. AssetBundleDownloader.Create must come
/// before its Start, because it stores the settings and works out TotalSize from the manifest rows.
/// </summary>
public class HttpAsyDownload
{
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
}

public class FileDownload
{
    /// <summary>
    /// Shared by all instances, so transfers reuse pooled connections instead of opening a new
    /// client each time.
    /// </summary>
    private static readonly HttpClient Client = new();
    private CancellationTokenSource? cancel_;

    public FileDownload(string url, string root, string file_name)
    {
        URL = url;
        RootPath = root;
        FileName = file_name;
    }

    public string URL { get; private set; }

    public string RootPath { get; private set; }

    public string FileName { get; private set; }

    public bool IsDone { get; private set; }

    public HttpAsyDownload.eErrorCode ErrorCode { get; private set; }

    public long CompletedSize { get; private set; }

    public long TotalSize { get; private set; }

    public void Start()
    {
        cancel_ = new CancellationTokenSource();
        var token = cancel_.Token;
        _ = Task.Run(
            async () =>
            {
                try
                {
                    var bytes = await Client.GetByteArrayAsync(URL, token);
                    var target = RootPath + "/" + FileName;
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    // The body goes to a neighbouring temporary file and is then moved over the
                    // target, so a failed write leaves the previous target as it was.
                    File.WriteAllBytes(target + ".temp", bytes);
                    File.Move(target + ".temp", target, true);
                    // Set only after the move, so both sizes read 0 while the transfer runs and
                    // the updater's percentage stays at 0.
                    TotalSize = bytes.Length;
                    CompletedSize = bytes.Length;
                }
                catch (IOException)
                {
                    ErrorCode = HttpAsyDownload.eErrorCode.DiskFull;
                }
                catch (Exception)
                {
                    // A cancelled request ends here too, because its exception is not an
                    // IOException.
                    ErrorCode = HttpAsyDownload.eErrorCode.DownloadError;
                }

                IsDone = true;
            },
            token);
    }

    public void Cancel() => cancel_?.Cancel();

    public void Abort() => cancel_?.Cancel();
}

public class AssetBundleDownloader
{
    public bool IsDone { get; protected set; }

    public bool IsFailed => ErrorCode != eErrorCode.None;

    /// <summary>
    /// This is the updater's own error enum, not HttpAsyDownload.eErrorCode; the updater passes it
    /// on unchanged when a run fails.
    /// </summary>
    public eErrorCode ErrorCode { get; protected set; }

    public long CompletedSize { get; protected set; }

    public long TotalSize { get; protected set; }

    public string URL { get; protected set; } = string.Empty;

    public string Root { get; protected set; } = string.Empty;

    public List<string> UncompleteDownloadList { get; protected set; } = [];

    public List<string> CompleteDownloadList { get; protected set; } = [];

    protected ResourcesManifest? resources_manifest_;

    protected CloudConfig? cloudConfig;

    public AssetBundleDownloader Create(string root, ResourcesManifest? resources_manifest, string url, List<string> assetbundles, CloudConfig _cloudConfig)
    {
        Root = root;
        URL = url;
        cloudConfig = _cloudConfig;
        resources_manifest_ = resources_manifest;
        // Keeps the caller's list itself, so later changes to that list show here.
        UncompleteDownloadList = assetbundles;
        if (resources_manifest is null)
        {
            IsDone = true;
            ErrorCode = eErrorCode.ParameterError;
            return this;
        }

        foreach (var name in assetbundles)
        {
            // A name without a row adds 0 and is logged by the lookup: rows of 100 and 250 bytes
            // plus one unknown name give 350. The sum adds to the current TotalSize, so call
            // Create once per instance.
            TotalSize += resources_manifest.FindWithHash(name)?.Size ?? 0;
        }

        return this;
    }

    public virtual bool Start()
    {
        IsDone = true;
        return true;
    }

    public virtual void Cancel()
    {
    }

    public virtual void Abort()
    {
    }
}

public class AssetBundleEngineDownloader : AssetBundleDownloader
{
}

public class AssetBundleSyncDownloader : AssetBundleDownloader
{
}
