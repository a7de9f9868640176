using System.Reflection;

namespace Demo;

/// <summary>Where the demo finds the sources and puts what it builds.</summary>
public static class DemoPaths
{
    public const string SolutionFile = "MysteryShop.slnx";

    /// <summary>The repository root: the first folder at or above the executable that holds the solution file; none when absent.</summary>
    public static string? FindRepositoryRoot(string? start = null)
    {
        for (var folder = new DirectoryInfo(start ?? AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, SolutionFile)))
            {
                return folder.FullName;
            }
        }

        return null;
    }

    /// <summary>
    /// The configuration this demo was built in; the hot-fix is built in the same one, so a Release run finds the
    /// engine and the shell built already instead of building them again in Debug.
    /// </summary>
    public static string Configuration { get; } =
        typeof(DemoPaths).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    /// <summary>The hot-fix project's build output in the repository (what `dotnet build src/HotFix -c` <see cref="Configuration"/> writes).</summary>
    public static string HotFixOutput(string repositoryRoot, string? configuration = null) =>
        Path.Combine(repositoryRoot, "src", "HotFix", "bin", configuration ?? Configuration, "net10.0", "HotFix_Project.dll");

    /// <summary>
    /// The demo's game data (save, consent, downloaded bundles) when --data-dir names none: a folder of its own, so
    /// the demo's progress never leaks into the installed game, which keeps the engine's default folder.
    /// </summary>
    public static string DataFolder => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MysteryShop-Demo");

    /// <summary>The folder for built content, beside the executable.</summary>
    public static string BuildFolder => Path.Combine(AppContext.BaseDirectory, "demo");
}
