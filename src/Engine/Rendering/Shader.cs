using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A named CPU shader program. Programs are registered by name (<see cref="Register"/>) and found with
/// <see cref="Find"/>; the built-in ones are always there. Main thread only.
/// </summary>
public sealed class Shader
{
    /// <summary>Plain copy of the source.</summary>
    public const string CopyName = "Hidden/Copy";

    /// <summary>The source multiplied by the material's "_Color" (white when unset).</summary>
    public const string DefaultUIName = "UI/Default";

    /// <summary>
    /// The scratch-card brush: the source unchanged outside a circle and with alpha 0 inside it. Parameters:
    /// "_UV" (x, y = centre in texture coordinates), "_BrushSize" (radius in hundredths of the texture's height,
    /// so 3 clears a circle 6 % of the height across) and "_TextureAspect" (width / height of the texture, which keeps
    /// the circle round in pixels; 1 when unset or not positive). A pixel is inside when its centre's distance to
    /// the brush centre, measured in heights, is less than the radius.
    /// </summary>
    public const string ScratchBrushName = "UI/ScratchBrush";


    private Shader(string name, ShaderProgram program)
    {
        Name = name;
        Program = program;
    }

    public string Name { get; }

    public ShaderProgram Program { get; }

    /// <summary>The shader registered under <paramref name="name"/>, or none.</summary>
    public static Shader? Find(string name) => State.Registry.GetValueOrDefault(name);

    /// <summary>Registers (or replaces) a program under a name and returns its shader.</summary>
    public static Shader Register(string name, ShaderProgram program)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(program);
        return Add(State.Registry, name, program);
    }

    public override string ToString() => Name;

    private static Shader Add(Dictionary<string, Shader> registry, string name, ShaderProgram program)
    {
        var shader = new Shader(name, program);
        registry[name] = shader;
        return shader;
    }

    private static void AddBuiltIns(Dictionary<string, Shader> registry)
    {
        Add(registry, CopyName, static _ => static (source, _) => source);
        Add(registry, DefaultUIName, static context =>
        {
            var tint = context.Material.HasProperty("_Color") ? context.Material.GetColor("_Color") : Color.White;
            return (source, _) => (Color)source * tint;
        });
        Add(registry, ScratchBrushName, ScratchBrush);
    }

    private static PixelProgram ScratchBrush(ShaderContext context)
    {
        var centre = context.Material.GetVector("_UV");
        var radius = context.Material.GetFloat("_BrushSize") * 0.01f;
        var aspect = context.Material.GetFloat("_TextureAspect");
        if (!(aspect > 0f) || float.IsInfinity(aspect))
        {
            aspect = 1f;
        }

        var radiusSquared = radius * radius;
        return (source, uv) =>
        {
            var dx = (uv.X - centre.X) * aspect;
            var dy = uv.Y - centre.Y;
            return (dx * dx) + (dy * dy) < radiusSquared ? source with { A = 0 } : source;
        };
    }

    internal static Vector2 PixelCentreUv(int x, int y, int width, int height) =>
        new((x + 0.5f) / width, (y + 0.5f) / height);

    private static Programs State => EngineContext.Current.State<Programs>();

    /// <summary>A host's shaders: the built-in ones, then what its game registered.</summary>
    private sealed class Programs
    {
        public readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);

        public Programs() => AddBuiltIns(Registry);
    }
}
