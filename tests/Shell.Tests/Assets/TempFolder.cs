/*
 * Maps relative names into a uniquely named directory under the system temp path and creates
 * parent folders on each write, so tests do not see one another's files.
 */
namespace Shell.Tests.Assets;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Property initializers run before the constructor body, so Root is already set here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "shell-tests-" + Guid.NewGuid().ToString("N"));

    public string this[string relative] => Path.Combine(Root, relative);

    public string Write(string relative, string text)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] bytes)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        // A read-only file can make the recursive delete fail on Windows, so attributes are reset
        // first.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories))
        {
            File.SetAttributes(entry, FileAttributes.Normal);
        }

        Directory.Delete(Root, true);
    }
}
