/*
 * Builds a SpriteAtlas by resolving the listed references in file order, using the parsing and
 * error handling inherited from JsonAssetCodec.
 */
using System.Text.Json.Nodes;
using Engine.Content.Templates;
using Engine.Rendering;

namespace Engine.Content.Codecs;

/// <summary>Sprite atlases as JSON: {"sprites": [{"$asset": path}, ...]}, each image taken as a sprite.</summary>
internal sealed class SpriteAtlasCodec : JsonAssetCodec
{
    public override string Kind => AssetKinds.SpriteAtlas;

    public override Type AssetType => typeof(SpriteAtlas);

    protected override object? Build(JsonObject json, string name, ReadContext read)
    {
        var atlas = new SpriteAtlas(name);
        // A missing or non-array "sprites" value counts as empty and gives an atlas without
        // sprites.
        foreach (var item in json["sprites"] as JsonArray ?? [])
        {
            // Entries that yield no sprite are skipped: three references with one unresolved add
            // two sprites.
            if (Value<Sprite>(item, read) is { } sprite)
            {
                atlas.Add(sprite);
            }
        }

        return atlas;
    }
}
