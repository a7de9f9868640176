namespace TestSupport;

/// <summary>
/// A fresh folder under the system's temporary folder, deleted with everything in it (read-only files too) on
/// dispose. The prefix tells whose folder a leftover is.
/// </summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "tests")
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>Full path, without a trailing separator.</summary>
    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> inside the folder.</summary>
    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes <paramref name="text"/> to <paramref name="relative"/>, making its folders; returns the full path.</summary>
    public string Write(string relative, string text)
    {
        var path = Prepare(relative);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="relative"/>, making its folders; returns the full path.</summary>
    public string Write(string relative, byte[] bytes)
    {
        var path = Prepare(relative);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // A child process still ending may hold or add files for a moment; a leftover folder fails no test.
        try
        {
            if (!Directory.Exists(Path))
            {
                return;
            }

            // Never through a link: a Wine prefix inside links its drive to "/", and the walk would reach the
            // whole file system (and, failing somewhere there, never delete the folder).
            var inside = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path, "*", inside))
            {
                File.SetAttributes(entry, FileAttributes.Normal);
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string Prepare(string relative)
    {
        var path = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        return path;
    }
}
