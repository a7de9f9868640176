using System.Collections.Concurrent;

namespace Engine.Content.Templates;

/// <summary>Finds component types by full name (or assembly-qualified name) among the loaded assemblies.</summary>
internal static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    static TypeResolver() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => Cache.Clear();

    /// <summary>The type, or null when no loaded assembly defines it.</summary>
    public static Type? Find(string name) => Cache.GetOrAdd(name, Lookup);

    /// <summary>The name stored for a type: its full name.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private static Type? Lookup(string name)
    {
        if (name.Contains(','))
        {
            return Type.GetType(name, throwOnError: false);
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            var type = assembly.GetType(name, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        return null;
    }
}
