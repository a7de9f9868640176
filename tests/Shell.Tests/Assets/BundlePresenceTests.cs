/*
 * Checks two decisions that depend on file sizes: whether an installed bundle counts as whole, and
 * whether the disk lacks room for a download. The first builds a one-row manifest, puts a file,
 * folder or pipe at the row's path and asks BundlePresence.IsWhole. The second replaces the
 * free-space reading with a fixed number.
 */
using AB;
using Shell.Tests.Update;

namespace Shell.Tests.Assets;

public sealed class BundlePresenceTests : IDisposable
{
    /// <summary>
    /// 300 bytes, the size the rows state. The values wrap at 256, so index 52 gives 260 and is
    /// stored as 4.
    /// </summary>
    private static readonly byte[] Bundle = [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 5))];
    private static readonly string Hash = BundleContentHash.Of(Bundle);

    private readonly UpdateFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A row size of 0 means unknown, and then the hash in the name decides. With neither size nor
    /// hash, any regular file passes, even the truncated one.
    /// </summary>
    public static TheoryData<string, long, bool, string, bool> Cases => WithPipes(new()
    {
        // what, row size, hash in the name, what lies in the bundle root, whole
        { "the bundle at its row's size", 300, true, "bundle", true },
        { "a truncated bundle at a row of unknown size, named by its hash", 0, true, "truncated", false },
        { "the bundle at a row of unknown size, named by its hash", 0, true, "bundle", true },
        { "a truncated file at a row of unknown size and no hash", 0, false, "truncated", true },
        { "a folder in the bundle's place", 300, true, "folder", false },
        { "a folder in the place of a row of unknown size", 0, false, "folder", false },
    });

    // Named pipes exist where the player runs on a Unix file system.
    private static TheoryData<string, long, bool, string, bool> WithPipes(TheoryData<string, long, bool, string, bool> cases)
    {
        if (!OperatingSystem.IsWindows())
        {
            cases.Add("a named pipe in the place of a row of unknown size", 0, false, "pipe", false);
            cases.Add("a named pipe in the place of a row of unknown size, named by its hash", 0, true, "pipe", false);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_is_whole_only_when_its_size_or_else_its_hash_says_so(string what, long size, bool hashed, string lying, bool whole)
    {
        // The row reads key, hash, size, stage. FullName adds the hash to the file name when there
        // is one.
        var manifest = ResourcesManifestBuilder.DeSerializeContent(System.Text.Encoding.UTF8.GetBytes(
            "2.0.0|android\nassets/a_png|" + (hashed ? Hash : string.Empty) + "|" + size + "|0\n"));
        var name = manifest.assetItems[0].FullName();
        var path = UpdateFixture.BundleRoot + "/" + name;
        Directory.CreateDirectory(UpdateFixture.BundleRoot + "/assets");
        switch (lying)
        {
            case "bundle":
                File.WriteAllBytes(path, Bundle);
                break;
            case "truncated":
                File.WriteAllBytes(path, Bundle[..200]);
                break;
            case "pipe":
                // Opening a pipe that has no writer blocks, so a check that tried to read it would
                // hang instead of answering false.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        Assert.True(whole == BundlePresence.IsWhole(manifest, name), what);
    }

    /// <summary>
    /// Adding the margin to either of the first two sizes exceeds long.MaxValue; a wrapped,
    /// negative sum would seem to fit. The second is the smallest such size. The third fits into
    /// the 2000 MB reported as free.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue, true)]
    [InlineData(long.MaxValue - DiskSpace.MARGIN_BYTES + 1, true)]
    [InlineData(1000L * 1024 * 1024, false)]
    public void The_free_space_check_does_not_wrap_round_for_a_size_near_the_top_of_the_range(long bytes, bool lacks)
    {
        DiskSpace.FreeBytes = _ => 2000L * 1024 * 1024;

        Assert.Equal(lacks, DiskSpace.Lacks(UpdateFixture.Cache, bytes, out var message));
        Assert.Equal(lacks, message.Length > 0);
    }
}
