/*
 * Lays out the loading screen as a tree of UI objects and returns its root, with the fields of its
 * LoadingUI component pointing at the parts. Build places the pieces from back to front and leaves
 * the logo, the progress bar and the consent, age and alert panels to helpers. The tree hangs
 * under an inactive parent, so components can be added first and have their fields filled
 * afterwards. Creation order matters, because later siblings lie over earlier ones. Images come
 * through the caller's sprite function by path, so a renamed image needs its path changed here
 * too.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using static TemplateBaker.Ui;

namespace TemplateBaker;

/// <summary>The loading screen: background, logo, status, progress, login with consent, age notice, consent panel, alert and toast.</summary>
internal static class LoadingUITemplate
{
    /// <summary>
    /// Anchors are fractions of the parent's rect, and positions are offsets from them to the
    /// child's centre, so under Top a negative y moves down. The logo, at -440 and 330 high, spans
    /// 275 to 605 below the top edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// The returned root is still a child of the inactive parent. Pieces anchored to Bottom stack
    /// without touching, measured up from the lower edge: notice 40-140, status 190-250, progress
    /// 265-395, consent 488-552, login 565-715. Moving or growing one means checking its
    /// neighbours.
    /// </summary>
    public static SceneObject Build(Func<string, Sprite> sprite)
    {
        var rootRect = Stretch("LoadingUI", CreateParent());
        var root = rootRect.SceneObject;
        // Added before any child exists and filled in as they are built; the inactive parent keeps
        // it from waking with its fields still empty.
        var ui = root.AddComponent<LoadingUI>();

        // Behind the picture, which keeps the design's width: the same picture stretched over the whole window and
        // dimmed, so a window wider than the design shows its colours at the sides instead of the bare window.
        Image(Stretch("Backdrop", rootRect), sprite("UI/Images/loading_bg"), new Color(0.55f, 0.55f, 0.55f, 1f), raycast: false);

        var bgRect = Rect("Background", rootRect, Centre, Vector2.Zero, new Vector2(1080, 1920));
        var sizer = bgRect.SceneObject.AddComponent<LoadingBgSizer>();
        // This picture takes pointer hits, while the backdrop, the same image behind it, is built
        // with raycast off.
        sizer.bg = Image(bgRect, sprite("UI/Images/loading_bg"), raycast: true);

        BuildLogo(rootRect, sprite);

        var tips = Rect("Tips", rootRect, Centre, new Vector2(0, 40), new Vector2(880, 200));
        Image(tips, sprite("UI/Images/panel_glass"));
        Label(Stretch("Text", tips, 36), "馆长小贴士：每一位推门而入的客人，都在期待一场精彩的推理之旅。", 36, Cream);
        // The field holds the whole panel, so switching it off hides the glass and the text
        // together.
        ui.contentGo = tips.SceneObject;

        ui.loginBtn = Button("LoginButton", rootRect, Bottom, new Vector2(0, 640), new Vector2(620, 150), sprite("UI/Images/button_gold"), "开始游戏", 58, Ink);

        // The parts of this row are anchored to its left edge: the box spans 120-180, the sentence
        // starts at 200 and the policy link at 430. Seven characters at size 32 take about 224
        // units, so the sentence ends near 424, just short of the link; longer wording would run
        // into it.
        var consent = Rect("Consent", rootRect, Bottom, new Vector2(0, 520), new Vector2(900, 64));
        var toggleRect = Rect("Toggle", consent, new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(60, 60));
        var box = Image(toggleRect, sprite("UI/Images/check_box"));
        var check = Image(Stretch("Checkmark", toggleRect, 6), sprite("UI/Images/check_mark"), raycast: false);
        var toggle = toggleRect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Consent starts as not given; the check mark is the toggle's graphic, so it shows the
        // state.
        toggle.IsOn = false;
        ui.toggle = toggle;
        var agreeLabel = Rect("Label", consent, new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(260, 60));
        Label(agreeLabel, "我已阅读并同意", 32, Cream, TextAnchor.MiddleLeft);
        var policyRect = Rect("Policy", consent, new Vector2(0f, 0.5f), new Vector2(640, 0), new Vector2(420, 60));
        var policyText = Label(policyRect, "《用户协议》与《隐私政策》", 32, Gold, TextAnchor.MiddleLeft);
        // The link has no background image, so the text itself must receive the pointer for the
        // button to be clickable.
        policyText.RaycastTarget = true;
        var policy = policyRect.SceneObject.AddComponent<Button>();
        policy.TargetGraphic = policyText;
        ui.policy = policy;

        BuildProgress(rootRect, ui, sprite);

        var status = Rect("Status", rootRect, Bottom, new Vector2(0, 220), new Vector2(960, 60));
        ui.text_status = Label(status, string.Empty, 38, Cream);

        var footer = Rect("HealthNotice", rootRect, Bottom, new Vector2(0, 90), new Vector2(1020, 100));
        Label(footer, "抵制不良游戏，拒绝盗版游戏。注意自我保护，谨防受骗上当。\n适度游戏益脑，沉迷游戏伤身。合理安排时间，享受健康生活。", 26, Cream.WithAlpha(0.7f));

        // The empty caption makes Ui.Button skip its own label, leaving room for the two added
        // below: the age in the upper part of the badge and the small caption under it.
        var ageButton = Button("AgeButton", rootRect, new Vector2(0f, 1f), new Vector2(110, -120), new Vector2(132, 160), sprite("UI/Images/age_badge"), string.Empty, 0, Cream);
        Label(Rect("Age", (RectTransform)ageButton.Transform, Centre, new Vector2(0, 18), new Vector2(132, 80)), "12+", 56, Color.White, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(Rect("Caption", (RectTransform)ageButton.Transform, Centre, new Vector2(0, -46), new Vector2(132, 40)), "适龄提示", 24, Color.White);
        ui.ageAlertButton = ageButton;

        ui._privatePolicyUI = BuildConsentPanel(rootRect, sprite);
        ui.ageAlertGo = BuildAgeAlert(rootRect, sprite);
        ui.loadingAlert = BuildAlert(rootRect, sprite);

        // Built last so that it lies over the panels too, and left inactive until something shows
        // it.
        var toast = Rect("Toast", rootRect, Centre, new Vector2(0, -260), new Vector2(760, 110));
        Image(toast, sprite("UI/Images/toast"), raycast: false);
        ui.messageText = Label(Stretch("Text", toast, 20), string.Empty, 38, Color.White);
        ui.message = toast.SceneObject;
        toast.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>An inactive parent, so that nothing built for baking wakes up.</summary>
    private static Transform CreateParent()
    {
        var parent = new SceneObject("Baking");
        // Deactivated before anything is attached, so whatever is added below is inactive in the
        // hierarchy from the start, even where its own active flag is on.
        parent.SetActive(false);
        return parent.Transform;
    }

    private static void BuildLogo(RectTransform root, Func<string, Sprite> sprite)
    {
        var logo = Rect("Logo", root, Top, new Vector2(0, -440), new Vector2(800, 330));
        Image(logo, sprite("UI/Images/logo_plate"), raycast: false);
        Label(Rect("Title", logo, Centre, new Vector2(0, 40), new Vector2(760, 150)), "剧本杀馆长", 118, Gold, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(Rect("Subtitle", logo, Centre, new Vector2(0, -80), new Vector2(760, 60)), "MYSTERY  SCRIPT  SHOP", 36, Cream);
    }

    private static void BuildProgress(RectTransform root, LoadingUI ui, Func<string, Sprite> sprite)
    {
        var group = Rect("Progress", root, Bottom, new Vector2(0, 330), new Vector2(920, 130));
        ui.progressGo = group.SceneObject;
        // The two labels share the group's width of 920: this one covers 0-460 and the value
        // 460-920. Both are 56 high with their centres 28 below the top, so they sit flush with
        // the upper edge, clear of the bar, which spans 8-52 above the lower one.
        ui.progressDesc = Label(Rect("Desc", group, new Vector2(0f, 1f), new Vector2(230, -28), new Vector2(460, 56)), string.Empty, 34, Cream, TextAnchor.MiddleLeft);
        ui.progressValue = Label(Rect("Value", group, new Vector2(1f, 1f), new Vector2(-230, -28), new Vector2(460, 56)), string.Empty, 34, Cream, TextAnchor.MiddleRight);

        var track = Rect("Slider", group, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(920, 44));
        Image(track, sprite("UI/Images/bar_track"), raycast: false);
        var area = Stretch("FillArea", track, 6);
        var fill = Stretch("Fill", area);
        Image(fill, sprite("UI/Images/bar_fill"), raycast: false);
        var slider = track.SceneObject.AddComponent<Slider>();
        // The bar only displays progress: it accepts no dragging and has no state colours. Its
        // value is a fraction, so a caller sets 0.5 for half full, not 50.
        slider.Interactable = false;
        slider.Transition = Selectable.TransitionKind.None;
        slider.FillRect = fill;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = 0f;
        ui.ProgressSlider = slider;
    }

    /// <summary>
    /// Makes a hidden full-screen overlay with a window in its middle and returns the window, since
    /// callers fill that. They reach the overlay as the window's parent, so putting another layer
    /// between the two would move their components to the wrong object. The overlay's image has no
    /// sprite, just a dimming colour, and keeps raycasting on so that clicks don't reach the screen
    /// behind.
    /// </summary>
    private static RectTransform Modal(string name, RectTransform root, Vector2 size, Func<string, Sprite> sprite, string windowSprite)
    {
        var overlay = Stretch(name, root);
        Image(overlay, null, new Color(0f, 0f, 0f, 0.62f));
        overlay.SceneObject.SetActive(false);
        var window = Rect("Window", overlay, Centre, Vector2.Zero, size);
        Image(window, sprite(windowSprite));
        return window;
    }

    private static PrivatePolicyUI BuildConsentPanel(RectTransform root, Func<string, Sprite> sprite)
    {
        var window = Modal("PrivatePolicy", root, new Vector2(900, 1080), sprite, "UI/Images/window_cream");
        // The component sits on the overlay, not the window, so switching its object shows or
        // hides the dimming along with the panel.
        var panel = window.Parent!.SceneObject.AddComponent<PrivatePolicyUI>();
        Label(Rect("Title", window, Top, new Vector2(0, -90), new Vector2(820, 90)), "用户协议与隐私政策", 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        Label(
            Rect("Body", window, Centre, new Vector2(0, 90), new Vector2(780, 520)),
            "欢迎来到剧本杀馆长！\n\n在开始经营你的剧本杀馆之前，请仔细阅读《用户协议》与《隐私政策》。我们仅在提供游戏服务所必需的范围内处理你的信息，并会妥善保护你的个人信息安全。\n\n点击“同意”即表示你已阅读并同意上述协议。",
            34,
            Ink,
            TextAnchor.UpperLeft);
        // Links and buttons are both 340 wide and centred 200 either side of the middle, which
        // leaves a gap of 60 between each pair.
        panel.userBtn = LinkButton("UserAgreement", window, new Vector2(-200, -250), "《用户协议》");
        panel.privateBtn = LinkButton("PrivacyPolicy", window, new Vector2(200, -250), "《隐私政策》");
        panel.refuseBtn = Button("Refuse", window, Bottom, new Vector2(-200, 110), new Vector2(340, 120), sprite("UI/Images/button_grey"), "不同意", 44, Color.White);
        panel.agreeBtn = Button("Agree", window, Bottom, new Vector2(200, 110), new Vector2(340, 120), sprite("UI/Images/button_gold_small"), "同意", 44, Ink);
        return panel;
    }

    private static Button LinkButton(string name, RectTransform parent, Vector2 position, string caption)
    {
        var rect = Rect(name, parent, Centre, position, new Vector2(340, 70));
        var text = Label(rect, caption, 36, new Color(0.72f, 0.36f, 0.12f));
        // As with the policy link on the main screen, the text is the button's only graphic and
        // has to catch the clicks.
        text.RaycastTarget = true;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = text;
        return button;
    }

    private static SceneObject BuildAgeAlert(RectTransform root, Func<string, Sprite> sprite)
    {
        var window = Modal("AgeAlert", root, new Vector2(920, 1180), sprite, "UI/Images/window_cream_tall");
        var panel = window.Parent!.SceneObject.AddComponent<AgeAlert>();
        Label(Rect("Title", window, Top, new Vector2(0, -90), new Vector2(820, 90)), "适龄提示", 54, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        panel.content = Label(Rect("Content", window, Centre, new Vector2(0, 40), new Vector2(800, 800)), string.Empty, 31, Ink, TextAnchor.UpperLeft);

        // The notice opens each line with sixteen ideographic spaces; two characters of indent read as paragraphs here.
        panel.content.MaxParagraphIndent = 2f;
        // Centred 70 in from the corner and 88 across, the button stays 26 inside the window's top
        // and right edges.
        panel.closeBtn = Button("Close", window, new Vector2(1f, 1f), new Vector2(-70, -70), new Vector2(88, 88), sprite("UI/Images/close_round"), "×", 56, Color.White);
        panel.confirmBtn = Button("Confirm", window, Bottom, new Vector2(0, 110), new Vector2(420, 120), sprite("UI/Images/button_gold_small"), "我知道了", 44, Ink);
        // Returns the overlay's object rather than the component, because LoadingUI keeps this
        // panel as an object to switch.
        return window.Parent!.SceneObject;
    }

    private static LoadingAlert BuildAlert(RectTransform root, Func<string, Sprite> sprite)
    {
        var window = Modal("Alert", root, new Vector2(860, 580), sprite, "UI/Images/window_cream_small");
        var alert = window.Parent!.SceneObject.AddComponent<LoadingAlert>();
        alert.title = Label(Rect("Title", window, Top, new Vector2(0, -80), new Vector2(780, 80)), string.Empty, 52, Ink, TextAnchor.MiddleCenter, FontStyle.Bold);
        alert.content = Label(Rect("Content", window, Centre, new Vector2(0, 20), new Vector2(760, 200)), string.Empty, 38, Ink);
        alert.CancelButton = Button("Cancel", window, Bottom, new Vector2(-190, 100), new Vector2(320, 116), sprite("UI/Images/button_grey"), "取消", 44, Color.White);
        alert.ConfirmButton = Button("Confirm", window, Bottom, new Vector2(190, 100), new Vector2(320, 116), sprite("UI/Images/button_gold_small"), "确定", 44, Ink);
        // Ui.Button adds its caption label only for a non-empty caption, so the words given above
        // must not be emptied, or these lookups lose the label they rely on.
        alert.cancelText = alert.CancelButton.GetComponentInChildren<Text>();
        alert.confirmText = alert.ConfirmButton.GetComponentInChildren<Text>();
        return alert;
    }
}
