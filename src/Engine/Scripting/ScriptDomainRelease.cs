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
    /// holds it, each static with the path by which it does (slow: walks everything those statics reach). Work that
    /// was already under way at the release (a request in flight, a timer) may hold the code for a while and then
    /// let go, so the collections are tried again after each <paramref name="pause"/>, <paramref name="rounds"/>
    /// times in all, before the walk. Blocks the calling thread meanwhile.
    /// </summary>
    public IReadOnlyList<string>? HoldersAfterCollection(IEnumerable<System.Reflection.Assembly> hostAssemblies, int rounds = 1, TimeSpan pause = default)
    {
        for (var round = 0; round < rounds && Unloading.IsAlive; round++)
        {
            if (round > 0)
            {
                Thread.Sleep(pause);
            }

            for (var i = 0; i < CollectionsPerRound && Unloading.IsAlive; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }

        return Unloading.Target is AssemblyLoadContext context ? new ScriptReferences(context).HeldBy(hostAssemblies) : null;
    }

    /// <summary>A load context takes a few collections to go: its loader's finalizer runs between them.</summary>
    private const int CollectionsPerRound = 20;
}
