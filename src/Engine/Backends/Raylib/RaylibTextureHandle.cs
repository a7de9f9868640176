using Engine.Rendering;

namespace Engine.Backends;

/// <summary>The GPU copy of a texture in the Raylib window, kept in <see cref="Texture.GpuHandle"/>.</summary>
public sealed class RaylibTextureHandle
{
    internal RaylibTextureHandle(Raylib_cs.Texture2D texture, int width, int height, string name)
    {
        Texture = texture;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The Raylib texture.</summary>
    public Raylib_cs.Texture2D Texture { get; }

    /// <summary>Pixel width when uploaded.</summary>
    public int Width { get; }

    /// <summary>Pixel height when uploaded.</summary>
    public int Height { get; }

    /// <summary>The engine texture's name when uploaded, for memory reports.</summary>
    public string Name { get; }

    internal bool Released { get; set; }
}
