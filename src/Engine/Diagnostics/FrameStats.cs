using System.Globalization;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Diagnostics;

/// <summary>
/// Figures of the frames as they run, sampled once a frame on the main thread: frame time (the last
/// <see cref="History"/> frames), main-thread CPU time per frame (Linux scheduler statistics; none elsewhere), the
/// UI's draw calls, live GPU texture memory and the managed heap.
/// </summary>
public sealed class FrameStats
{
    public const int History = 120;

    private readonly float[] frameMs = new float[History];
    private long lastThreadNs = ProcessFigures.ThreadCpuNanoseconds();
    private int next;

    public int Samples { get; private set; }

    public float LastFrameMs { get; private set; }

    /// <summary>Main-thread CPU of the last frame in ms; negative where the system does not tell.</summary>
    public float LastCpuMs { get; private set; } = -1;

    public static int DrawCalls => UISystem.LastFrameDrawCalls;

    public static long LiveTextureBytes => Texture.Uploader is ITextureMemoryReport report ? report.LiveTextureBytes : 0;

    public static int LiveTextures => Texture.Uploader is ITextureMemoryReport report ? report.LiveTextures : 0;

    public static long ManagedHeapBytes => GC.GetTotalMemory(false);

    /// <summary>The frame times in ms, oldest first.</summary>
    public float[] FrameTimes()
    {
        var count = Math.Min(Samples, History);
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            result[i] = frameMs[(next - count + i + History) % History];
        }

        return result;
    }

    public void Sample()
    {
        LastFrameMs = Time.UnscaledDeltaTime * 1000f;
        frameMs[next] = LastFrameMs;
        next = (next + 1) % History;
        Samples++;
        var now = ProcessFigures.ThreadCpuNanoseconds();
        LastCpuMs = now < 0 || lastThreadNs < 0 ? -1 : (now - lastThreadNs) / 1e6f;
        lastThreadNs = now;
    }

    /// <summary>One line of figures, as the overlay and the headless printout show them.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        var times = FrameTimes();
        var average = times.Length == 0 ? 0 : times.Average();
        var worst = times.Length == 0 ? 0 : times.Max();
        return "frame " + average.ToString("0.0", inv) + " ms (max " + worst.ToString("0.0", inv) + "), main thread "
            + (LastCpuMs < 0 ? "n/a" : LastCpuMs.ToString("0.00", inv) + " ms") + ", draw calls " + DrawCalls.ToString(inv)
            + ", textures " + (LiveTextureBytes / 1048576.0).ToString("0.0", inv) + " MB in " + LiveTextures.ToString(inv)
            + ", managed heap " + (ManagedHeapBytes / 1048576.0).ToString("0.0", inv) + " MB";
    }
}
