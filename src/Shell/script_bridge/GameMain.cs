/*
 * Connects the engine's loop to the game code. Run adds the component to the GameEntry object, and
 * Awake looks up the core type and its methods by name and parameter count. From then on each
 * engine event passes through Forward to GameCallback.Invoke, with no instance, while a coroutine
 * supplies the one-second tick. The bound methods live in GameMainState within the current
 * ShellContext, and the static properties only read and write that state. HotFixManager must
 * already hold its domain when Awake runs, since the lookup happens only there; Detach clears
 * everything so that Run can bind again.
 */
using System.Collections;
using Engine;
using Engine.Scripting;

/// <summary>
/// The game-loop forwarder: turns the engine's frame and application events into calls on
/// <c>HotFix_Project.Core</c>, and runs the HTTP request looper for as long as it lives.
/// </summary>
public class GameMain : Behaviour
{
    internal const string CORE_TYPE = "HotFix_Project.Core";
    internal const string LOG_NO_CORE = "GameMain: " + CORE_TYPE + " is not loaded; nothing is forwarded";

    /// <summary>
    /// One shared wait object serves each pass of SecondUpdate, which avoids an allocation every
    /// second.
    /// </summary>
    private static readonly WaitForSeconds OneSecond = new(1f);

    public static bool hasInited
    {
        get => Bound.Inited;
        set => Bound.Inited = value;
    }

    public static IType? classType
    {
        get => Bound.CoreType;
        set => Bound.CoreType = value;
    }

    public static IMethod? method_Update
    {
        get => Bound.Update;
        set => Bound.Update = value;
    }

    public static IMethod? late_Update
    {
        get => Bound.LateUpdate;
        set => Bound.LateUpdate = value;
    }

    public static IMethod? method_SecondUpdate
    {
        get => Bound.SecondUpdate;
        set => Bound.SecondUpdate = value;
    }

    public static IMethod? method_OnApplicationFocus
    {
        get => Bound.Focus;
        set => Bound.Focus = value;
    }

    public static IMethod? method_OnApplicationPause
    {
        get => Bound.Pause;
        set => Bound.Pause = value;
    }

    public static IMethod? method_OnApplicationQuit
    {
        get => Bound.Quit;
        set => Bound.Quit = value;
    }

    /// <summary>
    /// Fetched from the current context on each access, so the static properties follow a change of
    /// context instead of holding on to an old run's state.
    /// </summary>
    private static GameMainState Bound => ShellContext.Current.State<GameMainState>();

    /// <summary>Removes the forwarder and forgets the game code's methods, so a later <see cref="Run"/> binds a new domain.</summary>
    internal static void Detach()
    {
        if (GameEntry.Instance?.SceneObject.GetComponent<GameMain>() is { } forwarder)
        {
            // The component goes before the state is cleared, so no further frame events are
            // forwarded from it.
            SceneObject.DestroyImmediate(forwarder);
        }

        Bound.Forget();
        // Forget leaves this flag alone; if it stayed true, the next Run would return at once and
        // bind nothing.
        Bound.Inited = false;
    }

    /// <summary>Creates the forwarder once; later calls do nothing.</summary>
    public static void Run()
    {
        if (hasInited)
        {
            return;
        }

        // Set before the component is added, so a Run call made while it is being added stops at
        // the check above.
        hasInited = true;
        GameEntry.Instance?.SceneObject.AddComponent<GameMain>();
    }

    protected override void Awake()
    {
        var bound = Bound;
        bound.Domain = HotFixManager.instance?.appDomain;
        // A missing manager or domain gives null here and takes the same error path as a missing
        // type.
        classType = bound.Domain?.GetType(CORE_TYPE);
        if (classType is null)
        {
            Log.Error(LOG_NO_CORE);
        }
        else
        {
            // The number is the parameter count and must agree with the Forward overload used: 1
            // for the frame time or a bool, 0 for the second tick and quit.
            method_Update = classType.GetMethod("LogicUpdate", 1);
            late_Update = classType.GetMethod("DoLateUpdate", 1);
            method_SecondUpdate = classType.GetMethod("LogicSecondUpdate", 0);
            method_OnApplicationFocus = classType.GetMethod("OnApplicationFocus", 1);
            method_OnApplicationPause = classType.GetMethod("OnApplicationPause", 1);
            method_OnApplicationQuit = classType.GetMethod("OnApplicationQuit", 0);
            StartCoroutine(SecondUpdate());
        }

        // Outside the branch on purpose of order: HTTP requests are served even when the core type
        // was not found.
        StartCoroutine(NetWorkManager.HttpLooper());
    }

    protected override void Update() => ForwardUpdate();

    protected override void LateUpdate() => Forward(late_Update, BoxedDelta());

    /// <summary>One update pass: <c>LogicUpdate(frame time)</c>.</summary>
    internal static void ForwardUpdate() => Forward(method_Update, BoxedDelta());

    // The frame time rarely changes (never on the simulated clock), so its box is reused instead of made per call.
    private static object BoxedDelta()
    {
        var bound = Bound;
        var delta = Time.DeltaTime;
        // Comparing bits gives an exact match: 0.02 followed by 0.02 keeps the box, and any other
        // value makes a new one. On the first call, or after Forget, the box is null, fails the
        // type test and is created.
        if (bound.BoxedDelta is not float last || BitConverter.SingleToInt32Bits(last) != BitConverter.SingleToInt32Bits(delta))
        {
            bound.BoxedDelta = delta;
        }

        return bound.BoxedDelta;
    }

    protected override void OnApplicationFocus(bool focus) => Forward(method_OnApplicationFocus, focus);

    protected override void OnApplicationPause(bool pause) => Forward(method_OnApplicationPause, pause);

    protected override void OnApplicationQuit() => Forward(method_OnApplicationQuit);

    private static void Forward(IMethod? method, object? argument) => GameCallback.Invoke(method, null, argument, method?.Name ?? string.Empty);

    private static void Forward(IMethod? method) => GameCallback.Invoke(method, null, method?.Name ?? string.Empty);

    /// <summary>
    /// Forwards before the first wait, so the first tick comes at the start and the next about a
    /// second later. The method is read again on each pass, so a rebinding takes effect at the next
    /// tick.
    /// </summary>
    private IEnumerator SecondUpdate()
    {
        while (true)
        {
            Forward(method_SecondUpdate);
            yield return OneSecond;
        }
    }
}

/// <summary>The forwarder's part of a run's <see cref="ShellContext"/>: the game loop's methods in the game code.</summary>
internal sealed class GameMainState : IGameCodeBindings
{
    public bool Inited { get; set; }

    public ScriptDomain? Domain { get; set; }

    public IType? CoreType { get; set; }

    public IMethod? Update { get; set; }

    public IMethod? LateUpdate { get; set; }

    public IMethod? SecondUpdate { get; set; }

    public IMethod? Focus { get; set; }

    public IMethod? Pause { get; set; }

    public IMethod? Quit { get; set; }

    /// <summary>
    /// Typed as object so that it holds the box itself; a float property would be boxed again at
    /// each forwarded call.
    /// </summary>
    public object? BoxedDelta { get; set; }

    /// <summary>
    /// Drops the references to the domain and its methods, so this state no longer keeps an old
    /// domain in memory.
    /// </summary>
    public void Forget()
    {
        Domain = null;
        CoreType = null;
        Update = LateUpdate = SecondUpdate = Focus = Pause = Quit = null;
        BoxedDelta = null;
    }
}
