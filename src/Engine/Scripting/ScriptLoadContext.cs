using System.Reflection;
using System.Runtime.Loader;

namespace Engine.Scripting;

/// <summary>
/// The collectible context the hot-fix assemblies live in. A reference to an assembly the host already runs (Engine,
/// Shell, the framework, libraries) resolves to that very assembly, by simple name and whatever its version, so the
/// hot-fix code and the host share one copy of every type and every static.
/// </summary>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    public ScriptLoadContext(string name)
        : base(name, isCollectible: true)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // One hot-fix assembly referencing another loaded into the same domain. The context must not hold its
        // assemblies in a field of its own: that keeps a collectible context alive after unload.
        var script = Assemblies.FirstOrDefault(a => NameMatches(a, assemblyName));
        if (script is not null)
        {
            return script;
        }

        var shared = Default.Assemblies.FirstOrDefault(a => NameMatches(a, assemblyName));
        if (shared is not null)
        {
            return shared;
        }

        try
        {
            // Not loaded yet but known to the host (e.g. a library Engine uses that nothing touched so far).
            return Default.LoadFromAssemblyName(new AssemblyName(assemblyName.Name!));
        }
        catch (IOException)
        {
            return null;
        }
    }

    private static bool NameMatches(Assembly assembly, AssemblyName name) =>
        string.Equals(assembly.GetName().Name, name.Name, StringComparison.OrdinalIgnoreCase);
}
