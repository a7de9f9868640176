using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Content.Templates;
using Engine.Rendering;

namespace Engine.Content.Codecs;

/// <summary>
/// Materials as JSON: {"shader": name, "floats": {p: n}, "colors": {p: [r, g, b, a]}, "vectors": {p: [x, y, z, w]},
/// "textures": {p: {"$asset": path}}}. An unknown shader name leaves the material without shader.
/// </summary>
internal sealed class MaterialCodec : JsonAssetCodec
{
    public override string Kind => AssetKinds.Material;

    public override Type AssetType => typeof(Material);

    protected override object? Build(JsonObject json, string name, ReadContext read)
    {
        var shaderName = JsonNodes.OptionalString(json["shader"]);
        var shader = shaderName is null ? null : Shader.Find(shaderName);
        if (shaderName is not null && shader is null)
        {
            read.Warn("unknown shader " + shaderName);
        }

        var material = new Material(shader);
        foreach (var (key, value) in Properties(json, "floats"))
        {
            material.SetFloat(key, JsonNodes.Float(value));
        }

        foreach (var (key, value) in Properties(json, "colors"))
        {
            var v = (Vector4)ValueCodec.FromJson(value, typeof(Vector4), read)!;
            material.SetColor(key, new Color(v.X, v.Y, v.Z, v.W));
        }

        foreach (var (key, value) in Properties(json, "vectors"))
        {
            material.SetVector(key, (Vector4)ValueCodec.FromJson(value, typeof(Vector4), read)!);
        }

        foreach (var (key, value) in Properties(json, "textures"))
        {
            material.SetTexture(key, Value<Texture2D>(value, read));
        }

        return material;
    }

    private static IEnumerable<(string, JsonNode?)> Properties(JsonObject json, string group) =>
        json[group] is JsonObject obj ? obj.Select(p => (p.Key, p.Value)) : [];
}
