/*
 * Exercises FileHelper on real files: writing, opening, copying, sizing and deleting, plus two
 * helpers that only cut path strings. xUnit builds a new instance per test case, so a case starts
 * with its own temporary folder and an empty CapturingLogSink that the constructor hands to Log. A
 * test lays out files with temp.Write, calls the helper, then reads the disk back through
 * System.IO, so the helper is not used to check itself. Results come in three forms: an
 * eIOOperateCode from writes, a bool from copies and DeleteFiles, and a log line for some
 * failures.
 */
using System.Text;
using AB;
using Engine;

namespace Shell.Tests.Assets;

public sealed class FileHelperTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly CapturingLogSink log = new();

    public FileHelperTests() => Log.SetSinks(log);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Searches subfolders too, because targets such as a/b/target.bin lie below the root and a
    /// leftover could sit beside them.
    /// </summary>
    private bool NoTemporaryFilesLeft() =>
        !Directory.EnumerateFiles(temp.Path, "*" + FileHelper.WRITING_SUFFIX, SearchOption.AllDirectories).Any();

    /// <summary>
    /// A null array, a zero length or a negative one is a success that leaves an empty file: {1, 2,
    /// 3} with -4 gives no bytes. A length past the end of the array is a failure instead, covered
    /// by OtherFailuresAreFailWithoutALogAndKeepTheOldFile.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 5, new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 }, 3, new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 1, 2, 3 }, 0, new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 }, -4, new byte[0])]
    [InlineData(null, 5, new byte[0])]
    public void WriteBytesReplacesTheFileWithTheFirstLengthBytes(byte[]? bytes, int length, byte[] expected)
    {
        // The old text is longer than any expected result, so a write that did not truncate would
        // leave a tail and fail the byte comparison.
        var path = temp.Write("a/b/target.bin", "older and longer content");

        Assert.Equal(eIOOperateCode.Succeed, FileHelper.WriteBytesToFile(path, bytes, length));

        Assert.Equal(expected, File.ReadAllBytes(path));
        Assert.True(NoTemporaryFilesLeft());
    }

    [Fact]
    public void WriteBytesCreatesMissingFolders()
    {
        var path = temp["new/deep/folder/file.bin"];

        Assert.Equal(eIOOperateCode.Succeed, FileHelper.WriteBytesToFile(path, [9], 1));

        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void InputOutputFailureIsDiskFullWithTheFixedLogLine()
    {
        // A plain file stands where the parent folder has to be, so the folder cannot be created
        // and the write ends in an IOException.
        var blocker = temp.Write("blocker", "a file where a folder is needed");

        var result = FileHelper.WriteBytesToFile(Path.Combine(blocker, "child.bin"), [1, 2], 2);

        // An IOException maps to DiskFull whatever caused it; here the disk has room.
        Assert.Equal(eIOOperateCode.DiskFull, result);
        var line = Assert.Single(log.Messages);
        Assert.StartsWith("WriteBytesToFile() = FAILED! Msg:", line);
        // The exact type name must end the line, so a subclass such as DirectoryNotFoundException
        // would print differently and fail here.
        Assert.EndsWith(", Type:System.IO.IOException", line);
        Assert.Equal("a file where a folder is needed", File.ReadAllText(blocker));
    }

    [Fact]
    public void OtherFailuresAreFailWithoutALogAndKeepTheOldFile()
    {
        var path = temp.Write("keep.bin", "previous");

        // Length 10 asks for more than the three bytes given. The old file must survive this, so
        // the failure has to come before the target is replaced.
        Assert.Equal(eIOOperateCode.Fail, FileHelper.WriteBytesToFile(path, [1, 2, 3], 10));
        Assert.Equal(eIOOperateCode.Fail, FileHelper.WriteBytesToFile(string.Empty, [1], 1));
        // A NUL character is not allowed in a path, which raises an argument error rather than an
        // IOException and so gives Fail with no log line.
        Assert.Equal(eIOOperateCode.Fail, FileHelper.WriteBytesToFile(temp["bad\0name"], [1], 1));

        Assert.Empty(log.Messages);
        Assert.Equal("previous", File.ReadAllText(path));
        Assert.True(NoTemporaryFilesLeft());
    }

    [Fact]
    public void WriteTextWritesUtf8WithoutByteOrderMark()
    {
        var path = temp["text.cfg"];

        FileHelper.WriteTextToFile(path, "馆长大大|1");

        // Raw bytes are compared because File.ReadAllText would swallow a byte order mark and hide
        // it.
        Assert.Equal(Encoding.UTF8.GetBytes("馆长大大|1"), File.ReadAllBytes(path));
    }

    [Fact]
    public void CreateFileOpensAnExistingFileWithoutTruncatingAndCreatesFolders()
    {
        var existing = temp.Write("existing.bin", "abcdef");
        using (var stream = FileHelper.CreateFile(existing))
        {
            // The six bytes of "abcdef" are still there, so opening did not truncate.
            Assert.Equal(6, stream.Length);
            Assert.True(stream.CanWrite && stream.CanRead);
        }

        using (var stream = FileHelper.CreateFile(temp["made/here/new.bin"]))
        {
            Assert.Equal(0, stream.Length);
        }

        Assert.True(File.Exists(temp["made/here/new.bin"]));
        Assert.Equal("abcdef", File.ReadAllText(existing));
    }

    [Fact]
    public void CopyFileResults()
    {
        var src = temp.Write("src.bin", "new");
        var dest = temp.Write("dest.bin", "old");
        var missing = temp["missing.bin"];

        // A missing source gives false and one log line, and leaves dest alone even with cover on;
        // the "old" read further down depends on that.
        Assert.False(FileHelper.CopyFile(missing, dest, true));
        Assert.Equal(missing + "文件拷贝失败", Assert.Single(log.Messages));

        // With cover off, an existing target counts as success although nothing is copied, so true
        // does not mean that both files now match.
        Assert.True(FileHelper.CopyFile(src, dest, false));
        Assert.Equal("old", File.ReadAllText(dest));

        Assert.True(FileHelper.CopyFile(src, dest, true));
        Assert.Equal("new", File.ReadAllText(dest));

        Assert.True(FileHelper.CopyFile(src, temp["x/y/copied.bin"], false));
        Assert.Equal("new", File.ReadAllText(temp["x/y/copied.bin"]));
        Assert.True(NoTemporaryFilesLeft());
    }

    [Fact]
    public void CopyFileFailureGivesFalseInsteadOfThrowing()
    {
        var src = temp.Write("src.bin", "data");
        var blocker = temp.Write("blocker", "file");
        log.Clear();

        Assert.False(FileHelper.CopyFile(src, Path.Combine(blocker, "dest.bin"), true));

        // Only the start is fixed here, so text may follow it, unlike the exact line logged for a
        // missing source.
        Assert.StartsWith(src + "文件拷贝失败", Assert.Single(log.Messages));
    }

    [Theory]
    [InlineData(false, "old")]
    [InlineData(true, "new")]
    public void CopyDirectoryCopiesTheTreeAndHonoursCover(bool isCover, string expectedExisting)
    {
        temp.Write("src/a.txt", "new");
        temp.Write("src/sub/b.txt", "b");
        temp.Write("src/sub/deeper/c.txt", "c");
        temp.Write("dest/a.txt", "old");
        var notified = new List<string>();

        Assert.True(FileHelper.CopyDirectoryAllChildren(temp["src"], temp["dest"], null, null, isCover, notified.Add));

        Assert.Equal(expectedExisting, File.ReadAllText(temp["dest/a.txt"]));
        Assert.Equal("b", File.ReadAllText(temp["dest/sub/b.txt"]));
        Assert.Equal("c", File.ReadAllText(temp["dest/sub/deeper/c.txt"]));
        // The callback hears of files really copied. With cover off, dest/a.txt is skipped and two
        // paths arrive; with cover on, three.
        var expected = new List<string> { temp["dest/sub/b.txt"], temp["dest/sub/deeper/c.txt"] };
        if (isCover)
        {
            expected.Insert(0, temp["dest/a.txt"]);
        }

        // Both sides are sorted, so the order in which files are copied is left open.
        Assert.Equal(expected.Order(), notified.Order());
    }

    [Fact]
    public void CopyDirectoryFailureIsLoggedAndGivesFalse()
    {
        Assert.False(FileHelper.CopyDirectoryAllChildren(temp["no-such-folder"], temp["dest"]));
        Assert.Single(log.Messages);
    }

    [Fact]
    public void SizesRoundEachFileDownAndMissingGivesZero()
    {
        // Sizes are whole units of 1024 bytes, rounded down per file before adding: 1 + 1 + 1 for
        // the 1500-byte files, 2 for 2048 and 0 for 1023 make 5. Adding first would give 7571
        // bytes, or 7.
        temp.Write("size/a", new byte[1500]);
        temp.Write("size/b", new byte[1500]);
        temp.Write("size/c", new byte[1500]);
        temp.Write("size/sub/d", new byte[2048]);
        temp.Write("size/sub/e", new byte[1023]);

        Assert.Equal(5, FileHelper.GetAllFileSize(temp["size"]));
        Assert.Equal(3, FileHelper.GetAllFileSize(temp["size"]) - FileHelper.GetAllFileSize(temp["size/sub"]));
        Assert.Equal(0, FileHelper.GetAllFileSize(temp["missing"]));
        // The single-file call returns plain bytes, unlike the folder total.
        Assert.Equal(1500, FileHelper.GetFileSize(temp["size/a"]));
        Assert.Equal(0, FileHelper.GetFileSize(temp["size/missing"]));
    }

    [Fact]
    public void DeleteOperationsOnPresentAndMissingFiles()
    {
        var folder = temp["del"];
        temp.Write("del/one.bin", "1");
        temp.Write("del/two.bin", "2");
        temp.Write("del/tree/x.bin", "x");

        // DeleteFile gets the folder with a trailing slash, while DeleteFiles below gets it
        // without one.
        FileHelper.DeleteFile(folder + "/", "one.bin");
        FileHelper.DeleteFile(folder + "/", "absent.bin");
        FileHelper.DeleteFile(temp["no-such-folder/"], "absent.bin");
        Assert.False(File.Exists(temp["del/one.bin"]));

        Assert.True(FileHelper.DeleteFiles(folder, "two.bin"));
        Assert.False(FileHelper.DeleteFiles(folder, "two.bin"));
        Assert.False(FileHelper.DeleteFiles(temp["no-such-folder"], "two.bin"));
        // "tree" exists but is a folder, which DeleteFiles does not count as a match.
        Assert.False(FileHelper.DeleteFiles(folder, "tree"));

        FileHelper.DeleteDirctory(temp["del/tree"]);
        FileHelper.DeleteDirctory(temp["no-such-folder"]);
        Assert.False(Directory.Exists(temp["del/tree"]));
        Assert.True(Directory.Exists(folder));
        Assert.Empty(log.Messages);
    }

    [Theory]
    [InlineData(FileAttributes.Hidden)]
    [InlineData(FileAttributes.ReadOnly)]
    public void DeleteAllChildKeepsWhatCarriesTheFilterAndThePathItself(FileAttributes filter)
    {
        temp.Write("clean/plain.bin", "p");
        temp.Write("clean/sub/inner.bin", "i");
        string keptFile, keptFolder;
        if (filter == FileAttributes.Hidden)
        {
            // On Unix a leading "." is what makes an entry hidden.
            keptFile = temp.Write("clean/.hidden.bin", "h");
            keptFolder = temp["clean/.hiddendir"];
            temp.Write("clean/.hiddendir/x.bin", "x");
        }
        else
        {
            keptFile = temp.Write("clean/locked.bin", "l");
            keptFolder = temp["clean/lockeddir"];
            temp.Write("clean/lockeddir/x.bin", "x");
            File.SetAttributes(keptFile, FileAttributes.ReadOnly);
            // Set after x.bin is written, because on Unix a read-only folder takes no new entries.
            File.SetAttributes(keptFolder, FileAttributes.ReadOnly | FileAttributes.Directory);
        }

        // Checks the setup itself: if the platform did not report the attribute, the test would
        // fail here and not look like a fault in the deletion.
        Assert.True(new FileInfo(keptFile).Attributes.HasFlag(filter));

        FileHelper.DeleteAllChild(temp["clean"], filter);
        FileHelper.DeleteAllChild(temp["missing"], filter);

        Assert.True(File.Exists(keptFile));
        Assert.True(Directory.Exists(keptFolder));
        Assert.False(File.Exists(temp["clean/plain.bin"]));
        Assert.False(Directory.Exists(temp["clean/sub"]));
        Assert.True(Directory.Exists(temp["clean"]));
    }

    /// <summary>
    /// Backslashes become slashes, then everything up to the last occurrence of the root goes,
    /// along with the slash after it: in "a/x/a/y" the last "a" is at index 4, leaving "y". A root
    /// that is empty or not found leaves the normalised path whole, leading slash included.
    /// </summary>
    [Theory]
    [InlineData("/data/AssetBundle", "/data/AssetBundle/assets/ui/icon_png", "assets/ui/icon_png")]
    [InlineData("/data/AssetBundle", @"\data\AssetBundle\assets\ui", "assets/ui")]
    [InlineData(@"C:\data", @"C:\data\a\b", "a/b")]
    [InlineData("/data/AssetBundle", "/data/AssetBundle", "")]
    [InlineData("/data/AssetBundle", "/data/AssetBundle/", "")]
    [InlineData("/other", @"\data\x\y", "/data/x/y")]
    [InlineData("", "/data/x", "/data/x")]
    [InlineData("Assets/Resources/", "Assets/Resources/UI/LoadingUI", "UI/LoadingUI")]
    [InlineData("a", "a/x/a/y", "y")]
    [InlineData("/r", "relative", "relative")]
    public void AbsoluteToRelativeCutsAfterTheLastOccurrenceOfTheRoot(string root, string path, string expected) =>
        Assert.Equal(expected, FileHelper.AbsoluteToRelativePath(root, path));

    /// <summary>
    /// A dot counts only after the last separator, so the one in v1.2 stays, and only the last
    /// extension goes: archive.tar.gz becomes archive.tar. Separators come back as given.
    /// </summary>
    [Theory]
    [InlineData("Assets/Res/UI/Icon.png", "Assets/Res/UI/Icon")]
    [InlineData("archive.tar.gz", "archive.tar")]
    [InlineData("Assets/Res/NoExtension", "Assets/Res/NoExtension")]
    [InlineData("Assets/v1.2/NoExtension", "Assets/v1.2/NoExtension")]
    [InlineData(@"Assets\v1.2\Icon.png", @"Assets\v1.2\Icon")]
    [InlineData("", "")]
    public void PathWithoutExtensionCutsOnlyTheFileNamesExtension(string path, string expected) =>
        Assert.Equal(expected, FileHelper.GetPathWithoutExtension(path));
}
