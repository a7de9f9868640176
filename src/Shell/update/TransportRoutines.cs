using System.Collections;
using Engine;

namespace AB;

/// <summary>
/// The routine runner of the engine transport: one behaviour on a scene object that survives scene changes,
/// made on first use and again after an engine reset destroyed it. Main thread.
/// </summary>
internal sealed class TransportRoutines : Behaviour
{
    public const string OBJECT_NAME = "TransportRoutines";

    private static TransportRoutines? instance;

    public static Coroutine Run(IEnumerator routine) => Host().StartCoroutine(routine);

    public static void Stop(Coroutine? routine)
    {
        if (routine is not null && SceneObject.IsAlive(instance))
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
