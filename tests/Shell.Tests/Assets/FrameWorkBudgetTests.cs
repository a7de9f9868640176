/*
 * Checks that DoInParallel handles the minimum number of indexes per frame when the budget is
 * spent, finishes them all when it is ample, and runs each index once.
 */
using AB;

namespace Shell.Tests.Assets;

public sealed class FrameWorkBudgetTests : IDisposable
{
    /// <summary>
    /// The budget is static, so the default is restored for later tests.
    /// </summary>
    public void Dispose() => FrameWorkBudget.Milliseconds = FrameWorkBudget.BUDGET_MILLISECONDS;

    [Theory]
    [InlineData(1000, 100, 0, new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 })]
    [InlineData(250, 100, 0, new[] { 100, 100, 50 })]
    [InlineData(7, 1, 0, new[] { 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(1000, 100, 60_000, new[] { 1000 })]
    [InlineData(5000, 1, 60_000, new[] { 5000 })]
    [InlineData(0, 100, 0, new int[0])]
    public void Parallel_slices_do_the_fixed_count_on_a_slow_frame_and_all_on_a_long_one_each_index_once(int count, int minimum, double budget, int[] slices)
    {
        FrameWorkBudget.Milliseconds = budget;
        var done = new int[count];
        var sizes = new List<int>();
        var frame = FrameWorkBudget.Begin(minimum);
        for (var next = 0; next < count;)
        {
            var from = next;
            // The return value is the next start index: 250 items with a minimum of 100 give
            // slices of 100, 100 and 50.
            next = frame.DoInParallel(next, count, i => Interlocked.Increment(ref done[i]));
            sizes.Add(next - from);
            frame.NextFrame();
        }

        Assert.Equal(slices, sizes);
        Assert.All(done, times => Assert.Equal(1, times));
    }
}
