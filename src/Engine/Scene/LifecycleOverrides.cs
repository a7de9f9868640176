/*
 * Finds by reflection which per-frame passes a behaviour type takes part in and caches the answer,
 * so that Lifecycle can leave types without an override out of those lists.
 */
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame callbacks a behaviour type overrides; looked up once per type.</summary>
internal sealed class LifecycleOverrides
{
    private static readonly Dictionary<Type, LifecycleOverrides> Cache = [];

    private LifecycleOverrides(Type type)
    {
        Update = Overrides(type, "Update");
        LateUpdate = Overrides(type, "LateUpdate");
        FixedUpdate = Overrides(type, "FixedUpdate");
    }

    public bool Update { get; }

    public bool LateUpdate { get; }

    public bool FixedUpdate { get; }

    public static LifecycleOverrides For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var overrides))
            {
                overrides = new LifecycleOverrides(type);
                Cache[type] = overrides;
            }

            return overrides;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Behaviour's own empty method does not count, nor does one that hides it with new, whose
        // base definition lies elsewhere; an override inherited from an intermediate class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
