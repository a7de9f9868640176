using System.Text;
using DevServer;
using Engine;

namespace Shell.Tests.Boot;

public sealed class BootTests
{
    // Read by the test hot-fix assembly's GameStart: stands for a broken build of the game code.
    private const string BrokenStartSwitch = "HotFix_Project.GameStartThrows";

    /// <summary>
    /// Both folders start empty, and a missing packaged copy is logged as stale just like an
    /// outdated one.
    /// </summary>
    [Fact]
    public async Task FirstBootDownloadsChecksCachesAndStartsTheGameOnce()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();

        Assert.True(env.RunUntilStarted());
        Assert.Equal(1, env.Calls("GameStart"));
        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.True(env.Logs.Contains(HotFixManager.LOG_NEED_UPDATE));
        Assert.True(env.Logs.Contains(HotFixManager.LOG_PACKAGED_STALE));
        // The cache file is named after the MD5 of its content, without an extension. That name is
        // how a later start finds the right build.
        var cached = Path.Combine(env.DataRoot, "DLL", BootEnvironment.HotFixMd5);
        Assert.Equal(File.ReadAllBytes(BootEnvironment.HotFixPath), File.ReadAllBytes(cached));
        // A single file means that no partial download stays behind.
        Assert.Single(Directory.GetFiles(Path.Combine(env.DataRoot, "DLL")));
    }

    [Fact]
    public async Task ForwarderCallsUpdateEveryFrameAndSecondUpdateEverySecondOfScaledTime()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();

        // The start runs in a frame's routine pass, or between frames when the reply it waits on lands then; the
        // frame after it is the first to forward the updates.
        var startedBeforeFrame = false;
        void Early() => startedBeforeFrame = HotFixManager.instance?.InitDone == true;
        FrameHooks.Add(FramePhase.Early, Early);
        try
        {
            Assert.True(env.RunUntilStarted());
        }
        finally
        {
            FrameHooks.Remove(FramePhase.Early, Early);
        }

        var first = startedBeforeFrame ? 1 : 0;
        Assert.Equal(1, env.Calls("LogicSecondUpdate"));
        Assert.Equal(first, env.Calls("LogicUpdate"));

        env.Host.RunFrames(150);
        Assert.Equal(first + 150, env.Calls("LogicUpdate"));
        Assert.Equal(first + 150, env.Calls("DoLateUpdate"));
        Assert.Equal(3, env.Calls("LogicSecondUpdate"));

        Time.TimeScale = 0f;
        env.Host.RunFrames(180);
        Assert.Equal(3, env.Calls("LogicSecondUpdate"));
        Assert.Equal(first + 330, env.Calls("LogicUpdate"));
    }

    /// <summary>
    /// The request count spans both runs, so 1 means that the second run asked for nothing.
    /// GameStart is also 1, because Calls asks the domain of the current run, which starts counting
    /// anew.
    /// </summary>
    [Fact]
    public async Task SecondBootReadsTheCacheWithoutRequestingTheAssembly()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());

        env.Restart();
        env.Boot();
        Assert.True(env.RunUntilStarted());
        Assert.True(env.Logs.Contains(HotFixManager.LOG_NO_UPDATE));
        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.Equal(1, env.Calls("GameStart"));
    }

    /// <summary>
    /// These folder names break code that treats a path as a URL: %41 would decode to A, # would
    /// begin a fragment and ? a query, and spaces or Chinese characters would be escaped. A cache
    /// path changed that way would not be found, and each start would download again.
    /// </summary>
    [Theory]
    [InlineData("%41/data")]
    [InlineData("md5/data md5")]
    [InlineData("with space/data")]
    [InlineData("a#b/c?d")]
    [InlineData("馆长大大/数据")]
    public async Task EveryLaterStartReadsTheCacheWhateverTheDataFolderIsCalled(string dataName)
    {
        await using var env = await BootEnvironment.StartAsync(dataName: dataName);
        // The first run fills the cache and the other two have to find it, so one request is
        // expected in total.
        for (var run = 0; run < 3; run++)
        {
            env.Boot();
            Assert.True(env.RunUntilStarted(), "run " + run);
            env.Restart();
        }

        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.Equal(0, env.Logs.Count(HotFixManager.LOG_DOWNLOAD_FAILED));
        Assert.Equal([BootEnvironment.HotFixMd5], Directory.GetFiles(Path.Combine(env.DataRoot, "DLL")).Select(Path.GetFileName));
    }

    /// <summary>
    /// With a matching copy in the install folder, the cache is neither read nor tidied: the
    /// unrelated file "old" is still its only content afterwards.
    /// </summary>
    [Fact]
    public async Task PackagedCopyWinsOverTheCache()
    {
        await using var env = await BootEnvironment.StartAsync();
        var md5 = BootEnvironment.HotFixMd5;
        Directory.CreateDirectory(Path.Combine(env.InstallRoot, "DLL"));
        File.Copy(BootEnvironment.HotFixPath, Path.Combine(env.InstallRoot, "DLL", md5));
        var cacheFolder = Path.Combine(env.DataRoot, "DLL");
        Directory.CreateDirectory(cacheFolder);
        File.WriteAllText(Path.Combine(cacheFolder, "old"), "stale");

        env.Boot();
        Assert.True(env.RunUntilStarted());
        Assert.True(env.Logs.Contains(HotFixManager.LOG_PACKAGED_USABLE));
        Assert.True(env.Logs.Contains(HotFixManager.LOG_NO_UPDATE));
        Assert.Equal(0, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.Equal(["old"], Directory.GetFiles(cacheFolder).Select(Path.GetFileName));
        Assert.StartsWith(HotFixManager.swdllPath, HotFixManager.dllPath, StringComparison.Ordinal);
    }

    /// <summary>
    /// The three bytes lie under the correct name, so only hashing the content can expose them. The
    /// first attempt logs the mismatch and deletes the file, and the next one finds no copy and
    /// downloads.
    /// </summary>
    [Fact]
    public async Task CorruptCacheCopyIsDeletedAndTheNextAttemptDownloads()
    {
        await using var env = await BootEnvironment.StartAsync();
        var cacheFolder = Path.Combine(env.DataRoot, "DLL");
        Directory.CreateDirectory(cacheFolder);
        File.WriteAllBytes(Path.Combine(cacheFolder, BootEnvironment.HotFixMd5), [1, 2, 3]);

        env.Boot();
        Assert.True(env.RunUntilStarted());
        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.Equal(1, env.Logs.Count("MD5 mismatch"));
        Assert.Equal(File.ReadAllBytes(BootEnvironment.HotFixPath), File.ReadAllBytes(Path.Combine(cacheFolder, BootEnvironment.HotFixMd5)));
    }

    /// <summary>
    /// The packaged copy is preferred over the cache, so a retry that chose it again would fail on
    /// the same hash and never reach the download. The bad copy therefore has to be remembered
    /// within the run.
    /// </summary>
    [Fact]
    public async Task CorruptPackagedCopyIsSkippedForTheRestOfTheRun()
    {
        await using var env = await BootEnvironment.StartAsync();
        Directory.CreateDirectory(Path.Combine(env.InstallRoot, "DLL"));
        File.WriteAllBytes(Path.Combine(env.InstallRoot, "DLL", BootEnvironment.HotFixMd5), [9, 9, 9]);

        env.Boot();
        Assert.True(env.RunUntilStarted());
        Assert.Equal(1, env.Calls("GameStart"));
        Assert.Equal(1, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
    }

    /// <summary>
    /// One round is three attempts: the first and two silent restarts. The alert appears with the
    /// third failure, and a confirm starts a new round, taking the total from 3 to 6.
    /// </summary>
    [Fact]
    public async Task WithTheServerDownTwoSilentRestartsThenExactlyOneAlertWhoseConfirmGrantsThreeMore()
    {
        await using var env = await BootEnvironment.StartAsync(serverUp: false);
        env.Boot(BootEnvironment.RefusedUrl());
        // A delegate, so that each use counts the log again while the frames go on.
        var failures = () => env.Logs.Count(": Error: ");

        Assert.True(env.Host.RunUntil(() => failures() == 2, realTimeout: TimeSpan.FromSeconds(20)));
        var alert = LoadingUI.Instance!.loadingAlert!;
        Assert.False(alert.SceneObject.ActiveSelf);

        Assert.True(env.Host.RunUntil(() => alert.SceneObject.ActiveSelf, realTimeout: TimeSpan.FromSeconds(20)));
        Assert.Equal(3, failures());
        Assert.Equal(HotFixManager.ALERT_TITLE, alert.title!.Value);
        Assert.Equal(HotFixManager.ALERT_CONTENT, alert.content!.Value);
        Assert.False(alert.CancelButton!.SceneObject.ActiveSelf);
        Assert.False(LoadingUI.Instance.progressGo!.ActiveSelf);
        // Frames are run first so that a late progress update would have time to write its text
        // back.
        env.Host.RunFrames(30);
        Assert.Equal(string.Empty, LoadingUI.Instance.progressDesc!.Value);

        // The boot has to wait for the player now: 120 idle frames must bring no further attempt.
        env.Host.RunFrames(120);
        Assert.Equal(3, failures());

        // The checks up to the next RunUntil run without a frame in between, so the click handler
        // itself must hide the alert and bring back the status and progress display.
        alert.ConfirmButton!.OnClick.Invoke();
        Assert.False(alert.SceneObject.ActiveSelf);
        Assert.Equal(HotFixManager.STATUS_CONFIGURING, LoadingUI.Instance.text_status!.Value);
        Assert.True(LoadingUI.Instance.progressGo.ActiveSelf);
        Assert.True(env.Host.RunUntil(() => alert.SceneObject.ActiveSelf, realTimeout: TimeSpan.FromSeconds(20)));
        Assert.Equal(6, failures());
    }

    [Fact]
    public async Task ASilentRestartWaitsForTheRetryAfterOfTheConfigurationServer()
    {
        await using var env = await BootEnvironment.StartAsync(serverUp: false);
        using var config = new FaultServer();
        env.Boot(config.BaseUrl + "config");
        var path = Uri.UnescapeDataString(HotFixManager.BuildConfigUrl()[config.BaseUrl.Length..]);
        config.Enqueue(path, new Fault.Status(503, "2"), new Fault.Status(503, "2"));

        Assert.True(env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(40)));
        var times = config.Requests.Select(r => r.At).ToArray();
        Assert.Equal(3, times.Length);
        Assert.True(times[1] - times[0] >= TimeSpan.FromSeconds(1.9), $"the first restart came after {(times[1] - times[0]).TotalMilliseconds} ms");
        Assert.True(times[2] - times[1] >= TimeSpan.FromSeconds(1.9), $"the second restart came after {(times[2] - times[1]).TotalMilliseconds} ms");
        Assert.Equal(3, env.Logs.Count(": Error: "));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AServerThatAcceptsAndNeverAnswersEndsInTheRetryPathThenTheAlert(bool configurationHangs)
    {
        using var silent = new SilentServer();
        var options = configurationHangs
            ? new DevServerOptions()
            : new DevServerOptions { ConfigReplyOverride = "{\"md5\": \"" + BootEnvironment.HotFixMd5 + "\", \"url\": \"" + silent.Url + "HotFix_Project.dll\"}" };
        await using var env = await BootEnvironment.StartAsync(options);
        File.WriteAllText(Path.Combine(env.InstallRoot, BuildSettings.FILE_NAME), "{\"connectTimeoutSeconds\": 2, \"stallTimeoutSeconds\": 0.5}");
        env.Boot(configurationHangs ? silent.Url + "config" : null);

        Assert.True(env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(30)));
        Assert.Equal(3, env.Logs.Count(configurationHangs ? ": Error: " : HotFixManager.LOG_DOWNLOAD_FAILED));
        Assert.Equal(3, silent.Accepted);
        Assert.False(HotFixManager.instance!.InitDone);
    }

    /// <summary>
    /// A failing GameStart counts as a failed attempt, with the same three tries and alert as a
    /// network error. InitDone stays false and no GameMain is created until a start succeeds.
    /// </summary>
    [Fact]
    public async Task AGameStartThatThrowsIsLoggedAndRetriedSoAFixedBuildRecoversThePlayer()
    {
        AppContext.SetData(BrokenStartSwitch, true);
        try
        {
            await using var env = await BootEnvironment.StartAsync();
            env.Boot();

            var alert = () => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true;
            Assert.True(env.Host.RunUntil(alert, realTimeout: TimeSpan.FromSeconds(20)));
            Assert.Equal(3, env.Logs.Count("broken GameStart"));
            // The message must open with the exception type thrown by the game code, not a
            // reflection wrapper, and must contain the stack frame inside the hot-fix assembly.
            Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Error
                && e.Message.StartsWith(HotFixManager.HOTFIX_ENTRY_TYPE + ".GameStart: System.InvalidOperationException", StringComparison.Ordinal)
                && e.Message.Contains("HotFix_Project.GameEntry.GameStart()", StringComparison.Ordinal));
            Assert.False(HotFixManager.instance!.InitDone);
            Assert.Empty(SceneObject.FindObjectsOfType<GameMain>());

            // Stands for the repaired build: the confirm begins a new round in the same run,
            // without a restart.
            AppContext.SetData(BrokenStartSwitch, false);
            LoadingUI.Instance!.loadingAlert!.ConfirmButton!.OnClick.Invoke();
            Assert.True(env.RunUntilStarted());
            Assert.Equal(1, env.Calls("GameStart"));
            Assert.Single(SceneObject.FindObjectsOfType<GameMain>());
        }
        finally
        {
            // AppContext data outlives the test, so a switch left on would break the start in the
            // tests that follow.
            AppContext.SetData(BrokenStartSwitch, null);
        }
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"url\": \"http://127.0.0.1/x\"}")]
    [InlineData("{\"md5\": \"../../../../etc/passwd\", \"url\": \"http://127.0.0.1/x\"}")]
    [InlineData("{\"md5\": \"0123456789abcdef0123456789abcdef\"}")]
    [InlineData("not json {")]
    [InlineData("{\"md5\": \"0123456789abcdef0123456789abcdef\", \"url\": \"http://127.0.0.1/x\", \"cloudConfig\": null}")]
    [InlineData("{\"md5\": \"0123456789abcdef0123456789abcdef\", \"url\": \"http://127.0.0.1/x\", \"cloudConfig\": {\"CDNRoot\": null}}")]
    [InlineData("{\"md5\": null, \"url\": \"http://127.0.0.1/x\"}")]
    public async Task MalformedConfigurationRepliesEndInTheRetryPath(string reply)
    {
        await using var env = await BootEnvironment.StartAsync(new DevServerOptions { ConfigReplyOverride = reply });
        env.Boot();

        Assert.True(env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(20)));
        Assert.Equal(3, env.Logs.Count(": Error: "));
        Assert.False(HotFixManager.instance!.InitDone);
        Assert.Equal(0, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
    }

    public static TheoryData<string, byte[]> NotLoadableCases => new()
    {
        { "not a .NET assembly", Encoding.ASCII.GetBytes("MZ this is no assembly at all") },
        { "an assembly without the game's entry", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Isolation.dll")) },
    };

    [Theory]
    [MemberData(nameof(NotLoadableCases))]
    public async Task A_hot_fix_file_with_the_configured_MD5_that_does_not_load_takes_the_error_path_and_is_not_cached(string what, byte[] bytes)
    {
        var served = Path.Combine(Path.GetTempPath(), "hotfix-" + Guid.NewGuid().ToString("N") + ".dll");
        File.WriteAllBytes(served, bytes);
        try
        {
            await using var env = await BootEnvironment.StartAsync(new DevServerOptions { HotFixPath = served });
            env.Boot();

            Assert.True(env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(20)), what);
            Assert.Equal(3, env.Logs.Count(HotFixManager.LOG_LOAD_HINT));
            Assert.Equal(0, env.Logs.Count(HotFixManager.LOG_GAME_STARTED));
            Assert.Equal(3, env.Servers!.CountRequests(LocalServers.HOTFIX_PATH));
            Assert.False(HotFixManager.instance!.InitDone);
            Assert.Empty(Directory.Exists(Path.Combine(env.DataRoot, "DLL")) ? Directory.GetFiles(Path.Combine(env.DataRoot, "DLL")) : []);
        }
        finally
        {
            File.Delete(served);
        }
    }

    /// <summary>
    /// The connection fails during the TLS handshake, so no request reaches the server's handler
    /// and the configuration count stays 0. The check for https makes sure that the server really
    /// ran with a certificate.
    /// </summary>
    [Fact]
    public async Task SelfSignedCertificateIsRejected()
    {
        await using var env = await BootEnvironment.StartAsync(new DevServerOptions { Https = true });
        env.Boot();

        Assert.True(env.Host.RunUntil(() => LoadingUI.Instance?.loadingAlert?.SceneObject.ActiveSelf == true, realTimeout: TimeSpan.FromSeconds(20)));
        Assert.StartsWith("https://", env.Servers!.BaseUrl, StringComparison.Ordinal);
        Assert.Equal(3, env.Logs.Count(": Error: "));
        Assert.Equal(0, env.Servers.CountRequests(LocalServers.CONFIG_PATH));
    }

    [Fact]
    public async Task ConfigurationRequestCarriesThePlatformStringsAndPlayerId()
    {
        await using var env = await BootEnvironment.StartAsync();
        // Set once the environment has its host and before Boot, because the id goes out with the
        // first configuration request. The space must arrive as %20.
        LocalStorage.SetString("_unicode", "player 7");
        env.Boot();
        Assert.True(env.RunUntilStarted());

        var request = env.Servers!.Requests.First(r => r.StartsWith(LocalServers.CONFIG_PATH, StringComparison.Ordinal));
        Assert.Equal(LocalServers.CONFIG_PATH + "?platform=" + Utils.platform + "&os=android&release=1&version=" + Application.Version + "&id=player%207", request);
    }

    [Fact]
    public async Task ExceptionsInForwardedCallsAreLoggedAndTheNextFrameGoesOn()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());
        env.Domain!.GetType("HotFix_Project.Recorder")!.ReflectionType.GetField("ThrowOn")!.SetValue(null, "LogicUpdate");
        var before = env.Calls("LogicUpdate");

        env.Host.RunFrames(5);
        Assert.Equal(before + 5, env.Calls("LogicUpdate"));
        Assert.Equal(before + 5, env.Calls("DoLateUpdate"));
        Assert.Equal(5, env.Logs.Count("test failure in LogicUpdate"));
    }

    /// <summary>
    /// The argument is part of the recorded name, which tells the pause from the resume. Two frames
    /// run after Quit to show that the quit calls arrive once and do not repeat.
    /// </summary>
    [Fact]
    public async Task FocusPauseAndQuitReachTheGame()
    {
        await using var env = await BootEnvironment.StartAsync();
        env.Boot();
        Assert.True(env.RunUntilStarted());

        env.Host.SetFocus(false);
        env.Host.SetPaused(true);
        env.Host.SetPaused(false);
        env.Host.RunFrame();
        Application.Quit();
        env.Host.RunFrames(2);

        Assert.Equal(1, env.Calls("OnApplicationFocus:False"));
        Assert.Equal(1, env.Calls("OnApplicationPause:True"));
        Assert.Equal(1, env.Calls("OnApplicationPause:False"));
        Assert.Equal(1, env.Calls("Core.OnApplicationQuit"));
        Assert.Equal(1, env.Calls("GameEntry.OnApplicationQuit"));
    }

    /// <summary>
    /// With no server, no assembly is loaded and there is no core type to call. The second Run must
    /// not add another GameMain, and 120 frames must not repeat the log line.
    /// </summary>
    [Fact]
    public async Task ForwarderWithoutACoreTypeForwardsNothingAndLogsOnce()
    {
        await using var env = await BootEnvironment.StartAsync(serverUp: false);
        env.Boot(BootEnvironment.RefusedUrl());
        env.Host.RunFrames(3);

        GameMain.Run();
        GameMain.Run();
        env.Host.RunFrames(120);
        Assert.Equal(1, env.Logs.Count(GameMain.LOG_NO_CORE));
        Assert.Single(SceneObject.FindObjectsOfType<GameMain>());
    }

    /// <summary>
    /// The environment creates a host but no scene, so reading the static properties has to give
    /// null and must not create the component as a side effect.
    /// </summary>
    [Fact]
    public async Task ReadingTheDriverBeforeTheEntryExistsCreatesNothing()
    {
        await using var env = await BootEnvironment.StartAsync(serverUp: false);
        Assert.Null(HotFixManager.instance);
        Assert.Empty(SceneObject.FindObjectsOfType<HotFixManager>());
        Assert.Null(LoadingUI.Instance);
    }
}
