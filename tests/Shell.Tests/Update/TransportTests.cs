using System.Globalization;
using System.Text;
using AB;
using Shell.Tests.Support;
using Code = AB.HttpAsyDownload.eErrorCode;

namespace Shell.Tests.Update;

public sealed class TransportTests : IDisposable
{
    private const string Name = "assets/res/ui/icon_png_9c1f";
    private readonly FaultServer server = new();
    private readonly TempFolder root = new();
    private readonly byte[] body = Body(100_000, seed: 1);

    public TransportTests() => server.Put(Name, body);

    public static TheoryData<TransportKind> AllKinds => [TransportKind.Async, TransportKind.Sync, TransportKind.Engine];

    public static TheoryData<TransportKind> HttpKinds => [TransportKind.Async, TransportKind.Sync];

    private string Target => root.File(Name);

    private string Temp => Target + DownloadContent.TEMP_EXTENSION_NAME;

    public void Dispose()
    {
        DownloadContent.WriteFault = null;
        DownloadHttp.ResetTimeouts();
        server.Dispose();
        root.Dispose();
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_whole_transfer_replaces_the_target_and_reports_its_end_once(TransportKind kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old version");

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(1, probe.CompletionReports);
        Assert.Equal(0, probe.FailureReports);
        Assert.Empty(probe.Violations);
        Assert.Equal(body.Length, probe.NotifiedBytes);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
    }

    [Fact]
    public void The_http_requests_carry_the_agreed_headers()
    {
        Run(TransportKind.Async);
        Run(TransportKind.Engine);

        var requests = server.RequestsFor(Name);
        var http = requests[0];
        Assert.Equal("close", http.Header("Connection"));
        Assert.Null(http.Header("Expect"));
        Assert.Equal("Mon, 01 Jan 0001 00:00:00 GMT", http.Header("If-Modified-Since"));
        Assert.Null(http.Header("Range"));
        var engine = requests[1];
        Assert.Equal("*", engine.Header("Access-Control-Allow-Origin"));
        Assert.Null(engine.Header("Range"));
    }

    [Theory]
    [InlineData(TransportKind.Async, 404, Code.NoResponse)]
    [InlineData(TransportKind.Async, 500, Code.NoResponse)]
    [InlineData(TransportKind.Sync, 404, Code.NoResponse)]
    [InlineData(TransportKind.Sync, 500, Code.NoResponse)]
    [InlineData(TransportKind.Engine, 404, Code.DownloadError)]
    [InlineData(TransportKind.Engine, 500, Code.DownloadError)]
    [InlineData(TransportKind.Engine, 304, Code.DownloadError)]
    public void An_error_status_fails_without_touching_the_target(TransportKind kind, int status, Code expected)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old version");
        server.Enqueue(Name, new Fault.Status(status));

        var probe = Run(kind);

        Assert.Equal(expected, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.Equal(0, probe.CompletionReports);
        Assert.Empty(probe.Violations);
        Assert.Equal("old version", File.ReadAllText(Target));
        Assert.False(File.Exists(Temp));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void A_dropped_connection_keeps_a_stamped_temp_file_and_the_next_start_resumes_it(TransportKind kind)
    {
        server.Enqueue(Name, new Fault.DropAfter(40_000));

        var broken = Run(kind);

        Assert.Equal(Code.DownloadError, broken.ErrorCode);
        Assert.False(File.Exists(Target));
        var temp = File.ReadAllBytes(Temp);
        Assert.Equal(40_000 + DownloadContent.FILE_LAST_MODIFIED_SIZE, temp.Length);
        Assert.Equal(body.AsSpan(0, 40_000).ToArray(), temp[..40_000]);
        Assert.Equal(Stamp(FaultServer.DefaultLastModified), Encoding.ASCII.GetString(temp, 40_000, 32));

        var resumed = Run(kind);

        Assert.Equal(Code.None, resumed.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        Assert.Equal(body.Length - 40_000, resumed.NotifiedBytes);
        var requests = server.RequestsFor(Name);
        Assert.Equal(3, requests.Length);
        Assert.Equal(FaultServer.DefaultLastModified.ToString("r", CultureInfo.InvariantCulture), requests[1].Header("If-Modified-Since"));
        Assert.Equal("bytes=40000-", requests[2].Header("Range"));
    }

    [Fact]
    public void The_engine_transport_deletes_its_temp_file_when_the_connection_drops()
    {
        server.Enqueue(Name, new Fault.DropAfter(40_000));

        var probe = Run(TransportKind.Engine);

        Assert.Equal(Code.DownloadError, probe.ErrorCode);
        Assert.False(File.Exists(Temp));
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_kept_temp_file_with_a_valid_stamp_is_resumed(TransportKind kind)
    {
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Equal(body.Length - 30_000, probe.NotifiedBytes);
        Assert.Equal("bytes=30000-", server.RequestsFor(Name)[^1].Header("Range"));
    }

    [Fact]
    public void A_short_rest_after_the_kept_bytes_leaves_no_stamp_digits_behind()
    {
        // The remaining body is shorter than the stamp it overwrites.
        foreach (var kind in new[] { TransportKind.Async, TransportKind.Engine })
        {
            WriteTemp(body.AsSpan(0, body.Length - 10).ToArray(), Stamp(FaultServer.DefaultLastModified));
            var probe = Run(kind);
            Assert.Equal(Code.None, probe.ErrorCode);
            Assert.Equal(body, File.ReadAllBytes(Target));
        }
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void A_changed_file_answers_200_and_the_temp_file_starts_over(TransportKind kind)
    {
        var changed = Body(80_000, seed: 2);
        server.Put(Name, changed, FaultServer.DefaultLastModified.AddDays(1));
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(changed, File.ReadAllBytes(Target));
        var request = Assert.Single(server.RequestsFor(Name));
        Assert.Null(request.Header("Range"));
    }

    [Theory]
    [InlineData(TransportKind.Async, 0)]
    [InlineData(TransportKind.Async, 32)]
    [InlineData(TransportKind.Async, 5000)]
    [InlineData(TransportKind.Sync, 5000)]
    [InlineData(TransportKind.Engine, 32)]
    [InlineData(TransportKind.Engine, 5000)]
    public void A_temp_file_without_a_readable_stamp_starts_over(TransportKind kind, int length)
    {
        // Random body bytes in the stamp's place, or a file too short to hold a stamp.
        var junk = Body(length, seed: 3);
        WriteTemp(junk, string.Empty);

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        var request = Assert.Single(server.RequestsFor(Name));
        Assert.Null(request.Header("Range"));
    }

    [Fact]
    public void A_stamp_of_digits_that_is_not_a_time_starts_over()
    {
        WriteTemp(Body(1000, seed: 4), new string('9', 32));

        var probe = Run(TransportKind.Async);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Contains(probe.Logs.Messages, m => m.StartsWith("ReadLastModified() -  FALIED! ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void A_304_answer_to_the_range_request_ends_with_Abort(TransportKind kind)
    {
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));
        server.Enqueue(Name, new Fault.NotModified(), new Fault.NotModified());

        var probe = Run(kind);

        Assert.Equal(Code.Abort, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.False(File.Exists(Target));
        Assert.Equal("bytes=30000-", server.RequestsFor(Name)[1].Header("Range"));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void The_range_offset_beyond_2_GiB_is_sent_whole(TransportKind kind)
    {
        // A sparse temp file: 3 GiB of kept bytes cost no disk space.
        const long kept = 3L * 1024 * 1024 * 1024;
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        using (var file = new FileStream(Temp, FileMode.Create))
        {
            file.SetLength(kept);
            file.Seek(kept, SeekOrigin.Begin);
            file.Write(Encoding.ASCII.GetBytes(Stamp(FaultServer.DefaultLastModified)));
        }

        // The HTTP transports ask If-Modified-Since first; the engine transport sends the Range at once.
        if (kind == TransportKind.Engine)
        {
            server.Enqueue(Name, new Fault.Status(500));
        }
        else
        {
            server.Enqueue(Name, new Fault.NotModified(), new Fault.Status(500));
        }

        var probe = Run(kind);

        Assert.Equal(1, probe.FailureReports);
        Assert.Contains(server.RequestsFor(Name), r => r.Header("Range") == "bytes=3221225472-");
        File.Delete(Temp);
    }

    [Fact]
    public void No_reply_within_the_watchdog_time_ends_with_TimeOut_once()
    {
        DownloadHttp.ReplyWatchdogMs = 300;
        server.Enqueue(Name, new Fault.StallBeforeReply());

        var probe = Run(TransportKind.Async);

        Assert.Equal(Code.TimeOut, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.Equal(0, probe.CompletionReports);
        Assert.False(File.Exists(Temp));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void A_body_that_stalls_past_the_read_time_out_is_kept_for_resuming(TransportKind kind)
    {
        DownloadHttp.BodyReadTimeoutMs = 300;
        server.Enqueue(Name, new Fault.StallAfter(20_000));

        var probe = Run(kind);

        Assert.Equal(Code.DownloadError, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.Equal(20_000 + DownloadContent.FILE_LAST_MODIFIED_SIZE, new FileInfo(Temp).Length);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_failing_disk_write_ends_with_DiskFull(TransportKind kind)
    {
        DownloadContent.WriteFault = _ => throw new IOException("No space left on device");

        var probe = Run(kind);

        Assert.Equal(Code.DiskFull, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void Cancel_while_reading_ends_with_Cancel_and_keeps_the_stamped_bytes(TransportKind kind)
    {
        server.Enqueue(Name, new Fault.StallAfter(20_000));
        var probe = new TransferProbe(kind, server.BaseUrl) { OnFirstBytes = p => p.Cancel() };

        probe.Run(root.Path, Name);

        Assert.Equal(Code.Cancel, probe.ErrorCode);
        var length = new FileInfo(Temp).Length;
        Assert.Equal(probe.NotifiedBytes + DownloadContent.FILE_LAST_MODIFIED_SIZE, length);
    }

    [Fact]
    public void The_blocking_transport_reports_Abort_when_aborted_while_downloading()
    {
        server.Enqueue(Name, new Fault.StallAfter(20_000));
        var probe = new TransferProbe(TransportKind.Sync, server.BaseUrl)
        {
            OnFirstBytes = p => ThreadPool.QueueUserWorkItem(_ => ((HttpSyncDownload)p.Transport!).Abort()),
        };

        probe.Run(root.Path, Name);

        Assert.Equal(Code.Abort, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.True(File.Exists(Temp));
    }

    [Fact]
    public void FileDownload_totals_follow_the_transfer()
    {
        using var host = new Engine.HeadlessHost();
        var download = new FileDownload(server.BaseUrl, root.Path, Name);
        download.Start();

        Assert.True(host.RunUntil(() => download.IsDone, 1_000_000, TimeSpan.FromSeconds(20)));
        Assert.Equal(Code.None, download.ErrorCode);
        Assert.Equal(body.Length, download.CompletedSize);
        Assert.Equal(body.Length, download.TotalSize);
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    [Fact]
    public void FileDownload_reports_the_transport_failure()
    {
        using var host = new Engine.HeadlessHost();
        server.Enqueue(Name, new Fault.Status(404));
        var download = new FileDownload(server.BaseUrl, root.Path, Name);
        download.Start();

        Assert.True(host.RunUntil(() => download.IsDone, 1_000_000, TimeSpan.FromSeconds(20)));
        Assert.Equal(Code.NoResponse, download.ErrorCode);
    }

    internal static byte[] Body(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    internal static string Stamp(DateTime time) => time.Ticks.ToString("D32", CultureInfo.InvariantCulture);

    private TransferProbe Run(TransportKind kind) => new TransferProbe(kind, server.BaseUrl).Run(root.Path, Name);

    private void WriteTemp(byte[] kept, string stamp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, [.. kept, .. Encoding.ASCII.GetBytes(stamp)]);
    }
}
