using Engine;
using Engine.Diagnostics;

namespace ShopProbe;

/// <summary>The performance probe of the idle shop, one frame per <see cref="Step"/>; its line is what the shop and package benchmarks read.</summary>
public sealed class ShopFrameProbe
{
    public const string PerfLog = "Demo: shop frames: ";
    public const int PerfFrames = 600;

    private long perfStartThreadNs;
    private long perfStartCpu;
    private long perfStartTicks;
    private long perfStartAllocated;
    private int perfFrame;
    private long peakWorkingSet;

    /// <summary>
    /// Over <see cref="PerfFrames"/> frames of the idle shop (customers walking, the native ad up): main-thread CPU time per frame, process CPU
    /// time per frame (every thread: with software GL under Xvfb the rasteriser's threads, audio and the servers), wall time per
    /// frame, the peak working set and the one at the end (after the game has idled ten seconds), and the managed bytes allocated per frame. Logs one line and ends the step.
    /// </summary>
    public bool Step()
    {
        // Nothing here allocates per frame, so the probe leaves the heap it measures alone.
        if (perfFrame == 0)
        {
            perfStartThreadNs = ProcessFigures.ThreadCpuNanoseconds();
            perfStartCpu = ProcessCpuTicks();
            perfStartTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            perfStartAllocated = GC.GetTotalAllocatedBytes(precise: false);
        }

        peakWorkingSet = Math.Max(peakWorkingSet, ProcessFigures.ResidentBytes());
        if (++perfFrame <= PerfFrames)
        {
            return false;
        }

        var allocatedKb = (GC.GetTotalAllocatedBytes(precise: false) - perfStartAllocated) / 1024.0 / PerfFrames;

        var threadMs = (ProcessFigures.ThreadCpuNanoseconds() - perfStartThreadNs) / 1e6 / PerfFrames;
        var cpuMs = TimeSpan.FromTicks(ProcessCpuTicks() - perfStartCpu).TotalMilliseconds / PerfFrames;
        var wallMs = System.Diagnostics.Stopwatch.GetElapsedTime(perfStartTicks).TotalMilliseconds / PerfFrames;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Log.Info(PerfLog + "main thread cpu " + threadMs.ToString("0.00", inv) + " ms/frame, process cpu " + cpuMs.ToString("0.00", inv) + " ms/frame, wall " + wallMs.ToString("0.00", inv) + " ms/frame, peak working set "
            + (peakWorkingSet / (1024.0 * 1024.0)).ToString("0", inv) + " MB, at the end " + (ProcessFigures.ResidentBytes() / (1024.0 * 1024.0)).ToString("0", inv) + " MB, gc heap " + (GC.GetTotalMemory(false) / (1024.0 * 1024.0)).ToString("0", inv) + " MB, allocated "
            + allocatedKb.ToString("0.0", inv) + " KB/frame"
            + GpuTextures(inv));
        return true;
    }

    /// <summary>", gpu textures N MB in K (largest: name WxH, ...)" in the window; empty headless.</summary>
    private static string GpuTextures(System.Globalization.CultureInfo inv)
    {
        if (Engine.Rendering.Texture.Uploader is not Engine.Rendering.ITextureMemoryReport uploader)
        {
            return string.Empty;
        }

        var largest = uploader.Largest(4).Select(t => t.Name + " " + t.Width.ToString(inv) + "x" + t.Height.ToString(inv));
        return ", gpu textures " + (uploader.LiveTextureBytes / (1024.0 * 1024.0)).ToString("0.0", inv) + " MB in " + uploader.LiveTextures.ToString(inv)
            + " (largest: " + string.Join(", ", largest) + ")";
    }

    private static long ProcessCpuTicks()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.TotalProcessorTime.Ticks;
    }
}
