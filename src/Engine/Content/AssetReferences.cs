using System.Runtime.CompilerServices;
using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>
/// Remembers where each loaded asset came from (bundle asset path or built-in path), so that a stored
/// template names the asset again. Weak: it keeps no asset alive. Safe from any thread.
/// </summary>
internal static class AssetReferences
{
    private static ConditionalWeakTable<object, StrongBox<AssetReference>> table = new();

    static AssetReferences() => EngineReset.Register(() => table = new());

    public static void Remember(object asset, string path, bool builtin) =>
        table.AddOrUpdate(asset, new StrongBox<AssetReference>(new AssetReference(path, builtin, null)));

    public static bool TryGet(object asset, out AssetReference reference)
    {
        if (table.TryGetValue(asset, out var box))
        {
            reference = box.Value;
            return true;
        }

        reference = default;
        return false;
    }
}
