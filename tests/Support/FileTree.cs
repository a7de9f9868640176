namespace TestSupport;

/// <summary>Copies of whole folders, for tests and benchmarks that start from a copy of shipped content.</summary>
public static class FileTree
{
    /// <summary>Copies every file under <paramref name="from"/> to the same place under <paramref name="to"/>, replacing what is there.</summary>
    public static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
