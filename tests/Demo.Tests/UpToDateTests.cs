/*
 * Tests two decisions to skip work by preparing files with chosen write times. UpToDate.IsCurrent
 * is asked about a small made-up source tree, and DemoSetup.BuildContent is run twice on a copy of
 * the real content with one change in between. In both theories a row's text picks the change in a
 * switch and its flag gives the expected outcome, so a new row needs a matching case or it tests
 * an unchanged tree.
 */
namespace Demo.Tests;

/// <summary>When the demo skips a build: its output newer than every input, build folders aside.</summary>
public sealed class UpToDateTests : IDisposable
{
    /// <summary>
    /// The moment of the pretended build; the source tree's times are set relative to it, so no
    /// test has to wait for the clock.
    /// </summary>
    private static readonly DateTime Built = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly TempFolder folder = new("up-to-date");

    public void Dispose() => folder.Dispose();

    public static readonly TheoryData<string, bool> Changes = new()
    {
        { "nothing", true },
        { "a source written after the build", false },
        { "a source added after the build", false },
        { "a source deleted after the build", false },
        { "a file under bin written after the build", true },
        { "a file under obj added after the build", true },
        { "the output missing", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void OutputIsCurrentOnlyWhileNoInputChangedAfterIt(string change, bool current)
    {
        var sources = Path.Combine(folder.Path, "src");
        var output = Path.Combine(folder.Path, "out", "Game.dll");
        Write(Path.Combine(sources, "A.cs"), Built.AddHours(-2));
        Write(Path.Combine(sources, "Deep", "B.cs"), Built.AddHours(-1));
        Write(Path.Combine(sources, "Deep", "C.cs"), Built.AddHours(-1));
        Write(Path.Combine(sources, "bin", "Old.dll"), Built.AddHours(-1));
        Write(Path.Combine(sources, "obj", "Old.cache"), Built.AddHours(-1));
        // Creating files moves their folders' write times to the present, so the folders are dated
        // back only after the last source is written. GetDirectories lists only what lies below
        // the root, hence the Append.
        foreach (var dir in Directory.GetDirectories(sources, "*", SearchOption.AllDirectories).Append(sources))
        {
            Directory.SetLastWriteTimeUtc(dir, Built.AddHours(-1));
        }

        Write(output, Built);
        var later = Built.AddMinutes(5);
        switch (change)
        {
            case "a source written after the build":
                File.SetLastWriteTimeUtc(Path.Combine(sources, "Deep", "B.cs"), later);
                break;
            case "a source added after the build":
                // The new file is dated thirty days before the build, as a copied file may be, so
                // only its folder's write time gives it away.
                Write(Path.Combine(sources, "Deep", "New.cs"), Built.AddDays(-30));
                Directory.SetLastWriteTimeUtc(Path.Combine(sources, "Deep"), later);
                break;
            case "a source deleted after the build":
                File.Delete(Path.Combine(sources, "Deep", "C.cs"));
                // A deleted file leaves no time of its own to compare; the folder's is the only
                // trace.
                Directory.SetLastWriteTimeUtc(Path.Combine(sources, "Deep"), later);
                break;
            case "a file under bin written after the build":
                File.SetLastWriteTimeUtc(Path.Combine(sources, "bin", "Old.dll"), later);
                break;
            case "a file under obj added after the build":
                // File and folder are both newer than the output, yet the result stays current
                // because obj is left out of the comparison.
                Write(Path.Combine(sources, "obj", "New.cache"), later);
                Directory.SetLastWriteTimeUtc(Path.Combine(sources, "obj"), later);
                break;
            case "the output missing":
                File.Delete(output);
                break;
        }

        // The second input does not exist, and the rows expecting true show that a missing input
        // does not count as a change.
        Assert.Equal(current, UpToDate.IsCurrent(output, [sources, Path.Combine(folder.Path, "no-such-file.props")]));
    }

    public static readonly TheoryData<string, bool> ContentChanges = new()
    {
        { "nothing", false },
        { "a content file written", true },
        { "another content folder", true },
        { "a build that stopped half way", true },
    };

    [Theory]
    [MemberData(nameof(ContentChanges))]
    public void ContentBuildRunsAgainOnlyWhenTheContentChanged(string change, bool rebuilt)
    {
        var repository = DemoPaths.FindRepositoryRoot()!;
        var content = Path.Combine(folder.Path, "content");
        // Works on a copy, because the cases change write times in the content folder.
        FileTree.Copy(Path.Combine(repository, "content"), content);
        var outDir = Path.Combine(folder.Path, "build");
        var (server, _) = DemoSetup.BuildContent(content, outDir);
        var manifest = Path.Combine(server, "ResourcesManifest.cfg");
        // Marks the manifest with a known time: a build that really runs writes the file again and
        // so moves the time, a skipped one leaves it.
        File.SetLastWriteTimeUtc(manifest, Built);
        switch (change)
        {
            case "a content file written":
                var file = Directory.GetFiles(Path.Combine(content, "Assets"), "*", SearchOption.AllDirectories)[0];
                // Five seconds ahead, so the file is clearly newer than the build that has just
                // finished.
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
                break;
            case "another content folder":
                var other = Path.Combine(folder.Path, "other-content");
                FileTree.Copy(content, other);
                content = other;
                break;
            case "a build that stopped half way":
                // Without the stamp file the earlier output does not count as complete, although
                // the manifest is there.
                File.Delete(Path.Combine(outDir, DemoSetup.ContentStampFile));
                break;
        }

        var printed = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the whole process, so the finally block puts the old writer
        // back even when the build throws.
        Console.SetOut(printed);
        try
        {
            DemoSetup.BuildContent(content, outDir);
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.Equal(rebuilt, File.GetLastWriteTimeUtc(manifest) != Built);
        Assert.Equal(!rebuilt, printed.ToString().Contains(DemoSetup.UpToDateLog, StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates missing parent folders and sets the time last, since writing the text would
    /// overwrite it.
    /// </summary>
    private static void Write(string path, DateTime written)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, path);
        File.SetLastWriteTimeUtc(path, written);
    }
}
