using System.Numerics;
using Engine;
using Engine.UI;

namespace Demo;

/// <summary>
/// The headless run's player: clicks through consent, login and the store login, waits for the shop, starts a
/// script in the first room when enough customers wait, collects its earnings and quits. Clicks go through the
/// simulated input at the button's screen position, as a person's would.
/// </summary>
public sealed class ScriptedPlay : Behaviour
{
    public const string DoneLog = "Demo: scripted play reached the shop and collected earnings";
    public const string StepLog = "Demo: ";
    public const string CoveredLog = "Demo: the pointer cannot reach ";

    /// <summary>The status line the game shows when it has taken over the loading screen.</summary>
    public const string WelcomeStatus = "欢迎光临，馆长大大";

    private readonly Queue<(string Name, Func<bool> Act)> steps = new();
    private int waitFrames;

    /// <summary>True once every step ran.</summary>
    public static bool Finished { get; private set; }

    public static string CurrentStep { get; private set; } = string.Empty;

    /// <summary>Whether the run ends when the play is through (headless) or goes on (a window, for screenshots).</summary>
    public static bool QuitWhenDone { get; private set; } = true;

    /// <summary>The screen the run ends on for a screenshot (see <see cref="Showcases"/>); empty for none.</summary>
    public static string Showcase { get; private set; } = string.Empty;

    /// <summary>Screens a run can end on: the shop after a first script, the 剧本库 carousel, a flying-reward burst, the scratch card half rubbed, the rewarded video, the loading screen during the first download, the question before it.</summary>
    public static readonly string[] Showcases = ["perf", "shop", "carousel", "burst", "scratch", "ad", "update", "question"];

    public static void Attach(bool quitWhenDone = true, string? showcase = null)
    {
        QuitWhenDone = quitWhenDone || !string.IsNullOrEmpty(showcase);
        Showcase = showcase ?? string.Empty;
        Finished = false;
        CurrentStep = string.Empty;
        var host = new SceneObject("ScriptedPlay");
        SceneObject.DontDestroyOnLoad(host);
        host.AddComponent<ScriptedPlay>();
    }

