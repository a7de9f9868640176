using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A vertex as a render backend receives it: screen pixels (origin bottom left), texture coordinates, colour.</summary>
public struct UIDrawVertex
{
    /// <summary>Screen position in pixels, origin at the bottom left, y up.</summary>
    public Vector2 Position;

    /// <summary>Texture coordinates (0, 0 = bottom left of the texture).</summary>
    public Vector2 UV;

    /// <summary>Final colour: the vertex colour times the tint, the canvas-group alpha and the graphic's colour.</summary>
    public Color32 Color;
}
