/*
 * Drives two ad flows over one mediation SDK, both reached through the shared Instance. For
 * rewarded videos, InitSdk starts the SDK and a routine that waits for its success flag, attaches
 * the event handlers and registers the placements; the handlers then gather click and reward flags
 * that Report hands to the game code. For the native ad, SetAdViewPosAndHw must come before
 * ShowNativeAd, while LoadNativeAd attaches its own handlers on first use and is called again by
 * ReloadNativeAd after a failure. The instance, the debug switch, the success flag and the game's
 * callback live in AdsState, taken from the current ShellContext; the rest is held by the
 * instance.
 */
using System.Collections;
using Engine;
using Engine.Scripting;

/// <summary>
/// The advertising facade over the ad mediation SDK: rewarded videos auto-loaded for a list of placements, whose
/// outcome reaches the game code through <see cref="AdsCallbackAction"/> one frame after the event, and one native ad
/// drawn into a rectangle of the screen. Main thread only. Debug lines are written only when the game code
/// switched SDK debugging on.
/// </summary>
public class AdsPlugin
{
    internal const string InitSuccessLog = "Developer callback SDK initSuccess";
    internal const string InitFailLog = "Developer callback SDK initFail:";
    internal const string ShowRewardedLog = "Developer show rewarded video, placement id = ";
    internal const string RewardLoadedLog = "Developer callback onAdLoad :";
    internal const string RewardLoadFailLog = "Developer callback onAdLoadFail :";
    internal const string VideoStartLog = "Developer onAdVideoStartEvent------->";
    internal const string VideoEndLog = "Developer onAdVideoEndEvent------->";
    internal const string VideoFailLog = "Developer onAdVideoFailEvent------->";
    internal const string RewardClickLog = "Developer callback onAdClick :";
    internal const string RewardLog = "Developer onReward------->";
    internal const string ClosedLog = "Developer onAdVideoClosedEvent------->";
    internal const string AgainStartLog = "Developer onRewardedVideoAdAgainPlayStart------->";
    internal const string AgainEndLog = "Developer onRewardedVideoAdAgainPlayEnd------->";
    internal const string AgainFailLog = "Developer onRewardedVideoAdAgainPlayFail------code:";
    internal const string AgainClickLog = "Developer onRewardedVideoAdAgainPlayClicked------->";
    internal const string AgainRewardLog = "Developer onAgainReward------->";
    internal const string NativeLoadLog = "Developer load native, unit id = ";
    internal const string NativeLoadedLog = "Developer onAdLoaded------:";
    internal const string NativeLoadFailLog = "Developer onAdLoadFail------:";
    internal const string NativeImpressedLog = "Developer onAdImpressed------:";
    internal const string NativeClickedLog = "Developer onAdClicked------:";
    internal const string NativeCloseClickedLog = "Developer onAdCloseButtonClicked------:";
    internal const string NativeVideoStartLog = "Developer onAdVideoStart------:";
    internal const string NativeVideoEndLog = "Developer onAdVideoEnd------:";
    internal const string NativeVideoProgressLog = "Developer onAdVideoProgress------:";
    internal const string SourceLoadStartLog = "Developer startLoadingADSource------";
    internal const string SourceLoadFilledLog = "Developer finishLoadingADSource------";
    internal const string SourceLoadFailLog = "Developer failToLoadADSource------";
    internal const string SourceBiddingStartLog = "Developer startBiddingADSource------";
    internal const string SourceBiddingFilledLog = "Developer finishBiddingADSource------";
    internal const string SourceBiddingFailLog = "Developer failBiddingADSource------";
    internal const string NativeNotFilledLog = "原生广告未填充";
    internal const string NativeNoViewLog = "Developer native ad view is null, call SetAdViewPosAndHw first";
    internal const string CleanViewLog = "Developer cleanView native....";
    internal const string NativeViewColor = "#000000";
    internal const int NativeViewTextSize = 17;
    internal const string InitCsjMethod = "initCSJ";
    internal const string HotFixBridgeType = "HotFix_Project.AndroidBridge";
    internal const string ForceDestroyNativeAdMethod = "ForceDestroyNativeAd";

    /// <summary>
    /// Static in form only: the value is read from and written to the current run's AdsState, so it
    /// follows ShellContext.Current instead of living as long as the process.
    /// </summary>
    private static AdsPlugin? _instance
    {
        get => Ads._instance;
        set => Ads._instance = value;
    }

    private static bool _openSdkDebug
    {
        get => Ads._openSdkDebug;
        set => Ads._openSdkDebug = value;
    }

    private static bool _isInitSuccess
    {
        get => Ads._isInitSuccess;
        set => Ads._isInitSuccess = value;
    }