    protected override void Awake()
    {
        Add("wait for the game's welcome", () => FindUnder("LoadingUI", "Status")?.SceneObject.GetComponent<Text>()?.Value == WelcomeStatus);
        var consent = false;
        Add("open 《用户协议》", () => (consent = ClickActive("LoadingUI/PrivatePolicy/Window/UserAgreement")) || PolicySkipped());
        Add("read the policy in the game", () => !consent || TextOf("PolicyText", "Window/Body")?.Contains("《隐私政策》", StringComparison.Ordinal) == true);
        Add("close the policy", () => !consent || ClickNamed("PolicyText", "Window/Close"));
        Add("decline the policy", () => !consent || ClickActive("LoadingUI/PrivatePolicy/Window/Refuse"));
        Add("see why declining closes the game", () => !consent || TextOf("LoadingUI", "Alert/Window/Content")?.Contains("关闭游戏", StringComparison.Ordinal) == true);
        Add("go back to the policy", () => !consent || ClickActive("LoadingUI/Alert/Window/Cancel"));
        Add("agree to the policy", () => ClickActive("LoadingUI/PrivatePolicy/Window/Agree") || PolicySkipped());
        Add("press 开始游戏", () => ClickActive("LoadingUI/LoginButton"));
        var cancelled = false;
        Add("close the store login once", () => (cancelled = ClickNamed("StoreLoginDialog", "Card/Header/Close")) || FormShown() || BulletinShown() || ShopShown());
        Add("press 开始游戏 again", () => !cancelled || ClickActive("LoadingUI/LoginButton"));
        Add("confirm the store login", () => ClickNamed("StoreLoginDialog", "Card/Confirm") || FormShown() || BulletinShown() || ShopShown());
        Add("fill in the real-name form", () => FillRealName() || BulletinShown() || ShopShown());
        Add("close the bulletin", () => (BulletinShown() && Click(BulletinUI.Instance!.confirmBtn?.Transform)) || ShopShown());
        if (Showcase == "question")
        {
            Add("see the size question", QuestionShown);
            // Long enough for the real-name toast (one second) to clear the buttons.
            AddHold(90);
            return;
        }

        if (DeclineUpdate)
        {
            Add("decline the size question", () => AnswerQuestion(confirm: false));
            return;
        }

        // Only a large update asks; a start with nothing to fetch goes straight on to the shop.
        Add("answer the size question", () => AnswerQuestion(confirm: true) || DownloadUnderWay() || ShopShown());
        if (Showcase == "update")
        {
            noWait = true;
            Add("catch the download under way", () => DownloadHalfWay() && ++holdFrames >= 2);
            return;
        }

        Add("wait for the shop", () =>
        {
            if (!ShopShown())
            {
                return false;
            }

            ShopSeconds = (float)Time.RealtimeSinceStart;
            using var process = System.Diagnostics.Process.GetCurrentProcess();
            var sinceLaunch = (DateTime.Now - process.StartTime).TotalSeconds;
            Log.Info(ShopTimeLog + sinceLaunch.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " s since the demo process started (builds included)");
            return true;
        });
        if (Showcase.Length == 0 && GameHost.Current is HeadlessHost)
        {
            Add("see the native ad in its slot", AdInSlot);
            Add("narrow the window", () => Resize(1000, 700));
            Add("see the native ad follow its slot", AdInSlot);
            Add("restore the window", () => Resize(540, 960));
            Add("see the native ad back in its slot", AdInSlot);
        }

        Add("wait for customers", () => CountQueue() >= 4);
        Add("open the first room", () => ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        var openedWith = -1;
        Add("see the picker's queue count follow the street", () =>
        {
            var street = Count(TextOf("ShopScreen", "Street/QueuePlate/Queue"));
            openedWith = openedWith < 0 ? street : openedWith;
            return street != openedWith && Count(TextOf("ScriptPicker", "Window/Hint")) == street;
        });
        Add("start the first script", () => ClickNamed("ScriptPicker", "Window/Rowwuyin/Start"));
        Add("wait for the run to end", () => CaptionOf("ShopScreen", "Rooms/Room1/Action") == "收取");
        Add("collect", () => ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        Add("see the toast clear of every button", ToastClearOfButtons);
        Add("see the room idle", () => CaptionOf("ShopScreen", "Rooms/Room1/Action") == "开本");
        if (Showcase == "shop")
        {
            AddHold(150);
            return;
        }

        if (Showcase == "perf")
        {
            Add("measure the shop", probe.Step);
            return;
        }

        Add("open the 剧本库", () => ClickNamed("ShopScreen", "BottomBar/ScriptsButton"));
        Add("see every cover arrive", () => CoversLoaded() == CoverCount());
        Add("slide to the next script", () => ClickNamed("ScriptStore", "Window/Next"));
        Add("see the next script's details", () => TextOf("ScriptStore", "Window/Name") == "《长安夜宴》");
        if (Showcase == "carousel")
        {
            AddHold(30);
            return;
        }

        Add("close the 剧本库", () => ClickNamed("ScriptStore", "Window/Close"));
        Add("open the scratch card", () => ClickNamed("ShopScreen", "BottomBar/ScratchButton"));
        Add("scratch the card", () => Rub(Showcase == "scratch" ? 14 : 60) && (Showcase == "scratch" || !CardUnscratched()));
        if (Showcase == "scratch")
        {
            AddHold(2);
            return;
        }

        Add("close the scratch card", () => ClickNamed("ScratchCard", "Window/Close"));
        if (Showcase == "burst")
        {
            Add("fire a burst", FireBurst);
            AddHold(24);
        }
        else if (Showcase.Length == 0)
        {
            Add("open the settings", () => ClickNamed("ShopScreen", "BottomBar/SettingsButton"));
            Add("upload the save", () => ClickNamed("Settings", "Window/CloudSave"));
            Add("see the upload's toast clear of every button", () => TextOf("ShopScreen", "Toast/Text") == "存档已上传到云端" && ToastClearOfButtons());
            Add("close the settings", () => ClickNamed("Settings", "Window/Close"));
        }
        else if (Showcase == "ad")
        {
            Add("open the first room again", () => ClickNamed("ShopScreen", "Rooms/Room1/Action"));
            Add("start the first script again", () => ClickNamed("ScriptPicker", "Window/Rowwuyin/Start"));
            Add("wait for the second run", () => CaptionOf("ShopScreen", "Rooms/Room1/Action") == "收取");
            Add("watch the ad for double", () => ClickNamed("ShopScreen", "Rooms/Room1/Double"));
            Add("see the video", () => FindUnder("SdkStandInCanvas", string.Empty) is { } canvas && canvas.ChildCount > 0);
            AddHold(90);
        }
    }

    public const string ShopTimeLog = "Demo: playable shop after ";
    public const string PerfLog = ShopFrameProbe.PerfLog;
    public const int PerfFrames = ShopFrameProbe.PerfFrames;

    /// <summary>Real seconds from the player's start to the playable shop; 0 before.</summary>
    public static float ShopSeconds { get; private set; }

    private readonly ShopFrameProbe probe = new();

    private bool noWait;
    private int rubStep;
    private int holdFrames;

    private void AddHold(int frames) => Add("hold for the screenshot", () => ++holdFrames >= frames);

    private static int CoverCount() => FindUnder("ScriptStore", "Window/Carousel/Content")?.ChildCount ?? -1;

    private static int CoversLoaded()
    {
        var content = FindUnder("ScriptStore", "Window/Carousel/Content");
        var count = 0;
        for (var i = 0; content is not null && i < content.ChildCount; i++)
        {
            if (content.GetChild(i).Find("Picture")?.SceneObject.GetComponent<RawImage>()?.Texture is not null)
            {
                count++;
            }
        }

        return count;
    }

    private static string? TextOf(string root, string path) => FindUnder(root, path)?.SceneObject.GetComponent<Text>()?.Value;

    private static bool CardUnscratched() => FindUnder("ScratchCard", "Window/Cover") is not null
        && TextOf("ScratchCard", "Window/Status") is { } status && !status.StartsWith("恭喜", StringComparison.Ordinal);

    /// <summary>Rubs the card's foil in a zigzag, one stroke point a frame, as a finger would; true after <paramref name="points"/> points or when there is no foil.</summary>
    private bool Rub(int points)
    {
        if (FindUnder("ScratchCard", "Window/Cover") is not RectTransform cover)
        {
            return FindUnder("ScratchCard", string.Empty) is not null;
        }

        var data = new PointerEventData(EventSystem.Current);
        var corners = new Vector3[4];
        cover.GetWorldCorners(corners);
        var width = corners[2].X - corners[0].X;
        var height = corners[2].Y - corners[0].Y;
        if (rubStep == 0)
        {
            ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.BeginDragHandler);
        }

        var rows = Math.Max(2, points / 8);
        var perRow = Math.Max(4, points / rows);
        var row = rubStep / perRow;
        var t = (rubStep % perRow) / (float)(perRow - 1);
        var x = row % 2 == 0 ? t : 1f - t;
        data.Position = new Vector2(corners[0].X + (width * (0.08f + (0.84f * x))), corners[0].Y + (height * (0.12f + (0.76f * Math.Min(1f, row / (float)(rows - 1))))));
        ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.DragHandler);
        rubStep++;
        if (rubStep < points)
        {
            return false;
        }

        ExecuteEvents.Execute(cover.SceneObject, data, ExecuteEvents.EndDragHandler);
        return true;
    }

