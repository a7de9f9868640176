using System.Text;

namespace Engine.Content.Codecs;

/// <summary>Templates: a JSON document built into a stored scene-object tree (see <see cref="TemplateSerializer"/>).</summary>
internal sealed class TemplateCodec : IAssetCodec
{
    public string Kind => AssetKinds.Template;

    public Type AssetType => typeof(SceneObject);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(SceneObject));

    public object? Decode(AssetDecodeContext context, Type requested) =>
        TemplateSerializer.LoadTemplate(Encoding.UTF8.GetString(context.Data), context.Name, context.Bundle);
}
