namespace Player.Tests;

/// <summary>A fact that needs a virtual X server; skipped with the reason when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>True when xvfb-run is on the PATH.</summary>
    public static bool XvfbFound => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));

    public WindowFactAttribute()
    {
        if (!XvfbFound)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
        }
    }
}
