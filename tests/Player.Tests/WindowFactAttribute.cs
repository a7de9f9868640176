namespace Player.Tests;

/// <summary>
/// A fact that needs a virtual X server (and the named X tools); skipped with the reason when one of them is not
/// installed.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["xdotool"] = "xdotool",
        ["import"] = "imagemagick",
    };

    public WindowFactAttribute(params string[] tools) => Skip = Missing(tools);

    /// <summary>Why a window test cannot run here (a tool that is not installed), or null when it can.</summary>
    internal static string? Missing(string[] tools)
    {
        if (VirtualDisplay.Missing is { } missing)
        {
            return missing;
        }

        foreach (var tool in tools)
        {
            if (!Found(tool))
            {
                return $"{tool} is not installed (apt-get install {Packages.GetValueOrDefault(tool, tool)})";
            }
        }

        return null;
    }

    private static bool Found(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Any(dir => File.Exists(Path.Combine(dir, tool)));
}

/// <summary>A theory that needs a virtual X server and the named X tools, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] tools) => Skip = WindowFactAttribute.Missing(tools);
}
