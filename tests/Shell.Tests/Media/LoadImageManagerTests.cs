/*
 * Checks how LoadImageManager answers a URL: from its in-memory dictionary, from a PNG file under
 * the data folder, or by download from a local server. InitializeAsync writes the images, starts
 * the server and calls NewRun, which sets up host, data path, log sink and coroutine runner. Most
 * tests go through Load, which starts a load and runs frames until its end callback arrives.
 * Calling NewRun again drops the memory state but keeps the files, which is how the disk cache is
 * told apart from the dictionary. The server's request counts show whether the network was used.
 */
using DevServer;
using Engine;
using Engine.Rendering;
using Shell.Tests.Support;

namespace Shell.Tests.Media;

/// <summary>The remote image loader against images served by the local content server, over real runs of the host.</summary>
public sealed class LoadImageManagerTests : IAsyncLifetime
{
    /// <summary>
    /// Holds the served images and the loader's data in separate subfolders; it outlives each host,
    /// so cached files are still there after NewRun.
    /// </summary>
    private readonly TempFolder folder = new();
    private LocalServers? servers;
    private HeadlessHost? host;
    /// <summary>
    /// Replaced by NewRun, so log assertions see only the lines of the latest run.
    /// </summary>
    private CapturingLogSink logs = new();

    private string Content => folder["content"];

    private string Data => folder["data"];

