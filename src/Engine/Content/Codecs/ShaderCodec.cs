using System.Text;
using Engine.Rendering;

namespace Engine.Content.Codecs;

/// <summary>
/// Shaders: shader programs are engine code, so the asset holds only the name of a registered program (its text,
/// trimmed). None, with one error line, when no program of that name is registered.
/// </summary>
internal sealed class ShaderCodec : IAssetCodec
{
    internal const string UnknownShaderLog = "[Shader] - no shader program registered as ";

    public string Kind => AssetKinds.Shader;

    public Type AssetType => typeof(Shader);

    public bool CanProduce(Type requested) => requested.IsAssignableFrom(typeof(Shader));

    public object? Decode(AssetDecodeContext context, Type requested)
    {
        var name = Encoding.UTF8.GetString(context.Data).Trim().TrimStart('\uFEFF');
        var shader = Shader.Find(name);
        if (shader is null)
        {
            Log.Error(UnknownShaderLog + name + " (" + context.Name + ")");
        }

        return shader;
    }
}
