namespace AB;

/// <summary>A choice of asset sources; only <see cref="ResourcesLoadPattern"/> is read.</summary>
public interface ILoadPattern
{
    eLoadPattern ResourcesLoadPattern { get; }

    eLoadPattern SceneLoadPattern { get; }
}

/// <summary>Assets and scenes from bundles (the pattern this system uses).</summary>
public sealed class AssetBundleLoadPattern : ILoadPattern
{
    public eLoadPattern ResourcesLoadPattern => eLoadPattern.AssetBundle;

    public eLoadPattern SceneLoadPattern => eLoadPattern.AssetBundle;
}

/// <summary>Assets and scenes from the built-in resources.</summary>
public sealed class OriginalResourcesLoadPattern : ILoadPattern
{
    public eLoadPattern ResourcesLoadPattern => eLoadPattern.Resources;

    public eLoadPattern SceneLoadPattern => eLoadPattern.Resources;
}

/// <summary>The editor's pattern: bundles, like a device.</summary>
public sealed class EditorLoadPattern : ILoadPattern
{
    public eLoadPattern ResourcesLoadPattern => eLoadPattern.AssetBundle;

    public eLoadPattern SceneLoadPattern => eLoadPattern.AssetBundle;
}
