using System.Collections;
using Engine;

namespace HotFix_Project;

/// <summary>
/// Start-up after <c>GameStart</c>: takes over the loading screen (consent and login button), logs in with the
/// store account, checks the anti-addiction rules, starts analytics and ads, fetches the bulletin, brings the
/// assets up to date and opens the shop. Runs as one routine on the shell's global routine runner.
/// </summary>
public static class StartupFlow
{
    public const string STATUS_WELCOME = "欢迎光临，馆长大大";
    public const string STATUS_LOGIN = "正在登录商店账号";
    public const string STATUS_CHECK = "正在进行实名与防沉迷校验";
    public const string STATUS_BULLETIN = "正在获取公告";
    public const string STATUS_ASSETS = "正在检查资源";
    public const string STATUS_READY = "准备开门营业";
    public const string LOGIN_RETRY_TOAST = "登录失败，请再试一次";
    public const string BLOCKED_TITLE = "健康游戏提示";
    public const string BLOCKED_TEXT = "馆长大大，当前时段无法进入游戏，请合理安排游戏时间。";
    public const string BLOCKED_AGE_TEXT = "馆长大大，根据国家规定，未满12周岁的用户不能进行游戏。";
    public const string BLOCKED_TIME_USED_TEXT = "馆长大大，今天的游戏时间已用完，请合理安排游戏时间。";
    public const float ANTI_ADDICTION_WAIT_SECONDS = 5f;
    public const string STATUS_CERTIFY = "请完成实名认证";
    public const string CERTIFY_REQUIRED_TOAST = "馆长大大，完成实名认证后才能开门营业哦";
    public const string CERTIFY_NAME_TOAST = "请填写2到20个字的真实姓名";
    public const string CERTIFY_DONE_TOAST = "实名认证成功";
    public const string POLICY_PANEL = "PolicyText";
    public const string POLICY_TITLE = "用户协议与隐私政策";
    public const string POLICY_TEXT =
        "《用户协议》\n本游戏为单机经营游戏，馆长大大可免费游玩全部内容；游戏通过广告获得收入，观看激励视频可获得额外奖励。请勿利用漏洞或外挂破坏游戏公平。\n\n"
        + "《隐私政策》\n我们仅收集提供游戏服务所必需的信息：设备标识（用于存档与统计）、实名认证结果（仅保存出生年份，用于防沉迷）与云存档内容。我们不会出售你的个人信息，也不会在日志中记录身份证号码。你可以随时在设置中上传或读取云存档。";
    public const string DECLINE_TITLE = "无法进入游戏";
    public const string DECLINE_TEXT = "馆长大大，需要同意《用户协议》与《隐私政策》才能开门营业。点击“确定”关闭游戏，点击“取消”返回查看。";
    public const string BULLETIN_FALLBACK = "欢迎来到剧本杀馆！\n\n每天登录可以刮一张幸运刮刮卡，开本赚取金币，扩建包间，购入新剧本。祝馆长大大生意兴隆！";

    /// <summary>Advertising placements of the game.</summary>
    public static readonly string[] RewardPlacements = ["reward_double", "reward_strength"];
    public const string NATIVE_PLACEMENT = "native_shop";

    public const string STEP_LOG = "[Game] - start-up: ";
    public const string SHOP_SCENE = "Assets/Res/Scenes/Shop.scene";
    public const string SHOP_SCENE_MISSING_LOG = "[Game] - shop scene unavailable, the street uses its plain walk: ";

    private static bool loginRequested;
    private static string step = string.Empty;

    /// <summary>The step start-up is at, for logs and the scripted demo.</summary>
    public static string Step
    {
        get => step;
        private set
        {
            step = value;
            Log.Debug(STEP_LOG + value);
        }
    }

    public static void Run()
    {
        loginRequested = false;
        if (CoroutineMgr.Instance is { } runner)
        {
            // New code swapped into a running game: the player is past the launch screens and the login.
            runner.DoCoroutine(HotFixManager.reloadCount > 0 ? Reopen() : Flow());
        }
        else
        {
            Log.Error("[Game] - no routine runner; the shop opens at once");
            Game.OpenShop();
        }
    }

