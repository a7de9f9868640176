/*
 * Times a save of a filled settings store. Setup points the static PersistentSettings at a file in
 * a uniquely named temp folder and fills it; each measured call then changes one integer and
 * saves. Since the store is static, its path and entries carry over between calls until cleanup
 * resets the path.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks.Settings;

/// <summary>Saving 1,000 settings (mixed kinds, one changed per save so every save writes): target under 20 ms.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class SettingsSaveBenchmark
{
    private string folder = "";
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "settings-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Log.SetSinks();
        PersistentSettings.FilePath = Path.Combine(folder, "settings.json");
        for (var i = 0; i < 1000; i++)
        {
            // The remainder picks the kind: 334 integers (0, 3, ... 999), 333 floats and 333
            // strings with non-ASCII text.
            switch (i % 3)
            {
                case 0:
                    PersistentSettings.SetInt("int_" + i, i * 7919);
                    break;
                case 1:
                    PersistentSettings.SetFloat("float_" + i, i / 3f);
                    break;
                default:
                    PersistentSettings.SetString("string_" + i, "馆长大大的存档 " + i);
                    break;
            }
        }
    }

    [Benchmark]
    public bool Save1000()
    {
        PersistentSettings.SetInt("int_0", round++);
        return PersistentSettings.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PersistentSettings.FilePath = null;
        Directory.Delete(folder, recursive: true);
    }
}
