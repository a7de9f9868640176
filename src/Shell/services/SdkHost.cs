using System.Collections;
using Engine;
using Engine.Scripting;

/// <summary>
/// Where the SDK facades reach the rest of the shell: the script domain of the hot-fix code and the global
/// routine runner. Tests may set <see cref="DomainOverride"/>; a new run starts without one.
/// </summary>
internal static class SdkHost
{
    private static SdkRoutineRunner? FallbackRunner
    {
        get => State.FallbackRunner;
        set => State.FallbackRunner = value;
    }

    /// <summary>A domain that replaces the boot driver's; none means the driver's.</summary>
    internal static ScriptDomain? DomainOverride
    {
        get => State.DomainOverride;
        set => State.DomainOverride = value;
    }

    private static SdkHostState State => ShellContext.Current.State<SdkHostState>();

    /// <summary>The script domain holding the hot-fix code, or none before it is loaded.</summary>
    internal static ScriptDomain? Domain => DomainOverride ?? ScriptDomainOfDriver();

    /// <summary>Runs a routine on the global routine runner (<c>CoroutineMgr</c>), or on a runner of its own while
    /// none exists. Main thread.</summary>
    internal static Coroutine StartRoutine(IEnumerator routine) =>
        (GlobalRunner() ?? Runner()).StartCoroutine(routine);

    /// <summary>Invokes a static hot-fix method; nothing happens when the domain, type or method is missing.</summary>
    internal static void InvokeHotFix(string typeName, string methodName, params object?[] args)
    {
        if (Domain?.GetType(typeName)?.GetMethod(methodName, args.Length) is { } method)
        {
            GameCallback.Invoke(method, null, args, typeName + "." + methodName);
        }
    }

    private static ScriptDomain? ScriptDomainOfDriver() => HotFixManager.instance?.appDomain;

    private static Behaviour? GlobalRunner() => CoroutineMgr.Instance is { } runner && SceneObject.IsAlive(runner) ? runner : null;

    private static Behaviour Runner()
    {
        if (!SceneObject.IsAlive(FallbackRunner))
        {
            var holder = new SceneObject("SdkRoutineRunner");
            SceneObject.DontDestroyOnLoad(holder);
            FallbackRunner = holder.AddComponent<SdkRoutineRunner>();
        }

        return FallbackRunner!;
    }
}

/// <summary>Runs the facades' routines while no global routine runner exists.</summary>
internal sealed class SdkRoutineRunner : Behaviour
{
}

/// <summary>The SDK facades' part of a run's <see cref=\"ShellContext\"/>.</summary>
internal sealed class SdkHostState
{
    public SdkRoutineRunner? FallbackRunner { get; set; }

    public ScriptDomain? DomainOverride { get; set; }
}