    /// <summary>The rewarded-ad outcome (finish, price, clicked); absent means nobody listens.</summary>
    public static Action<bool, double, bool>? AdsCallbackAction
    {
        get => Ads.AdsCallbackAction;
        set => Ads.AdsCallbackAction = value;
    }

    /// <summary>
    /// Order matters here: IsRewardAdLoaded prefers earlier entries. InitSdk turns a null list into
    /// an empty one, so the loops need no null check.
    /// </summary>
    private string[] _rewardAdPlacementIdList = [];
    private string _nativeAdPlacementId = string.Empty;
    /// <summary>
    /// Scratch list of the ready placements, cleared and refilled by each IsRewardAdLoaded call.
    /// </summary>
    private List<string> _cacheRewardAdPlacementId = [];
    private string _usedRewardAdPlacementId = string.Empty;
    /// <summary>
    /// Together with _isFinish this describes the playback in progress: both are cleared when a
    /// video or a replay starts, set by the click and reward events, and read when a report is
    /// started.
    /// </summary>
    private bool _isClicked;
    private bool _isFinish;
    /// <summary>
    /// Raised by ReloadNativeAd before each wait and set back to 0 by a successful load. The count
    /// itself has no cap; only the exponent made from it does.
    /// </summary>
    private int _retryAttempt;
    private NativeAdView? _nativeAdView;
    /// <summary>
    /// Extra parameters for the native load, created empty on the first request and passed again on
    /// later ones.
    /// </summary>
    private Dictionary<string, object>? jsonmap;
    /// <summary>
    /// Guards AttachNativeHandlers, since LoadNativeAd runs again for each retry.
    /// </summary>
    private bool nativeHandlersAttached;
    private bool sdkStarted;

    /// <summary>
    /// Looked up on each access rather than stored, so a change of ShellContext.Current takes
    /// effect at the next read.
    /// </summary>
    private static AdsState Ads => ShellContext.Current.State<AdsState>();

    /// <summary>The single instance, made on first read.</summary>
    public static AdsPlugin Instance => _instance ??= new AdsPlugin();

    private static IAdMediationSdk Sdk => StandIns.Ads;

    /// <summary>Consecutive native-ad load failures.</summary>
    internal int RetryAttempt => _retryAttempt;

    /// <summary>The placement the latest <see cref="IsRewardAdLoaded"/> chose; empty if none.</summary>
    internal string UsedRewardAdPlacementId => _usedRewardAdPlacementId;

    internal NativeAdView? NativeView => _nativeAdView;

    /// <summary>Starts the SDK; the rewarded placements auto-load once it reports success. Call once per run.</summary>
    public void InitSdk(string AppId, string AppKey, bool openSdkDebug, string[] rewardAdPlacementIdList, string nativeAdPlacementId)
    {
        // A second start would attach every handler again and report each reward twice.
        if (sdkStarted)
        {
            return;
        }

        sdkStarted = true;
        _openSdkDebug = openSdkDebug;
        _rewardAdPlacementIdList = rewardAdPlacementIdList ?? [];
        _nativeAdPlacementId = nativeAdPlacementId ?? string.Empty;
        _cacheRewardAdPlacementId = new List<string>(_rewardAdPlacementIdList.Length);
        // The success callback just raises a flag; attaching handlers and registering placements
        // is left to PreloadRewardedAds. A failure is logged and leaves the flag as it was, so
        // that routine keeps waiting.
        Sdk.Init(AppId, AppKey, () =>
        {
            DebugLog(InitSuccessLog);
            _isInitSuccess = true;
        }, reason => DebugLog(InitFailLog + reason));
        // Works whether the SDK reports success during Init or many frames later, because the
        // routine checks the flag before its first wait.
        SdkHost.StartRoutine(PreloadRewardedAds());
        Sdk.SetDebugLog(openSdkDebug);
        AndroidManager.Call(InitCsjMethod, []);
    }

    /// <summary>Whether some rewarded placement has a video ready; chooses the first ready one in list order.</summary>
    public bool IsRewardAdLoaded()
    {
        _usedRewardAdPlacementId = string.Empty;
        _cacheRewardAdPlacementId.Clear();
        // Asks about the whole list instead of stopping at the first hit. With placements A, B, C
        // of which B and C are ready, the cache becomes B, C, the chosen placement is B and the
        // result is true.
        foreach (var placement in _rewardAdPlacementIdList)
        {
            if (Sdk.AutoLoadRewardedVideoReadyForPlacementID(placement))
            {
                _cacheRewardAdPlacementId.Add(placement);
            }
        }

        if (_cacheRewardAdPlacementId.Count > 0)
        {
            _usedRewardAdPlacementId = _cacheRewardAdPlacementId[0];
        }

        return _usedRewardAdPlacementId.Length > 0;
    }

