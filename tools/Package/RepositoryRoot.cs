namespace Package;

/// <summary>Finds the repository the packager builds from.</summary>
public static class RepositoryRoot
{
    public const string SolutionFile = "MysteryShop.slnx";

    /// <summary>The first folder at or above <paramref name="start"/> that holds the solution file; none when absent.</summary>
    public static string? Find(string start)
    {
        for (var folder = new DirectoryInfo(start); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, SolutionFile)))
            {
                return folder.FullName;
            }
        }

        return null;
    }
}
