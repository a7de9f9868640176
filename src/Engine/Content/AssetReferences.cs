using System.Runtime.CompilerServices;
using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// Remembers where each loaded asset came from (bundle asset path or built-in path), so that a stored
/// template names the asset again. Weak: it keeps no asset alive. Safe from any thread.
/// </summary>
internal static class AssetReferences
{

    public static void Remember(object asset, string path, bool builtin) =>
        State.Entries.AddOrUpdate(asset, new StrongBox<AssetReference>(new AssetReference(path, builtin, null)));

    public static bool TryGet(object asset, out AssetReference reference)
    {
        if (State.Entries.TryGetValue(asset, out var box))
        {
            reference = box.Value;
            return true;
        }

        reference = default;
        return false;
    }

    private static Table State => EngineContext.Current.State<Table>();

    /// <summary>Where a host's loaded assets came from.</summary>
    private sealed class Table
    {
        public readonly ConditionalWeakTable<object, StrongBox<AssetReference>> Entries = new();
    }
}
