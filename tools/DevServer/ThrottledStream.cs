using System.Diagnostics;

namespace DevServer;

/// <summary>
/// A write-only stream that passes bytes on to another at no more than a set rate, in slices of a tenth of a
/// second each flushed at once, so that a client sees a body arrive gradually as over a slow link. Used by the
/// content server to let a demo show a download half way; never in the shell. One writer at a time.
/// </summary>
public sealed class ThrottledStream : Stream
{
    private readonly Stream inner;
    private readonly int bytesPerSecond;
    private readonly Func<TimeSpan> elapsed;
    private readonly Func<TimeSpan, CancellationToken, Task> delay;
    private long written;

    /// <param name="inner">Where the bytes go; not disposed with this stream.</param>
    /// <param name="bytesPerSecond">The rate, at least 1.</param>
    /// <param name="elapsed">Time since the first write would start counting (a clock; a stopwatch when none).</param>
    /// <param name="delay">How to wait (Task.Delay when none).</param>
    public ThrottledStream(Stream inner, int bytesPerSecond, Func<TimeSpan>? elapsed = null, Func<TimeSpan, CancellationToken, Task>? delay = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        this.inner = inner;
        this.bytesPerSecond = bytesPerSecond;
        if (elapsed is null)
        {
            var clock = Stopwatch.StartNew();
            elapsed = () => clock.Elapsed;
        }

        this.elapsed = elapsed;
        this.delay = delay ?? Task.Delay;
    }

    /// <summary>Bytes passed on so far.</summary>
    public long Written => written;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => written;
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var slice = Math.Max(1, bytesPerSecond / 10);
        while (!buffer.IsEmpty)
        {
            var part = buffer[..Math.Min(slice, buffer.Length)];
            await inner.WriteAsync(part, cancellationToken);
            await inner.FlushAsync(cancellationToken);
            written += part.Length;
            buffer = buffer[part.Length..];
            var due = TimeSpan.FromSeconds(written / (double)bytesPerSecond) - elapsed();
            if (due > TimeSpan.Zero)
            {
                await delay(due, cancellationToken);
            }
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
