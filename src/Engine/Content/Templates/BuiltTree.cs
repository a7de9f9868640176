namespace Engine.Content.Templates;

/// <summary>Roots built from a document, still inactive, and the active flags the document gives them.</summary>
internal sealed class BuiltTree
{
    public List<SceneObject> Roots { get; } = [];

    public List<bool> ActiveFlags { get; } = [];

    /// <summary>Gives every root its stored active flag; roots in an active hierarchy wake now.</summary>
    public void Activate()
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            Roots[i].SetActive(ActiveFlags[i]);
        }
    }
}
