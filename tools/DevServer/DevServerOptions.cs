namespace DevServer;

/// <summary>What the local servers serve and where.</summary>
public sealed class DevServerOptions
{
    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Serve HTTPS with a self-signed development certificate instead of HTTP.</summary>
    public bool Https { get; set; }

    /// <summary>The hot-fix assembly named by the cloud configuration; its MD5 is read again whenever it changes.</summary>
    public string? HotFixPath { get; set; }

    /// <summary>
    /// A private key (base64) that signs the hot-fix assembly's record whenever the assembly is newer than it, so an
    /// assembly rebuilt while the server runs is served with a record that matches. None: the record file beside
    /// the assembly is served as it is. Never logged.
    /// </summary>
    public string? HotFixSigningKey { get; set; }

    /// <summary>The content server's folder (the content builder's server set).</summary>
    public string? ContentPath { get; set; }

    /// <summary>Values of the cloud configuration's asset-update settings.</summary>
    public int LoadType { get; set; }

    public int Stage { get; set; } = 1;

    public int ParallelCount { get; set; } = 10;

    /// <summary>Overrides the resource version; by default the header of the served "ResourcesManifest.cfg".</summary>
    public string? Version { get; set; }

    /// <summary>When set, the configuration endpoint answers this body instead (to try malformed replies).</summary>
    public string? ConfigReplyOverride { get; set; }

    /// <summary>
    /// When above 0, every content response's body is written at most this many kilobytes (1024 bytes) a second,
    /// as over a slow link, so a download can be watched under way. 0 serves at full speed.
    /// </summary>
    public int ContentRateKBps { get; set; }

    /// <summary>Folder for the game server's data (SQLite); a temporary one when none.</summary>
    public string? DataPath { get; set; }
}
