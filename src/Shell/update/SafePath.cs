namespace AB;

/// <summary>Joins names that come from a server to the folder they belong under. Any thread.</summary>
public static class SafePath
{
    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="root"/>, or none when the name could leave
    /// it: a name that fails <see cref="Common.IsSafeRelativeName"/> ("..", rooted, "\", ":" and the like).
    /// </summary>
    public static string? Join(string root, string? name)
    {
        if (!Common.IsSafeRelativeName(name))
        {
            return null;
        }

        var folder = Path.GetFullPath(root);
        var path = Path.GetFullPath(Path.Combine(folder, name!));
        return path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? path : null;
    }
}
