namespace TestSupport;

/// <summary>The checkout the tests and benchmarks run from (the folder holding MysteryShop.slnx).</summary>
public static class RepositoryRoot
{
    public const string SolutionFile = "MysteryShop.slnx";

    /// <summary>The first folder at or above the running build's folder that holds the solution file.</summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile)))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("No " + SolutionFile + " at or above " + AppContext.BaseDirectory);
    }
}
