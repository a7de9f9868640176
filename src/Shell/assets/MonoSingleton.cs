using Engine;

namespace AB;

/// <summary>
/// A behaviour reached through one process-wide instance per type. <see cref="Instance"/> finds an active T in
/// the loaded scenes or, while the application runs, creates one on a scene object named "SingletonOf" + T's
/// full name that survives scene changes. Main thread. The instance is forgotten when the application quits,
/// when it is destroyed, and at every engine reset.
/// </summary>
public abstract class MonoSingleton<T> : Behaviour
    where T : MonoSingleton<T>
{
    public const string OBJECT_NAME_PREFIX = "SingletonOf";

    // One field per T, as the generic class gives.
    private static T? instance_;

    static MonoSingleton() => EngineReset.Register(() => instance_ = null);

    /// <summary>The one T; none only when there is none and the application is not running (no host, or quitting).</summary>
    public static T? Instance
    {
        get
        {
            if (SceneObject.IsAlive(instance_))
            {
                return instance_;
            }

            instance_ = SceneObject.FindObjectOfType<T>();
            if (instance_ is null && GameHost.Current is not null && !Application.IsQuitting)
            {
                var holder = new SceneObject(OBJECT_NAME_PREFIX + typeof(T).FullName);
                instance_ = holder.AddComponent<T>();
                SceneObject.DontDestroyOnLoad(holder);
            }

            return instance_;
        }
    }

    /// <summary>Same as <see cref="Instance"/>.</summary>
    public static T? CreateSingleton() => Instance;

    protected override void OnApplicationQuit() => instance_ = null;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance_, this))
        {
            instance_ = null;
        }
    }
}
