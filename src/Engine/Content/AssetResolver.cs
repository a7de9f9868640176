/*
 * Tries one source after another until one gives a non-null object; if none does, it logs a
 * warning and returns null.
 */
using Engine.Content.Templates;

namespace Engine.Content;

/// <summary>Finds the assets that templates and scenes name: in their own bundle, then in the loaded bundles, or in built-in resources.</summary>
internal static class AssetResolver
{
    public static object? Resolve(AssetReference reference, Type type, AssetBundle? own, string documentName)
    {
        var requested = type == typeof(object) ? typeof(object) : type;
        object? found = null;
        if (reference.IsBuiltin)
        {
            found = Resources.Load(reference.Path, requested);
        }
        else if (own is not null && !own.IsUnloaded && own.Contains(reference.Path) && (reference.Bundle is null || own.MatchesName(reference.Bundle)))
        {
            found = own.LoadAsset(reference.Path, requested);
        }

        // Also reached when the own bundle has the name but gives no object of the requested type;
        // a built-in reference never falls back to bundles.
        if (found is null && !reference.IsBuiltin)
        {
            // The array is a copy in load order, so the earliest loaded match wins and a change to
            // the loaded list cannot break the loop.
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
            {
                if (bundle != own && bundle.Contains(reference.Path) && (reference.Bundle is null || bundle.MatchesName(reference.Bundle)))
                {
                    found = bundle.LoadAsset(reference.Path, requested);
                    // Contains checks the name only, so a matching bundle can still give null for
                    // this type; the search then goes on.
                    if (found is not null)
                    {
                        break;
                    }
                }
            }
        }

        if (found is null)
        {
            Log.Warning(TemplateLogs.Prefix + documentName + ": " + TemplateLogs.AssetNotFound + reference.Path);
        }

        return found;
    }
}
