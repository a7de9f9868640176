using DevServer;
using Isolation;

namespace DevServer.Tests;

/// <summary>The content server's slow-link stream, on a simulated clock: every byte arrives, in order, no faster than the rate.</summary>
[ParallelSafe]
public sealed class ThrottledStreamTests
{
    private sealed class RecordingStream : MemoryStream
    {
        public List<(int Bytes, TimeSpan At)> Writes { get; } = [];

        public Func<TimeSpan> Clock { get; set; } = () => TimeSpan.Zero;

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Writes.Add((buffer.Length, Clock()));
            return base.WriteAsync(buffer, cancellationToken);
        }
    }

    [Theory]
    [InlineData(10_000, 1_000, 10.0)]
    [InlineData(2_500, 1_000, 2.5)]
    [InlineData(5, 20, 0.25)]
    public async Task WritesEveryByteAtTheRate(int length, int bytesPerSecond, double seconds)
    {
        var now = TimeSpan.Zero;
        var inner = new RecordingStream { Clock = () => now };
        var stream = new ThrottledStream(inner, bytesPerSecond, () => now, (wait, _) =>
        {
            now += wait;
            return Task.CompletedTask;
        });
        var body = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

        // Two writes, as a file copy would make them: the rate holds across them.
        await stream.WriteAsync(body.AsMemory(0, length / 2));
        await stream.WriteAsync(body.AsMemory(length / 2));

        Assert.Equal(body, inner.ToArray());
        Assert.Equal(length, stream.Written);
        Assert.Equal(seconds, now.TotalSeconds, 3);
        // No slice goes out before its time: the bytes sent by any moment stay within the rate.
        var sent = 0L;
        foreach (var (bytes, at) in inner.Writes)
        {
            Assert.True(sent <= (at.TotalSeconds * bytesPerSecond) + 1e-6, sent + " bytes out by " + at.TotalSeconds + " s");
            sent += bytes;
            Assert.True(bytes <= Math.Max(1, bytesPerSecond / 10));
        }
    }

    [Fact]
    public async Task AClientThatFallsBehindIsNotMadeToWaitAgain()
    {
        var now = TimeSpan.FromSeconds(100);
        var waits = 0;
        var stream = new ThrottledStream(new MemoryStream(), 1_000, () => now, (_, _) =>
        {
            waits++;
            return Task.CompletedTask;
        });

        await stream.WriteAsync(new byte[5_000]);

        Assert.Equal(0, waits);
    }

    [Fact]
    public void ARateBelowOneIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ThrottledStream(new MemoryStream(), 0));
}
