namespace Engine.Content.Templates;

/// <summary>State of one document write: the ids given to the objects and components of the stored tree.</summary>
internal sealed class WriteContext(string documentName)
{
    public Dictionary<object, long> Ids { get; } = new(ReferenceEqualityComparer.Instance);

    public void Warn(string message) => Log.Warning(TemplateLogs.Prefix + documentName + ": " + message);
}