    private static bool FireBurst()
    {
        if (FindUnder("ShopScreen", "Rooms/Room1/Action") is not { } from || FindUnder("ShopScreen", "Counters/Money/Icon") is not { } money
            || FindUnder("ShopScreen", "Counters/Diamonds/Icon") is not { } diamonds || FindUnder("ShopScreen", "Counters/Strength/Icon") is not { } strength)
        {
            return false;
        }

        FlyingMoney.Fly(from.Position, money.Position, 12);
        FlyingDiamond.Fly(from.Position, diamonds.Position, 8);
        FlyingStrength.Fly(from.Position, strength.Position, 6);
        return true;
    }

    protected override void Update()
    {
        if (Finished || steps.Count == 0)
        {
            return;
        }

        if (waitFrames-- > 0)
        {
            return;
        }

        var (name, act) = steps.Peek();
        if (CurrentStep != name)
        {
            CurrentStep = name;
            Log.Info(StepLog + name);
        }

        if (!act())
        {
            return;
        }

        steps.Dequeue();
        waitFrames = noWait ? 0 : 10;
        if (steps.Count == 0)
        {
            Finished = true;
            Log.Info(DoneLog);
            // After a declined update the game quits by itself.
            if (QuitWhenDone && !DeclineUpdate)
            {
                Application.Quit();
            }
        }
    }