    private static IEnumerator Flow()
    {
        Step = "login";
        ArmLoginButton();
        yield return new WaitUntil(() => loginRequested);

        LoadingUI.ShowLoadingComps();
        LoadingUI.ClearProgress();
        LoadingUI.SetStatus(STATUS_LOGIN);
        Step = "store-login";
        LoginManager.InitLoginSdk();
        var loggedIn = false;
        var failed = false;
        while (true)
        {
            loginRequested = false;
            LoginManager.StoreLogin(_ => loggedIn = true, message => failed = true);

            // The store answers nothing when the player closes its window: the button stays, so they can try again.
            ShowLoginButtonAgain();
            yield return new WaitUntil(() => loggedIn || failed || loginRequested);
            if (loggedIn || failed)
            {
                break;
            }

            Step = "store-login-again";
        }

        LoadingUI.ShowLoadingComps();
        if (!loggedIn)
        {
            LoadingUI.ShowToast(LOGIN_RETRY_TOAST);
            Run();
            yield break;
        }

        Game.Track("login", new() { ["player"] = Game.State.playerId });
        AnalyticsApi.Login(Game.State.playerId);

        LoadingUI.SetStatus(STATUS_CHECK);
        Step = "anti-addiction";
        var check = new AntiAddictionCheck();
        LoginManager.AntiAddictionInit(check.Report, _ => check.Report(0));
        LoginManager.AntiAddictionStart(true, Game.State.playerId);
        yield return check.Wait();
        if (check.Blocked)
        {
            yield break;
        }

        if (!Game.State.certified)
        {
            LoadingUI.SetStatus(STATUS_CERTIFY);
            Step = "real-name";
            string? verifiedId = null;
            yield return Certify(id => verifiedId = id);

            // The service decides again with the age of the number that passed: under 12 ends here.
            if (verifiedId is not null)
            {
                LoadingUI.SetStatus(STATUS_CHECK);
                Step = "anti-addiction-real-name";
                check.Restart();
                LoginManager.AntiAddictionRealName(Game.State.playerId, verifiedId);
                verifiedId = null;
                yield return check.Wait();
                if (check.Blocked)
                {
                    yield break;
                }
            }
        }

        AnalyticsManager.Instance.CreateAnalyticsObject();
        AnalyticsManager.Instance.StartTrack();
        AdsPlugin.Instance.InitSdk("mystery-shop", "desktop", false, RewardPlacements, NATIVE_PLACEMENT);

        LoadingUI.SetStatus(STATUS_BULLETIN);
        Step = "bulletin";
        var bulletinDone = false;
        GameServerClient.FetchBulletin(reply =>
        {
            Game.Bulletin = reply;
            bulletinDone = true;
        }, _ => bulletinDone = true);
        yield return new WaitUntil(() => bulletinDone);
        Step = "bulletin-shown";
        var bulletinClosed = false;
        var bulletin = BulletinUI.ShowBulletinUI(BulletinText(Game.Bulletin), () => bulletinClosed = true);
        yield return new WaitUntil(() => bulletinClosed || bulletin is null);

        // A closed bulletin only hides; the game shows it once a start, so its window and pictures can go.
        if (bulletin is not null)
        {
            SceneObject.Destroy(bulletin.SceneObject);

            // This routine runs on until the shop opens: a kept reference would keep the whole window alive.
            bulletin = null;
        }

        LoadingUI.SetStatus(STATUS_ASSETS);
        Step = "assets";
        yield return Assets();

        // The shop's big pictures and music decode on worker threads while its street map loads.
        var preload = GameArt.Preload();
        yield return LoadShopScene();
        yield return preload;

        LoadingUI.SetStatus(STATUS_READY);
        LoadingUI.UpdateProgressPercent(1f);
        LoadingUI.UpdateProgressDesc("当前进度100%");
        yield return null;

        // The shop is built and drawn once before the loading screen goes, so that what building it leaves behind
        // is garbage by then and is given back with the loading screen's own memory.
        Game.OpenShop();
        yield return null;
        LoadingUI.Unload();
        Step = "shop";
    }

    /// <summary>
    /// Start-up of code swapped into a running game: the services the game uses are set up again for it (the old
    /// code's callbacks went with it), the shop's street scene is loaded again (its objects were bound to the old
    /// code) and the shop opens, as at the end of <see cref="Flow"/>.
    /// </summary>
    private static IEnumerator Reopen()
    {
        Step = "reload";
        AnalyticsApi.Login(Game.State.playerId);
        AnalyticsManager.Instance.CreateAnalyticsObject();
        AnalyticsManager.Instance.StartTrack();
        AdsPlugin.Instance.InitSdk("mystery-shop", "desktop", false, RewardPlacements, NATIVE_PLACEMENT);
        GameServerClient.FetchBulletin(reply => Game.Bulletin = reply, _ => { });
        yield return LoadShopScene();
        Step = "shop";
        Game.OpenShop();
    }

