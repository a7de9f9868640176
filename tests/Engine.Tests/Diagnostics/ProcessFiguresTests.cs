/*
 * Checks the process figures behind the diagnostics: resident memory, CPU time per thread and the
 * parser for space-separated number fields. The readings come from the live process, so the tests
 * assert ranges and relations rather than fixed values. The parser is tested on its own with plain
 * ASCII bytes.
 */
using System.Diagnostics;
using System.Text;
using Engine.Diagnostics;
using Engine.Tests.Core;

namespace Engine.Tests.Diagnostics;

public sealed class ProcessFiguresTests : CoreTest
{
    /// <summary>The overlay samples every frame, shown or not: a sample that allocates fills the heap it reports on.</summary>
    [Fact]
    public void SamplingTheFramesAllocatesNothing()
    {
        var stats = new FrameStats();
        // One call of each before measuring keeps first-use costs out of the count.
        stats.Sample();
        _ = ProcessFigures.ResidentBytes();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            stats.Sample();
            _ = ProcessFigures.ResidentBytes();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void TheFiguresFollowTheProcessAndEachThreadReadsItsOwnTime()
    {
        if (!OperatingSystem.IsLinux())
        {
            // Thread CPU time is read on Linux; elsewhere -1 stands for "not available".
            Assert.Equal(-1, ProcessFigures.ThreadCpuNanoseconds());
            return;
        }

        var start = ProcessFigures.ThreadCpuNanoseconds();
        var spin = Stopwatch.StartNew();
        // Spinning instead of sleeping, because a sleeping thread uses next to no CPU time.
        while (spin.ElapsedMilliseconds < 50)
        {
            Thread.SpinWait(1000);
        }

        var spent = ProcessFigures.ThreadCpuNanoseconds() - start;
        Assert.True(spent > 0, "the spinning thread's CPU time did not move");

        long fresh = -1;
        var thread = new Thread(() => fresh = ProcessFigures.ThreadCpuNanoseconds());
        thread.Start();
        thread.Join();
        // The new thread has barely run, while this one has spun for 50 ms. A counter for the
        // whole process would not stay below this thread's own value. The initial -1 fails the
        // range if nothing was read.
        Assert.InRange(fresh, 0, ProcessFigures.ThreadCpuNanoseconds() - 1);

        var resident = ProcessFigures.ResidentBytes();
        // The two readings are taken separately and may differ, so a factor of two either way is
        // accepted.
        Assert.InRange(resident, Environment.WorkingSet / 2, Environment.WorkingSet * 2);
    }

    /// <summary>
    /// Fields count from 0 and a line break ends a number. A missing field, a field that is not a
    /// number and empty input give -1.
    /// </summary>
    [Theory]
    [InlineData("123 456 789\n", 0, 123)]
    [InlineData("123 456 789\n", 1, 456)]
    [InlineData("123 456 789\n", 2, 789)]
    [InlineData("123 456", 3, -1)]
    [InlineData("abc 1", 0, -1)]
    [InlineData("", 0, -1)]
    public void AFieldIsTheNumberAtItsPlace(string text, int field, long expected) =>
        Assert.Equal(expected, ProcessFigures.ParseField(Encoding.ASCII.GetBytes(text), field));
}
