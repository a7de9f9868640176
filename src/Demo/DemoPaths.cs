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

    /// <summary>The hot-fix project's build output in the repository (what `dotnet build src/HotFix` writes).</summary>
    public static string HotFixOutput(string repositoryRoot, string configuration = "Debug") =>
        Path.Combine(repositoryRoot, "src", "HotFix", "bin", configuration, "net10.0", "HotFix_Project.dll");

    /// <summary>The folder for built content, beside the executable.</summary>
    public static string BuildFolder => Path.Combine(AppContext.BaseDirectory, "demo");
}
