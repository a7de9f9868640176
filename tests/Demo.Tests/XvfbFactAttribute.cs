namespace Demo.Tests;

/// <summary>A fact that needs a virtual X server; skipped with the reason when xvfb-run is not installed.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!Found("xvfb-run"))
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0)";
        }
    }

    public static bool Found(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));
}
