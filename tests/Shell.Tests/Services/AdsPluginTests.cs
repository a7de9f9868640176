/*
 * Tests the AdsPlugin facade for rewarded videos and native ads against a simulated ad SDK, with
 * simulated frames moving time on. A typical test adjusts context.Settings, calls InitSdk, waits
 * until placements are ready, shows an ad and then presses buttons on its overlay or panel.
 * Results of rewarded videos arrive through the static AdsCallbackAction, which the constructor
 * points at the reports list. They come on a later frame than the click that causes them, so tests
 * run frames before they count. Log lines serve as evidence for the rest.
 */
using Engine;

namespace Shell.Tests.Services;

public sealed class AdsPluginTests : IDisposable
{
    private readonly SdkTestContext context = new();
    /// <summary>
    /// One entry for each call of the reward callback, in order, so both missing and duplicate
    /// reports show up.
    /// </summary>
    private readonly List<(bool Finish, double Price, bool Clicked)> reports = [];

    /// <summary>
    /// The callback is static and outlives a test, so each new instance points it at its own list.
    /// </summary>
    public AdsPluginTests() => AdsPlugin.AdsCallbackAction = (finish, price, clicked) => reports.Add((finish, price, clicked));

    /// <summary>
    /// Names what the simulated player does in one showing; OneShowingReportsWhatThePlayerDid
    /// branches on it.
    /// </summary>
    public enum Outcome
    {
        WatchedAndClosed,
        ClosedBeforeReward,
        AgainWatchedToReward,
        AgainLeftEarly,
        PlayFails,
    }

    private static AdMediationStandIn Sdk => (AdMediationStandIn)StandIns.Ads;

    public void Dispose() => context.Dispose();

