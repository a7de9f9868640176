namespace AB;

/// <summary>Where assets come from: bundles in the bundle root, or the built-in resources.</summary>
public enum eLoadPattern
{
    AssetBundle = 0,
    Resources = 1,
}
