using Engine;

namespace Demo;

/// <summary>
/// The scripted player: runs the <see cref="Walkthrough"/>'s steps one a frame, each until it says it is done, with a
/// person's pause between them, logs each step as it starts and quits when the last one is through (headless). A
/// showcase (<see cref="ShowcaseStops"/>) ends the walk at its screen and holds it for a screenshot.
/// </summary>
public sealed class ScriptedPlay : Behaviour
{
    public const string DoneLog = "Demo: scripted play reached the shop and collected earnings";
    public const string StepLog = "Demo: ";
    public const string CoveredLog = "Demo: the pointer cannot reach ";
    public const string ShopTimeLog = "Demo: playable shop after ";
    public const string QuestionLog = "Demo: the size question reads: ";
    public const string AnswerLog = "Demo: answered the size question with ";

    /// <summary>The status line the game shows when it has taken over the loading screen.</summary>
    public const string WelcomeStatus = "欢迎光临，馆长大大";

    /// <summary>The loading screen's status while bundles download.</summary>
    public const string UpdatingStatus = AB.Updater.STATUS_UPDATE;

    /// <summary>The title of the game's question before a large update.</summary>
    public const string QuestionTitle = "发现新资源";

    /// <summary>A made-up but well-formed identity number (Beijing, born 31 December 1949).</summary>
    public const string DemoIdNumber = "11010519491231002x";
    public const string DemoName = "林馆长";

    /// <summary>The title of the game's alert when the anti-addiction rules keep the player out.</summary>
    public const string KeptOutTitle = "健康游戏提示";
    public const string KeptOutLog = "Demo: kept out of the game: ";

    /// <summary>The identity number the scripted player enters (tests give a minor's).</summary>
    public static string IdNumber { get; set; } = DemoIdNumber;

    /// <summary>
    /// Window sizes the headless walk checks the shop at: a landscape 800x600 and 1200x1000, the windows that open on
    /// 1280x800 and 1920x1080 screens, and a tall phone-like one.
    /// </summary>
    public static readonly (int Width, int Height)[] LayoutSizes = [(800, 600), (1200, 1000), (427, 760), (585, 1040), (450, 1000)];

    /// <summary>Frames between two steps, as a person pauses between clicks.</summary>
    private const int PauseFrames = 10;

    private readonly Queue<(string Name, Func<bool> Act)> steps = new();
    private int waitFrames;
    private bool keptOutRead;

    /// <summary>True once every step ran.</summary>
    public static bool Finished { get; private set; }

    public static string CurrentStep { get; private set; } = string.Empty;

    /// <summary>Whether the run ends when the play is through (headless) or goes on (a window, for screenshots).</summary>
    public static bool QuitWhenDone { get; private set; } = true;

    /// <summary>The screen the run ends on for a screenshot (see <see cref="Showcases"/>); empty for none.</summary>
    public static string Showcase { get; private set; } = string.Empty;

    /// <summary>Screens a run can end on, in the order --showcase lists them (see <see cref="ShowcaseStops"/>).</summary>
    public static readonly string[] Showcases = [.. ShowcaseStops.All.Select(stop => stop.Name)];

    /// <summary>Set before <see cref="Attach"/> to answer the size question with its cancel button; the play ends there and leaves quitting to the game.</summary>
    public static bool DeclineUpdate { get; set; }

    /// <summary>Whether the demo slows the content server (--content-rate), so a download can be caught half way.</summary>
    public static bool ContentThrottled { get; set; }

    /// <summary>Real seconds from the player's start to the playable shop; 0 before.</summary>
    public static float ShopSeconds { get; internal set; }

    /// <summary>
    /// Makes the step the perf showcase runs at the idle shop, called once a frame until it returns true. The shop
    /// benchmark's probe sets it from a start-up hook, so the demo itself carries no measuring code.
    /// </summary>
    public static Func<Func<bool>>? ShopProbe { get; set; }

    /// <summary>Without the pauses between steps (a showcase that has to catch a passing moment).</summary>
    internal bool NoPauses { get; set; }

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

    internal void Add(string name, Func<bool> act) => steps.Enqueue((name, act));

    internal void AddHold(int frames)
    {
        var held = 0;
        Add("hold for the screenshot", () => ++held >= frames);
    }

    protected override void Awake() => new Walkthrough(this, ShowcaseStops.Find(Showcase)).Queue();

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

        // Kept out by the anti-addiction rules: read the alert, press 确定 (the game quits); the walk ends unfinished.
        if (GameScreens.KeptOut() is { } alert)
        {
            if (!keptOutRead)
            {
                keptOutRead = true;
                Log.Info(KeptOutLog + alert.content?.Value);
            }

            PlayerInput.Click(alert.ConfirmButton?.Transform);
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
        waitFrames = NoPauses ? 0 : PauseFrames;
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
}
