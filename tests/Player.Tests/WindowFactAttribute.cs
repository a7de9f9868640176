namespace Player.Tests;

/// <summary>A fact that needs a virtual X server; skipped with the reason when xvfb-run is not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, "xvfb-run")));
        if (!found)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
        }
    }
}
