using System.Collections;
using Engine;
using Engine.Networking;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// Turns an image URL into a texture. Textures delivered in this run are kept in memory; every downloaded image is
/// kept as a PNG under the persistent root's "/pics", named by the MD5 of its URL, and read from there in later
/// runs without the network. One load at a time: a new <see cref="LoadImageCo"/> cancels the running one, which
/// then calls none of its callbacks. Loads run on <see cref="CoroutineMgr"/>. Main thread only.
/// </summary>
public sealed class LoadImageManager
{
    internal const string PICS_FOLDER = "/pics";
    internal const string LOG_ADDRESS = "图片地址 ";
    internal const string LOG_CACHED = "图片已缓存";
    internal const string LOG_LOAD_FAILED = "图片加载失败";
    internal const string LOG_DOWNLOAD_ERROR = "当前的下载发生错误";
    internal const string LOG_PROGRESS = "LoadImageManager: ";
    internal const string LOG_NO_RUNNER = "LoadImageManager: no routine runner, image not loaded: ";
    internal const string LOG_UNDECODABLE = "the response is not an image";

    private static LoadImageManager? _instance
    {
        get => Slot._instance;
        set => Slot._instance = value;
    }

    private LoadTicket? current;

    private static ImageLoaderSlot Slot => ShellContext.Current.State<ImageLoaderSlot>();

    private LoadImageManager()
    {
    }

    /// <summary>The single loader, made on first use (a new one per run).</summary>
    public static LoadImageManager instance => _instance ??= new LoadImageManager();

    /// <summary>The polling interval of a running download, shared by every download.</summary>
    public static WaitForSeconds miniSec { get; } = new(0.2f);

    /// <summary>The load started by the latest <see cref="LoadImageCo"/> until it ends or is cancelled; none otherwise.</summary>
    public Coroutine? loadRoutine { get; private set; }

    /// <summary>Every texture delivered in this run, under the URL asked for. Entries are never replaced or removed.</summary>
    public Dictionary<string, Texture2D> imageDic { get; } = [];

    /// <summary>The cache folder: the persistent root + "/pics".</summary>
    internal static string CacheFolder => Application.PersistentRoot + PICS_FOLDER;

    /// <summary>Whether the URL's texture is in memory or its cache file exists.</summary>
    public bool HasCache(string url) => imageDic.ContainsKey(url) || File.Exists(CachePath(url));

    /// <summary>
    /// Cancels the running load (its callbacks are never called and its request is aborted) and starts a new one.
    /// <paramref name="progress"/> gets 0 … 1 (0 also on failure); <paramref name="loadEnd"/> gets the texture or
    /// none; either may be absent. Without the routine runner nothing is loaded and an error is logged.
    /// </summary>
    public void LoadImageCo(string url, Action<float>? progress, Action<Texture2D?>? loadEnd)
    {
        if (current is { } previous)
        {
            previous.Cancelled = true;
            if (loadRoutine is not null)
            {
                CoroutineMgr.Instance?.DoStopCoroutine(loadRoutine);
            }

            loadRoutine = null;
            current = null;
        }

        if (CoroutineMgr.Instance is not { } runner)
        {
            Log.Error(LOG_NO_RUNNER + url);
            return;
        }

        var ticket = new LoadTicket();
        current = ticket;
        var routine = runner.DoCoroutine(Load(url, progress, loadEnd, ticket));
        if (ReferenceEquals(current, ticket))
        {
            loadRoutine = routine;
        }
    }

    /// <summary>The load itself as a routine: memory, then the cache file, then the network.</summary>
    public IEnumerator LoadImage(string url, Action<float>? progress, Action<Texture2D?>? loadEnd) =>
        Load(url, progress, loadEnd, new LoadTicket());

    /// <summary>
    /// Fetches one URL (HTTP(S) or a local file URL) into a readable texture, polling every 0.2 s; reports
    /// (true, texture) or (false, none), and progress 0 on failure and 1 on success.
    /// </summary>
    public IEnumerator DownloadImage(string url, Action<bool, Texture2D?>? downloadEnd, Action<float>? progress) =>
        Download(url, downloadEnd, progress, new LoadTicket());

    internal static string CachePath(string url) => string.Format(null, "{0}/{1}.png", CacheFolder, Utils.MD5Encrypt(url));