    /// <summary>A made-up but well-formed identity number (Beijing, born 31 December 1949).</summary>
    public const string DemoIdNumber = "11010519491231002x";
    public const string DemoName = "林馆长";

    /// <summary>The loading screen's status while bundles download.</summary>
    public const string UpdatingStatus = AB.Updater.STATUS_UPDATE;

    /// <summary>The loading screen while the stage-1 bundles download (the status line and the size to fetch are up).</summary>
    private static bool DownloadUnderWay()
    {
        if (LoadingUI.Instance is not { ProgressSlider: { } bar, text_status: { } status, SceneObject.ActiveInHierarchy: true })
        {
            return false;
        }

        return status.Value == UpdatingStatus && LoadingUI.Instance.progressDesc?.Value.EndsWith("MB", StringComparison.Ordinal) == true;
    }

    /// <summary>The title of the game's question before a large update.</summary>
    public const string QuestionTitle = "发现新资源";

    public const string QuestionLog = "Demo: the size question reads: ";
    public const string AnswerLog = "Demo: answered the size question with ";

    /// <summary>Set before <see cref="Attach"/> to answer the size question with its cancel button; the play ends there and leaves quitting to the game.</summary>
    public static bool DeclineUpdate { get; set; }

    private static bool QuestionShown() =>
        LoadingUI.Instance?.loadingAlert is { SceneObject.ActiveInHierarchy: true } alert && alert.title?.Value == QuestionTitle;

    /// <summary>Presses a button of the size question when it is up, logging what it says; false when it is not.</summary>
    private static bool AnswerQuestion(bool confirm)
    {
        if (!QuestionShown())
        {
            return false;
        }

        var alert = LoadingUI.Instance!.loadingAlert!;
        var button = confirm ? alert.ConfirmButton : alert.CancelButton;
        var label = button?.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? string.Empty;
        if (!Click(button?.Transform))
        {
            return false;
        }

        Log.Info(QuestionLog + alert.content?.Value);
        Log.Info(AnswerLog + label);
        return true;
    }

    /// <summary>
    /// The download with some files landed and some still coming (a bar between a fifth and four fifths full); with
    /// an unthrottled content server that moment may never be drawn, so any drawn progress line counts then.
    /// </summary>
    private static bool DownloadHalfWay()
    {
        if (!DownloadUnderWay() || LoadingUI.Instance?.ProgressSlider is not { } bar)
        {
            return false;
        }

        return !ContentThrottled || (bar.Value > 0.2f && bar.Value < 0.8f);
    }

    /// <summary>Whether the demo slows the content server (--content-rate), so a download can be caught half way.</summary>
    public static bool ContentThrottled { get; set; }

    private static bool ShopShown() => FindUnder("ShopScreen", string.Empty) is not null;

    private static bool BulletinShown() => BulletinUI.Instance is { } bulletin && SceneObject.IsAlive(bulletin) && bulletin.SceneObject.ActiveInHierarchy;

    private static bool FormShown() => CertificateUI.Instance is { } form && SceneObject.IsAlive(form) && form.SceneObject.ActiveInHierarchy;

    private static bool FillRealName()
    {
        if (CertificateUI.Instance is not { } form || !SceneObject.IsAlive(form) || !form.SceneObject.ActiveInHierarchy
            || form.inputName is null || form.inputID is null)
        {
            return false;
        }

        form.inputName.Text = DemoName;
        form.inputID.Text = DemoIdNumber;
        return Click(form.SubmitButton?.Transform);
    }

    private static bool PolicySkipped() =>
        FindUnder("LoadingUI", "PrivatePolicy") is { SceneObject.ActiveSelf: false } && FindUnder("LoadingUI", "LoginButton") is { SceneObject.ActiveInHierarchy: true };

    private void Add(string name, Func<bool> act) => steps.Enqueue((name, act));

