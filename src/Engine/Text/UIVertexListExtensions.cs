namespace Engine.Text;

/// <summary>Helpers for triangle-list UI meshes.</summary>
public static class UIVertexListExtensions
{
    /// <summary>
    /// Appends a quad given by its corners (top-left, top-right, bottom-right, bottom-left) as two triangles:
    /// TL, TR, BR, then BR, BL, TL. Text meshes use the same order, so for quad k the corners are at 6k (TL),
    /// 6k + 1 (TR), 6k + 2 (BR) and 6k + 4 (BL).
    /// </summary>
    public static void AddQuad(this List<UIVertex> vertices, UIVertex topLeft, UIVertex topRight, UIVertex bottomRight, UIVertex bottomLeft)
    {
        vertices.Add(topLeft);
        vertices.Add(topRight);
        vertices.Add(bottomRight);
        vertices.Add(bottomRight);
        vertices.Add(bottomLeft);
        vertices.Add(topLeft);
    }

    /// <summary>The four corners (TL, TR, BR, BL) of quad <paramref name="quadIndex"/> of a triangle list.</summary>
    public static (UIVertex TopLeft, UIVertex TopRight, UIVertex BottomRight, UIVertex BottomLeft) GetQuad(
        this IReadOnlyList<UIVertex> vertices, int quadIndex)
    {
        var i = quadIndex * 6;
        return (vertices[i], vertices[i + 1], vertices[i + 2], vertices[i + 4]);
    }
}
