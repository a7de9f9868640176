/*
 * Exercises applying a binary patch to an installed bundle, on real files in a temporary folder.
 * Arrange writes an old bundle and its patch and returns the index row describing them; a test
 * then spoils one thing or nothing, calls BundlePatcher.Apply, and checks the outcome code and the
 * files left behind. Success must put the exact new bytes under the cache root, and failure must
 * leave the old bundle, the patch and any earlier target file as they were. Neither may leave a
 * temporary file. The last tests cover parallel use and the path joining that rejects names
 * leaving the root.
 */
using AB;
using Engine;
using Shell.Tests.Assets;

namespace Shell.Tests.Update;

public sealed class BundlePatcherTests : IDisposable
{
    private const string OldName = "assets/res/atlas/common_00112233445566778899aabbccddeeff";
    private const string NewName = "assets/res/atlas/common_ffeeddccbbaa99887766554433221100";
    /// <summary>
    /// Placed at the target path before Apply runs: success must overwrite it, and a failure must
    /// leave it as it is.
    /// </summary>
    private const string Stale = "an earlier, unfinished copy";

    private readonly TempFolder temp = new();

    public BundlePatcherTests() => Log.SetSinks(new CapturingLogSink());

    public void Dispose() => temp.Dispose();

    private string BundleRoot => temp["AssetBundle"];

    /// <summary>
    /// The cache lies inside the bundle root, so the two trees overlap, and one relative name gives
    /// a different file under each root.
    /// </summary>
    private string CacheRoot => temp["AssetBundle/UpdaterCache"];

    private string PatchFile => temp["download/p.patch"];

    /// <summary>Bytes that compress poorly on their own, so only the reference can make a patch small.</summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        // A fixed seed makes the bytes repeatable, and tests rely on it: they call Noise twice
        // with equal arguments to get the same old bundle for Arrange and for Edit.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary><paramref name="old"/> with a block replaced, some bytes inserted and the tail cut, as a rebuilt bundle shifts its payload.</summary>
    private static byte[] Edit(byte[] old)
    {
        // For 3,000 bytes, middle is 1,500 and the pieces are 750 old, 700 new, 1,500 old, 300 new
        // and 450 old bytes, 3,700 in all. The first noise block is inserted and the second
        // replaces 300 bytes, so the result is 700 bytes longer than the input. Inputs much below
        // 1,200 bytes make the last slice start past the end and throw.
        var middle = old.Length / 2;
        return [.. old.AsSpan(0, middle / 2), .. Noise(700, 99), .. old.AsSpan(middle / 2, middle), .. Noise(300, 98), .. old.AsSpan(middle + (middle / 2) + 300)];
    }

    private (BundlePatchEntry Entry, byte[] Old, byte[] New, byte[] Patch) Arrange(byte[] old, byte[] next)
    {
        // The patch is written to a fixed download path, not to the patch name in the row, since
        // Apply receives the patch file's path separately. The row's hash is computed from the
        // real new bytes and so does not equal the hash in NewName, which is just a fixed label
        // here.
        var patch = BundlePatchCodec.Create(old, next);
        temp.Write("AssetBundle/" + OldName, old);
        temp.Write("download/p.patch", patch);
        var entry = new BundlePatchEntry(OldName, NewName, BundlePatchIndex.PatchNameFor(OldName, "ffeeddccbbaa99887766554433221100"), patch.Length, next.Length, BundleContentHash.Of(next));
        return (entry, old, next, patch);
    }

    public static TheoryData<string, int> Pairs => new()
    {
        { "a small bundle", 3_000 },
        { "a bundle of several decoder buffers", 1_500_000 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void APatchGivesTheExactNewBundleUnderItsNewNameAndASmallPatch(string name, int length)
    {
        // The seed equals the length, so both Noise calls give identical bytes and Edit starts
        // from the very bundle written to disk.
        var (entry, old, next, patch) = Arrange(Noise(length, length), Edit(Noise(length, length)));
        temp.Write("AssetBundle/UpdaterCache/" + NewName, Stale);

        var outcome = BundlePatcher.Apply(entry, BundleRoot, PatchFile, CacheRoot, bundle: new FileExpectation(next.Length, BundleContentHash.Of(next)));

        Assert.True(outcome.Succeeded, name + ": " + outcome.Message);
        Assert.Equal(next, File.ReadAllBytes(Path.Combine(CacheRoot, NewName)));
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(BundleRoot, OldName)));
        // The edit adds 1,000 bytes of noise that the old bundle cannot supply. For 3,000 bytes
        // the new bundle has 3,700, so the limit is 1,200 + 37 = 1,237, which leaves little beyond
        // that noise. A patch that ignored its reference would be about as large as the bundle and
        // fail.
        Assert.InRange(patch.Length, 1, 1_200 + (next.Length / 100));
        AssertNoTemporaryFile();
    }

