using Engine;

namespace AB;

/// <summary>
/// A behaviour reached through one instance per type and run. <see cref="Instance"/> finds an active T in
/// the loaded scenes or, while the application runs, creates one on a scene object named "SingletonOf" + T's
/// full name that survives scene changes. Main thread. The instance is forgotten when the application quits,
/// when it is destroyed, and with its run's <see cref="ShellContext"/>.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    public const string OBJECT_NAME_PREFIX = "SingletonOf";

    // One slot per T and run.
    private static SingletonSlot<T> Slot => ShellContext.Current.State<SingletonSlot<T>>();

    /// <summary>The one T; none only when there is none and the application is not running (no host, or quitting).</summary>
    public static T? Instance
    {
        get
        {
            var slot = Slot;
            if (SceneObject.IsAlive(slot.Instance))
            {
                return slot.Instance;
            }

            slot.Instance = SceneObject.FindObjectOfType<T>();
            if (slot.Instance is null && GameHost.Current is not null && !Application.IsQuitting)
            {
                var holder = new SceneObject(OBJECT_NAME_PREFIX + typeof(T).FullName);
                slot.Instance = holder.AddComponent<T>();
                SceneObject.DontDestroyOnLoad(holder);
            }

            return slot.Instance;
        }
    }

    /// <summary>Same as <see cref="Instance"/>.</summary>
    public static T? CreateSingleton() => Instance;

    protected override void OnApplicationQuit() => Slot.Instance = null;

    protected override void OnDestroy()
    {
        var slot = Slot;
        if (ReferenceEquals(slot.Instance, this))
        {
            slot.Instance = null;
        }
    }
}

/// <summary>The one <typeparamref name="T"/> of a run's <see cref="ShellContext"/>, while it lives.</summary>
internal sealed class SingletonSlot<T>
    where T : MonoSingleton<T>
{
    public T? Instance { get; set; }
}