    private static IEnumerator Download(string url, Action<bool, Texture2D?>? downloadEnd, Action<float>? progress, LoadTicket ticket)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        while (true)
        {
            if (ticket.Cancelled)
            {
                request.Abort();
                yield break;
            }

            if (request.IsDone)
            {
                var texture = request.IsNetworkError || request.IsHttpError || request.ResponseCode >= 400
                    ? null
                    : Texture2D.FromBytes(request.DownloadHandler?.Data ?? [], url);
                if (texture is null)
                {
                    var error = request.Error ?? (request.ResponseCode >= 400 ? "HTTP " + request.ResponseCode : LOG_UNDECODABLE);
                    Log.Error(LOG_DOWNLOAD_ERROR + error);
                    GameCallback.Invoke(progress, 0f, "LoadImageManager progress");
                    GameCallback.Invoke(downloadEnd, false, null, "LoadImageManager downloadEnd");
                }
                else
                {
                    GameCallback.Invoke(progress, 1f, "LoadImageManager progress");
                    GameCallback.Invoke(downloadEnd, true, texture, "LoadImageManager downloadEnd");
                }

                yield break;
            }

            // Progress 0 tells the caller the load failed, so nothing is reported until the first bytes arrive.
            var fraction = request.DownloadProgress;
            if (fraction > 0f)
            {
                GameCallback.Invoke(progress, fraction, "LoadImageManager progress");
            }

            Log.Info(LOG_PROGRESS + fraction);
            yield return miniSec;
        }
    }

    private static void WriteCache(string path, Texture2D texture)
    {
        var temp = path + ".temp";
        try
        {
            Directory.CreateDirectory(CacheFolder);
            File.WriteAllBytes(temp, texture.EncodeToPNG());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private IEnumerator Load(string url, Action<float>? progress, Action<Texture2D?>? loadEnd, LoadTicket ticket)
    {
        Log.Info(LOG_ADDRESS + url);
        if (string.IsNullOrWhiteSpace(url))
        {
            GameCallback.Invoke(progress, 0f, "LoadImageManager progress");
            GameCallback.Invoke(loadEnd, null, "LoadImageManager loadEnd");
            End(ticket);
            yield break;
        }

        if (imageDic.TryGetValue(url, out var cached))
        {
            Log.Info(LOG_CACHED);
            GameCallback.Invoke(progress, 1f, "LoadImageManager progress");
            GameCallback.Invoke(loadEnd, cached, "LoadImageManager loadEnd");
            End(ticket);
            yield break;
        }

        Directory.CreateDirectory(CacheFolder);
        var path = CachePath(url);
        if (File.Exists(path))
        {
            Log.Info(LOG_CACHED);
            Texture2D? fromFile = null;
            var read = false;
            yield return Download(FileUrl.FromPath(path), (ok, texture) => (read, fromFile) = (ok, texture), null, ticket);
            if (ticket.Cancelled)
            {
                yield break;
            }

            if (read && fromFile is not null)
            {
                GameCallback.Invoke(progress, 1f, "LoadImageManager progress");
                GameCallback.Invoke(loadEnd, fromFile, "LoadImageManager loadEnd");
                End(ticket);
                imageDic.TryAdd(url, fromFile);
            }
            else
            {
                Log.Info(LOG_LOAD_FAILED);
                GameCallback.Invoke(progress, 0f, "LoadImageManager progress");
                GameCallback.Invoke(loadEnd, null, "LoadImageManager loadEnd");
                End(ticket);
            }

            yield break;
        }

        Texture2D? downloaded = null;
        var ok = false;
        yield return Download(url, (success, texture) => (ok, downloaded) = (success, texture), p =>
        {
            if (!ticket.Cancelled)
            {
                GameCallback.Invoke(progress, p, "LoadImageManager progress");
            }
        }, ticket);
        if (ticket.Cancelled || !ok || downloaded is null)
        {
            End(ticket);
            yield break;
        }

        GameCallback.Invoke(progress, 1f, "LoadImageManager progress");
        GameCallback.Invoke(loadEnd, downloaded, "LoadImageManager loadEnd");
        End(ticket);
        if (imageDic.TryAdd(url, downloaded))
        {
            WriteCache(path, downloaded);
        }
    }

    /// <summary>The routine of this ticket has ended: forget it if it is still the latest.</summary>
    private void End(LoadTicket ticket)
    {
        if (ReferenceEquals(current, ticket))
        {
            current = null;
            loadRoutine = null;
        }
    }

    /// <summary>One load's cancellation flag, so that a cancelled load stays silent wherever it is waiting.</summary>
    private sealed class LoadTicket
    {
        public bool Cancelled { get; set; }
    }
}

/// <summary>The image loader's part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class ImageLoaderSlot
{
    public LoadImageManager? _instance { get; set; }
}
