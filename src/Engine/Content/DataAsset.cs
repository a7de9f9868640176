namespace Engine.Content;

/// <summary>
/// Base of serialisable data assets: plain objects whose stored fields (public, or marked
/// <see cref="SerializeFieldAttribute"/>) are read from a JSON asset. Derive from it and keep a parameterless
/// constructor. <see cref="Name"/> is the asset's file name without extension.
/// </summary>
public abstract class DataAsset
{
    /// <summary>The asset's file name without extension; set when loaded.</summary>
    [NonSerialized]
    public string Name = string.Empty;

    /// <summary>Called once after the stored fields were set.</summary>
    protected internal virtual void OnLoaded()
    {
    }
}
