using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using AB;
using Engine;

namespace Shell.Tests.Update;

/// <summary>
/// A headless host over a fresh persistent root, a loopback content server over a folder, a recording
/// loading view and a scriptable bundle downloader. Each test gets its own.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public UpdateFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "updater-tests-" + Guid.NewGuid().ToString("N"));
        ServerFolder = Path.Combine(Root, "server");
        Directory.CreateDirectory(ServerFolder);
        Host = new HeadlessHost();
        Application.PersistentRoot = Path.Combine(Root, "data");
        Log.SetSinks(LogSink);
        UpdaterLoadingView.Sink = View;
        Server = new LoopbackServer(ServerFolder);
    }

    /// <summary>The scripted transport table the fixture's updaters use: each downloader is recorded.</summary>
    public AssetBundleDownloader Transport(eDownAssetType type)
    {
        RequestedTypes.Add(type);
        var downloader = new FakeDownloader(ServerFolder, Behaviour) { OnStart = OnDownloaderStart };
        Downloaders.Add(downloader);
        return downloader;
    }

    /// <summary>An updater that downloads through the scripted transport table.</summary>
    public Updater NewUpdater()
    {
        var updater = Updater.Create();
        updater.Transports = Transport;
        return updater;
    }

    /// <summary>A silent updater that downloads through the scripted transport table.</summary>
    public SilenceUpdater NewSilenceUpdater()
    {
        var updater = SilenceUpdater.Create();
        updater.Transports = Transport;
        return updater;
    }

    public string Root { get; }

    public string ServerFolder { get; }

    public HeadlessHost Host { get; }

    public CapturingLogSink LogSink { get; } = new();

    public RecordingView View { get; } = new();

    public LoopbackServer Server { get; }

    public FakeDownloader.Mode Behaviour { get; set; } = FakeDownloader.Mode.CopyAll;

    /// <summary>Given to every downloader made from now on.</summary>
    public Action? OnDownloaderStart { get; set; }

    public List<FakeDownloader> Downloaders { get; } = [];

    public List<eDownAssetType> RequestedTypes { get; } = [];

    public static string BundleRoot => Common.PATH;

    public static string Cache => Common.UPDATER_CACHE_PATH;

    public CloudConfig Config(string version = "2.0.0", int stage = 1) =>
        new() { Version = version, CDNRoot = Server.Url, Stage = stage, ParallelCount = 2 };

    /// <summary>Writes a manifest with rows (full name without hash, size, stage) and, for each row, a file of that size.</summary>
    public static string ManifestText(string version, string buildTarget, params (string Name, int Size, int Stage)[] rows)
    {
        // Only builds the text and touches no file. For version 2.0.0, target android and the row
        // ("assets/a_png", 100, 0) it gives "2.0.0|android", then "assets/a_png||100|0", each
        // ended by a line feed; the second field of a row stays empty.
        var text = new StringBuilder().Append(version).Append('|').Append(buildTarget).Append('\n');
        foreach (var row in rows)
        {
            text.Append(row.Name).Append("||").Append(row.Size).Append('|').Append(row.Stage).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Puts a manifest and a file of the row's size for every row into folder.</summary>
    public static void Publish(string folder, string version, string buildTarget, params (string Name, int Size, int Stage)[] rows)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, Common.RESOURCES_MANIFEST_FILE_NAME), ManifestText(version, buildTarget, rows));
        foreach (var row in rows)
        {
            WriteFile(Path.Combine(folder, row.Name), row.Size);
        }
    }

    public static void WriteFile(string path, int size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The content depends on the position, so a part copied to the wrong offset would show:
        // byte 1 is 7, and byte 37 is 259 cut to 8 bits, which is 3. The pattern repeats every 256
        // bytes.
        File.WriteAllBytes(path, Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray());
    }

    /// <summary>Runs routine on a behaviour of its own until it ends; false when it did not end within maxFrames.</summary>
    public bool Run(System.Collections.IEnumerator routine, int maxFrames = 100000)
    {
        // The routine gets a host object separate from the updater, so destroying the updater does
        // not remove the object that runs the caller's routine. RunUntil then advances frames
        // until the coroutine reports its end.
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();
        var coroutine = runner.StartCoroutine(routine);
        return Host.RunUntil(() => coroutine.IsDone, maxFrames);
    }

    public void Dispose()
    {
        UpdaterLoadingView.Sink = null;
        Server.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    internal sealed class RoutineHost : Behaviour
    {
    }
}

