/*
 * Builds pairs of consecutive releases that differ by one known edit and prints what an update
 * costs for each pair. Run writes the content sets into a temporary folder; for each case it edits
 * a copy of one set, builds the untouched set as v1 and the copy as v2 against v1's server folder,
 * then hands both to Row. Row takes sizes from the build report and the patch index, times the
 * patching, checks the rebuilt bundles and returns one table line. The steps pass their results on
 * mostly as files, so the order of the builds matters. A failed step throws and ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using AB;
using ContentBuilder;
using Engine;
using Engine.Rendering;

namespace Benchmarks.Update;

/// <summary>
/// Bytes an update fetches with patches against without, on the sample content and on a synthetic set, for
/// three kinds of release: one sprite of a grouped bundle changed, one text of a config changed, every texture
/// slightly changed and re-encoded. Also the time to build the patches and to apply them (against the zstd
/// command line applying the same patches, when it is installed), and two alternatives to the patch: the new
/// bundle compressed on its own, and the patch at a low and at the highest level. Run with `-- delta` (Release).
/// </summary>
internal static class DeltaUpdateBench
{
    /// <summary>
    /// An odd count gives Median a true middle value: of 5 sorted timings it returns the one at
    /// index 2.
    /// </summary>
    private const int ApplyRounds = 5;

    public static int Run()
    {
        Log.SetSinks();
        var work = Directory.CreateTempSubdirectory("delta-bench-");
        try
        {
            var sample = Path.Combine(RepositoryRoot.Find(), "content");
            var synthetic = Path.Combine(work.FullName, "synthetic");
            WriteSynthetic(synthetic);
            var large = Path.Combine(work.FullName, "large");
            WriteLarge(large);
            var sampleGrouped = Path.Combine(work.FullName, "sample");
            // Work on a copy, because the config is rewritten below. The replacement needs the
            // exact groups text: without a match the config would stay unchanged, no bundle would
            // carry the street sprites' focus key, and Row would throw on looking it up.
            FileTree.Copy(sample, sampleGrouped);
            // The sample groups only its sound clips; group the street sprites too, as a studio would pack an atlas.
            File.WriteAllText(
                Path.Combine(sampleGrouped, BuildConfig.FileName),
                File.ReadAllText(Path.Combine(sample, BuildConfig.FileName)).Replace(
                    "\"groups\": [",
                    "\"groups\": [\n    { \"bundle\": \"Assets/Res/Art/Street/Sprites\", \"include\": [\"Assets/Res/Art/Street/**\"] },",
                    StringComparison.Ordinal));

            // Edit receives the root of a fresh copy of the content. Focus must equal an output
            // key exactly: keys are lower case, a group's key follows its bundle path, and a lone
            // file's key has the extension's dot turned into an underscore (Levels.json,
            // levels_json). Clip(2013) swaps line_13, first written from seed 1013, for entirely
            // different bytes.
            var cases = new (string Set, string Content, string Change, Action<string> Edit, string Focus)[]
            {
                ("sample", sampleGrouped, "one sprite of 19 in a group", c => Retouch(Path.Combine(c, "Assets/Res/Art/Street/customer_3.png"), false), "assets/res/art/street/sprites"),
                ("sample", sampleGrouped, "one text in a config", c => File.AppendAllText(Path.Combine(c, "Assets/Res/Config/welcome.txt"), "欢迎回来，馆长大大！\n"), "assets/res/config/welcome_txt"),
                ("sample", sampleGrouped, "every texture: one pixel", c => RetouchAll(c, false), "assets/res/art/shop/backdrop_png"),
                ("sample", sampleGrouped, "every texture: tinted", c => RetouchAll(c, true), "assets/res/art/shop/backdrop_png"),
                ("synthetic", synthetic, "one sprite of 20 in a group", c => Retouch(Path.Combine(c, "Assets/Res/Atlas/sprite_07.png"), false), "assets/res/atlas/common"),
                ("synthetic", synthetic, "one text in a config", c => File.WriteAllText(Path.Combine(c, "Assets/Res/Config/Levels.json"), Levels(2)), "assets/res/config/levels_json"),
                ("synthetic", synthetic, "every texture: one pixel", c => RetouchAll(c, false), "assets/res/atlas/common"),
                ("synthetic", synthetic, "every texture: tinted", c => RetouchAll(c, true), "assets/res/atlas/common"),
                ("large", large, "one clip of 40 in a group", c => File.WriteAllBytes(Path.Combine(c, "Assets/Res/Audios/Voice/line_13.bytes"), Clip(2013)), "assets/res/audios/voice"),
            };

            var zstd = FindZstd();
            Console.WriteLine("bytes an update fetches: the changed bundles whole, or their patches (a patch above 60% of its bundle, or saving less than its index row, is not written: the bundle is fetched whole) plus the index");
            Console.WriteLine($"{"set",-10} {"change",-28} {"changed",7} {"whole B",10} {"patched B",10} {"ratio",7} | {"focus bundle",-30} {"bundle B",9} {"patch B",8} {"share",7} {"alone z19",9} {"patch z3",8} {"patch z22",9} {"cli z19",8} | {"build ms",8} {"apply ms",8} {"cli ms",8}");
            foreach (var (set, content, change, edit, focus) in cases)
            {
                // Each case gets its own folder and its own edited copy, so edits do not add up
                // across the cases that share a set.
                var root = Path.Combine(work.FullName, "run-" + Guid.NewGuid().ToString("N")[..8]);
                var next = Path.Combine(root, "next");
                FileTree.Copy(content, next);
                edit(next);
                var before = Path.Combine(root, "v1");
                var after = Path.Combine(root, "v2");
                // The old release has to exist first: the next build is given its server folder as
                // the release to patch from.
                ContentBuild.Run(content, before, "1.0.0");
                var report = ContentBuild.Build(next, after, "1.0.1", [Path.Combine(before, ContentBuild.ServerFolder)]);
                Console.WriteLine(Row(set, change, focus, report, before, after, zstd));
            }

            Console.WriteLine("ratio = patched / whole; share = patch / bundle for the focus bundle (goal for one sprite: at most 10%)");
            Console.WriteLine("alone z19 = the new focus bundle compressed on its own (no reference); patch z3 / z22 = the patch at level 3 / 22 instead of " + BundlePatchCodec.DefaultLevel + "; cli z19 = zstd -19 --patch-from on the same pair");
            Console.WriteLine("build ms = all patches of the release; apply ms = applying all of them with the size and hash check (median of " + ApplyRounds + "); cli ms = zstd -d --patch-from on the same patches" + (zstd is null ? " (zstd not installed)" : string.Empty));
            return 0;
        }
        finally
        {
            work.Delete(true);
        }
    }

    /// <summary>
    /// Measures one case from the two build output folders. It throws instead of returning a row
    /// when the focus key is missing from the outputs, the old manifest or the patch pairs, or when
    /// a patch does not rebuild its bundle.
    /// </summary>
    private static string Row(string set, string change, string focus, BuildReport report, string before, string after, string? zstd)
    {
        var oldServer = Path.Combine(before, ContentBuild.ServerFolder);
        var newServer = Path.Combine(after, ContentBuild.ServerFolder);
        var oldManifest = ResourcesManifestBuilder.DeSerialize(Path.Combine(oldServer, Common.RESOURCES_MANIFEST_FILE_NAME))!;
        // Counts a bundle as changed when its key exists in both releases but its full name
        // differs. Outputs without a hash and keys new in this release are left out of both
        // totals.
        var changed = report.Outputs.Where(o => o.Hash.Length > 0 && oldManifest.assetMap.TryGetValue(o.Key, out var old) && old.FullName() != o.Name).ToList();
        var index = BundlePatchIndex.Load(Path.Combine(newServer, BundlePatchIndex.FILE_NAME));
        long whole = changed.Sum(o => (long)o.Data.Length);
        // The index is always part of the patched total, and a changed bundle without an index
        // entry counts at full size. For bundles of 1,000 and 500 bytes, a 100-byte patch for the
        // first and a 50-byte index, this gives 50 + 100 + 500 = 650 against 1,500 whole.
        long patched = new FileInfo(Path.Combine(newServer, BundlePatchIndex.FILE_NAME)).Length
            + changed.Sum(o => index.Entries.FirstOrDefault(e => e.NewName == o.Name)?.PatchSize ?? o.Data.Length);

        var target = report.Outputs.First(o => o.Key == focus);
        var oldBytes = File.ReadAllBytes(Path.Combine(oldServer, oldManifest.Find(focus)!.FullName()));
        // Pairs also holds patches that were built but not written, so the focus bundle has a
        // patch size to show even when the index has no entry for it.
        var pair = report.Patches.Pairs.First(p => p.NewName == target.Name);
        using var alone = new ZstdSharp.Compressor(19);
        var aloneSize = alone.Wrap(target.Data).Length;
        var low = BundlePatchCodec.Create(oldBytes, target.Data, 3).Length;
        var high = BundlePatchCodec.Create(oldBytes, target.Data, 22).Length;

        var device = Path.Combine(after, "device");
        var applyTimes = new List<double>();
        for (var round = 0; round < ApplyRounds; round++)
        {
            var clock = Stopwatch.StartNew();
            // ToList forces the lazy query to run here, inside the timed span. Without it the
            // patches would be applied in the loop below, after the clock was read.
            var outcomes = index.Entries.Select(e => BundlePatcher.Apply(e, oldServer, Path.Combine(newServer, e.PatchName), device)).ToList();
            applyTimes.Add(clock.Elapsed.TotalMilliseconds);
            foreach (var (entry, outcome) in index.Entries.Zip(outcomes))
            {
                // The comparison with the bundle on the new server runs after the time is
                // recorded, so reading the files back does not count towards apply ms.
                if (!outcome.Succeeded || !File.ReadAllBytes(Path.Combine(device, entry.NewName)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(newServer, entry.NewName))))
                {
                    throw new InvalidOperationException("patch did not rebuild " + entry.NewName + ": " + outcome.Message);
                }
            }
        }

        // Without the command line tool this column shows -1 and the timing column NaN, so the row
        // keeps its shape.
        var cliPatch = zstd is null ? -1 : CliPatchSize(zstd, oldBytes, target.Data, Path.Combine(after, "cli-create"));
        var cli = zstd is null ? double.NaN : Median(Enumerable.Range(0, ApplyRounds).Select(_ => CliApply(zstd, index, oldServer, newServer, Path.Combine(after, "cli"))));
        // Invariant formatting keeps the numbers the same on any machine. The focus patch size
        // stands in parentheses when the patch was not written, and its share is still computed
        // from that size.
        return FormattableString.Invariant(
            $"{set,-10} {change,-28} {changed.Count,7} {whole,10} {patched,10} {(double)patched / whole,7:P1} | {Short(focus),-30} {target.Data.Length,9} {(pair.Written ? pair.PatchSize.ToString(CultureInfo.InvariantCulture) : "(" + pair.PatchSize + ")"),8} {(double)pair.PatchSize / target.Data.Length,7:P1} {aloneSize,9} {low,8} {high,9} {cliPatch,8} | {report.Patches.Elapsed.TotalMilliseconds,8:0.0} {Median(applyTimes),8:0.00} {cli,8:0.00}");
    }

    /// <summary>
    /// Times one pass over every patch in the index. Each patch starts a process of its own, so
    /// process start-up is part of the figure, unlike in the in-process timing it is set beside.
    /// </summary>
    private static double CliApply(string zstd, BundlePatchIndex index, string oldServer, string newServer, string output)
    {
        Directory.CreateDirectory(output);
        var clock = Stopwatch.StartNew();
        foreach (var entry in index.Entries)
        {
            // The long option raises the window the decoder accepts to 2^30 bytes, so a patch that
            // refers far back into a big old bundle is not refused. Each result overwrites the
            // same file, which the -f added by RunZstd permits.
            RunZstd(zstd, "-d", "--long=30", "--patch-from", Path.Combine(oldServer, entry.OldName), Path.Combine(newServer, entry.PatchName), "-o", Path.Combine(output, "out"));
        }

        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>The size of the patch the zstd command line makes at level 19 for the same pair.</summary>
    private static long CliPatchSize(string zstd, byte[] old, byte[] next, string folder)
    {
        Directory.CreateDirectory(folder);
        var (oldFile, newFile, patch) = (Path.Combine(folder, "old"), Path.Combine(folder, "new"), Path.Combine(folder, "patch"));
        File.WriteAllBytes(oldFile, old);
        File.WriteAllBytes(newFile, next);
        RunZstd(zstd, "-19", "--patch-from", oldFile, newFile, "-o", patch);
        return new FileInfo(patch).Length;
    }

    /// <summary>
    /// Runs the tool quietly and with overwriting allowed, and turns a non-zero exit code into an
    /// exception carrying its error text. Arguments go through ArgumentList, so paths with spaces
    /// need no quoting.
    /// </summary>
    private static void RunZstd(string zstd, params string[] arguments)
    {
        var start = new ProcessStartInfo(zstd) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (string[])["-q", "-f", .. arguments])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("zstd " + string.Join(' ', arguments) + ": " + error);
        }
    }

    /// <summary>
    /// Takes the upper of the two middle values for an even count, and NaN for no values. A lazy
    /// sequence is run by the sort, which is how the command line rounds in Row get executed.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Fits a key into the 30-character column by keeping its end, the telling part. The
    /// 32-character backdrop key loses its first 3 characters and gains the ellipsis: 1 + 29 = 30.
    /// </summary>
    private static string Short(string key) => key.Length <= 30 ? key : "…" + key[^29..];

    /// <summary>
    /// A slight edit saved again by our encoder: the first pixel of the file a shade lighter (the compressed
    /// stream differs from its start, the worst place for a patch), or every pixel a shade warmer (a colour grade,
    /// which PNG's row filters turn into few changed bytes).
    /// </summary>
    private static void Retouch(string png, bool tint)
    {
        if (!ImageCodec.TryDecode(File.ReadAllBytes(png), out var width, out var height, out var pixels, out var error))
        {
            throw new InvalidOperationException(png + ": " + error);
        }

        // Rows are held bottom first, so the file's first pixel is the first of the last row.
        var first = tint ? 0 : (height - 1) * width;
        // Without tint the loop runs once. In a 96 by 96 picture it touches only index 95 * 96 =
        // 9120.
        for (var i = first; i < (tint ? pixels.Length : first + 1); i++)
        {
            var pixel = pixels[i];
            // Red at 255 steps down to 254, since staying at the limit would leave the pixel, and
            // perhaps the whole file, unchanged.
            pixels[i] = new Color32((byte)(pixel.R < 255 ? pixel.R + 1 : 254), pixel.G, pixel.B, pixel.A);
        }

        // Overwrites the picture in place, so callers must pass a path inside a case's copy.
        File.WriteAllBytes(png, ImageCodec.EncodePng(pixels, width, height));
    }

    /// <summary>
    /// Edits every PNG below Assets, grouped or not, so that many bundles change in one release.
    /// </summary>
    private static void RetouchAll(string content, bool tint)
    {
        foreach (var png in Directory.EnumerateFiles(Path.Combine(content, "Assets"), "*.png", SearchOption.AllDirectories))
        {
            Retouch(png, tint);
        }
    }

    /// <summary>A 16 MiB bundle: 40 voice clips of 400 KiB that compress like sound does, hardly at all.</summary>
    private static void WriteLarge(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Assets/Res/Audios/Voice"));
        File.WriteAllText(
            Path.Combine(root, BuildConfig.FileName),
            """{"buildTarget": "Desktop", "groups": [{"bundle": "Assets/Res/Audios/Voice", "include": ["Assets/Res/Audios/Voice/**"]}]}""");
        // Seeds 1000 to 1039 give each clip its own bytes; the edit's seed 2013 lies outside that
        // range.
        for (var i = 0; i < 40; i++)
        {
            File.WriteAllBytes(Path.Combine(root, $"Assets/Res/Audios/Voice/line_{i:00}.bytes"), Clip(1000 + i));
        }
    }

    /// <summary>
    /// The same seed yields the same bytes, so a clip can be reproduced from its number; random
    /// bytes leave a compressor nothing to gain.
    /// </summary>
    private static byte[] Clip(int seed)
    {
        var bytes = new byte[400 * 1024];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Mixes one group of 20 small sprites with five larger posters and a config that belong to no
    /// group, so grouped and single bundles are both measured. Poster seeds start at 100, clear of
    /// the sprites' 0 to 19.
    /// </summary>
    private static void WriteSynthetic(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "Assets/Res/Atlas"));
        Directory.CreateDirectory(Path.Combine(root, "Assets/Res/Config"));
        Directory.CreateDirectory(Path.Combine(root, "Assets/Res/Art"));
        File.WriteAllText(
            Path.Combine(root, BuildConfig.FileName),
            """{"buildTarget": "Desktop", "groups": [{"bundle": "Assets/Res/Atlas/Common", "include": ["Assets/Res/Atlas/**"]}]}""");
        for (var i = 0; i < 20; i++)
        {
            File.WriteAllBytes(Path.Combine(root, $"Assets/Res/Atlas/sprite_{i:00}.png"), Picture(i, 96));
        }

        for (var i = 0; i < 5; i++)
        {
            File.WriteAllBytes(Path.Combine(root, $"Assets/Res/Art/poster_{i}.png"), Picture(100 + i, 256));
        }

        // No byte order mark, which matches what WriteAllText writes by default when the edit
        // saves Levels(2). The two files then differ only in the edited value.
        File.WriteAllText(Path.Combine(root, "Assets/Res/Config/Levels.json"), Levels(1), new UTF8Encoding(false));
    }

    /// <summary>A picture with shapes, gradients and a little grain: it compresses like drawn art.</summary>
    private static byte[] Picture(int seed, int size)
    {
        var random = new Random(seed);
        var pixels = new Color32[size * size];
        // The radius lies between a quarter and just under half of the size: 24 to 47 for a
        // 96-pixel sprite. The centre may fall near an edge, which cuts the disc off.
        var (cx, cy, radius) = (random.Next(size), random.Next(size), (size / 4) + random.Next(size / 4));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var inside = ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) < radius * radius;
                var grain = random.Next(6);
                // Grain adds 0 to 5 to one channel. The cast wraps the seed's blue value, so seed
                // 7 gives 259 and is stored as 3. Outside the disc the four leftmost columns are
                // fully transparent.
                pixels[(y * size) + x] = inside
                    ? new Color32((byte)(200 + grain), (byte)(80 + (y % 32)), (byte)(seed * 37), 255)
                    : new Color32((byte)(x * 255 / size), (byte)(y * 255 / size), (byte)(120 + grain), (byte)(x < 4 ? 0 : 255));
            }
        }

        return ImageCodec.EncodePng(pixels, size, size);
    }

    /// <summary>
    /// Only level 120 depends on the version: its reward is 1 or 2 where the i * 10 rule would give
    /// 1200. The edit therefore changes a single digit in a text of 400 entries.
    /// </summary>
    private static string Levels(int version) =>
        "{\"levels\": [" + string.Join(", ", Enumerable.Range(0, 400).Select(i => $"{{\"id\": {i}, \"reward\": {(i == 120 ? version : i * 10)}, \"name\": \"关卡 {i}\", \"hint\": \"馆长大大，第 {i} 关的线索在书架后面\"}}")) + "]}";

    /// <summary>
    /// Takes the first match in PATH order, or null when there is none; Row then skips the command
    /// line measurements.
    /// </summary>
    private static string? FindZstd() =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "zstd")).FirstOrDefault(File.Exists);
}
