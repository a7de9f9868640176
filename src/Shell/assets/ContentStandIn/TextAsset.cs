namespace AB.ContentStandIn;

/// <summary>A text or binary asset.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }

    public byte[] Bytes { get; }

    public string Text => AssetBundle.Text(Bytes);

    /// <summary>Set when its bundle was unloaded with its loaded objects.</summary>
    public bool IsDestroyed { get; internal set; }
}

/// <summary>A serialisable data asset.</summary>
public class ScriptableObject
{
}

/// <summary>An animator controller asset.</summary>
public sealed class AnimatorController
{
}
