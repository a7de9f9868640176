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

    /// <summary>The status line the game shows when it has taken over the loading screen.</summary>
    public const string WelcomeStatus = "欢迎光临，馆长大大";

    private readonly Queue<(string Name, Func<bool> Act)> steps = new();
    private int waitFrames;

    /// <summary>True once every step ran.</summary>
    public static bool Finished { get; private set; }

    public static string CurrentStep { get; private set; } = string.Empty;

    /// <summary>Whether the run ends when the play is through (headless) or goes on (a window, for screenshots).</summary>
    public static bool QuitWhenDone { get; private set; } = true;

    public static void Attach(bool quitWhenDone = true)
    {
        QuitWhenDone = quitWhenDone;
        Finished = false;
        CurrentStep = string.Empty;
        var host = new SceneObject("ScriptedPlay");
        SceneObject.DontDestroyOnLoad(host);
        host.AddComponent<ScriptedPlay>();
    }

    protected override void Awake()
    {
        Add("wait for the game's welcome", () => FindUnder("LoadingUI", "Status")?.SceneObject.GetComponent<Text>()?.Value == WelcomeStatus);
        Add("agree to the policy", () => ClickActive("LoadingUI/PrivatePolicy/Window/Agree") || PolicySkipped());
        Add("press 开始游戏", () => ClickActive("LoadingUI/LoginButton"));
        Add("confirm the store login", () => ClickNamed("StoreLoginDialog", "Card/Confirm") || FormShown() || BulletinShown() || ShopShown());
        Add("fill in the real-name form", () => FillRealName() || BulletinShown() || ShopShown());
        Add("close the bulletin", () => (BulletinShown() && Click(BulletinUI.Instance!.confirmBtn?.Transform)) || ShopShown());
        Add("wait for the shop", () => FindUnder("ShopScreen", string.Empty) is not null);
        Add("wait for customers", () => CountQueue() >= 4);
        Add("open the first room", () => ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        Add("start the first script", () => ClickNamed("ScriptPicker", "Window/Rowwuyin/Start"));
        Add("wait for the run to end", () => CaptionOf("ShopScreen", "Rooms/Room1/Action") == "收取");
        Add("collect", () => ClickNamed("ShopScreen", "Rooms/Room1/Action"));
        Add("see the room idle", () => CaptionOf("ShopScreen", "Rooms/Room1/Action") == "开本");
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
        waitFrames = 10;
        if (steps.Count == 0)
        {
            Finished = true;
            Log.Info(DoneLog);
            if (QuitWhenDone)
            {
                Application.Quit();
            }
        }
    }

    /// <summary>A made-up but well-formed identity number (Beijing, born 31 December 1949).</summary>
    public const string DemoIdNumber = "11010519491231002x";
    public const string DemoName = "林馆长";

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

    private static int CountQueue()
    {
        var street = FindUnder("ShopScreen", "Street");
        if (street is null)
        {
            return 0;
        }

        var count = 0;
        for (var i = 0; i < street.ChildCount; i++)
        {
            if (street.GetChild(i).SceneObject.Name.StartsWith("Customer", StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }

    private static string? CaptionOf(string root, string path) =>
        FindUnder(root, path)?.Find("Text")?.SceneObject.GetComponent<Text>()?.Value;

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
        host.Input.Click(new Vector2(centre.X, Screen.Height - centre.Y));
        return true;
    }
}