    /// <summary>The alert text for an anti-addiction code that keeps the player out, or none when they may play.</summary>
    internal static string? BlockedText(int code) => code switch
    {
        1100 => BLOCKED_AGE_TEXT,
        1030 => BLOCKED_TEXT,
        1050 => BLOCKED_TIME_USED_TEXT,
        _ => null,
    };

    /// <summary>One answer of the anti-addiction service, awaited with a ceiling; a code that keeps the player out shows its alert, which quits.</summary>
    private sealed class AntiAddictionCheck
    {
        private int code = -1;

        public bool Blocked { get; private set; }

        public void Report(int value) => code = value;

        public void Restart() => code = -1;

        public IEnumerator Wait()
        {
            var waited = 0f;
            while (code < 0 && waited < ANTI_ADDICTION_WAIT_SECONDS)
            {
                waited += Time.UnscaledDeltaTime;
                yield return null;
            }

            if (BlockedText(code) is { } text)
            {
                Blocked = true;
                Step = "blocked";
                LoadingUI.ShowAlertWindow1(BLOCKED_TITLE, text, Application.Quit);
            }
        }
    }

    /// <summary>The bulletin window's text: the server's title and content, or the shop's own greeting.</summary>
    internal static string BulletinText(GameServerClient.BulletinReply? reply) =>
        reply is { content.Length: > 0 } ? "【" + reply.title + "】\n\n" + reply.content : BULLETIN_FALLBACK;

    /// <summary>
    /// Shows the real-name form until a submission passes; the form checks the number, the game checks the name and
    /// keeps the birth year. Closing the form without a pass shows it again.
    /// </summary>
    private static IEnumerator Certify(Action<string> passedWith)
    {
        var passed = false;
        while (!passed)
        {
            var form = CertificateUI.ShowCertificateUI(null);
            if (form is null)
            {
                yield break;
            }

            form.callback = (id, name) =>
            {
                if (!CheckName(name))
                {
                    form.ShowMessage(CERTIFY_NAME_TOAST);
                    return;
                }

                Game.State.certified = true;
                Game.State.birthYear = BirthYear(id);
                passedWith(id);
                Game.Save(flush: true);
                Game.Track("real_name", new() { ["birth_year"] = Game.State.birthYear });
                passed = true;
                form.CloseButtonClicked();
            };
            yield return new WaitUntil(() => passed || !form.SceneObject.ActiveSelf);

            // A closed form only hides; each round shows a new one, so the old one (and its pictures) can go.
            SceneObject.Destroy(form.SceneObject);
            if (!passed)
            {
                LoadingUI.ShowToast(CERTIFY_REQUIRED_TOAST);
            }
        }

        LoadingUI.ShowToast(CERTIFY_DONE_TOAST);
    }

    /// <summary>A real name here: 2 to 20 characters, no digits, no surrounding spaces.</summary>
    internal static bool CheckName(string? name) =>
        name is { Length: >= 2 and <= 20 } && name.Trim().Length == name.Length && !name.Any(char.IsDigit);

    /// <summary>The birth year of an identity number that passed the form's check (characters 7 to 10).</summary>
    internal static int BirthYear(string id) =>
        id.Length >= 10 && int.TryParse(id.AsSpan(6, 4), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var year) ? year : 0;

    /// <summary>Brings the bundles up to date through the asset system when the cloud configuration names a content server, asking first when the update is large.</summary>
    private static IEnumerator Assets()
    {
        if (HotFixManager.hotFixConfig?.cloudConfig is not { } cloudConfig || AB.AssetBundleManager.Instance is not { } manager)
        {
            yield break;
        }

        // A large update is asked about first. A player who declines quits: hold here so the shop never opens.
        var question = new UpdateQuestion();
        yield return question.Run(cloudConfig);
        while (question.Declined)
        {
            yield return null;
        }

        // The shop's art, sounds and music come from these bundles: a failed download stays on the shell's retry alert.
        var done = false;
        manager.Launch(cloudConfig, () => done = true);
        yield return new WaitUntil(() => done);
    }

