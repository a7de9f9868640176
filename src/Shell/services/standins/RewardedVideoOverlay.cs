/*
 * Runs a simulated video ad as a countdown over the full window. Create stores the parameters and
 * builds the layout, then Update counts down each frame until it tells the owner that the play has
 * ended. If offered, PlayAgain rewinds the same overlay for a second countdown. The overlay grants
 * nothing itself: ends, clicks, replays and closing are all passed to the owner, while
 * countdownEnded and IsAgainPlay decide which steps are open.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The in-window rewarded video of the ad stand-in: a countdown to the reward, a close button that is always there
/// (closing early forgoes the reward), a clickable video area and "learn more" bar, and after the reward an offer
/// to play again. Counts unscaled time, so a paused game does not stop it.
/// </summary>
public sealed class RewardedVideoOverlay : Behaviour
{
    internal const string CountdownFormat = "{0} 秒后可获得奖励";
    internal const string RewardedText = "奖励已获得，可关闭广告";
    internal const string AgainLabel = "再看一次，奖励翻倍";

    private AdMediationStandIn? owner;
    /// <summary>
    /// Full length of one play, kept unchanged as the divisor for the progress bar and as the
    /// starting value for a replay.
    /// </summary>
    private float seconds;
    private bool offerAgain;
    /// <summary>
    /// Stops Update after the end has been handled, so the owner hears of it once per play;
    /// PlayAgain resets it.
    /// </summary>
    private bool countdownEnded;
    private RectTransform? progressBar;

    public string PlacementId { get; private set; } = string.Empty;

    internal AdCallbackInfo Info { get; private set; } = new();

    /// <summary>True while the second video of the same showing plays.</summary>
    public bool IsAgainPlay { get; private set; }

    /// <summary>Seconds left until the reward; 0 once earned.</summary>
    public float Remaining { get; private set; }

    public Button CloseButton { get; private set; } = null!;

    public Button ClickArea { get; private set; } = null!;

    public Button AgainButton { get; private set; } = null!;

    public Text CountdownText { get; private set; } = null!;

    internal static RewardedVideoOverlay Create(AdMediationStandIn owner, string placementId, AdCallbackInfo info, float seconds, bool offerAgain)
    {
        var canvas = StandInUi.TopCanvas();
        var root = StandInUi.Fill(canvas.Transform, "RewardedVideoOverlay", StandInUi.Rgb(0x0B0B12));
        var overlay = root.SceneObject.AddComponent<RewardedVideoOverlay>();
        overlay.owner = owner;
        overlay.PlacementId = placementId;
        overlay.Info = info;
        // A negative length counts as zero, and the play then ends on the first Update.
        overlay.seconds = Math.Max(0f, seconds);
        overlay.offerAgain = offerAgain;
        overlay.Remaining = overlay.seconds;
        // Must follow the assignments above, because Build writes the first countdown text from
        // Remaining.
        overlay.Build(root);
        return overlay;
    }

    protected override void Update()
    {
        if (countdownEnded)
        {
            return;
        }

        // Clamped so that a long frame cannot push the value below zero.
        Remaining = Math.Max(0f, Remaining - Time.UnscaledDeltaTime);
        if (progressBar is not null)
        {
            // The bar's right edge is the share already played: with 15 seconds in total and 6
            // left it is 1 - 0.4 = 0.6. A zero length gives a full bar directly, since 0 / 0 would
            // yield NaN.
            progressBar.AnchorMax = new Vector2(seconds > 0f ? 1f - (Remaining / seconds) : 1f, 1f);
        }

        if (Remaining > 0f)
        {
            // Rounded up, so 14.3 shows as 15 and the text never reads 0 while time is still left.
            CountdownText.Value = string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)MathF.Ceiling(Remaining));
            return;
        }

        // The overlay's own state is settled before the owner is called, so the owner sees a
        // finished play.
        countdownEnded = true;
        CountdownText.Value = RewardedText;
        // Offered only after the first play, which limits one showing to two plays.
        AgainButton.SceneObject.SetActive(offerAgain && !IsAgainPlay);
        // Can run twice in one showing; IsAgainPlay tells the owner which play has ended.
        owner?.OnOverlayCountdownEnded(this);
    }

    private void Close()
    {
        // A repeated press after destruction must not report the closing again.
        if (IsDestroyed)
        {
            return;
        }

        // The owner is told first, while the overlay still exists and its placement, info and
        // remaining time can be read.
        owner?.OnOverlayClosed(this);
        Engine.SceneObject.Destroy(SceneObject);
    }

    private void PlayAgain()
    {
        // Valid only between the end of the first play and the start of the second; any other call
        // is ignored.
        if (!countdownEnded || IsAgainPlay)
        {
            return;
        }

        IsAgainPlay = true;
        // Lets Update count again; the progress bar drops back on its next run.
        countdownEnded = false;
        Remaining = seconds;
        AgainButton.SceneObject.SetActive(false);
        CountdownText.Value = string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)MathF.Ceiling(Remaining));
        owner?.OnOverlayAgainRequested(this);
    }

    private void Build(RectTransform root)
    {
        var white = StandInUi.Rgb(0xFFFFFF);
        var gold = StandInUi.Rgb(0xFFC24A);

        // The "video": a framed stage with the advertised product, clickable like a real ad.
        var stage = StandInUi.Panel(root, "Video", StandInUi.Rgb(0x2B1B4A), new Vector2(0f, 0.2f), new Vector2(1f, 0.86f));
        StandInUi.Panel(stage, "Glow", StandInUi.Rgb(0x6A3FA0, 0.55f), new Vector2(0.08f, 0.18f), new Vector2(0.92f, 0.82f), raycast: false);
        StandInUi.Box(stage, "Play", StandInUi.Rgb(0xFFFFFF, 0.85f), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(180f, 180f));
        StandInUi.Label(StandInUi.Box(stage, "PlayMark", StandInUi.Rgb(0, 0f), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(180f, 180f)),
            "Text", "▶", 96, StandInUi.Rgb(0x2B1B4A));
        var title = StandInUi.Box(stage, "Title", StandInUi.Rgb(0, 0f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(960f, 110f));
        StandInUi.Label(title, "Text", "《迷雾庄园》新剧本限时上线", 58, white);
        var subtitle = StandInUi.Box(stage, "Subtitle", StandInUi.Rgb(0, 0f), new Vector2(0.5f, 0.22f), Vector2.Zero, new Vector2(960f, 70f));
        StandInUi.Label(subtitle, "Text", "桌面演示广告 · 看完即可领取奖励", 38, StandInUi.Rgb(0xD9CCF2));
        var track = StandInUi.Panel(stage, "Progress", StandInUi.Rgb(0xFFFFFF, 0.2f), Vector2.Zero, new Vector2(1f, 0.012f), raycast: false);
        // Starts with zero width, as both horizontal anchors are 0; Update widens it by moving the
        // right anchor.
        progressBar = StandInUi.Panel(track, "Bar", gold, Vector2.Zero, new Vector2(0f, 1f), raycast: false);
        ClickArea = stage.SceneObject.AddComponent<Button>();
        ClickArea.TargetGraphic = stage.SceneObject.GetComponent<Image>();
        // The stage and the "learn more" bar report the same click to the owner, and neither stops
        // the countdown.
        ClickArea.OnClick.AddListener(() => owner?.OnOverlayClicked(this));

        // Top bar: countdown and the close button.
        var bar = StandInUi.Panel(root, "TopBar", StandInUi.Rgb(0x000000, 0.6f), new Vector2(0f, 0.92f), new Vector2(1f, 1f));
        var countdownBox = StandInUi.Panel(bar, "Countdown", StandInUi.Rgb(0x000000, 0f), new Vector2(0.04f, 0f), new Vector2(0.8f, 1f), raycast: false);
        CountdownText = StandInUi.Label(countdownBox, "Text", string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)MathF.Ceiling(Remaining)), 44, gold, TextAnchor.MiddleLeft);
        CloseButton = StandInUi.Button(bar, "Close", "✕", 56, StandInUi.Rgb(0x444444, 0.9f), white, new Vector2(1f, 0.5f), new Vector2(-90f, 0f), new Vector2(110f, 110f), Close);
        // No confirm button is given, only the close button, so this dialog has no confirming
        // action.
        DialogKeys.Attach(root.SceneObject, null, CloseButton);
        StandInUi.Box(bar, "AdTag", StandInUi.Rgb(0xFFFFFF, 0.25f), new Vector2(1f, 0.5f), new Vector2(-230f, 0f), new Vector2(100f, 56f));
        StandInUi.Label(bar.Find("AdTag")!, "Text", "广告", 32, white);

        // Bottom: the "learn more" bar and the offer to play again.
        var learnMore = StandInUi.Button(root, "LearnMore", "了解详情", 48, StandInUi.Rgb(0x3C8CFF), white,
            new Vector2(0.5f, 0.13f), Vector2.Zero, new Vector2(760f, 130f), () => owner?.OnOverlayClicked(this));
        _ = learnMore;
        AgainButton = StandInUi.Button(root, "PlayAgain", AgainLabel, 44, gold, StandInUi.Rgb(0x3A2500),
            new Vector2(0.5f, 0.05f), Vector2.Zero, new Vector2(620f, 110f), PlayAgain);
        // Hidden until Update reveals it at the end of the first play.
        AgainButton.SceneObject.SetActive(false);
    }
}
