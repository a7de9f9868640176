using System.Collections;
using Engine;
using Engine.Networking;
using Engine.Scripting;
using Engine.Tweening;

/// <summary>
/// The boot driver: asks the cloud configuration which hot-fix assembly to run, takes it from the install
/// package, the cache or a download, loads it into the script domain and starts the game code. Failures
/// restart the boot twice silently, then ask the player through an alert.
/// </summary>
public partial class HotFixManager : Behaviour
{
    internal const string LOADING_UI_TEMPLATE = "UI/LoadingUI";
    internal const string STATUS_CONFIGURING = "正在初始化配置";
    internal const string STATUS_LOADING_CODE = "核心组件初始化中";
    internal const string PROGRESS_PREFIX = "当前进度";
    internal const string ALERT_TITLE = "网络错误";
    internal const string ALERT_CONTENT = "馆长大大,请检查网络连接";
    internal const string HOTFIX_ENTRY_TYPE = "HotFix_Project.GameEntry";
    internal const int RETRY_TIMES = 3;

    /// <summary>Back-off cap in seconds of the first silent restart; the second one doubles it.</summary>
    internal const double FIRST_RESTART_PAUSE_SECONDS = 1;

    internal const double MAX_RESTART_PAUSE_SECONDS = 8;
    public const string LOG_GAME_STARTED = "HotFixManager: game code started";
    internal const float SIMULATED_PROGRESS_END = 99f;
    internal const float SIMULATED_PROGRESS_SECONDS = 15f;

    /// <summary>The run's boot state: the driver, the last configuration, the swaps.</summary>
    private static BootState Boot => ShellContext.Current.State<BootState>();

    /// <summary>The script domain holding the hot-fix assembly; created on the first load attempt, kept across retries.</summary>
    [NonSerialized]
    public ScriptDomain? appDomain;

    /// <summary>The in-memory image of the hot-fix assembly.</summary>
    public MemoryStream? fs;

    /// <summary>The debug-symbol stream handed beside <see cref="fs"/>; never filled.</summary>
    public MemoryStream? p;

    [NonSerialized]
    public Coroutine? StartFixCo;

    /// <summary>The simulated progress tween, or none.</summary>
    [NonSerialized]
    public Tweener? tweener;

    public bool InitDone;

    public int retryTimes = RETRY_TIMES;

    // The Retry-After of the failed request that ends in the next OnHotFixError, if it carried one.
    private TimeSpan? retryAfter;

    /// <summary>
    /// The boot driver; created on first access together with the loading screen. None while no
    /// <see cref="GameEntry"/> exists (and then nothing is created).
    /// </summary>
    public static HotFixManager? instance
    {
        get
        {
            var boot = Boot;
            if (SceneObject.IsAlive(boot.Driver))
            {
                return boot.Driver;
            }

            boot.Driver = null;
            if (GameEntry.Instance is not { } entry)
            {
                return null;
            }

            boot.Driver = entry.SceneObject.AddComponent<HotFixManager>();
            LoadingUI.Create();
            return boot.Driver;
        }
    }

    /// <summary>Stops every routine of the driver and starts the boot from its first step.</summary>
    public void StartUpdate()
    {
        StopAllCoroutines();
        StartFixCo = StartCoroutine(StartFix());
    }

    protected override void Start() => StartUpdate();

    protected override void OnApplicationQuit()
    {
        if (InitDone)
        {
            GameCallback.Invoke(appDomain?.GetType(HOTFIX_ENTRY_TYPE)?.GetMethod("OnApplicationQuit", 0), null, HOTFIX_ENTRY_TYPE + ".OnApplicationQuit");
        }
    }

    protected override void OnDestroy()
    {
        fs?.Dispose();
        p?.Dispose();
        fs = null;
        p = null;
        if (ReferenceEquals(Boot.Driver, this))
        {
            Boot.Driver = null;
        }
    }

    private IEnumerator StartFix()
    {
        LoadingUI.SetStatus(STATUS_CONFIGURING);
        LoadingUI.ClearProgress();
        LoadingUI.SetProgressShown(true);
        tweener?.Kill(false);
        var progress = 0f;
        tweener = Tweens.To(() => progress, v => progress = v, SIMULATED_PROGRESS_END, SIMULATED_PROGRESS_SECONDS);
        tweener.OnUpdate(() =>
        {
            LoadingUI.UpdateProgressDesc(PROGRESS_PREFIX + (int)progress + "%");
            LoadingUI.UpdateProgressPercent(progress / 100f);
        });

        yield return StartCoroutine(FetchCloudConfig());
        LoadingUI.SetStatus(STATUS_LOADING_CODE);
        LoadingUI.ClearProgress();
        yield return StartCoroutine(LoadHotFixAssembly());
    }

    private void OnHotFixLoaded()
    {
        RememberShellObjects();
        var gameStart = appDomain?.GetType(HOTFIX_ENTRY_TYPE)?.GetMethod("GameStart", 0);
        if (gameStart is not null && !GameCallback.Invoke(gameStart, null, HOTFIX_ENTRY_TYPE + ".GameStart"))
        {
            // The game code failed to start. What it began on the global runner stops with it, and a fresh domain
            // lets the retry load a fixed assembly from the server.
            if (CoroutineMgr.Instance is { } runner && SceneObject.IsAlive(runner))
            {
                runner.StopAllCoroutines();
            }

            appDomain?.Unload();
            appDomain = null;
            OnHotFixError();
            return;
        }

        Log.Info(LOG_GAME_STARTED);
        tweener?.Kill(false);
        tweener = null;
        GameMain.Run();
        InitDone = true;
    }

    private IEnumerator RestartAfter(TimeSpan pause)
    {
        yield return RetryDelay.Wait(pause);
        StartUpdate();
    }

    private void OnHotFixError()
    {
        retryTimes--;
        var after = retryAfter;
        retryAfter = null;
        if (retryTimes > 0)
        {
            // A silent restart waits a random part of a doubling cap (and the server's Retry-After), so that the
            // players a server outage failed together do not all come back in the same second.
            var pause = RetryDelay.Next(TimeSpan.FromSeconds(FIRST_RESTART_PAUSE_SECONDS), RETRY_TIMES - 1 - retryTimes,
                TimeSpan.FromSeconds(MAX_RESTART_PAUSE_SECONDS), after);
            StopAllCoroutines();
            StartFixCo = StartCoroutine(RestartAfter(pause));
            return;
        }

        StopAllCoroutines();

        // Nothing is in progress while the player is asked: no moving bar, no "99%" behind the alert.
        tweener?.Kill(false);
        tweener = null;
        LoadingUI.ClearProgress();
        LoadingUI.SetProgressShown(false);
        LoadingUI.ShowAlertWindow1(ALERT_TITLE, ALERT_CONTENT, () =>
        {
            retryTimes = RETRY_TIMES;
            StartUpdate();
        });
    }
}
