namespace Engine.Content.Templates;

/// <summary>Originals to copies (objects and components) of one clone, for remapping internal references.</summary>
internal sealed class CloneContext
{
    public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);
}
