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

    public static bool hasInited;
    public static IType? classType;
    public static IMethod? method_Update;
    public static IMethod? late_Update;
    public static IMethod? method_SecondUpdate;
    public static IMethod? method_OnApplicationFocus;
    public static IMethod? method_OnApplicationPause;
    public static IMethod? method_OnApplicationQuit;

    private static readonly WaitForSeconds OneSecond = new(1f);
    private static ScriptDomain? domain;
    private static object? boxedDelta;

    internal static void ResetStatics()
    {
        hasInited = false;
        classType = null;
        method_Update = late_Update = method_SecondUpdate = null;
        method_OnApplicationFocus = method_OnApplicationPause = method_OnApplicationQuit = null;
        domain = null;
        boxedDelta = null;
    }

    /// <summary>Removes the forwarder and forgets the game code's methods, so a later <see cref="Run"/> binds a new domain.</summary>
    internal static void Detach()
    {
        if (GameEntry.Instance?.SceneObject.GetComponent<GameMain>() is { } forwarder)
        {
            SceneObject.DestroyImmediate(forwarder);
        }

        ResetStatics();
    }

    /// <summary>Creates the forwarder once; later calls do nothing.</summary>
    public static void Run()
    {
        if (hasInited)
        {
            return;
        }

        hasInited = true;
        GameEntry.Instance?.SceneObject.AddComponent<GameMain>();
    }

    protected override void Awake()
    {
        domain = HotFixManager.instance?.appDomain;
        classType = domain?.GetType(CORE_TYPE);
        if (classType is null)
        {
            Log.Error(LOG_NO_CORE);
        }
        else
        {
            method_Update = classType.GetMethod("LogicUpdate", 1);
            late_Update = classType.GetMethod("DoLateUpdate", 1);
            method_SecondUpdate = classType.GetMethod("LogicSecondUpdate", 0);
            method_OnApplicationFocus = classType.GetMethod("OnApplicationFocus", 1);
            method_OnApplicationPause = classType.GetMethod("OnApplicationPause", 1);
            method_OnApplicationQuit = classType.GetMethod("OnApplicationQuit", 0);
            StartCoroutine(SecondUpdate());
        }

        StartCoroutine(NetWorkManager.HttpLooper());
    }

    protected override void Update() => ForwardUpdate();

    protected override void LateUpdate() => Forward(late_Update, BoxedDelta());

    /// <summary>One update pass: <c>LogicUpdate(frame time)</c>.</summary>
    internal static void ForwardUpdate() => Forward(method_Update, BoxedDelta());

    // The frame time rarely changes (never on the simulated clock), so its box is reused instead of made per call.
    private static object BoxedDelta()
    {
        var delta = Time.DeltaTime;
        if (boxedDelta is not float last || BitConverter.SingleToInt32Bits(last) != BitConverter.SingleToInt32Bits(delta))
        {
            boxedDelta = delta;
        }

        return boxedDelta;
    }

    protected override void OnApplicationFocus(bool focus) => Forward(method_OnApplicationFocus, focus);

    protected override void OnApplicationPause(bool pause) => Forward(method_OnApplicationPause, pause);

    protected override void OnApplicationQuit() => Forward(method_OnApplicationQuit);

    private static void Forward(IMethod? method, object? argument) => GameCallback.Invoke(method, null, argument, method?.Name ?? string.Empty);

    private static void Forward(IMethod? method) => GameCallback.Invoke(method, null, method?.Name ?? string.Empty);

    private IEnumerator SecondUpdate()
    {
        while (true)
        {
            Forward(method_SecondUpdate);
            yield return OneSecond;
        }
    }
}
