/// <summary>
/// What the boot decides for a run and the asset, update and service code read: where the game code comes from,
/// whether it must be downloaded, and how the shell's own requests check a server's certificate. Held by the run's
/// <see cref="ShellContext"/>; <see cref="HotFixManager"/>'s public statics of the same meaning forward here.
/// </summary>
public sealed class ShellSettings
{
    /// <summary>Certificate handler of the configuration, assembly and bundle requests.</summary>
    public ZTCertHandler CertificateHandler { get; set; } = new();

    /// <summary>The assembly URL the last configuration named; none before one (the build setting applies then).</summary>
    public string? AssemblyUrl { get; set; }

    /// <summary>The folder of the packaged assembly copies, when set; none: the install package's own.</summary>
    public string? PackagedAssemblyFolder { get; set; }

    /// <summary>True when the assembly must be downloaded and cached.</summary>
    public bool NeedLoad { get; set; }
}
