/*
 * Times three bundle downloaders and an aria2c process on one generated file set, all fetching
 * from the same loopback server. Setup writes the files, builds a manifest of them and takes the
 * bundle names from it; those names feed both the aria2c list file and the downloaders' queue.
 * Before each iteration ClearTarget empties the target folder, which the benchmark method then
 * fills. A download that fails or comes up short throws, so it can't pass for a fast result.
 */
using System.Diagnostics;
using System.Globalization;
using AB;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Benchmarks.Update;

/// <summary>
/// An update-like download: 500 bundles from 4 KiB to 8 MiB (about 200 MiB in all) from a loopback server with
/// 10 parallel transfers, for each bundle downloader, against aria2c fetching the same files with -j 10 from the
/// same server (the baseline, so the Ratio column is transport time / aria2c time).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class UpdateDownloadBench
{
    /// <summary>
    /// The target total gives a mean of about 0.4 MiB per file against a maximum of 8 MiB, which is
    /// why the sizes have to lean heavily towards the small end.
    /// </summary>
    private const int FileCount = 500;
    private const long MinSize = 4 * 1024;
    private const long MaxSize = 8 * 1024 * 1024;
    private const long TargetTotal = 200L * 1024 * 1024;

    private string work = string.Empty;
    private string source = string.Empty;
    private string target = string.Empty;
    private string listFile = string.Empty;
    private LoopbackFileServer? server;
    private ResourcesManifest manifest = new();
    private List<string> names = [];

    /// <summary>Sizes spread over the range with many small and few large files, scaled to the target total.</summary>
    public static long[] Sizes() => SyntheticContent.Sizes(FileCount, MinSize, MaxSize, TargetTotal);

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps the folders of benchmark processes running at the same time apart.
        work = Path.Combine(Path.GetTempPath(), "update-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        source = Path.Combine(work, "server");
        target = Path.Combine(work, "client");
        Directory.CreateDirectory(source);
        var random = new Random(7);
        var sizes = Sizes();
        manifest = new ResourcesManifest { Version = "1.0", BuildTarget = "Android" };
        var buffer = new byte[1024 * 1024];
        random.NextBytes(buffer);
        for (var i = 0; i < FileCount; i++)
        {
            // The index spreads the bundles over 20 folders: number 45 becomes
            // assets/res/b5/bundle_45 with hash "h45". The hash comes from the index, not from the
            // file's bytes.
            var item = new AssetItem { Name = $"assets/res/b{i % 20}/bundle_{i}", HashCode = "h" + i.ToString(CultureInfo.InvariantCulture), Size = sizes[i], Stage = 1 };
            manifest.assetItems.Add(item);
            var path = Path.Combine(source, item.FullName());
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            // The count drops by a whole buffer each time and may go below zero, which ends the
            // loop; Math.Min trims the last write. A 2.5 MiB file is written as 1, 1 and 0.5 MiB.
            for (long left = item.Size; left > 0; left -= buffer.Length)
            {
                file.Write(buffer, 0, (int)Math.Min(left, buffer.Length));
            }
        }

        manifest.CreateAssetMap();
        names = manifest.GetAssetBundles(1);
        server = new LoopbackFileServer(source);
        listFile = Path.Combine(work, "list.txt");
        // In an aria2c input file, options stand on indented lines below their URL; out= keeps
        // each bundle's relative path under the -d folder.
        File.WriteAllLines(listFile, names.SelectMany(n => new[] { server.BaseUrl + n, "  out=" + n }));
        Log.SetSinks();
        Console.WriteLine(FormattableString.Invariant($"// {FileCount} files, {sizes.Sum() / 1048576.0:0.0} MiB, {sizes.Min()} to {sizes.Max()} bytes, server {server.BaseUrl}"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server stops before the folder it serves is deleted; it is still null if Setup threw
        // before creating it.
        server?.Dispose();
        Directory.Delete(work, recursive: true);
    }

    [IterationSetup]
    public void ClearTarget()
    {
        if (Directory.Exists(target))
        {
            Directory.Delete(target, recursive: true);
        }

        Directory.CreateDirectory(target);
    }

    [Benchmark(Baseline = true)]
    public void Aria2c()
    {
        // -j 10 matches the downloaders' ParallelCount. The measured time includes starting the
        // process.
        using var process = Process.Start(new ProcessStartInfo("aria2c", ["-j", "10", "-i", listFile, "-d", target, "--file-allocation=none", "--allow-overwrite=true", "--auto-file-renaming=false", "--console-log-level=error", "--summary-interval=0", "--download-result=hide", "-q"])
        {
            UseShellExecute = false,
        })!;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("aria2c failed: " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Benchmark]
    public void HttpAsync() => RunDownloader(eDownAssetType.HTTP_ASYNC);

    [Benchmark]
    public void HttpSync() => RunDownloader(eDownAssetType.HTTP_SYNC);

    [Benchmark]
    public void EngineWebRequest() => RunDownloader(eDownAssetType.ENGINE_WEB_REQUEST);

    private void RunDownloader(eDownAssetType type)
    {
        using var host = new HeadlessHost();
        Log.SetSinks();
        var config = new CloudConfig { LoadType = type, ParallelCount = 10, CDNRoot = server!.BaseUrl };
        // The names are spread into a new list, so a downloader that consumes its queue leaves the
        // next iteration's names intact.
        var downloader = AssetBundleDownloader.ForLoadType(type).Create(target, manifest, config.CDNRoot, [.. names], config);
        downloader.Start();
        if (!host.RunUntil(() => downloader.IsDone, int.MaxValue, TimeSpan.FromMinutes(5)) || downloader.IsFailed
            || downloader.CompleteDownloadList.Count != FileCount)
        {
            throw new InvalidOperationException($"{type} download failed: {downloader.ErrorCode}, {downloader.CompleteDownloadList.Count} files");
        }
    }
}
