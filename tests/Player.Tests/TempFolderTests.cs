/*
 * Disposes a folder holding a read-only file and a link to a second folder, then checks that the
 * first is gone and the second is untouched.
 */
namespace Player.Tests;

/// <summary>A test folder goes with everything in it, and nothing a link inside it points at is touched.</summary>
public sealed class TempFolderTests
{
    [Fact]
    public void DisposeDeletesTheFolderWithoutFollowingALinkOutOfIt()
    {
        using var outside = new TempFolder("temp-folder-outside");
        var kept = outside.Write("inner/kept.txt", "keep");
        File.SetAttributes(kept, FileAttributes.ReadOnly);

        var folder = new TempFolder("temp-folder");
        var readOnlyInside = folder.Write("own/read-only.txt", "mine");
        // A read-only file of the folder's own must not stop the deletion.
        File.SetAttributes(readOnlyInside, FileAttributes.ReadOnly);
        // A recursive delete that walked through this link would reach kept.txt or clear its
        // read-only mark.
        Directory.CreateSymbolicLink(folder["own/drive"], outside.Path);

        folder.Dispose();

        Assert.False(Directory.Exists(folder.Path), "the folder was left behind");
        Assert.Equal("keep", File.ReadAllText(kept));
        Assert.True(File.GetAttributes(kept).HasFlag(FileAttributes.ReadOnly), "a file behind the link lost its read-only mark");
        File.SetAttributes(kept, FileAttributes.Normal);
    }
}
