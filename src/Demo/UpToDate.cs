namespace Demo;

/// <summary>Whether a build's output is newer than every one of its inputs, so the build can be skipped.</summary>
public static class UpToDate
{
    /// <summary>Build folders under a source tree: what a build writes is never its input.</summary>
    private static readonly string[] SkippedFolders = ["bin", "obj"];

    /// <summary>
    /// The latest write time of the given files and of every file and folder under the given folders (bin and obj
    /// left out); none when there is none. Folders count because removing or renaming a file writes only its folder.
    /// </summary>
    public static DateTime? NewestInput(IEnumerable<string> inputs)
    {
        DateTime? newest = null;
        foreach (var input in inputs)
        {
            foreach (var entry in Entries(input))
            {
                var written = File.GetLastWriteTimeUtc(entry);
                newest = newest is null || written > newest ? written : newest;
            }
        }

        return newest;
    }

    /// <summary>True when <paramref name="output"/> exists and no input was written after it.</summary>
    public static bool IsCurrent(string output, IEnumerable<string> inputs) =>
        File.Exists(output) && NewestInput(inputs) is { } newest && newest <= File.GetLastWriteTimeUtc(output);

    private static IEnumerable<string> Entries(string input)
    {
        if (File.Exists(input))
        {
            yield return input;
            yield break;
        }

        if (!Directory.Exists(input))
        {
            yield break;
        }

        var pending = new Stack<string>([input]);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            yield return folder;
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                yield return file;
            }

            foreach (var sub in Directory.EnumerateDirectories(folder))
            {
                if (!SkippedFolders.Contains(Path.GetFileName(sub), StringComparer.OrdinalIgnoreCase))
                {
                    pending.Push(sub);
                }
            }
        }
    }
}