    private HeadlessHost Host => host!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Content);
        WriteImage("shop.png", 6, 4, new Color32(200, 40, 40, 255), png: true);
        WriteImage("poster.jpg", 8, 8, new Color32(40, 200, 40, 255), png: false);
        // The server can deliver this file without error, which separates a decoding failure from
        // a missing file.
        File.WriteAllText(Path.Combine(Content, "note.txt"), "not an image");
        servers = await LocalServers.StartAsync(new DevServerOptions { ContentPath = Content });
        NewRun();
    }

    public async Task DisposeAsync()
    {
        // The host goes first so that no load is still running when the servers stop, and the
        // folder last because the servers read from it.
        host?.Dispose();
        if (servers is not null)
        {
            await servers.DisposeAsync();
        }

        folder.Dispose();
    }

    [Fact]
    public void DownloadDeliversTheTextureCachesItAsPngAndAnswersTheNextCallFromMemory()
    {
        var url = Url("poster.jpg");
        var first = Load(url);

        Assert.NotNull(first.Texture);
        Assert.Equal((8, 8), (first.Texture!.Width, first.Texture.Height));
        Assert.Equal(1f, first.Progress[^1]);
        // The name is the MD5 of the whole URL, and the extension is .png even though the source
        // is a JPEG.
        var file = Path.Combine(Data, "pics", Utils.MD5Encrypt(url) + ".png");
        Assert.Equal(file, LoadImageManager.CachePath(url));
        var cached = Texture2D.FromBytes(File.ReadAllBytes(file));
        // These four bytes open every PNG file, so the download was encoded again and not stored
        // as received.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(file)[..4]);
        Assert.Equal((8, 8), (cached!.Width, cached.Height));
        // A leftover .temp file would mean that the finished image was never moved or cleaned up.
        Assert.False(File.Exists(file + ".temp"));
        Assert.True(LoadImageManager.instance.HasCache(url));
        Assert.True(logs.Contains(LoadImageManager.LOG_ADDRESS + url));

        var events = new List<string>();
        // No frame runs between this call and the assertion, so an answer from memory must invoke
        // both callbacks before LoadImageCo returns, progress first.
        LoadImageManager.instance.LoadImageCo(url, p => events.Add("progress " + p), t => events.Add(ReferenceEquals(t, first.Texture) ? "same texture" : "other"));

        Assert.Equal(["progress 1", "same texture"], events);
        Assert.Equal(1, servers!.CountRequests("/cdn/poster.jpg"));
    }

    [Fact]
    public void AfterARestartTheCacheFileIsReadWithoutASecondRequest()
    {
        var url = Url("shop.png");
        var before = Load(url).Texture!;

        NewRun();
        Assert.True(LoadImageManager.instance.HasCache(url));
        // With the dictionary empty, the true result of HasCache above can only come from the file
        // on disk.
        Assert.Empty(LoadImageManager.instance.imageDic);
        var after = Load(url);

        Assert.NotNull(after.Texture);
        // PNG is lossless, so the pixels must match exactly and not just approximately.
        Assert.Equal(before.GetPixels32(), after.Texture!.GetPixels32());
        Assert.Equal([1f], after.Progress);
        Assert.Equal(1, servers!.CountRequests("/cdn/shop.png"));
        Assert.True(logs.Contains(LoadImageManager.LOG_CACHED));
        // Reading the file also fills the dictionary, so later calls in this run can be answered
        // from memory.
        Assert.Same(after.Texture, LoadImageManager.instance.imageDic[url]);
    }

    [Fact]
    public void TwoLoadsInOneFrameCallOnlyTheSecondsCallbacks()
    {
        var calls = new List<string>();
        LoadImageManager.instance.LoadImageCo(Url("shop.png"), _ => calls.Add("first progress"), _ => calls.Add("first end"));
        // Starting a second load drops the first one's callbacks, progress included; the loader
        // follows one request at a time.
        LoadImageManager.instance.LoadImageCo(Url("poster.jpg"), _ => { }, t => calls.Add("second end " + t!.Width));

        Host.RunUntil(() => LoadImageManager.instance.loadRoutine is null, 100000, TimeSpan.FromSeconds(10));
        // Further frames give a late callback of the abandoned load the chance to show up in the
        // list.
        Host.RunFrames(30);

        Assert.Equal(["second end 8"], calls);
        Assert.False(File.Exists(LoadImageManager.CachePath(Url("shop.png"))));
    }

    [Fact]
    public void TheNextLoadStartedFromLoadEndRunsToItsEnd()
    {
        // Puts the image into memory, so that the outer load below calls its end callback from
        // within LoadImageCo.
        Load(Url("shop.png"));
        Texture2D? second = null;
        // The inner load begins while the outer call is still on the stack. Were the outer call to
        // clear or stop loadRoutine after its callback, it would cut off the load just started and
        // second would stay null.
        LoadImageManager.instance.LoadImageCo(Url("shop.png"), null, _ => LoadImageManager.instance.LoadImageCo(Url("poster.jpg"), null, t => second = t));

        Host.RunUntil(() => second is not null, 100000, TimeSpan.FromSeconds(10));

        Assert.NotNull(second);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankUrlAnswersNothingAtOnce(string url)
    {
        var events = new List<string>();
        LoadImageManager.instance.LoadImageCo(url, p => events.Add("progress " + p), t => events.Add(t is null ? "none" : "texture"));

        // Both callbacks run inside the call, with progress 0 and a null texture, and no routine
        // is started.
        Assert.Equal(["progress 0", "none"], events);
        Assert.Null(LoadImageManager.instance.loadRoutine);
    }

    [Theory]
    [InlineData("missing.png", "404")]
    [InlineData("note.txt", LoadImageManager.LOG_UNDECODABLE)]
    public void FailedDownloadGivesProgressZeroNoLoadEndAndNoCacheFile(string name, string error)
    {
        var url = Url(name);
        var ended = false;
        var progress = new List<float>();
        LoadImageManager.instance.LoadImageCo(url, progress.Add, _ => ended = true);

        // The end callback is not called for a failed download, so the wait watches loadRoutine
        // instead. A caller that waits only for its end callback would wait for good.
        Host.RunUntil(() => LoadImageManager.instance.loadRoutine is null, 100000, TimeSpan.FromSeconds(10));

        Assert.False(ended);
        Assert.Equal(0f, progress[^1]);
        Assert.False(File.Exists(LoadImageManager.CachePath(url)));
        Assert.False(LoadImageManager.instance.HasCache(url));
        Assert.Contains(logs.Messages, m => m.StartsWith(LoadImageManager.LOG_DOWNLOAD_ERROR, StringComparison.Ordinal) && m.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenCacheFileFailsWithoutTryingTheNetworkAndStays()
    {
        var url = Url("shop.png");
        Directory.CreateDirectory(Path.Combine(Data, "pics"));
        // The file sits exactly where the loader looks for this URL, and the server has the real
        // image, so a fallback to the network would succeed and be counted below.
        File.WriteAllText(LoadImageManager.CachePath(url), "broken");

        var result = Load(url, expectEnd: true);

        // Unlike a failed download, an unreadable cache file does call the end callback, with
        // null. Callers must therefore handle a null texture.
        Assert.Null(result.Texture);
        Assert.Equal(0f, result.Progress[^1]);
        Assert.True(logs.Contains(LoadImageManager.LOG_LOAD_FAILED));
        Assert.Equal(0, servers!.CountRequests("/cdn/shop.png"));
        // The loader neither deletes nor replaces the bad file, so the same URL keeps failing
        // until something else removes it.
        Assert.Equal("broken", File.ReadAllText(LoadImageManager.CachePath(url)));
    }

    [Fact]
    public void UrlsDifferingOnlyInCaseGetTwoFiles()
    {
        var lower = Url("shop.png");
        var upper = lower.Replace("/cdn/", "/CDN/", StringComparison.Ordinal);

        Assert.NotEqual(LoadImageManager.CachePath(lower), LoadImageManager.CachePath(upper));
        // The input is hashed whole, so its "../" segments never become part of the path: the name
        // is 32 lower-case hex digits and the folder stays "pics".
        Assert.Matches("^[0-9a-f]{32}\\.png$", Path.GetFileName(LoadImageManager.CachePath("../../etc/passwd")));
        Assert.Equal(Path.Combine(Data, "pics"), Path.GetDirectoryName(LoadImageManager.CachePath("../../etc/passwd")));
    }

    [Fact]
    public void WithoutTheRoutineRunnerNothingLoads()
    {
        // Removes the runner at once, not at the end of a frame, so the very next call has nothing
        // to run a routine on.
        SceneObject.DestroyImmediate(CoroutineMgr.Instance!.SceneObject);
        var called = false;

        LoadImageManager.instance.LoadImageCo(Url("shop.png"), _ => called = true, _ => called = true);

        Assert.False(called);
        Assert.True(logs.Contains(LoadImageManager.LOG_NO_RUNNER));
    }

    /// <summary>
    /// Starts a load and runs frames until its end callback comes. The separate ended flag is
    /// needed because a null texture is a legitimate answer. If the limits run out first, the
    /// assertion on ended fails the test, so use this only for loads that do call back.
    /// </summary>
    private (Texture2D? Texture, List<float> Progress) Load(string url, bool expectEnd = true)
    {
        var progress = new List<float>();
        Texture2D? texture = null;
        var ended = false;
        LoadImageManager.instance.LoadImageCo(url, progress.Add, t => (texture, ended) = (t, true));
        Host.RunUntil(() => ended, 100000, TimeSpan.FromSeconds(10));
        Assert.Equal(expectEnd, ended);
        return (texture, progress);
    }

    private string Url(string name) => servers!.CdnRoot + name;

    /// <summary>A new run on the same data folder, like quitting and starting the game again.</summary>
    private void NewRun()
    {
        // The order matters: the old host goes before a new one is created, and the data path, log
        // sink and coroutine runner must be in place before the next load. Data is the same folder
        // each time, so the cache files carry over.
        host?.Dispose();
        host = new HeadlessHost();
        Application.PersistentRoot = Data;
        logs = new CapturingLogSink();
        Log.SetSinks(logs);
        CoroutineMgr.Initialize(new SceneObject("Runner"));
    }

    private void WriteImage(string name, int width, int height, Color32 color, bool png)
    {
        // One solid colour fills the image, so its size and colour are all that tells the test
        // images apart.
        var pixels = Enumerable.Repeat(color, width * height).ToArray();
        var texture = Texture2D.FromPixels(width, height, pixels);
        File.WriteAllBytes(Path.Combine(Content, name), png ? texture.EncodeToPNG() : texture.EncodeToJPG());
    }
}
