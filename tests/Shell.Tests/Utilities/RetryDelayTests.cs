/*
 * Checks how RetryDelay turns a Retry-After value and a retry index into a wait: ParseRetryAfter
 * reads the header, Cap grows the limit, and Next draws a random wait within it. The random source
 * is shared static state, so tests that need repeatable draws call Seed first and Dispose resets
 * it with null.
 */
namespace Shell.Tests.Utilities;

public sealed class RetryDelayTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes date rows exact: 12:00:20 gives 20 seconds, a past date zero, and the
    /// next day the 60-second cap.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);

    public void Dispose() => RetryDelay.Seed(null);

    [Theory]
    [InlineData("0", 0.0)]
    [InlineData("5", 5.0)]
    [InlineData(" 30 ", 30.0)]
    [InlineData("100000", 60.0)]
    [InlineData("Fri, 01 May 2026 12:00:20 GMT", 20.0)]
    [InlineData("Fri, 01 May 2026 11:00:00 GMT", 0.0)]
    [InlineData("Sat, 02 May 2026 12:00:00 GMT", 60.0)]
    [InlineData("Friday, 01-May-26 12:00:10 GMT", 10.0)]
    [InlineData("Fri May  1 12:00:40 2026", 40.0)]
    public void Retry_After_reads_seconds_or_an_HTTP_date_and_is_capped(string value, double seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), RetryDelay.ParseRetryAfter(value, Now));

    /// <summary>
    /// Null means no usable header, unlike "0", which parses to a zero wait.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("1.5")]
    [InlineData("soon")]
    public void An_absent_or_unreadable_Retry_After_asks_for_no_wait(string? value) =>
        Assert.Null(RetryDelay.ParseRetryAfter(value, Now));

    [Fact]
    public void The_cap_doubles_per_retry_up_to_the_maximum()
    {
        // 0.5 doubled four times is 8; the fifth doubling would give 16 and is cut to 8.
        var caps = Enumerable.Range(0, 6).Select(i => RetryDelay.Cap(TimeSpan.FromSeconds(0.5), i, TimeSpan.FromSeconds(8)).TotalSeconds);

        Assert.Equal([0.5, 1, 2, 4, 8, 8], caps);
        Assert.Equal(TimeSpan.Zero, RetryDelay.Cap(TimeSpan.Zero, 3, TimeSpan.FromSeconds(8)));
        // A huge index must settle at the maximum instead of overflowing.
        Assert.Equal(TimeSpan.FromSeconds(8), RetryDelay.Cap(TimeSpan.FromSeconds(1), int.MaxValue, TimeSpan.FromSeconds(8)));
    }

    [Fact]
    public void Waits_spread_over_the_whole_cap_and_a_seed_repeats_them()
    {
        var cap = TimeSpan.FromSeconds(4);
        RetryDelay.Seed(42);
        // Index 2 gives 1 s × 2 × 2 = 4 s, matching cap above.
        var first = Enumerable.Range(0, 500).Select(_ => RetryDelay.Next(TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(60))).ToArray();
        RetryDelay.Seed(42);
        var again = Enumerable.Range(0, 500).Select(_ => RetryDelay.Next(TimeSpan.FromSeconds(1), 2, TimeSpan.FromSeconds(60))).ToArray();

        Assert.Equal(first, again);
        Assert.All(first, w => Assert.InRange(w, TimeSpan.Zero, cap));
        // Spread out: each quarter of the cap gets a fair share of the clients.
        for (var q = 0; q < 4; q++)
        {
            // An even spread puts about 125 of 500 draws in each quarter; the range allows for
            // chance.
            Assert.InRange(first.Count(w => w >= cap * q / 4 && w < cap * (q + 1) / 4), 80, 170);
        }
    }

    [Fact]
    public void A_Retry_After_is_waited_in_full_with_the_jitter_on_top()
    {
        RetryDelay.Seed(1);
        var waits = Enumerable.Range(0, 100).Select(_ => RetryDelay.Next(TimeSpan.FromSeconds(1), 0, TimeSpan.FromSeconds(8), TimeSpan.FromSeconds(10))).ToArray();

        // Index 0 adds up to 1 s of jitter to the 10 s, and the 8 s maximum does not shorten the
        // server's wait.
        Assert.All(waits, w => Assert.InRange(w, TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(11)));
        Assert.True(waits.Distinct().Count() > 50);
        // Zero base leaves no jitter, so the hour is cut to exactly MaxRetryAfter.
        Assert.Equal(RetryDelay.MaxRetryAfter, RetryDelay.Next(TimeSpan.Zero, 0, TimeSpan.Zero, TimeSpan.FromHours(1)));
    }
}
