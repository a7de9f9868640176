/*
 * Compares opening a bundle and reading its text asset with reading the raw file's bytes. Setup
 * builds one bundle file per text size, and both benchmarks read that file.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Content;

namespace Benchmarks.Content;

/// <summary>Synchronous load of a bundle and one text asset against a plain whole-file read of the same file.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class BundleLoadBenchmark
{
    private string path = string.Empty;

    [Params(4 * 1024, 256 * 1024)]
    public int TextBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter();
        var text = new StringBuilder();
        while (text.Length < TextBytes)
        {
            text.Append("馆长大大, welcome to the shop. ");
        }

        // The cut counts characters, not bytes: Chinese characters take three bytes each in UTF-8,
        // so 4,096 characters become 5,312 bytes.
        writer.Add("Assets/Res/Config/Story.txt", AssetKinds.Text, typeof(TextAsset).FullName!, Encoding.UTF8.GetBytes(text.ToString(0, TextBytes)));
        path = Path.Combine(Path.GetTempPath(), "bundle-bench-" + TextBytes);
        File.WriteAllBytes(path, writer.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(path);

    [Benchmark(Baseline = true)]
    public int ReadAllBytes() => File.ReadAllBytes(path).Length;

    [Benchmark]
    public int LoadBundleAndTextAsset()
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        var length = bundle.LoadAsset<TextAsset>("Story.txt")!.Bytes.Length;
        // Unloads on each call so that the next one loads the bundle again; the length is taken
        // first.
        bundle.Unload(true);
        return length;
    }
}