    /// <summary>Shows a ready rewarded video; with none ready nothing happens and no callback follows.</summary>
    public void ShowRewardedAd()
    {
        // This call also picks the placement shown below, so readiness is checked afresh at show
        // time and an earlier answer is not relied on.
        if (!IsRewardAdLoaded())
        {
            return;
        }

        DebugLog(ShowRewardedLog + _usedRewardAdPlacementId);
        Sdk.ShowAutoAd(_usedRewardAdPlacementId);
    }

    /// <summary>Defines the screen rectangle (pixels from the top-left) the native ad is drawn into; draws nothing yet.</summary>
    public void SetAdViewPosAndHw(int x, int y, int width, int height)
    {
        // The parent takes the given position and size, while the main image has the same size at
        // 0,0. For 10, 20, 300, 200 the parent gets 10, 20, 300, 200 and the image 0, 0, 300, 200.
        var config = new NativeAdViewConfig
        {
            parentProperty = new NativeItemProperty(x, y, width, height, NativeViewColor, NativeViewColor, NativeViewTextSize, true),
            mainImageProperty = new NativeItemProperty(0, 0, width, height, NativeViewColor, NativeViewColor, NativeViewTextSize, true),
        };
        // Replaces the view held so far; ShowNativeAd and CloseNativeAd work on the one made last.
        _nativeAdView = Sdk.CreateNativeAdView(config);
    }

    /// <summary>Requests a native ad for the native placement; failures retry with a growing wait.</summary>
    public void LoadNativeAd()
    {
        DebugLog(NativeLoadLog + _nativeAdPlacementId);
        // Without this guard a retry would add a second set of handlers, and the next failure
        // would then start two reloads instead of one.
        if (!nativeHandlersAttached)
        {
            nativeHandlersAttached = true;
            AttachNativeHandlers();
        }

        jsonmap ??= [];
        Sdk.LoadNativeAd(_nativeAdPlacementId, jsonmap);
    }

    /// <summary>Draws a loaded native ad into the rectangle of <see cref="SetAdViewPosAndHw"/>.</summary>
    public void ShowNativeAd()
    {
        // Both a filled ad and a view are needed. If either is missing, the method returns without
        // drawing, and the reason appears only in the debug log.
        if (!Sdk.HasNativeAdReady(_nativeAdPlacementId))
        {
            DebugLog(NativeNotFilledLog);
            return;
        }

        if (_nativeAdView is null)
        {
            DebugLog(NativeNoViewLog);
            return;
        }

        Sdk.RenderNativeAd(_nativeAdPlacementId, _nativeAdView);
    }

    /// <summary>Removes the native ad from the screen.</summary>
    public void CloseNativeAd()
    {
        DebugLog(CleanViewLog);
        if (_nativeAdView is not null)
        {
            Sdk.CleanNativeView(_nativeAdPlacementId, _nativeAdView);
        }
        else
        {
            DebugLog(CleanViewLog);
        }
    }

    /// <summary>
    /// The switch is tested here, after the caller has built the line, so ToJson and the string
    /// joins in the handlers run even with debugging off.
    /// </summary>
    private static void DebugLog(string line)
    {
        if (_openSdkDebug)
        {
            Log.Info(line);
        }
    }

    /// <summary>
    /// The three values are fixed when the routine is created, so a playback that starts during the
    /// one-frame wait cannot change them. The callback is read after the wait, so a listener set in
    /// between is the one called.
    /// </summary>
    private static IEnumerator Report(bool finish, double price, bool clicked)
    {
        yield return null;
        GameCallback.Invoke(AdsCallbackAction, finish, price, clicked, nameof(AdsCallbackAction));
    }

    private IEnumerator PreloadRewardedAds()
    {
        while (!_isInitSuccess)
        {
            yield return null;
        }

        // Handlers go on before the placements are registered, so the first load results already
        // find them attached.
        AttachRewardedHandlers();
        Sdk.AddAutoLoadAdPlacementIDs(_rewardAdPlacementIdList);
    }

