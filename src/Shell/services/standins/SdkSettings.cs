using System.Text.Json.Serialization;

/// <summary>
/// Build settings of the SDK services (login identifiers, the time server) and the knobs of the desktop stand-ins
/// (fill, failures, delays, permission state). Compiled defaults, overridden by "sdk-settings.json" in the install
/// root; tests assign <see cref="Current"/>. The login identifiers are secrets: they are never logged, and
/// <see cref="ToString"/> leaves them out.
/// </summary>
public sealed class SdkSettings
{
    /// <summary>File name of the override file in the install root.</summary>
    public const string FILE_NAME = "sdk-settings.json";


    // Store login (secrets).
    public string loginClientId = "mshop0a1b2c3d4e5f6";
    public string loginClientToken = "Zt0000000000000000000000000000000000000k";
    public string loginServerUrl = "https://mshop0a1b.cloud.tds1.example";
    public string loginRegion = "CN";
    public string antiAddictionGameId = "mshop0a1b2c3d4e5f6";

    // Analytics.
    public string timeServer = "127.0.0.1";
    public int timeServerPort = 123;
    public int timeCalibrationTimeoutMs = 500;

    // Ad mediation stand-in.
    /// <summary>When set, the ad SDK start fails with this reason.</summary>
    public string? adInitFailure;
    public float adInitSeconds = 0.5f;
    public float adLoadSeconds = 2f;
    /// <summary>Share of rewarded loads that fill, 0 to 1.</summary>
    public double adFillRate = 1.0;
    /// <summary>Rewarded placements that never fill.</summary>
    public List<string> adNoFillPlacements = [];
    public float adVideoSeconds = 15f;
    public bool adPlayFailure;
    public double adPrice = 0.0186;
    public bool adOfferAgainPlay = true;
    public double nativeFillRate = 1.0;
    public float nativeLoadSeconds = 1f;
    public int adRandomSeed = 20240601;

    // Store login and anti-addiction stand-in.
    public bool loginFailWith80002;
    public string? antiAddictionInitError;
    /// <summary>Age of the player as the real-name service knows it.</summary>
    public int antiAddictionAge = 18;
    /// <summary>Public holidays ("yyyy-MM-dd") on which minors may play in the evening hour.</summary>
    public List<string> publicHolidays =
    [
        "2025-10-01", "2025-10-02", "2025-10-03", "2025-10-04", "2025-10-05", "2025-10-06", "2025-10-07",
        "2026-01-01", "2026-02-16", "2026-02-17", "2026-02-18", "2026-02-19", "2026-02-20", "2026-04-05",
        "2026-05-01", "2026-05-02", "2026-05-03", "2026-06-19", "2026-09-25", "2026-10-01", "2026-10-02",
        "2026-10-03", "2026-10-04", "2026-10-05", "2026-10-06", "2026-10-07",
    ];

    // Gallery stand-in.
    /// <summary>The user's pictures folder; none means the system's.</summary>
    public string? picturesFolder;
    public bool galleryPermissionDenied;
    public bool galleryCanOpenSettings = true;

    /// <summary>The settings in force; compiled defaults until <see cref="Load"/> or an assignment.</summary>
    public static SdkSettings Current
    {
        get => ShellContext.Current.State<SdkSettingsSlot>().Settings ??= new SdkSettings();
        set => ShellContext.Current.State<SdkSettingsSlot>().Settings = value;
    }

    /// <summary>The pictures folder in force.</summary>
    [JsonIgnore]
    public string PicturesFolder =>
        picturesFolder is { Length: > 0 } folder
            ? Path.GetFullPath(folder)
            : Environment.GetFolderPath(Environment.SpecialFolder.MyPictures) is { Length: > 0 } system
                ? system
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");

    /// <summary>
    /// Reads "sdk-settings.json" from <paramref name="installRoot"/> over the defaults. A missing file keeps the
    /// defaults; an invalid one keeps them too and logs why (never a value).
    /// </summary>
    public static SdkSettings Load(string installRoot)
    {
        var settings = new SdkSettings();
        SettingsFile.Populate(Path.Combine(installRoot, FILE_NAME), settings);
        Current = settings;
        return settings;
    }

    /// <summary>Names the knobs without the login secrets.</summary>
    public override string ToString() =>
        $"SdkSettings(adFillRate={adFillRate}, adVideoSeconds={adVideoSeconds}, nativeFillRate={nativeFillRate}, galleryPermissionDenied={galleryPermissionDenied})";
}

/// <summary>The SDK settings in force in a run's <see cref="ShellContext"/>; none until first read.</summary>
internal sealed class SdkSettingsSlot
{
    public SdkSettings? Settings { get; set; }
}
