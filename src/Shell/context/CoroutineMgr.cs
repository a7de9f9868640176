using System.Collections;
using Engine;

/// <summary>The global routine runner for services that are not behaviours themselves.</summary>
public class CoroutineMgr : Behaviour
{
    public static CoroutineMgr? Instance
    {
        get => ShellContext.Current.State<RoutineRunnerSlot>().Runner;
        private set => ShellContext.Current.State<RoutineRunnerSlot>().Runner = value;
    }

    /// <summary>Adds the runner to <paramref name="root"/> and makes it the instance.</summary>
    public static void Initialize(SceneObject root) => Instance = root.AddComponent<CoroutineMgr>();

    public Coroutine DoCoroutine(IEnumerator routine) => StartCoroutine(routine);

    public void DoStopCoroutine(Coroutine routine) => StopCoroutine(routine);

    public void DoStopCoroutine(IEnumerator routine) => StopCoroutine(routine);

    protected override void OnApplicationQuit() => StopAllCoroutines();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}

/// <summary>
/// Where the shell's code that is not a behaviour runs its routines: the run's <see cref="CoroutineMgr"/> once the boot
/// made it, otherwise (tools, tests without a boot) one runner of the run's own on a scene object that survives scene
/// changes, made on first use and again after the scene it was on was torn down. Main thread.
/// </summary>
internal static class ShellRoutines
{
    public const string OBJECT_NAME = "ShellRoutines";

    /// <summary>The runner a routine started now goes to.</summary>
    public static Behaviour Runner()
    {
        var slot = ShellContext.Current.State<RoutineRunnerSlot>();
        if (SceneObject.IsAlive(slot.Runner))
        {
            return slot.Runner!;
        }

        if (!SceneObject.IsAlive(slot.Fallback))
        {
            var owner = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(owner);
            slot.Fallback = owner.AddComponent<FallbackRoutineRunner>();
        }

        return slot.Fallback!;
    }

    public static Coroutine Start(IEnumerator routine) => Runner().StartCoroutine(routine);

    /// <summary>Stops a routine started by <see cref="Start"/>, on whichever runner it went to; none is ignored.</summary>
    public static void Stop(Coroutine? routine)
    {
        if (routine is null)
        {
            return;
        }

        var slot = ShellContext.Current.State<RoutineRunnerSlot>();
        if (SceneObject.IsAlive(slot.Runner))
        {
            slot.Runner!.StopCoroutine(routine);
        }

        if (SceneObject.IsAlive(slot.Fallback))
        {
            slot.Fallback!.StopCoroutine(routine);
        }
    }

    /// <summary>The runner of a run that has no <see cref="CoroutineMgr"/>.</summary>
    internal sealed class FallbackRoutineRunner : Behaviour
    {
    }
}

/// <summary>The routine runners of a run's <see cref="ShellContext"/>, while they live.</summary>
internal sealed class RoutineRunnerSlot
{
    public CoroutineMgr? Runner { get; set; }

    public Behaviour? Fallback { get; set; }
}
