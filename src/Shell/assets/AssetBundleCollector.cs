namespace AB;

/// <summary>Hooks for collecting the assets of the first and second package; this build has nothing to collect.</summary>
public static class AssetBundleCollector
{
    public static void DoProcessFirstPackageAssets(string target, List<string> list)
    {
    }

    public static void DoProcess2NDPackageAssets(string target, List<string> list)
    {
    }
}
