using System.Diagnostics;

namespace Engine;

/// <summary>The system's browser or mail program, as the desktop opens a link.</summary>
internal sealed class SystemUrlLauncher : IUrlLauncher
{
    public static readonly SystemUrlLauncher Instance = new();

    public bool Open(string url)
    {
        using var process = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
        return true;
    }
}
