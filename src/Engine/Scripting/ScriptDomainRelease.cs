using System.Runtime.Loader;

namespace Engine.Scripting;

/// <summary>
/// What <see cref="ScriptDomain.Release"/> let go of, the static state it left holding the old code, and the
/// unloading load context, weakly: it is gone once a collection finds nothing holding the code.
/// </summary>
public sealed record ScriptDomainRelease(
    int StoppedRoutines,
    IReadOnlyList<string> DestroyedObjects,
    IReadOnlyList<string> ClearedStatics,
    IReadOnlyList<string> StillHeld,
    WeakReference Unloading)
{
    /// <summary>
    /// After collections: none when the old code is gone; otherwise what in <paramref name="hostAssemblies"/> still
    /// holds it, each static with the path by which it does (slow: walks everything those statics reach).
    /// </summary>
    public IReadOnlyList<string>? HoldersAfterCollection(IEnumerable<System.Reflection.Assembly> hostAssemblies, int collections = 20)
    {
        for (var i = 0; i < collections && Unloading.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        return Unloading.Target is AssemblyLoadContext context ? new ScriptReferences(context).HeldBy(hostAssemblies) : null;
    }
}
