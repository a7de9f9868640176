using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A shader with named parameters (floats, vectors, colours, textures). Reading a parameter never set gives its
/// neutral value: 0, the zero vector, transparent black, none. Main thread only.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);

    /// <summary>A material of <paramref name="shader"/>; none draws as a plain copy.</summary>
    public Material(Shader? shader)
    {
        Shader = shader;
    }

    /// <summary>A copy of another material: same shader, same parameter values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        floats = new Dictionary<string, float>(source.floats, StringComparer.Ordinal);
        vectors = new Dictionary<string, Vector4>(source.vectors, StringComparer.Ordinal);
        textures = new Dictionary<string, Texture?>(source.textures, StringComparer.Ordinal);
    }

    public string Name { get; set; } = string.Empty;

    public Shader? Shader { get; set; }

    /// <summary>The "_Color" parameter (white when unset).</summary>
    public Color Color
    {
        get => HasProperty("_Color") ? GetColor("_Color") : Color.White;
        set => SetColor("_Color", value);
    }

    /// <summary>The "_MainTex" parameter.</summary>
    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>True when any parameter of that name was set.</summary>
    public bool HasProperty(string name) =>
        floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => vectors[name] = new Vector4(value.R, value.G, value.B, value.A);

    public Color GetColor(string name)
    {
        var v = GetVector(name);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value) => textures[name] = value;

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);
}