    /// <summary>
    /// Flags build up between start and close. A start, a click, a reward and a close with price
    /// 0.5 report (true, 0.5, true); the same without the reward reports (false, 0.5, true).
    /// </summary>
    private void AttachRewardedHandlers()
    {
        var sdk = Sdk;
        sdk.RewardedLoaded += placement => DebugLog(RewardLoadedLog + placement);
        sdk.RewardedLoadFailed += (placement, error) =>
            DebugLog(RewardLoadFailLog + placement + "--erg.code:" + error.code + "--msg:" + error.message);
        sdk.RewardedVideoStarted += (_, info) =>
        {
            _isClicked = false;
            _isFinish = false;
            DebugLog(VideoStartLog + info.ToJson());
        };
        sdk.RewardedVideoEnded += (_, info) => DebugLog(VideoEndLog + info.ToJson());
        // A playback failure is just logged; reports start from the close and replay-reward
        // events.
        sdk.RewardedVideoPlayFailed += (_, error) => DebugLog(VideoFailLog + error.ToJson());
        sdk.RewardedClicked += (placement, _) =>
        {
            _isClicked = true;
            DebugLog(RewardClickLog + placement);
        };
        sdk.RewardedReward += (_, info) =>
        {
            _isFinish = true;
            DebugLog(RewardLog + info.ToJson());
        };
        sdk.RewardedClosed += (_, info) =>
        {
            DebugLog(ClosedLog + info.ToJson());
            SdkHost.StartRoutine(Report(_isFinish, info.adsource_price, _isClicked));
        };
        // A replay begins with cleared flags, so a click during the first playback does not count
        // towards the replay's report.
        sdk.RewardedAgainStarted += (_, info) =>
        {
            _isClicked = false;
            _isFinish = false;
            DebugLog(AgainStartLog + info.ToJson());
        };
        sdk.RewardedAgainEnded += (_, info) => DebugLog(AgainEndLog + info.ToJson());
        sdk.RewardedAgainFailed += (_, error) => DebugLog(AgainFailLog + error.code + "---message:" + error.message);
        sdk.RewardedAgainClicked += (_, info) =>
        {
            _isClicked = true;
            DebugLog(AgainClickLog + info.ToJson());
        };
        // Reports at the reward itself without waiting for the close, passing true directly along
        // with the click state so far.
        sdk.RewardedAgainReward += (_, info) =>
        {
            _isFinish = true;
            DebugLog(AgainRewardLog + info.ToJson());
            SdkHost.StartRoutine(Report(true, info.adsource_price, _isClicked));
        };
    }

    private void AttachNativeHandlers()
    {
        var sdk = Sdk;
        // Resetting the count makes the next failure start again from the shortest wait.
        sdk.NativeLoaded += placement =>
        {
            _retryAttempt = 0;
            DebugLog(NativeLoadedLog + placement);
        };
        sdk.NativeLoadFailed += (placement, error) =>
        {
            DebugLog(NativeLoadFailLog + placement + "--callbackInfo:" + error.ToJson());
            SdkHost.StartRoutine(ReloadNativeAd());
        };
        // An impression is passed on to the game code by calling ForceDestroyNativeAd on its
        // bridge class.
        sdk.NativeImpressed += (placement, _) =>
        {
            DebugLog(NativeImpressedLog + placement);
            SdkHost.InvokeHotFix(HotFixBridgeType, ForceDestroyNativeAdMethod);
        };
        sdk.NativeClicked += (placement, _) => DebugLog(NativeClickedLog + placement);
        sdk.NativeCloseButtonClicked += (placement, _) => DebugLog(NativeCloseClickedLog + placement);
        sdk.NativeVideoStarted += (placement, _) => DebugLog(NativeVideoStartLog + placement);
        sdk.NativeVideoEnded += (placement, _) => DebugLog(NativeVideoEndLog + placement);
        sdk.NativeVideoProgress += (placement, _) => DebugLog(NativeVideoProgressLog + placement);
        sdk.NativeSourceLoadStarted += (_, _) => DebugLog(SourceLoadStartLog);
        sdk.NativeSourceLoadFilled += (_, _) => DebugLog(SourceLoadFilledLog);
        sdk.NativeSourceLoadFailed += (_, _, _) => DebugLog(SourceLoadFailLog);
        sdk.NativeSourceBiddingStarted += (_, _) => DebugLog(SourceBiddingStartLog);
        sdk.NativeSourceBiddingFilled += (_, _) => DebugLog(SourceBiddingFilledLog);
        sdk.NativeSourceBiddingFailed += (_, _, _) => DebugLog(SourceBiddingFailLog);
    }

    /// <summary>
    /// One failure leads to one wait and one new request; if that fails too, the failure handler
    /// starts this routine again, so retries go on until a load succeeds.
    /// </summary>
    private IEnumerator ReloadNativeAd()
    {
        _retryAttempt++;
        // The count is raised first, so the waits are 2, 4, 8, 16, 32 and 64 seconds, and stay at
        // 64 from the sixth failure on.
        yield return new WaitForSeconds(MathF.Pow(2f, Math.Min(6, _retryAttempt)));
        LoadNativeAd();
    }
}

/// <summary>The ad service's part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class AdsState
{
    /// <summary>
    /// Null until AdsPlugin.Instance is first read under this context.
    /// </summary>
    public AdsPlugin? _instance { get; set; }

    public bool _openSdkDebug { get; set; }

    /// <summary>
    /// Raised by the SDK's success callback and polled once per frame by PreloadRewardedAds.
    /// </summary>
    public bool _isInitSuccess { get; set; }

    public Action<bool, double, bool>? AdsCallbackAction { get; set; }
}