/// <summary>Records what the update pipeline shows on the loading screen, with the frame of each call.</summary>
internal sealed class RecordingView : IUpdaterLoadingView
{
    public List<(string Text, int Frame)> Statuses { get; } = [];

    public List<string> Descriptions { get; } = [];

    public List<float> Percents { get; } = [];

    public int Clears { get; private set; }

    public Action<string>? OnDescription { get; set; }

    /// <summary>
    /// The frame number is stored with the text so that tests can measure how many frames passed
    /// between two statuses.
    /// </summary>
    public void SetStatus(string content) => Statuses.Add((content, Time.FrameCount));

    public void ClearProgress() => Clears++;

    public void UpdateProgressDesc(string desc)
    {
        Descriptions.Add(desc);
        // Runs after the text is stored, so a callback already finds it as the last entry of
        // Descriptions.
        OnDescription?.Invoke(desc);
    }

    public void UpdateProgressPercent(float percent) => Percents.Add(percent);

    public List<(string Title, string Content)> Alerts { get; } = [];

    /// <summary>
    /// The confirm action is not invoked; code that waits for the user's answer gets none from this
    /// view.
    /// </summary>
    public void ShowAlertWindow1(string title, string content, Action? confirm) => Alerts.Add((title, content));
}

/// <summary>A content server on 127.0.0.1 that serves the files of a folder; any other path is 404.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string folder;

    public LoopbackServer(string folder)
    {
        this.folder = folder;
        // Binding to port 0 makes the system pick a free port. HttpListener needs a concrete port
        // in its prefix, so the number is read from this probe, which must be stopped before the
        // listener can bind to it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Url);
        listener.Start();
        // The loop runs on the thread pool because the test thread is busy advancing frames. That
        // makes Requests shared between threads, hence the lock around its use in Serve and Count.
        _ = Task.Run(Serve);
    }

    public string Url { get; }

    public List<string> Requests { get; } = [];

    public void Dispose() => listener.Close();

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Requests are handled one after another, the next being accepted only once the
                // previous is answered. Closing the listener in Dispose makes this wait throw, and
                // that is how the loop ends.
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            var name = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath.TrimStart('/'));
            lock (Requests)
            {
                // Recorded before the file is looked up, so Count includes requests that end in
                // 404 or 304.
                Requests.Add(name);
            }

            var path = Path.Combine(folder, name);
            try
            {
                if (File.Exists(path))
                {
                    await Answer(context, path);
                }
                else
                {
                    context.Response.StatusCode = 404;
                }

                context.Response.Close();
            }
            catch (Exception)
            {
                // The client went away; the next request is served as usual.
            }
        }
    }

    /// <summary>200 with Last-Modified, 304 when unchanged since If-Modified-Since, 206 for "bytes=N-".</summary>
    private static async Task Answer(HttpListenerContext context, string path)
    {
        var modified = File.GetLastWriteTimeUtc(path);
        // HTTP dates carry whole seconds only. Without cutting the fraction, a file written at
        // 12:00:00.7 would look newer than the 12:00:00 the client sends back, and the 304 branch
        // would not be taken.
        modified = modified.AddTicks(-(modified.Ticks % TimeSpan.TicksPerSecond));
        var since = context.Request.Headers["If-Modified-Since"];
        if (since is not null && DateTime.TryParse(since, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time) && modified <= time)
        {
            context.Response.StatusCode = 304;
            return;
        }

        var bytes = await File.ReadAllBytesAsync(path);
        var offset = 0;
        var range = context.Request.Headers["Range"];
        // For a file of 100 bytes, "bytes=40-" gives offset 40, Content-Range "bytes 40-99/100"
        // and a length of 60. A range with an end, such as "bytes=40-59", does not parse as a
        // number and gets the whole file with status 200, as does a start beyond the end of the
        // file.
        if (range is not null && range.StartsWith("bytes=", StringComparison.Ordinal) && int.TryParse(range[6..].TrimEnd('-'), out var from) && from <= bytes.Length)
        {
            offset = from;
            context.Response.StatusCode = 206;
            context.Response.AddHeader("Content-Range", $"bytes {from}-{bytes.Length - 1}/{bytes.Length}");
        }

        context.Response.AddHeader("Last-Modified", modified.ToString("R", CultureInfo.InvariantCulture));
        context.Response.ContentLength64 = bytes.Length - offset;
        await context.Response.OutputStream.WriteAsync(bytes.AsMemory(offset));
    }

    public int Count(string name)
    {
        lock (Requests)
        {
            return Requests.Count(r => r == name);
        }
    }
}