    /// <summary>
    /// The second value says whether the ad is clicked, the third which reports are expected in
    /// order. Watching again to the reward gives two reports, one for each video. Leaving the
    /// second video early gives a single report with Finish false, although the first had reached
    /// its reward. A failed play gives none.
    /// </summary>
    public static TheoryData<Outcome, bool, (bool, double, bool)[]> Outcomes => new()
    {
        { Outcome.WatchedAndClosed, false, [(true, 0.25, false)] },
        { Outcome.ClosedBeforeReward, false, [(false, 0.25, false)] },
        { Outcome.ClosedBeforeReward, true, [(false, 0.25, true)] },
        { Outcome.AgainWatchedToReward, false, [(true, 0.25, false), (true, 0.25, false)] },
        { Outcome.AgainWatchedToReward, true, [(true, 0.25, true), (true, 0.25, true)] },
        { Outcome.AgainLeftEarly, false, [(false, 0.25, false)] },
        { Outcome.PlayFails, false, [] },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void OneShowingReportsWhatThePlayerDid(Outcome outcome, bool click, (bool, double, bool)[] expected)
    {
        context.Settings.adPlayFailure = outcome == Outcome.PlayFails;
        StartWithReadyPlacements("A");

        AdsPlugin.Instance.ShowRewardedAd();
        if (outcome == Outcome.PlayFails)
        {
            Assert.Null(Sdk.Overlay);
            // Many frames pass before the check, so that a delayed report would be caught as well.
            context.Frames(600);
            Assert.Empty(reports);
            return;
        }

        var overlay = Sdk.Overlay!;
        Assert.True(SceneObject.IsAlive(overlay));
        // Thirty frames is still short of the reward, as the early-close case depends on closing
        // at this point.
        context.Frames(30);
        if (click)
        {
            overlay.ClickArea.OnClick.Invoke();
        }

        if (outcome != Outcome.ClosedBeforeReward)
        {
            // The button for another video appears once the reward is reached. Nothing has been
            // reported by then: the report waits until the player either closes or finishes a
            // second video.
            context.Until(() => overlay.AgainButton.SceneObject.ActiveSelf);
            Assert.Empty(reports);
        }

        if (outcome is Outcome.AgainWatchedToReward or Outcome.AgainLeftEarly)
        {
            overlay.AgainButton.OnClick.Invoke();
            Assert.True(overlay.IsAgainPlay);
            context.Frames(30);
            if (click)
            {
                overlay.ClickArea.OnClick.Invoke();
            }

            if (outcome == Outcome.AgainWatchedToReward)
            {
                // The countdown reaches zero one frame before the report is delivered, so the list
                // is checked on both sides of that frame.
                context.Until(() => overlay.Remaining == 0f);
                Assert.Empty(reports);
                context.Frames(1);
                Assert.Single(reports);
            }
        }

        // Zero in most cases, but one after a second video watched to the reward, whose first
        // report has already arrived.
        var before = reports.Count;
        overlay.CloseButton.OnClick.Invoke();
        // The overlay goes at once, while the report follows on a later frame. The 60 frames after
        // the first would expose a report sent twice.
        Assert.Null(Sdk.Overlay);
        Assert.Equal(before, reports.Count);
        context.Frames(1);
        context.Frames(60);
        Assert.Equal(expected, reports.Select(r => (r.Finish, r.Price, r.Clicked)).ToArray());
    }

    [Fact]
    public void TheFirstReadyPlacementInListOrderIsShown()
    {
        context.Settings.adNoFillPlacements = ["A"];
        AdsPlugin.Instance.InitSdk("app", "key", true, ["A", "B", "C"], "N");
        // Both candidates must be ready before the choice is made; otherwise B could win just by
        // being loaded first and not by its place in the list.
        context.Until(() => Sdk.AutoLoadRewardedVideoReadyForPlacementID("B") && Sdk.AutoLoadRewardedVideoReadyForPlacementID("C"));

        Assert.True(AdsPlugin.Instance.IsRewardAdLoaded());
        Assert.Equal("B", AdsPlugin.Instance.UsedRewardAdPlacementId);
        AdsPlugin.Instance.ShowRewardedAd();
        Assert.Equal("B", Sdk.Overlay!.PlacementId);
        Assert.True(context.Logs.Contains(AdsPlugin.ShowRewardedLog + "B"));
        Assert.True(context.Logs.Contains(AdsPlugin.RewardLoadFailLog + "A--erg.code:" + AdMediationStandIn.NoFillCode));
    }

    [Fact]
    public void NothingReadyShowsNothingAndReportsNothing()
    {
        // No request is filled, so the placement never becomes ready however many frames pass.
        context.Settings.adFillRate = 0;
        AdsPlugin.Instance.InitSdk("app", "key", true, ["A"], "N");
        context.Frames(120);

        Assert.False(AdsPlugin.Instance.IsRewardAdLoaded());
        AdsPlugin.Instance.ShowRewardedAd();
        context.Frames(10);
        Assert.Null(Sdk.Overlay);
        Assert.Empty(reports);
        // The log prefix is missing too, so the facade gave up before asking the SDK to show
        // anything.
        Assert.False(context.Logs.Contains(AdsPlugin.ShowRewardedLog));
    }

    [Fact]
    public void BeforeInitNoVideoIsReady()
    {
        // InitSdk has not been called, so both calls must cope without placements or a started
        // SDK.
        Assert.False(AdsPlugin.Instance.IsRewardAdLoaded());
        AdsPlugin.Instance.ShowRewardedAd();
        Assert.Null(Sdk.Overlay);
    }

    [Fact]
    public void AFailedStartLogsTheReasonAndNeverLoads()
    {
        context.Settings.adInitFailure = "app id rejected";
        AdsPlugin.Instance.InitSdk("app", "key", true, ["A"], "N");
        // Long enough for a load started in spite of the failure to finish and leave its log line.
        context.Frames(600);

        Assert.True(context.Logs.Contains(AdsPlugin.InitFailLog + "app id rejected"));
        Assert.False(context.Logs.Contains(AdsPlugin.InitSuccessLog));
        Assert.False(context.Logs.Contains(AdsPlugin.RewardLoadedLog));
        Assert.False(AdsPlugin.Instance.IsRewardAdLoaded());
    }

    [Fact]
    public void InitStartsTheSdkDebugLoggingAndTheActivityAdapter()
    {
        StartWithReadyPlacements("A");

        var activity = (AndroidActivityStandIn)StandIns.Activity;
        Assert.True(activity.CsjInitialised);
        Assert.True(Sdk.DebugLogging);
        Assert.True(context.Logs.Contains(AdsPlugin.InitSuccessLog));
        Assert.True(context.Logs.Contains(AdsPlugin.RewardLoadedLog + "A"));
    }

    [Fact]
    public void WithDebugOffNoLineOfTheFacadeIsWritten()
    {
        // With no native fill, the native calls below take the path that would log
        // NativeNotFilledLog if debug output were on.
        context.Settings.nativeFillRate = 0;
        // The third argument switches the facade's logging; false is what this test is about.
        AdsPlugin.Instance.InitSdk("app", "key", false, ["A"], "N");
        context.Until(() => Sdk.AutoLoadRewardedVideoReadyForPlacementID("A"));
        AdsPlugin.Instance.ShowRewardedAd();
        Sdk.Overlay!.ClickArea.OnClick.Invoke();
        Sdk.Overlay!.CloseButton.OnClick.Invoke();
        AdsPlugin.Instance.ShowNativeAd();
        AdsPlugin.Instance.CloseNativeAd();
        AdsPlugin.Instance.LoadNativeAd();
        context.Frames(200);

        // Only the logging is off: the reward callback still runs once.
        Assert.Single(reports);
        Assert.Equal(0, context.Logs.Count("Developer"));
        Assert.False(context.Logs.Contains(AdsPlugin.NativeNotFilledLog));
    }

    [Fact]
    public void NativeLoadFailuresBackOffTwoFourEightAndASuccessResetsIt()
    {
        context.Settings.nativeFillRate = 0;
        AdsPlugin.Instance.InitSdk("app", "key", true, [], "N");
        AdsPlugin.Instance.LoadNativeAd();
        context.Until(() => Sdk.NativeLoadRequests.Count == 4);

        // This is the SDK's live list, not a copy, so later requests appear in it and times[4] and
        // times[6] can be read below.
        var times = Sdk.NativeLoadRequests;
        // Differences between neighbouring requests: with the first at 0, the others come at 2, 6
        // and 14 seconds, which gives 2, 4 and 8.
        var gaps = Enumerable.Range(1, 3).Select(i => times[i] - times[i - 1]).ToArray();
        Assert.Equal(2.0, gaps[0], 0.05);
        Assert.Equal(4.0, gaps[1], 0.05);
        Assert.Equal(8.0, gaps[2], 0.05);
        // The fourth request has failed and been counted too, so the next wait is 2 to the power
        // of 4, or 16 seconds.
        Assert.Equal(4, AdsPlugin.Instance.RetryAttempt);

        context.Settings.nativeFillRate = 1;
        context.Until(() => Sdk.NativeLoadRequests.Count == 5);
        Assert.Equal(16.0, times[4] - times[3], 0.05);
        // A successful load sets the counter back, so the next failure starts again from the
        // shortest delay.
        Assert.Equal(0, AdsPlugin.Instance.RetryAttempt);
        Assert.True(Sdk.HasNativeAdReady("N"));

        context.Settings.nativeFillRate = 0;
        AdsPlugin.Instance.LoadNativeAd();
        // LoadNativeAd makes its request within the call, so the last entry is already the sixth
        // request. The retry two seconds later is the seventh and shows that the delay did not
        // continue at 32.
        var failedAt = times[^1];
        context.Until(() => Sdk.NativeLoadRequests.Count == 7);
        Assert.Equal(2.0, times[6] - failedAt, 0.05);
    }

    [Fact]
    public void NativeAdDrawsOnlyIntoADefinedViewAndImpressionsReachTheHotFixCode()
    {
        // Set before the ad is shown, so that the impression is passed to the domain whose calls
        // BridgeRecorder collects.
        SdkHost.DomainOverride = HotFixBridgeFixture.CreateDomain();
        AdsPlugin.Instance.InitSdk("app", "key", true, [], "N");
        AdsPlugin.Instance.LoadNativeAd();
        Assert.True(Sdk.HasNativeAdReady("N"));

        // An ad is ready but no view has been defined, so the call only logs and creates no panel.
        AdsPlugin.Instance.ShowNativeAd();
        Assert.True(context.Logs.Contains(AdsPlugin.NativeNoViewLog));
        Assert.Null(AdsPlugin.Instance.NativeView);
        Assert.Empty(SceneObject.FindObjectsOfType<NativeAdPanel>());

        AdsPlugin.Instance.SetAdViewPosAndHw(40, 1500, 1000, 300);
        var config = AdsPlugin.Instance.NativeView!.Config;
        Assert.Equal((40, 1500, 1000, 300, "#000000", "#000000", 17, true),
            (config.parentProperty!.x, config.parentProperty.y, config.parentProperty.width, config.parentProperty.height,
             config.parentProperty.backgroundColor, config.parentProperty.textColor, config.parentProperty.textSize, config.parentProperty.usesPixel));
        // The main image is placed relative to its parent, so it starts at 0, 0 and fills the
        // view's whole width and height.
        Assert.Equal((0, 0, 1000, 300), (config.mainImageProperty!.x, config.mainImageProperty.y, config.mainImageProperty.width, config.mainImageProperty.height));

        AdsPlugin.Instance.ShowNativeAd();
        var panel = Sdk.NativePanelOf(AdsPlugin.Instance.NativeView!)!;
        Assert.True(SceneObject.IsAlive(panel));
        // The impression is delivered on a later frame, so the script side has heard nothing yet.
        Assert.Empty(BridgeRecorder.Calls);
        context.Frames(2);
        Assert.Equal([("ForceDestroyNativeAd", (string?)null)], BridgeRecorder.Calls);
        Assert.True(context.Logs.Contains(AdsPlugin.NativeImpressedLog + "N"));

        // The body opens the advertiser's page (a toast on the desktop).
        panel.ClickArea.OnClick.Invoke();
        Assert.True(context.Logs.Contains(AdsPlugin.NativeClickedLog + "N"));
        Assert.Equal(NativeAdPanel.LANDING_TOAST, AndroidToastView.Current?.Label.Value);

        // The first showing used up the loaded ad, so a second one without a new load finds
        // nothing filled.
        AdsPlugin.Instance.ShowNativeAd();
        Assert.True(context.Logs.Contains(AdsPlugin.NativeNotFilledLog));

        AdsPlugin.Instance.CloseNativeAd();
        context.Frames(1);
        Assert.False(SceneObject.IsAlive(panel));
        // With a view present the cleaning line is written once; without one it is written twice,
        // as ClosingWithoutAViewWritesTheCleanLineTwice shows.
        Assert.Equal(1, context.Logs.Count(AdsPlugin.CleanViewLog));
    }

    [Fact]
    public void AShortNativeAdKeepsItsTextSizeAndItsCloseButtonTakesItOffTheScreen()
    {
        SdkHost.DomainOverride = HotFixBridgeFixture.CreateDomain();
        AdsPlugin.Instance.InitSdk("app", "key", true, [], "N");
        AdsPlugin.Instance.LoadNativeAd();
        // The view is only 60 high, too little for a layout that simply scales text and button
        // with the height.
        AdsPlugin.Instance.SetAdViewPosAndHw(40, 800, 500, 60);
        AdsPlugin.Instance.ShowNativeAd();
        var panel = Sdk.NativePanelOf(AdsPlugin.Instance.NativeView!)!;

        // The headline is at least the view's text size (17 pixels) on the screen, whatever the canvas's scale.
        var headline = panel.Transform.Find("MainImage/Text")!.SceneObject.GetComponent<Engine.UI.Text>()!;
        // Font size times canvas scale is the size in screen pixels: at scale 0.5 a font size of
        // 34 gives 17. The limit of 16.5 leaves room for rounding.
        Assert.True(headline.FontSize * StandInUi.TopCanvas().ScaleFactor >= 16.5f, "headline " + headline.FontSize);

        // Its close button is a tap target of its own (at least 28 pixels square), in the view's top-right corner.
        var corners = new System.Numerics.Vector3[4];
        var view = new System.Numerics.Vector3[4];
        ((Engine.UI.RectTransform)panel.CloseButton.Transform).GetWorldCorners(corners);
        ((Engine.UI.RectTransform)panel.Transform).GetWorldCorners(view);
        // Corner 2 minus corner 0 is the width in X and the height in Y; 27.5 allows half a pixel
        // of rounding below 28.
        Assert.True(corners[2].X - corners[0].X >= 27.5f && corners[2].Y - corners[0].Y >= 27.5f, "close " + (corners[2].X - corners[0].X));
        Assert.Equal((view[2].X, view[2].Y), (corners[2].X, corners[2].Y));

        panel.CloseButton.OnClick.Invoke();
        context.Frames(1);

        Assert.False(SceneObject.IsAlive(panel));
        // The SDK must also forget the panel, and not keep a reference to a destroyed object under
        // this view.
        Assert.Null(Sdk.NativePanelOf(AdsPlugin.Instance.NativeView!));
        Assert.True(context.Logs.Contains(AdsPlugin.NativeCloseClickedLog + "N"));
    }

    [Fact]
    public void ClosingWithoutAViewWritesTheCleanLineTwice()
    {
        AdsPlugin.Instance.InitSdk("app", "key", true, [], "N");
        AdsPlugin.Instance.CloseNativeAd();
        Assert.Equal(2, context.Logs.Count(AdsPlugin.CleanViewLog));
    }

    [Fact]
    public void ASecondInitSdkAttachesNothingMoreAndOneVideoReportsOnce()
    {
        StartWithReadyPlacements("A");
        // Were the callbacks attached a second time, the one video closed below would be reported
        // twice.
        AdsPlugin.Instance.InitSdk("app", "key", true, ["A"], "N");
        context.Frames(30);

        AdsPlugin.Instance.ShowRewardedAd();
        var overlay = Sdk.Overlay!;
        context.Until(() => overlay.AgainButton.SceneObject.ActiveSelf);
        overlay.CloseButton.OnClick.Invoke();
        context.Frames(60);

        Assert.Equal([(true, 0.25, false)], reports.ToArray());
        Assert.Equal(1, context.Logs.Count(AdsPlugin.InitSuccessLog));
    }

    [Fact]
    public void ARewardCallbackThatThrowsIsLoggedAndTheNextVideoStillReports()
    {
        var calls = 0;
        // Replaces the callback set in the constructor. It records before it throws, so the
        // failing first call still counts towards the two reports.
        AdsPlugin.AdsCallbackAction = (finish, price, clicked) =>
        {
            reports.Add((finish, price, clicked));
            if (++calls == 1)
            {
                throw new InvalidOperationException("reward handler bug");
            }
        };
        StartWithReadyPlacements("A");
        for (var i = 0; i < 2; i++)
        {
            // The first showing uses up the loaded video, so the second round has to wait until
            // the placement is ready again.
            context.Until(() => Sdk.AutoLoadRewardedVideoReadyForPlacementID("A"));
            AdsPlugin.Instance.ShowRewardedAd();
            var overlay = Sdk.Overlay!;
            overlay.CloseButton.OnClick.Invoke();
            // The report is delivered during these frames, so the exception surfaces here and must
            // not stop the loop.
            context.Frames(2);
        }

        Assert.Equal(2, reports.Count);
        Assert.Equal(1, context.Logs.Count("reward handler bug"));
        Assert.True(context.Logs.Contains(nameof(AdsPlugin.AdsCallbackAction) + ": System.InvalidOperationException"));
    }

    /// <summary>
    /// Starts the SDK with debug logging on and runs frames until each given placement is ready.
    /// Settings that affect loading must be changed before this call, and a placement that gets no
    /// fill would never satisfy the wait.
    /// </summary>
    private void StartWithReadyPlacements(params string[] placements)
    {
        AdsPlugin.Instance.InitSdk("app", "key", true, placements, "N");
        context.Until(() => placements.All(Sdk.AutoLoadRewardedVideoReadyForPlacementID));
    }
}