    /// <summary>
    /// The labels are also the keys of the switch in the test below, so both must change together.
    /// In these cases PatchCorrupt stands for a patch that cannot be decoded against the old bundle
    /// and row, and ResultMismatch for output that decodes but disagrees with the row or the
    /// caller's expectation. With a real result of 200,700 bytes, a row size of 200,699 is
    /// PatchCorrupt and 200,701 is ResultMismatch.
    /// </summary>
    public static TheoryData<string, BundlePatchCode> Faults => new()
    {
        { "a byte of the patch flipped", BundlePatchCode.PatchCorrupt },
        { "the patch cut short, row unchanged", BundlePatchCode.PatchCorrupt },
        { "the patch cut short, row agreeing", BundlePatchCode.PatchCorrupt },
        { "bytes after the patch", BundlePatchCode.PatchCorrupt },
        { "an empty patch", BundlePatchCode.PatchCorrupt },
        { "noise for a patch", BundlePatchCode.PatchCorrupt },
        { "a plain zstd frame of other bytes", BundlePatchCode.ResultMismatch },
        { "a frame asking for a larger window than the result needs", BundlePatchCode.PatchCorrupt },
        { "a patch made from another build of the old bundle", BundlePatchCode.PatchCorrupt },
        { "the old bundle damaged", BundlePatchCode.PatchCorrupt },
        { "the old bundle cut short", BundlePatchCode.PatchCorrupt },
        { "the old bundle absent", BundlePatchCode.OldMissing },
        { "the patch absent", BundlePatchCode.PatchMissing },
        { "a row hash that does not match", BundlePatchCode.ResultMismatch },
        { "a row that matches its output but not the hash in the bundle's name", BundlePatchCode.ResultMismatch },
        { "a row that matches its output but not the size of the bundle's row", BundlePatchCode.ResultMismatch },
        { "a row size above the result", BundlePatchCode.ResultMismatch },
        { "a row size below the result", BundlePatchCode.PatchCorrupt },
        { "an old name that climbs out", BundlePatchCode.UnsafeName },
        { "an absolute new name", BundlePatchCode.UnsafeName },
        { "a new name with a backslash", BundlePatchCode.UnsafeName },
        { "a new name that climbs out", BundlePatchCode.UnsafeName },
        { "the old bundle as target", BundlePatchCode.UnsafeName },
        { "cancelled", BundlePatchCode.Cancelled },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailureIsReportedAndLeavesNothingHalfWritten(string fault, BundlePatchCode expected)
    {
        var (entry, old, next, patch) = Arrange(Noise(200_000, 1), Edit(Noise(200_000, 1)));
        temp.Write("AssetBundle/UpdaterCache/" + NewName, Stale);
        var oldPath = Path.Combine(BundleRoot, OldName);
        var targetRoot = CacheRoot;
        using var cancelled = new CancellationTokenSource();
        // Stays null except in the two Expect cases, so elsewhere Apply has only the row to judge
        // the result by.
        FileExpectation? bundle = null;
        // Returns a copy with a single bit inverted, so the length stays the same and the arranged
        // array is not altered.
        byte[] Flip(byte[] bytes, int at) => [.. bytes[..at], (byte)(bytes[at] ^ 0x40), .. bytes[(at + 1)..]];
        // Replaces the patch on disk and makes the row's patch size agree, so the failure has to
        // come from the content. The case with an unchanged row uses Write instead, which leaves
        // the two sizes in disagreement.
        BundlePatchEntry WithPatch(byte[] bytes)
        {
            File.WriteAllBytes(PatchFile, bytes);
            return entry with { PatchSize = bytes.Length };
        }

        // Each arm introduces one fault, often as a side effect on disk or on a local, and returns
        // the row to hand to Apply. It has to run after Arrange, whose files it overwrites or
        // deletes. An unknown label throws, so a renamed case cannot pass unnoticed.
        entry = fault switch
        {
            "a byte of the patch flipped" => WithPatch(Flip(patch, patch.Length / 2)),
            "the patch cut short, row unchanged" => Write(PatchFile, patch[..^10], entry),
            "the patch cut short, row agreeing" => WithPatch(patch[..^10]),
            "bytes after the patch" => WithPatch([.. patch, 0, 1, 2]),
            "an empty patch" => WithPatch([]),
            "noise for a patch" => WithPatch(Noise(patch.Length, 5)),
            "a plain zstd frame of other bytes" => WithPatch(BundlePatchCodec.Create([], Noise(1000, 6))),
            "a frame asking for a larger window than the result needs" => WithPatch(WideWindowFrame(Noise(1000, 6))),
            "a patch made from another build of the old bundle" => WithPatch(OtherBuild(old)),
            "the old bundle damaged" => Write(oldPath, Flip(old, old.Length / 3), entry),
            "the old bundle cut short" => Write(oldPath, old[..(old.Length / 2)], entry),
            "the old bundle absent" => Delete(oldPath, entry),
            "the patch absent" => Delete(PatchFile, entry),
            "a row hash that does not match" => entry with { NewHash = new string('0', 32) },
            "a row that matches its output but not the hash in the bundle's name" => Expect(out bundle, new FileExpectation(next.Length, new string('1', 32)), entry),
            "a row that matches its output but not the size of the bundle's row" => Expect(out bundle, new FileExpectation(next.Length + 5, null), entry),
            "a row size above the result" => entry with { NewSize = next.Length + 1 },
            "a row size below the result" => entry with { NewSize = next.Length - 1 },
            "an old name that climbs out" => entry with { OldName = "../" + OldName },
            "an absolute new name" => entry with { NewName = temp["elsewhere"] },
            "a new name with a backslash" => entry with { NewName = "assets\\x" },
            "a new name that climbs out" => entry with { NewName = "assets/../../x" },
            "the old bundle as target" => Retarget(ref targetRoot, BundleRoot, entry with { NewName = entry.OldName }),
            "cancelled" => Cancel(cancelled, entry),
            _ => throw new ArgumentException(fault),
        };
        // Taken after the fault is in place, so the comparison covers only what Apply does. A
        // deleted file gives null before and must still give null afterwards.
        var oldBefore = Snapshot(oldPath);
        var patchBefore = Snapshot(PatchFile);

        var outcome = BundlePatcher.Apply(entry, BundleRoot, PatchFile, targetRoot, cancelled.Token, bundle);

        Assert.Equal(expected, outcome.Code);
        Assert.False(string.IsNullOrEmpty(outcome.Message));
        Assert.Equal(Stale, File.ReadAllText(Path.Combine(CacheRoot, NewName)));
        Assert.Equal(oldBefore, Snapshot(oldPath));
        Assert.Equal(patchBefore, Snapshot(PatchFile));
        // The absolute new name points here; Path.Combine would drop the root and return that path
        // unchanged.
        Assert.False(File.Exists(temp["elsewhere"]));
        Assert.False(File.Exists(temp["x"]));
        AssertNoTemporaryFile();
    }

    [Fact]
    public async Task PatchesApplyOnManyWorkerThreadsAtOnce()
    {
        // ToList runs the query once, before any worker starts. Left lazy, it would regenerate
        // every bundle and patch on each later enumeration, including the final comparison. Each
        // of the eight pairs has its own seed, length, names and patch file, so the workers share
        // only the two roots.
        var pairs = Enumerable.Range(0, 8).Select(i =>
        {
            var old = Noise(100_000 + (i * 1_000), 10 + i);
            var next = Edit(old);
            var name = $"assets/b{i}_";
            temp.Write("AssetBundle/" + name + "1", old);
            var patch = temp.Write($"download/{i}.patch", BundlePatchCodec.Create(old, next));
            var entry = new BundlePatchEntry(name + "1", name + "2", "patches/" + i, new FileInfo(patch).Length, next.Length, BundleContentHash.Of(next));
            return (Entry: entry, Patch: patch, New: next);
        }).ToList();

        // Task.Run moves the synchronous Apply calls to pool threads, so they can overlap; calling
        // Apply directly in the query would run them one after another.
        var outcomes = await Task.WhenAll(pairs.Select(p => Task.Run(() => BundlePatcher.Apply(p.Entry, BundleRoot, p.Patch, CacheRoot))));

        Assert.All(outcomes, o => Assert.True(o.Succeeded, o.Message));
        Assert.All(pairs, p => Assert.Equal(p.New, File.ReadAllBytes(Path.Combine(CacheRoot, p.Entry.NewName))));
    }

    /// <summary>
    /// The rule is stricter than staying below the root: a//b and ./a would stay there, yet they
    /// give null. Drive letters and backslashes are refused on every platform, even where they
    /// would be ordinary characters in a file name.
    /// </summary>
    [Theory]
    [InlineData("assets/a_png_1", true)]
    [InlineData("patches/assets/a_png_1_2.patch", true)]
    [InlineData("../a", false)]
    [InlineData("a/../../b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/x", false)]
    [InlineData("a\\..\\..\\b", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void SafePathJoinsOnlyNamesThatStayUnderTheRoot(string? name, bool joined)
    {
        var path = SafePath.Join(temp.Path, name);

        Assert.Equal(joined, path is not null);
        if (path is not null)
        {
            // The separator is part of the prefix, so a sibling folder whose name merely starts
            // with the root's name would not pass.
            Assert.StartsWith(temp.Path + Path.DirectorySeparatorChar, path, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Like the other helpers that take an entry, returns it unchanged so that a side effect can
    /// serve as a switch arm.
    /// </summary>
    private static BundlePatchEntry Write(string path, byte[] bytes, BundlePatchEntry entry)
    {
        File.WriteAllBytes(path, bytes);
        return entry;
    }

    /// <summary>A patch between two builds that differ from <paramref name="old"/> in scattered bytes the patch takes from its reference.</summary>
    private static byte[] OtherBuild(byte[] old)
    {
        // Inverts the bytes at 0, 997, 1,994 and so on, which is 201 bytes in a bundle of 200,000.
        // The length stays equal, so size alone cannot reveal that the patch belongs to another
        // reference.
        var other = old.Select((b, i) => i % 997 == 0 ? (byte)~b : b).ToArray();
        return BundlePatchCodec.Create(other, Edit(other));
    }

    /// <summary>A streamed frame without a content size, so its header asks for an 8 MiB window.</summary>
    private static byte[] WideWindowFrame(byte[] content)
    {
        using var output = new MemoryStream();
        // The compression stream must be disposed before the bytes are read, because disposal
        // writes the end of the frame; leaveOpen keeps the memory stream usable after that.
        using (var stream = new ZstdSharp.CompressionStream(output, 3, 0, leaveOpen: true))
        {
            // The window is 2 to the power of 23, or 8,388,608 bytes, far above the expected
            // result of 200,700. It must be set before the first write. The payload is the same
            // 1,000 bytes as in the plain frame case, so the differing outcome code comes from the
            // frame, not from its content.
            stream.SetParameter(ZstdSharp.Unsafe.ZSTD_cParameter.ZSTD_c_windowLog, 23);
            stream.Write(content);
        }

        return output.ToArray();
    }

    /// <summary>
    /// Changing the root is needed as well as the name: under the cache root, the old name would be
    /// a different file and not collide with the old bundle.
    /// </summary>
    private static BundlePatchEntry Retarget(ref string targetRoot, string root, BundlePatchEntry entry)
    {
        targetRoot = root;
        return entry;
    }

    /// <summary>
    /// One caller gives the right size with a wrong hash, the other a size 5 too large with a null
    /// hash, so only one property can cause the mismatch.
    /// </summary>
    private static BundlePatchEntry Expect(out FileExpectation? bundle, FileExpectation expected, BundlePatchEntry entry)
    {
        bundle = expected;
        return entry;
    }

    private static BundlePatchEntry Delete(string path, BundlePatchEntry entry)
    {
        File.Delete(path);
        return entry;
    }

    /// <summary>
    /// The token is already cancelled when Apply starts, so this covers refusal at the outset, not
    /// interruption halfway.
    /// </summary>
    private static BundlePatchEntry Cancel(CancellationTokenSource source, BundlePatchEntry entry)
    {
        source.Cancel();
        return entry;
    }

    private static string? Snapshot(string path) => File.Exists(path) ? Convert.ToHexString(File.ReadAllBytes(path)) : null;

    /// <summary>
    /// Searches the whole temporary folder, so a leftover beside the old bundle, the patch or the
    /// target is found.
    /// </summary>
    private void AssertNoTemporaryFile() =>
        Assert.Empty(Directory.EnumerateFiles(temp.Path, "*" + FileHelper.WRITING_SUFFIX, SearchOption.AllDirectories));
}
