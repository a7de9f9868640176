/// <summary>
/// The ad mediation SDK as the advertising facade uses it. Events are raised on the main thread, each with the
/// placement identifier.
/// </summary>
public interface IAdMediationSdk
{
    // Rewarded-video events.
    event Action<string>? RewardedLoaded;
    event Action<string, AdError>? RewardedLoadFailed;
    event Action<string, AdCallbackInfo>? RewardedVideoStarted;
    event Action<string, AdCallbackInfo>? RewardedVideoEnded;
    event Action<string, AdError>? RewardedVideoPlayFailed;
    event Action<string, AdCallbackInfo>? RewardedClicked;
    event Action<string, AdCallbackInfo>? RewardedReward;
    event Action<string, AdCallbackInfo>? RewardedClosed;
    event Action<string, AdCallbackInfo>? RewardedAgainStarted;
    event Action<string, AdCallbackInfo>? RewardedAgainEnded;
    event Action<string, AdError>? RewardedAgainFailed;
    event Action<string, AdCallbackInfo>? RewardedAgainClicked;
    event Action<string, AdCallbackInfo>? RewardedAgainReward;

    // Native-ad events.
    event Action<string>? NativeLoaded;
    event Action<string, AdError>? NativeLoadFailed;
    event Action<string, AdCallbackInfo>? NativeImpressed;
    event Action<string, AdCallbackInfo>? NativeClicked;
    event Action<string, AdCallbackInfo>? NativeCloseButtonClicked;
    event Action<string, AdCallbackInfo>? NativeVideoStarted;
    event Action<string, AdCallbackInfo>? NativeVideoEnded;
    event Action<string, int>? NativeVideoProgress;
    event Action<string, AdCallbackInfo>? NativeSourceLoadStarted;
    event Action<string, AdCallbackInfo>? NativeSourceLoadFilled;
    event Action<string, AdCallbackInfo, AdError>? NativeSourceLoadFailed;
    event Action<string, AdCallbackInfo>? NativeSourceBiddingStarted;
    event Action<string, AdCallbackInfo>? NativeSourceBiddingFilled;
    event Action<string, AdCallbackInfo, AdError>? NativeSourceBiddingFailed;

    /// <summary>Starts the SDK; exactly one of the two notifications follows, on the main thread.</summary>
    void Init(string appId, string appKey, Action onSuccess, Action<string> onFailure);

    void SetDebugLog(bool enabled);

    /// <summary>Keeps a rewarded video loaded for each placement from now on.</summary>
    void AddAutoLoadAdPlacementIDs(string[] placementIds);

    bool AutoLoadRewardedVideoReadyForPlacementID(string placementId);

    /// <summary>Shows the ready video of the placement.</summary>
    void ShowAutoAd(string placementId);

    void LoadNativeAd(string placementId, Dictionary<string, object> extra);

    bool HasNativeAdReady(string placementId);

    NativeAdView CreateNativeAdView(NativeAdViewConfig config);

    void RenderNativeAd(string placementId, NativeAdView view);

    void CleanNativeView(string placementId, NativeAdView view);
}
