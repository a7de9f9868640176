namespace Engine.Text;

/// <summary>
/// A behaviour that rewrites a UI element's mesh after the element built it (an underline, a shadow, a gradient).
/// The mesh is a triangle list: every quad is 6 vertices in the order of <see cref="UIVertexListExtensions.AddQuad"/>.
/// Called on the main thread each time the element rebuilds its mesh; the list may be changed, extended or cleared.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UIVertex> vertices);
}