    /// <summary>
    /// Loads the shop's street map (a scene from the downloaded bundles) beside the shell's scene; without it the
    /// street falls back to a plain walk to the door, so a broken download never stops play.
    /// </summary>
    private static IEnumerator LoadShopScene()
    {
        if (ShopMap.Current is not null || AB.AssetBundleManager.Instance is not { } manager)
        {
            yield break;
        }

        Step = "shop-scene";
        if (manager.LoadSceneAsync(SHOP_SCENE, LoadSceneMode.Additive) is not { } request)
        {
            Log.Warning(SHOP_SCENE_MISSING_LOG + SHOP_SCENE);
            yield break;
        }

        yield return request;
        if (ShopMap.Current is null)
        {
            Log.Warning(SHOP_SCENE_MISSING_LOG + SHOP_SCENE);
        }
    }

    /// <summary>
    /// The document links show the policy here in the game (a desktop or a phone without a browser would show
    /// nothing), and declining says why the game closes before it does.
    /// </summary>
    private static void ExplainPolicy(LoadingUI ui, PrivatePolicyUI panel)
    {
        foreach (var link in new[] { panel.userBtn, panel.privateBtn })
        {
            link?.OnClick.RemoveAllListeners();
            link?.OnClick.AddListener(() => ShowPolicyText(ui));
        }

        panel.refuseBtn?.OnClick.RemoveAllListeners();
        panel.refuseBtn?.OnClick.AddListener(() =>
        {
            Game.Track("policy_decline");
            LoadingUI.ShowAlertWindow2(DECLINE_TITLE, DECLINE_TEXT, Application.Quit, null);
        });
    }

    private static void ShowPolicyText(LoadingUI ui)
    {
        var window = UiKit.Modal(POLICY_PANEL, ui.Transform, UiKit.V(900, 1300), out var overlay);
        overlay.SetAsLastSibling();
        UiKit.Label(UiKit.Rect("Title", window, UiKit.Top, UiKit.V(0, -90), UiKit.V(820, 90)), POLICY_TITLE, 50, UiKit.Ink, style: Engine.Text.FontStyle.Bold);
        UiKit.Label(UiKit.Rect("Body", window, UiKit.Centre, UiKit.V(0, -20), UiKit.V(800, 1000)), POLICY_TEXT, 32, UiKit.Ink, TextAnchor.UpperLeft);
        var close = UiKit.Button("Close", window, UiKit.V(1f, 1f), UiKit.V(-60, -60), UiKit.V(88, 88), UiKit.Builtin("close_round"), "✕", 40, Engine.Rendering.Color.White,
            () => SceneObject.Destroy(overlay.SceneObject));

        // A page to read: Enter and Escape both close it.
        Engine.UI.DialogKeys.Attach(overlay.SceneObject, close, close);
    }

    private static void ShowLoginButtonAgain()
    {
        if (LoadingUI.Instance is { } ui)
        {
            ui.loginBtn?.SceneObject.SetActive(true);
            ui.toggle?.SceneObject.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the consent panel on the first start (a returning player who agreed before skips it) and waits for
    /// the login button. The shell calls the same callback for the agreement and for a login click.
    /// </summary>
    private static void ArmLoginButton()
    {
        if (LoadingUI.Instance is not { } ui)
        {
            loginRequested = true;
            return;
        }

        LoadingUI.SetStatus(STATUS_WELCOME);

        // The boot's progress has nothing more to say while the player decides; the bar comes back with the login.
        ui.progressGo?.SetActive(false);
        ui.loginBtn?.SceneObject.SetActive(true);
        ui.toggle?.SceneObject.SetActive(true);
        var policyPanel = ui._privatePolicyUI;
        ui.ShowLoginButton(true, GameServerClient.BaseUrl + "policy", agreed =>
        {
            if (policyPanel is not null && policyPanel.SceneObject.ActiveSelf)
            {
                Game.State.agreedPolicy = true;
                Game.Save(flush: true);
                Game.Track("policy_agree");
                return;
            }

            loginRequested = agreed;
        });

        if (policyPanel is not null)
        {
            ExplainPolicy(ui, policyPanel);
        }

        ui.policy?.OnClick.RemoveAllListeners();
        ui.policy?.OnClick.AddListener(() => ShowPolicyText(ui));

        if (Game.State.agreedPolicy)
        {
            policyPanel?.SceneObject.SetActive(false);
            if (ui.toggle is not null)
            {
                ui.toggle.IsOn = true;
            }
        }
    }
}