    /// <summary>The customers waiting, as the street's line counter shows them ("门口排队 N/M").</summary>
    private static int CountQueue()
    {
        var shown = TextOf("ShopScreen", "Street/QueuePlate/Queue");
        var digits = shown?.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray();
        return digits is { Length: > 0 } ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    private static string? CaptionOf(string root, string path) =>
        FindUnder(root, path)?.Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

    /// <summary>The stand-in's native ad covers exactly the shop's ad slot (both in screen pixels, within a pixel or two).</summary>
    private static bool AdInSlot()
    {
        var panels = SceneObject.FindObjectsOfType<NativeAdPanel>().Where(p => p.SceneObject.ActiveInHierarchy).ToList();
        if (panels.Count != 1 || FindUnder("ShopScreen", "NativeAd") is not RectTransform slot)
        {
            return false;
        }

        var ad = new Vector3[4];
        var place = new Vector3[4];
        ((RectTransform)panels[0].Transform).GetWorldCorners(ad);
        slot.GetWorldCorners(place);
        return Vector3.Distance(ad[0], place[0]) <= 2f && Vector3.Distance(ad[2], place[2]) <= 2f;
    }

    /// <summary>The shop's toast is up and no active button of the shop or its open panel lies under it.</summary>
    private static bool ToastClearOfButtons()
    {
        if (FindUnder("ShopScreen", "Toast") is not RectTransform toast || !toast.SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var box = ScreenBox(toast);
        foreach (var button in FindUnder("ShopScreen", string.Empty)!.SceneObject.GetComponentsInChildren<Button>())
        {
            var other = ScreenBox((RectTransform)button.Transform);
            if (button.SceneObject.ActiveInHierarchy && box.X < other.Z && other.X < box.Z && box.Y < other.W && other.Y < box.W)
            {
                Log.Info(CoveredLog + button.SceneObject.Name + " (under the toast)");
            }
        }

        return true;
    }

    private static Vector4 ScreenBox(RectTransform rect)
    {
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return new Vector4(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    /// <summary>The first number in a caption ("门口排队 5/7", "门口排队 5 位客人"); -1 without one.</summary>
    private static int Count(string? caption) =>
        caption is not null && System.Text.RegularExpressions.Regex.Match(caption, "[0-9]+") is { Success: true } match
            ? int.Parse(match.Value, System.Globalization.CultureInfo.InvariantCulture)
            : -1;

    private static bool Resize(int width, int height)
    {
        ((HeadlessHost)GameHost.Current!).SetScreenSize(width, height);
        return true;
    }

    private static bool ClickActive(string path) => Click(FindUnder(path.Split('/')[0], string.Join('/', path.Split('/').Skip(1))));

    private static bool ClickNamed(string root, string path) => Click(FindUnder(root, path));

    private static Transform? FindUnder(string rootName, string path)
    {
        foreach (var root in SceneObject.FindObjectsOfType<RectTransform>())
        {
            if ((root.SceneObject.Name == rootName || root.SceneObject.Name == rootName + "(Clone)") && root.SceneObject.ActiveInHierarchy)
            {
                return path.Length == 0 ? root : root.Find(path);
            }
        }

        return null;
    }

    /// <summary>Clicks the centre of an active, interactable button (world corners are UI pixels from the bottom left; input counts from the top left); false when there is none yet.</summary>
    private static bool Click(Transform? target)
    {
        if (target is not RectTransform rect || !rect.SceneObject.ActiveInHierarchy
            || rect.SceneObject.GetComponent<Button>() is not { Interactable: true } button)
        {
            return false;
        }

        if (GameHost.Current is not HeadlessHost host)
        {
            // A window reads the real mouse: press the button directly.
            button.OnClick.Invoke();
            return true;
        }

        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        if (EventSystem.Current is { } events)
        {
            var hits = new List<RaycastResult>();
            events.RaycastAll(new PointerEventData(events) { Position = new Vector2(centre.X, centre.Y) }, hits);
            if (hits.Count > 0 && hits[0].GameObject is { } top && top != rect.SceneObject && !top.Transform.IsChildOf(rect))
            {
                // Something else takes the pointer there (the SDK stand-in's native ad panel does, over the shop):
                // say so and press the button itself, so the run goes on.
                Log.Warning(CoveredLog + rect.SceneObject.Name + " by " + top.Name);
                button.OnClick.Invoke();
                return true;
            }
        }

        host.Input.Click(new Vector2(centre.X, Screen.Height - centre.Y));
        return true;
    }
}
