/// <summary>
/// Values fixed per build: endpoints, the channel, keys and the keyword table shared with the game server.
/// Compiled-in defaults can be overridden by "build-settings.json" in the install root. The AES key is a
/// secret: it is never written to the log.
/// </summary>
public sealed class BuildSettings
{
    /// <summary>File name of the override file in the install root.</summary>
    public const string FILE_NAME = "build-settings.json";

    /// <summary>Keys of the keyword table, in table order.</summary>
    public const string KEYWORD_KEYS = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789=&:";

    private static readonly ShellJsonContext StrictJson = new(new System.Text.Json.JsonSerializerOptions(ShellJsonContext.Default.Options)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    });


    // Desktop builds default to the local servers (tools/DevServer on its default port).
    public string cloudConfigUrl = "http://127.0.0.1:8080/config";

    public string dllPath = "http://127.0.0.1:8080/hotfix/HotFix_Project.dll";

    public string channel = "official";

    public string remoteLoadPath = "http://127.0.0.1:8080/cdn/";

    public string aesKey = "Zt7q2MysteryShop";

    /// <summary>Values of the keyword table, one character per key of <see cref="KEYWORD_KEYS"/>.</summary>
    public string keywordValues = DefaultKeywordValues;

    /// <summary>Seconds a request may take to connect before the attempt counts as failed (a poor phone link).</summary>
    public double connectTimeoutSeconds = 10;

    /// <summary>Seconds a request may go without receiving a byte before the attempt counts as failed; a slow but moving transfer is never cut.</summary>
    public double stallTimeoutSeconds = 20;

    /// <summary>
    /// Whether a downloaded bundle's content hash (the one in its full name) is checked before it lands. Content tools
    /// that put another kind of hash in the manifest turn this off; sizes are checked either way.
    /// </summary>
    public bool verifyBundleHashes = true;

    /// <summary>
    /// Whether the update's HTTP transports keep their connections for the next file. Off, every request asks the
    /// server to close the connection after its reply, so each file pays a new connection (and its TLS handshake).
    /// </summary>
    public bool keepAlive;

    /// <summary>
    /// Whether requests go through the system's proxy (the HTTP_PROXY/HTTPS_PROXY variables, or the system settings
    /// on Windows). Off, they go straight to the servers, which a player behind a proxy cannot reach.
    /// </summary>
    public bool useSystemProxy;

    /// <summary>
    /// Public keys (base64 of the 32 raw Ed25519 bytes) whose signed release records the player accepts; more than
    /// one while a key is rotated. Empty: releases are not verified (logged once per run).
    /// </summary>
    public List<string> trustedKeys = [];

    /// <summary>The connect time-out in force.</summary>
    public TimeSpan ConnectTimeout => TimeSpan.FromSeconds(connectTimeoutSeconds);

    /// <summary>The stall time-out in force.</summary>
    public TimeSpan StallTimeout => TimeSpan.FromSeconds(stallTimeoutSeconds);

    /// <summary>A fixed derangement of the keys: every character maps to another one of the same set.</summary>
    internal const string DefaultKeywordValues = "QWERTYUIOPASDFGHJKLZXCVBNM=&:0987654321qwertyuiopasdfghjklzxcvbnm";

    /// <summary>The settings in force; defaults until <see cref="Load"/> reads an override file.</summary>
    public static BuildSettings Current
    {
        get => ShellContext.Current.State<BuildSettingsSlot>().Settings ??= Apply(new BuildSettings());
        set => ShellContext.Current.State<BuildSettingsSlot>().Settings = Apply(value);
    }

    /// <summary>
    /// Reads "build-settings.json" from the given folder over the compiled defaults. A missing file keeps the
    /// defaults; an unreadable or invalid one keeps them too and logs why (never the values).
    /// </summary>
    public static BuildSettings Load(string installRoot)
    {
        var settings = new BuildSettings();
        SettingsFile.Populate(Path.Combine(installRoot, FILE_NAME), settings);
        settings.Validate(strict: false);
        Current = settings;
        return settings;
    }

    // The engine's requests (configuration, assembly, request queue, images) take their limits from here.
    internal static BuildSettings Apply(BuildSettings settings)
    {
        Engine.Networking.TransferTimeouts.Default = new Engine.Networking.TransferTimeouts(settings.ConnectTimeout, settings.StallTimeout);
        Engine.Networking.SystemProxy.Enabled = settings.useSystemProxy;
        return settings;
    }

    /// <summary>
    /// The compiled defaults with the values of a build-settings text over them, every value checked. A release
    /// tool checks a studio's file with it: <paramref name="strict"/> also rejects keys the settings do not have.
    /// </summary>
    /// <exception cref="System.Text.Json.JsonException">The text is not JSON of the settings' shape.</exception>
    /// <exception cref="InvalidDataException">A key's value cannot work (the keyword table, the key, a time-out).</exception>
    public static BuildSettings Parse(string json, bool strict = false)
    {
        // Keys the text leaves out keep the compiled defaults a new instance starts with.
        var settings = System.Text.Json.JsonSerializer.Deserialize(json, (strict ? StrictJson : ShellJsonContext.Default).BuildSettings)
            ?? throw new System.Text.Json.JsonException("the build settings are null");
        settings.Validate(strict: true);
        return settings;
    }

    // A value of the right type that still cannot work goes back to its default, key by key; a strict check throws.
    private void Validate(bool strict)
    {
        var defaults = new BuildSettings();
        void Reject(string key, string why)
        {
            if (strict)
            {
                throw new InvalidDataException(key + ": " + why);
            }

            SettingsFile.Reject<BuildSettings>(FILE_NAME, key, why);
        }

        if (keywordValues.Length != KEYWORD_KEYS.Length || keywordValues.Distinct().Count() != KEYWORD_KEYS.Length
            || keywordValues.Contains('【') || keywordValues.Contains('】'))
        {
            Reject(nameof(keywordValues), KEYWORD_KEYS.Length + " distinct characters needed");
            keywordValues = defaults.keywordValues;
        }

        if (aesKey.Length != 16 || aesKey.Any(c => c > 127))
        {
            Reject(nameof(aesKey), "16 ASCII characters needed");
            aesKey = defaults.aesKey;
        }

        if (!(connectTimeoutSeconds > 0))
        {
            Reject(nameof(connectTimeoutSeconds), "a positive number of seconds needed");
            connectTimeoutSeconds = defaults.connectTimeoutSeconds;
        }

        var keys = trustedKeys.Where(k => !AB.ReleaseKeys.IsPublicKey(k)).ToList();
        if (keys.Count > 0)
        {
            Reject(nameof(trustedKeys), keys.Count + " entries are not base64 Ed25519 public keys");
            trustedKeys = trustedKeys.Where(AB.ReleaseKeys.IsPublicKey).ToList();
        }

        if (!(stallTimeoutSeconds > 0))
        {
            Reject(nameof(stallTimeoutSeconds), "a positive number of seconds needed");
            stallTimeoutSeconds = defaults.stallTimeoutSeconds;
        }
    }
}

/// <summary>The build settings in force in a run's <see cref="ShellContext"/>; none until first read.</summary>
internal sealed class BuildSettingsSlot
{
    public BuildSettings? Settings { get; set; }
}
