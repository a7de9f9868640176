namespace Engine;

/// <summary>
/// A set of root objects loaded together. Scenes are made by <see cref="SceneManager"/>; unloading one destroys
/// its objects. Main thread only.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int handle)
    {
        Name = name;
        Handle = handle;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>Unique per run; never reused.</summary>
    public int Handle { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; }

    public int RootCount => Roots.Count;

    /// <summary>A copy of the root objects, in order.</summary>
    public SceneObject[] GetRootObjects() => [.. Roots];

    public override string ToString() => Name;
}
