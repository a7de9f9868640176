namespace Engine.Content.Templates;

/// <summary>State of one document read: ids seen so far and how assets are found.</summary>
internal sealed class ReadContext(string documentName, Func<AssetReference, Type, object?> resolveAsset)
{
    public Dictionary<long, object> Ids { get; } = [];

    public string DocumentName { get; } = documentName;

    public object? ResolveAsset(AssetReference reference, Type type) => resolveAsset(reference, type);

    public object? Missing(long id)
    {
        Warn("no object or component with id " + id + "; set to none");
        return null;
    }

    public void Warn(string message) => Log.Warning(TemplateLogs.Prefix + DocumentName + ": " + message);
}
