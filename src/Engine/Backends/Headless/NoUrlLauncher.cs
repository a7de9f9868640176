namespace Engine;

/// <summary>No browser: a headless run opens no link (nobody would see it), and says so by returning false.</summary>
internal sealed class NoUrlLauncher : IUrlLauncher
{
    public bool Open(string url) => false;
}
