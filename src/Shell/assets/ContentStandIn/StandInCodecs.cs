/*
 * Decodes an entry's bytes by its kind, but only when the requested type can hold the result.
 * AssetBundle.LoadAsset calls Decode and tracks what it returns for a later unload.
 */
using Engine;

namespace AB.ContentStandIn;

/// <summary>Turns the stand-in bundle entries into objects: text assets, templates, dependency tables.</summary>
internal static class StandInCodecs
{
    public const string Text = "text";
    public const string Template = "template";
    public const string Scene = "scene";
    public const string Manifest = "manifest";

    public static object? Decode(string kind, string name, byte[] data, Type type)
    {
        // A request for object accepts all three decodable kinds; a scene entry, an unknown kind
        // or a mismatched type gives null.
        object? asset = kind switch
        {
            Text when type.IsAssignableFrom(typeof(TextAsset)) => new TextAsset(name, data),
            Template when type.IsAssignableFrom(typeof(SceneObject)) => MakeTemplate(AssetBundle.Text(data)),
            Manifest when type.IsAssignableFrom(typeof(AssetBundleManifest)) => AssetBundleManifest.Parse(AssetBundle.Text(data)),
            _ => null,
        };
        return asset;
    }

    private static SceneObject MakeTemplate(string name)
    {
        var template = new SceneObject(name);
        // The template itself stays inactive.
        template.SetActive(false);
        return template;
    }
}