/// <summary>
/// A bundle downloader that takes its files from a folder instead of a server: in <see cref="Mode.CopyAll"/> it
/// fetches every listed name the manifest holds into Root (through a ".temp" file, resuming a kept one) on its
/// first poll; in <see cref="Mode.Manual"/> the test sets its progress and its end.
/// </summary>
internal sealed class FakeDownloader : AssetBundleDownloader
{
    private readonly string source;
    private readonly Mode mode;

    public FakeDownloader(string source, Mode mode)
    {
        this.source = source;
        this.mode = mode;
    }

    public enum Mode
    {
        CopyAll,
        Manual,
    }

    public bool Started { get; private set; }

    public bool Aborted { get; private set; }

    public bool Cancelled { get; private set; }

    public List<string> Fetched { get; } = [];

    public List<string> ListedAtStart { get; } = [];

    /// <summary>
    /// Opens the settings the updater handed over to the tests, which check the values after the
    /// updater has adjusted them.
    /// </summary>
    public CloudConfig? Config => cloudConfig;

    /// <summary>Runs when the downloader starts, before it fetches anything (e.g. the server switches releases).</summary>
    public Action? OnStart { get; set; }

    public override bool Start()
    {
        Started = true;
        ListedAtStart.AddRange(UncompleteDownloadList);
        OnStart?.Invoke();
        if (mode == Mode.CopyAll)
        {
            while (UncompleteDownloadList.Count > 0)
            {
                var name = UncompleteDownloadList[^1];
                UncompleteDownloadList.RemoveAt(UncompleteDownloadList.Count - 1);
                if (resources_manifest_!.FindWithHash(name) is null)
                {
                    continue;
                }

                var target = Root + "/" + name;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var bytes = File.ReadAllBytes(Path.Combine(source, name));
                var kept = File.Exists(target + ".temp") ? new FileInfo(target + ".temp").Length : 0;
                using (var stream = new FileStream(target + ".temp", FileMode.Append))
                {
                    stream.Write(bytes, (int)kept, bytes.Length - (int)kept);
                }

                File.Move(target + ".temp", target, true);
                CompletedSize += bytes.Length - kept;
                Fetched.Add(name);
            }

            IsDone = true;
        }

        return true;
    }

    public void Report(long completed, long total)
    {
        CompletedSize = completed;
        TotalSize = total;
    }

    public void Finish(eErrorCode code)
    {
        // The code is set before IsDone, so whoever sees the end also sees its result.
        ErrorCode = code;
        IsDone = true;
    }

    /// <summary>
    /// Abort and Cancel only leave a mark and do not set IsDone, so a run that ends after them was
    /// ended by the updater itself.
    /// </summary>
    public override void Abort() => Aborted = true;

    public override void Cancel() => Cancelled = true;
}
