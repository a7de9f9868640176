namespace AB;

/// <summary>The asset-update settings delivered by the cloud configuration; keys the reply lacks keep these defaults.</summary>
public class CloudConfig
{
    /// <summary>Transport of the bundle downloader (an integer in the reply).</summary>
    public eDownAssetType LoadType = eDownAssetType.ENGINE_WEB_REQUEST;

    /// <summary>The server's resource version.</summary>
    public string Version = "1.5.7";

    /// <summary>Base URL of the server folder with "ResourcesManifest.cfg" and the bundles; names are appended without a separator, so it ends with "/".</summary>
    public string CDNRoot = string.Empty;

    /// <summary>
    /// Further roots holding the same files, tried in this order when one fails (each ends with "/", like
    /// <see cref="CDNRoot"/>, which comes first unless listed here). None or empty: <see cref="CDNRoot"/> alone.
    /// </summary>
    public List<string>? CDNRoots;

    /// <summary>The device's stage: rows of this stage or lower must be present.</summary>
    public int Stage = 1;

    /// <summary>Transfers a bundle downloader runs at once.</summary>
    public int ParallelCount = 10;

    /// <summary>Carried for the game code; the shell does not read it.</summary>
    public bool forceUpdate;
}
