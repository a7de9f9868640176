/// <summary>The launch screens' part of a run's <see cref="ShellContext"/>: the live screen of each kind.</summary>
internal sealed class LaunchScreenState
{
    public LoadingUI? Loading { get; set; }

    public BulletinUI? Bulletin { get; set; }

    public CertificateUI? Certificate { get; set; }
}
