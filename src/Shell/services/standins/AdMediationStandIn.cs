/*
 * Simulates rewarded and native ads through sets of placement ids, delayed routines and a seeded
 * random source. A rewarded placement moves from loading to ready, is taken by ShowAutoAd, and
 * loads again once its overlay closes. Init must have succeeded by the time a rewarded load's
 * delay ends, or that load fails. A native ad is loaded, then rendered into a view, which uses up
 * the fill. Results reach the app through events, so handlers have to be attached before the calls
 * that raise them.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Desktop stand-in of the ad mediation SDK. Start-up succeeds after a delay or fails with the configured reason;
/// rewarded placements auto-load (ready after a delay, filled at the configured rate, reloaded after each show or
/// failed load); a show plays an in-window video overlay with a countdown, a close button, a clickable area, the
/// reward at the end and an offer to play again; native ads load with a fill rate and render as an in-window panel
/// inside the view rectangle. Steered by <see cref="SdkSettings.Current"/>. Main thread.
/// </summary>
public sealed class AdMediationStandIn : IAdMediationSdk
{
    internal const string NoFillCode = "4001";
    internal const string NoFillMessage = "Return Ad is empty";
    internal const string NotReadyCode = "4004";
    internal const string NotReadyMessage = "No ad ready to show";
    internal const string NotInitCode = "2001";
    internal const string NotInitMessage = "SDK not initialised";
    internal const string PlayFailCode = "4006";
    internal const string PlayFailMessage = "Video player error";
    internal const string DebugLogLine = "AdMediationStandIn: debug logging ";

    /// <summary>
    /// Holds at most one ad per placement: a finished load adds the id and ShowAutoAd removes it.
    /// </summary>
    private readonly HashSet<string> rewardedReady = [];
    /// <summary>
    /// Placements whose load delay is still running; an id in here blocks a second load of the same
    /// placement.
    /// </summary>
    private readonly HashSet<string> rewardedLoading = [];
    /// <summary>
    /// Ids are only added, so a registered placement keeps reloading for the life of this object.
    /// </summary>
    private readonly HashSet<string> autoLoad = [];
    /// <summary>
    /// A set, not a count: two filled loads of one placement before a render still allow only one
    /// render.
    /// </summary>
    private readonly HashSet<string> nativeReady = [];
    private readonly Dictionary<NativeAdView, NativeAdPanel> nativePanels = [];
    /// <summary>
    /// Rewarded and native loads draw from this one sequence, so a fixed seed repeats the outcomes
    /// only if the loads also finish in the same order.
    /// </summary>
    private readonly Random random;
    /// <summary>
    /// Checked when a rewarded load ends, not when it starts, so a placement registered before
    /// start-up completes can still fill.
    /// </summary>
    private bool initialised;
    private int showCounter;

    public AdMediationStandIn() => random = new Random(SdkSettings.Current.adRandomSeed);

    public event Action<string>? RewardedLoaded;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdCallbackInfo>? RewardedVideoStarted;
    public event Action<string, AdCallbackInfo>? RewardedVideoEnded;
    public event Action<string, AdError>? RewardedVideoPlayFailed;
    public event Action<string, AdCallbackInfo>? RewardedClicked;
    public event Action<string, AdCallbackInfo>? RewardedReward;
    public event Action<string, AdCallbackInfo>? RewardedClosed;
    public event Action<string, AdCallbackInfo>? RewardedAgainStarted;
    public event Action<string, AdCallbackInfo>? RewardedAgainEnded;
    public event Action<string, AdError>? RewardedAgainFailed;
    public event Action<string, AdCallbackInfo>? RewardedAgainClicked;
    public event Action<string, AdCallbackInfo>? RewardedAgainReward;
    public event Action<string>? NativeLoaded;
    public event Action<string, AdError>? NativeLoadFailed;
    public event Action<string, AdCallbackInfo>? NativeImpressed;
    public event Action<string, AdCallbackInfo>? NativeClicked;
    public event Action<string, AdCallbackInfo>? NativeCloseButtonClicked;

    // The desktop native ad is a still panel: it never plays a video.
#pragma warning disable CS0067
    public event Action<string, AdCallbackInfo>? NativeVideoStarted;
    public event Action<string, AdCallbackInfo>? NativeVideoEnded;
    public event Action<string, int>? NativeVideoProgress;
#pragma warning restore CS0067
    public event Action<string, AdCallbackInfo>? NativeSourceLoadStarted;
    public event Action<string, AdCallbackInfo>? NativeSourceLoadFilled;
    public event Action<string, AdCallbackInfo, AdError>? NativeSourceLoadFailed;
    public event Action<string, AdCallbackInfo>? NativeSourceBiddingStarted;
    public event Action<string, AdCallbackInfo>? NativeSourceBiddingFilled;
    public event Action<string, AdCallbackInfo, AdError>? NativeSourceBiddingFailed;

    /// <summary>Whether the SDK's own debug logging is on.</summary>
    public bool DebugLogging { get; private set; }

    /// <summary>The overlay of the video being shown, or none.</summary>
    public RewardedVideoOverlay? Overlay { get; private set; }

    /// <summary>Simulated times (<see cref="Time.TimeSinceStart"/>) of every native load request, in order.</summary>
    public List<double> NativeLoadRequests { get; } = [];

    /// <summary>The native panel drawn into a view, or none.</summary>
    public NativeAdPanel? NativePanelOf(NativeAdView view) => nativePanels.GetValueOrDefault(view);

    /// <summary>
    /// The outcome arrives through exactly one of the two callbacks; the id and key are not used.
    /// </summary>
    public void Init(string appId, string appKey, Action onSuccess, Action<string> onFailure) =>
        StandIns.Run(InitRoutine(onSuccess, onFailure));

    public void SetDebugLog(bool enabled)
    {
        DebugLogging = enabled;
        if (enabled)
        {
            Log.Debug(DebugLogLine + "on");
        }
    }

    public void AddAutoLoadAdPlacementIDs(string[] placementIds)
    {
        foreach (var placement in placementIds)
        {
            // Add returns false for a known id, so registering "a", "b", "a" starts two loads, not
            // three.
            if (autoLoad.Add(placement))
            {
                StartRewardedLoad(placement);
            }
        }
    }

    public bool AutoLoadRewardedVideoReadyForPlacementID(string placementId) => rewardedReady.Contains(placementId);

    public void ShowAutoAd(string placementId)
    {
        if (!rewardedReady.Remove(placementId) || SceneObject.IsAlive(Overlay))
        {
            RewardedVideoPlayFailed?.Invoke(placementId, new AdError(NotReadyCode, NotReadyMessage));
            return;
        }

        var info = NewInfo(placementId, "RewardedVideo");
        if (SdkSettings.Current.adPlayFailure)
        {
            RewardedVideoPlayFailed?.Invoke(placementId, new AdError(PlayFailCode, PlayFailMessage));
            // The ready ad is already taken and no overlay exists whose closing would start the
            // next load, so it is started here.
            StartRewardedLoad(placementId);
            return;
        }

        // Assigned before the started event, so a handler that reads Overlay finds the new video.
        Overlay = RewardedVideoOverlay.Create(this, placementId, info, SdkSettings.Current.adVideoSeconds, SdkSettings.Current.adOfferAgainPlay);
        RewardedVideoStarted?.Invoke(placementId, info);
    }

    public void LoadNativeAd(string placementId, Dictionary<string, object> extra)
    {
        NativeLoadRequests.Add(Time.TimeSinceStart);
        // One info object serves all events of this load, so they share a show_id.
        var info = NewInfo(placementId, "Native");
        NativeSourceBiddingStarted?.Invoke(placementId, info);
        NativeSourceLoadStarted?.Invoke(placementId, info);
        var seconds = SdkSettings.Current.nativeLoadSeconds;
        // Without a delay the load finishes inside this call, and NativeLoaded or NativeLoadFailed
        // is raised before it returns; Delayed would wait a frame even for zero.
        if (seconds <= 0f)
        {
            FinishNativeLoad(placementId, info);
        }
        else
        {
            StandIns.Run(Delayed(seconds, () => FinishNativeLoad(placementId, info)));
        }
    }

    public bool HasNativeAdReady(string placementId) => nativeReady.Contains(placementId);

    public NativeAdView CreateNativeAdView(NativeAdViewConfig config) => new(config);

    public void RenderNativeAd(string placementId, NativeAdView view)
    {
        // Tests for the fill and uses it up in one step; without one, the view keeps what it shows
        // and no event is raised.
        if (!nativeReady.Remove(placementId))
        {
            return;
        }

        // Must come before the new entry: overwriting it would leave the old panel in the scene
        // with nothing here able to destroy it.
        CleanNativeView(placementId, view);
        var info = NewInfo(placementId, "Native");
        nativePanels[view] = NativeAdPanel.Create(view,
            () => NativeClicked?.Invoke(placementId, info),
            () =>
            {
                // A real ad's view goes when its close button is pressed; the app only hears of it.
                CleanNativeView(placementId, view);
                // Raised after the clean-up, so a handler already finds no panel for the view.
                NativeCloseButtonClicked?.Invoke(placementId, info);
            });
        // A zero delay still waits a frame, so the impression is reported after the panel exists
        // and not from within this call.
        StandIns.Run(Delayed(0f, () => NativeImpressed?.Invoke(placementId, info)));
    }

    /// <summary>
    /// The view alone is the key; the placement id is not used. Calling it for a view without a
    /// panel does nothing, and the entry goes even if the panel was already destroyed.
    /// </summary>
    public void CleanNativeView(string placementId, NativeAdView view)
    {
        if (nativePanels.Remove(view, out var panel) && SceneObject.IsAlive(panel))
        {
            SceneObject.Destroy(panel.SceneObject);
        }
    }

    internal void OnOverlayClicked(RewardedVideoOverlay overlay)
    {
        if (overlay.IsAgainPlay)
        {
            RewardedAgainClicked?.Invoke(overlay.PlacementId, overlay.Info);
        }
        else
        {
            RewardedClicked?.Invoke(overlay.PlacementId, overlay.Info);
        }
    }

    /// <summary>
    /// The only source of both reward events: the reward is tied to the countdown's end, not to
    /// closing, and follows the matching ended event.
    /// </summary>
    internal void OnOverlayCountdownEnded(RewardedVideoOverlay overlay)
    {
        if (overlay.IsAgainPlay)
        {
            RewardedAgainEnded?.Invoke(overlay.PlacementId, overlay.Info);
            RewardedAgainReward?.Invoke(overlay.PlacementId, overlay.Info);
        }
        else
        {
            RewardedVideoEnded?.Invoke(overlay.PlacementId, overlay.Info);
            RewardedReward?.Invoke(overlay.PlacementId, overlay.Info);
        }
    }

    internal void OnOverlayAgainRequested(RewardedVideoOverlay overlay)
    {
        if (SdkSettings.Current.adPlayFailure)
        {
            RewardedAgainFailed?.Invoke(overlay.PlacementId, new AdError(PlayFailCode, PlayFailMessage));
            return;
        }

        RewardedAgainStarted?.Invoke(overlay.PlacementId, overlay.Info);
    }

    internal void OnOverlayClosed(RewardedVideoOverlay overlay)
    {
        // Only the overlay currently registered clears the property; a late close of another one
        // leaves it alone.
        if (ReferenceEquals(Overlay, overlay))
        {
            Overlay = null;
        }

        // The property is cleared first, so a handler can show another ready placement at once.
        // This placement is loaded again only afterwards.
        RewardedClosed?.Invoke(overlay.PlacementId, overlay.Info);
        StartRewardedLoad(overlay.PlacementId);
    }

    /// <summary>
    /// Runs the action after the delay, or a frame later when the delay is zero or negative, so it
    /// never runs before the routine's first yield.
    /// </summary>
    private static IEnumerator Delayed(float seconds, Action action)
    {
        if (seconds > 0f)
        {
            yield return new WaitForSeconds(seconds);
        }
        else
        {
            yield return null;
        }

        action();
    }

    private IEnumerator InitRoutine(Action onSuccess, Action<string> onFailure)
    {
        yield return new WaitForSeconds(SdkSettings.Current.adInitSeconds);
        // Read after the wait, so a reason set while start-up is pending still counts; any reason
        // leaves initialised false.
        if (SdkSettings.Current.adInitFailure is { } reason)
        {
            onFailure(reason);
            yield break;
        }

        initialised = true;
        onSuccess();
    }

    private void StartRewardedLoad(string placement)
    {
        // The order matters: an id that is not registered must not enter the loading set, since no
        // routine would take it out.
        if (!autoLoad.Contains(placement) || !rewardedLoading.Add(placement))
        {
            return;
        }

        StandIns.Run(Delayed(SdkSettings.Current.adLoadSeconds, () =>
        {
            // Has to come before the outcome is handled; otherwise the repeat after a missing fill
            // would be refused as already loading.
            rewardedLoading.Remove(placement);
            if (!initialised)
            {
                RewardedLoadFailed?.Invoke(placement, new AdError(NotInitCode, NotInitMessage));
                return;
            }

            // The draw lies in [0, 1): a rate of 1 fills every time, 0 never, and 0.25 fills on
            // draws below 0.25. A placement on the no-fill list takes no number from the sequence.
            if (!SdkSettings.Current.adNoFillPlacements.Contains(placement) && random.NextDouble() < SdkSettings.Current.adFillRate)
            {
                // Marked ready before the event, so a handler may call ShowAutoAd straight away.
                rewardedReady.Add(placement);
                RewardedLoaded?.Invoke(placement);
            }
            else
            {
                RewardedLoadFailed?.Invoke(placement, new AdError(NoFillCode, NoFillMessage));
                // Tries again until a load fills. Each round passes through Delayed, which yields
                // at least one frame, so this neither recurses nor blocks.
                StartRewardedLoad(placement);
            }
        }));
    }

    /// <summary>
    /// Raises the source-level events before the placement's own result. A failed load does not
    /// remove an earlier fill that has not been rendered yet.
    /// </summary>
    private void FinishNativeLoad(string placementId, AdCallbackInfo info)
    {
        if (random.NextDouble() < SdkSettings.Current.nativeFillRate)
        {
            nativeReady.Add(placementId);
            NativeSourceBiddingFilled?.Invoke(placementId, info);
            NativeSourceLoadFilled?.Invoke(placementId, info);
            NativeLoaded?.Invoke(placementId);
        }
        else
        {
            var error = new AdError(NoFillCode, NoFillMessage);
            NativeSourceBiddingFailed?.Invoke(placementId, info, error);
            NativeSourceLoadFailed?.Invoke(placementId, info, error);
            NativeLoadFailed?.Invoke(placementId, error);
        }
    }

    /// <summary>
    /// Each call advances the shared counter, so loads, renders and shows all take numbers. A first
    /// call for "p1" with "Native" gives "desktop-p1", "standin-native" and show_id "1".
    /// </summary>
    private AdCallbackInfo NewInfo(string placementId, string format) => new()
    {
        placement_id = placementId,
        network_placement_id = "desktop-" + placementId,
        network_firm_id = 15,
        adsource_id = "standin-" + format.ToLowerInvariant(),
        adsource_price = SdkSettings.Current.adPrice,
        adunit_format = format,
        show_id = (++showCounter).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Divides by the top canvas's scale: at a factor of 2, the pixel position (300, 100) becomes
    /// (150, 50). The factor must not be zero.
    /// </summary>
    internal static Vector2 PixelsToCanvas(float x, float y) =>
        new(x / StandInUi.TopCanvas().ScaleFactor, y / StandInUi.TopCanvas().ScaleFactor);
}
