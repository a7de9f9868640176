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

/// <summary>The global routine runner of a run's <see cref="ShellContext"/>, while it lives.</summary>
internal sealed class RoutineRunnerSlot
{
    public CoroutineMgr? Runner { get; set; }
}
