using System.Numerics;
using Engine.Rendering;

namespace Engine.Text;

/// <summary>One vertex of a UI mesh: position in the element's local space (y up), colour, texture coordinates.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Normal = new Vector3(0f, 0f, -1f);
        Color = color;
        Uv0 = uv0;
        Uv1 = Vector2.Zero;
    }

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);
}
