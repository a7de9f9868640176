using System.Collections;
using Engine;

namespace AB;

/// <summary>
/// Where the engine transport runs its routines: the global routine runner <see cref="CoroutineMgr"/> once the boot
/// made it, otherwise (tools, tests without a boot) a behaviour of its own on a scene object that survives scene
/// changes, made on first use and again after an engine reset destroyed it. Main thread.
/// </summary>
internal sealed class TransportRoutines : Behaviour
{
    public const string OBJECT_NAME = "TransportRoutines";

    private static TransportRoutines? instance;

    public static Coroutine Run(IEnumerator routine) =>
        CoroutineMgr.Instance is { } runner && SceneObject.IsAlive(runner) ? runner.DoCoroutine(routine) : Host().StartCoroutine(routine);

    /// <summary>Stops a routine started by <see cref="Run"/>, on whichever runner it went to; none is ignored.</summary>
    public static void Stop(Coroutine? routine)
    {
        if (routine is null)
        {
            return;
        }

        if (CoroutineMgr.Instance is { } runner && SceneObject.IsAlive(runner))
        {
            runner.DoStopCoroutine(routine);
        }

        if (SceneObject.IsAlive(instance))
        {
            instance!.StopCoroutine(routine);
        }
    }

    private static TransportRoutines Host()
    {
        if (!SceneObject.IsAlive(instance))
        {
            var owner = new SceneObject(OBJECT_NAME);
            SceneObject.DontDestroyOnLoad(owner);
            instance = owner.AddComponent<TransportRoutines>();
        }

        return instance!;
    }
}
