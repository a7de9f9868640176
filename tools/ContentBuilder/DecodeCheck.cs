using Engine.Audio;
using Engine.Content;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>
/// Decodes every image and sound of the content before a bundle is written, so a file that only looks like one
/// (a ".png" that is no PNG) fails the build instead of the game.
/// </summary>
internal static class DecodeCheck
{
    /// <summary>One problem per file that does not decode, naming it; empty when all do.</summary>
    public static List<string> Problems(string contentDir, IEnumerable<string> assets)
    {
        var problems = new List<string>();
        foreach (var asset in assets)
        {
            var kind = AssetKinds.ForPath(asset);
            if (kind is not (AssetKinds.Texture or AssetKinds.Audio))
            {
                continue;
            }

            var data = File.ReadAllBytes(Path.Combine(contentDir, asset));
            var error = string.Empty;
            var decodes = kind == AssetKinds.Texture
                ? ImageCodec.TryDecode(data, out _, out _, out _, out error)
                : AudioClip.CanDecode(data, out error);
            if (!decodes)
            {
                problems.Add(asset + ": not a readable " + (kind == AssetKinds.Texture ? "image" : "sound") + " (" + error + ")");
            }
        }

        return problems;
    }
}
