/*
 * Runs the three download transports against a local server that can be told to fail, and checks
 * what each leaves on disk and reports. A test may first write an old target or a kept temp file,
 * queue faults on the server, run a TransferProbe, and then compare the error code, the report
 * counts, the files and the request headers. The temp file is the state that links two runs: body
 * bytes followed by a 32-digit stamp of the file's Last-Modified time, from which the next run
 * resumes. Two FileDownload tests check the layer above the transports.
 */
using System.Globalization;
using System.Text;
using AB;
using Shell.Tests.Support;
using Code = AB.HttpAsyDownload.eErrorCode;

namespace Shell.Tests.Update;

/// <summary>
/// xunit creates a new instance for each case, so server and folder are fresh each time.
/// DownloadContent.WriteFault and BuildSettings.Current are static and outlive the instance, which
/// is why Dispose resets them.
/// </summary>
public sealed class TransportTests : IDisposable
{
    /// <summary>
    /// Used both as the path requested from the server and as the path below the root folder, so
    /// its parent folders must exist before a test writes a file there.
    /// </summary>
    private const string Name = "assets/res/ui/icon_png_9c1f";
    private readonly FaultServer server = new();
    private readonly TempFolder root = new();
    private readonly byte[] body = Body(100_000, seed: 1);

    public TransportTests() => server.Put(Name, body);

    public static TheoryData<TransportKind> AllKinds => [TransportKind.Async, TransportKind.Sync, TransportKind.Engine];

    /// <summary>
    /// For the cases whose expectations are set only for the two HTTP transports, such as a 304
    /// that ends with Abort.
    /// </summary>
    public static TheoryData<TransportKind> HttpKinds => [TransportKind.Async, TransportKind.Sync];

    private string Target => root[Name];

    /// <summary>
    /// Sits beside the target, so an unfinished download never shows under the target's own name.
    /// </summary>
    private string Temp => Target + DownloadContent.TEMP_EXTENSION_NAME;

    public void Dispose()
    {
        // Left set, the fault would make disk writes fail in whichever test runs next.
        DownloadContent.WriteFault = null;
        BuildSettings.Current = new BuildSettings();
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
        // Exactly one completion and no failure: a caller that counts finished files would go
        // wrong on a second report.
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
        // The order matters: the requests are told apart below by their position, the HTTP one
        // first and the engine one second.
        Run(TransportKind.Async);
        Run(TransportKind.Engine);

        var requests = server.RequestsFor(Name);
        var http = requests[0];
        Assert.Equal("close", http.Header("Connection"));
        Assert.Null(http.Header("Expect"));
        // This is DateTime.MinValue as an HTTP date, older than any file, so the condition cannot
        // turn a first download into a 304.
        Assert.Equal("Mon, 01 Jan 0001 00:00:00 GMT", http.Header("If-Modified-Since"));
        Assert.Null(http.Header("Range"));
        var engine = requests[1];
        Assert.Equal("*", engine.Header("Access-Control-Allow-Origin"));
        Assert.Null(engine.Header("Range"));
    }

    /// <summary>
    /// The two HTTP transports report an error status as NoResponse and the engine one as
    /// DownloadError. The engine also gets a 304 here, which it must treat as a failure because the
    /// reply brings no body to install.
    /// </summary>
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
    [MemberData(nameof(AllKinds))]
    public void A_dropped_connection_keeps_a_stamped_temp_file_and_the_next_start_resumes_it(TransportKind kind)
    {
        // The fault is used up by one request, so the second run below meets a healthy server.
        server.Enqueue(Name, new Fault.DropAfter(40_000));

        var broken = Run(kind);

        Assert.Equal(Code.DownloadError, broken.ErrorCode);
        Assert.False(File.Exists(Target));
        var temp = File.ReadAllBytes(Temp);
        // 40,000 body bytes plus the stamp. The stamp has to be the last thing in the file, since
        // the next run finds it from the end.
        Assert.Equal(40_000 + DownloadContent.FILE_LAST_MODIFIED_SIZE, temp.Length);
        Assert.Equal(body.AsSpan(0, 40_000).ToArray(), temp[..40_000]);
        Assert.Equal(Stamp(FaultServer.DefaultLastModified), Encoding.ASCII.GetString(temp, 40_000, 32));

        var resumed = Run(kind);

        Assert.Equal(Code.None, resumed.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
        // Only the 60,000 bytes of this run are notified; counting the kept ones again would
        // overstate the progress.
        Assert.Equal(body.Length - 40_000, resumed.NotifiedBytes);
        // One request resumes: the range, valid only while the file keeps the date the kept bytes came with.
        var requests = server.RequestsFor(Name);
        Assert.Equal(2, requests.Length);
        Assert.Equal("bytes=40000-", requests[1].Header("Range"));
        Assert.Equal(FaultServer.DefaultLastModified.ToString("r", CultureInfo.InvariantCulture), requests[1].Header("If-Range"));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void The_stamp_follows_the_bytes_on_disk_while_the_body_arrives(TransportKind kind)
    {
        // What a kill at any moment leaves: every byte counted so far and a stamp right after them.
        server.Enqueue(Name, new Fault.StallAfter(20_000));
        string? seen = null;
        long counted = 0;
        // The stall keeps the transfer open while the callback looks at the temp file, and the
        // half-second limit then ends the run.
        var probe = new TransferProbe(kind, server.BaseUrl)
        {
            Settings = new BuildSettings { stallTimeoutSeconds = 0.5 },
            OnFirstBytes = p =>
            {
                counted = p.NotifiedBytes;
                // The transfer still has the file open for writing, so this handle must allow that
                // sharing or the open would fail.
                using var file = new FileStream(Temp, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var bytes = new byte[file.Length];
                file.ReadExactly(bytes);
                seen = Encoding.ASCII.GetString(bytes, bytes.Length - 32, 32) + "@" + (bytes.Length - 32);
            },
        };

        probe.Run(root.Path, Name);

        Assert.Equal(Stamp(FaultServer.DefaultLastModified) + "@" + counted, seen);
    }

    public static TheoryData<TransportKind, string> ShortBodies => new()
    {
        { TransportKind.Async, "no length announced" },
        { TransportKind.Sync, "no length announced" },
        { TransportKind.Engine, "no length announced" },
        { TransportKind.Async, "announced length" },
        { TransportKind.Sync, "announced length" },
        { TransportKind.Engine, "announced length" },
    };

    [Theory]
    [MemberData(nameof(ShortBodies))]
    public void A_body_that_ends_short_never_lands_and_is_resumed_next_time(TransportKind kind, string how)
    {
        // Without an announced length the end of the connection looks like a normal end of the
        // body, so only the expected size can show that 60,000 bytes are missing.
        server.Enqueue(Name, how == "no length announced" ? new Fault.CutUnannounced(40_000) : new Fault.DropAfter(40_000));
        // With null for the hash, the size is the only thing checked.
        var expected = new FileExpectation(body.Length, null);

        var broken = new TransferProbe(kind, server.BaseUrl) { Expected = expected }.Run(root.Path, Name);

        Assert.Equal(Code.DownloadError, broken.ErrorCode);
        Assert.Equal(0, broken.CompletionReports);
        Assert.False(File.Exists(Target));
        Assert.Equal(40_000 + DownloadContent.FILE_LAST_MODIFIED_SIZE, new FileInfo(Temp).Length);

        var resumed = new TransferProbe(kind, server.BaseUrl) { Expected = expected }.Run(root.Path, Name);

        Assert.Equal(Code.None, resumed.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Only_a_file_with_the_expected_content_hash_lands(TransportKind kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "old version");
        // The size is right and the hash is not, so a refusal can come only from the hash check.
        var wrong = new TransferProbe(kind, server.BaseUrl) { Expected = new FileExpectation(body.Length, new string('0', 32)) }.Run(root.Path, Name);

        Assert.Equal(Code.DownloadError, wrong.ErrorCode);
        Assert.Equal("old version", File.ReadAllText(Target));
        // Bytes that failed their hash must not be kept: a resume would build on them and fail
        // again.
        Assert.False(File.Exists(Temp));

        using var stream = new MemoryStream(body);
        var right = new TransferProbe(kind, server.BaseUrl) { Expected = new FileExpectation(body.Length, FileExpectation.HashOf(stream)) }.Run(root.Path, Name);

        Assert.Equal(Code.None, right.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Kept_bytes_that_already_make_the_whole_file_land_without_a_request(TransportKind kind)
    {
        // All 100,000 bytes are kept and the expected size is known, so the transport can finish
        // without asking. A range starting at the end of the file would have nothing to return.
        WriteTemp(body, Stamp(FaultServer.DefaultLastModified));

        var probe = new TransferProbe(kind, server.BaseUrl) { Expected = new FileExpectation(body.Length, null) }.Run(root.Path, Name);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.Empty(server.RequestsFor(Name));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_server_without_range_support_costs_one_whole_download_and_no_wasted_request(TransportKind kind)
    {
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));
        server.Enqueue(Name, new Fault.IgnoreRange());

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        // The reply to the range request already carries the whole body, so it must be used as it
        // is. Dropping it and asking again would show as a second request.
        Assert.Single(server.RequestsFor(Name));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_folder_standing_where_the_file_lands_is_replaced_by_the_file(TransportKind kind)
    {
        // The folder is not empty, so clearing the way needs a recursive delete; a plain move onto
        // the target would fail.
        Directory.CreateDirectory(Target + "/left/behind");
        File.WriteAllText(Target + "/left/behind/stray", "x");

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.False(File.Exists(Temp));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_server_that_ignores_If_Range_for_a_changed_file_never_gets_its_rest_spliced_onto_the_old_bytes(TransportKind kind)
    {
        // Same size, new bytes, new date: the range reply says so by its Last-Modified.
        var changed = Body(body.Length, seed: 3);
        server.Put(Name, changed, FaultServer.DefaultLastModified.AddDays(1));
        // The kept bytes carry the old date while the server now holds a body of the same size
        // dated one day later. The size cannot reveal a mix of both, only the date can.
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));
        server.Enqueue(Name, new Fault.IgnoreIfRange());

        var refused = Run(kind);

        Assert.Equal(Code.DownloadError, refused.ErrorCode);
        Assert.False(File.Exists(Target));
        Assert.Equal("bytes=30000-", server.RequestsFor(Name)[^1].Header("Range"));

        var again = Run(kind);

        Assert.Equal(Code.None, again.ErrorCode);
        Assert.Equal(changed, File.ReadAllBytes(Target));
        // The refusal also dropped the kept bytes, so the second attempt asks for the whole file.
        // Keeping them would repeat the same refusal at each try.
        Assert.Null(server.RequestsFor(Name)[^1].Header("Range"));
    }

    /// <summary>How a file resumed without a validator is checked before it lands: not at all, by the content hash in its name, or by a release record.</summary>
    public enum Check
    {
        /// <summary>
        /// Only the size is known, which a mix of two versions could also match.
        /// </summary>
        None,
        NameHash,
        Record,
    }

    public static TheoryData<TransportKind, Check> NoValidatorCases()
    {
        var cases = new TheoryData<TransportKind, Check>();
        foreach (var kind in new[] { TransportKind.Async, TransportKind.Sync, TransportKind.Engine })
        {
            // Three transports times three checks give nine cases, and a value added to Check
            // joins in without a change here.
            foreach (var check in Enum.GetValues<Check>())
            {
                cases.Add(kind, check);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(NoValidatorCases))]
    public void A_range_reply_without_Last_Modified_continues_only_a_file_whose_hash_is_checked(TransportKind kind, Check check)
    {
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));
        // Without Last-Modified in the reply there is nothing to compare with the stamp, so the
        // date cannot tell whether the rest belongs to the kept bytes.
        server.Enqueue(Name, new Fault.NoLastModified());
        using var stream = new MemoryStream(body);
        var expected = check switch
        {
            Check.NameHash => new FileExpectation(body.Length, FileExpectation.HashOf(stream)),
            // The record's SHA-256 covers the whole file, so spliced bytes of two versions cannot land either.
            Check.Record => FileExpectation.Of(new ReleaseFile(body.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body)))),
            _ => new FileExpectation(body.Length, null),
        };
        // Both kinds of hash cover the finished file, so continuing is allowed: a wrong splice
        // would be caught before it lands.
        var hashed = check != Check.None;

        var probe = new TransferProbe(kind, server.BaseUrl) { Expected = expected }.Run(root.Path, Name);

        if (hashed)
        {
            Assert.Equal(Code.None, probe.ErrorCode);
            Assert.Equal(body, File.ReadAllBytes(Target));
            // Only the missing 70,000 bytes were transferred, which shows that the kept ones were
            // really continued.
            Assert.Equal(body.Length - 30_000, probe.NotifiedBytes);
        }
        else
        {
            Assert.Equal(Code.DownloadError, probe.ErrorCode);
            Assert.False(File.Exists(Target));
            // The kept bytes were dropped: the next attempt fetches the whole file.
            var again = new TransferProbe(kind, server.BaseUrl) { Expected = expected }.Run(root.Path, Name);
            Assert.Equal(Code.None, again.ErrorCode);
            Assert.Equal(body, File.ReadAllBytes(Target));
            Assert.Null(server.RequestsFor(Name)[^1].Header("Range"));
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_kept_temp_file_with_a_valid_stamp_is_resumed(TransportKind kind)
    {
        // 30,000 true body bytes and the server's own date: the plain case in which a resume must
        // work.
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
            // The missing 10 bytes overwrite only the first 10 of the 32 stamp digits. Unless the
            // file is cut at 100,000 bytes, 22 digits stay behind the body.
            WriteTemp(body.AsSpan(0, body.Length - 10).ToArray(), Stamp(FaultServer.DefaultLastModified));
            var probe = Run(kind);
            Assert.Equal(Code.None, probe.ErrorCode);
            Assert.Equal(body, File.ReadAllBytes(Target));
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_changed_file_answers_200_and_the_temp_file_starts_over(TransportKind kind)
    {
        // The new body is shorter than the old one and has a later date, so If-Range no longer
        // matches and the server sends all 80,000 bytes with status 200. They must replace the
        // kept 30,000, not follow them.
        var changed = Body(80_000, seed: 2);
        server.Put(Name, changed, FaultServer.DefaultLastModified.AddDays(1));
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));

        var probe = Run(kind);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(changed, File.ReadAllBytes(Target));
        var request = Assert.Single(server.RequestsFor(Name));
        Assert.Equal("bytes=30000-", request.Header("Range"));
        Assert.NotNull(request.Header("If-Range"));
    }

    /// <summary>
    /// Length 0 has no room for a stamp, 32 is exactly the size of one with no body before it, and
    /// 5000 puts random bytes where the digits should be.
    /// </summary>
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
        // With an empty stamp the file holds the junk alone, so its own last bytes are read as the
        // stamp.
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
        // All 32 characters are digits, so a check for digits passes, but the number is far beyond
        // the 19 digits a long can hold. The parse must fail and the download must start over
        // instead of throwing.
        WriteTemp(Body(1000, seed: 4), new string('9', 32));

        var probe = Run(TransportKind.Async);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));
        // The prefix is matched letter for letter, so the logged text and this one have to change
        // together.
        Assert.Contains(probe.Logs.Messages, m => m.StartsWith("ReadLastModified() -  FALIED! ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void A_304_answer_to_the_range_request_ends_with_Abort(TransportKind kind)
    {
        WriteTemp(body.AsSpan(0, 30_000).ToArray(), Stamp(FaultServer.DefaultLastModified));
        // A 304 brings no body, so the file cannot be completed from this answer. The run must end
        // after this one request without installing the partial file.
        server.Enqueue(Name, new Fault.NotModified());

        var probe = Run(kind);

        Assert.Equal(Code.Abort, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.False(File.Exists(Target));
        Assert.Equal("bytes=30000-", Assert.Single(server.RequestsFor(Name)).Header("Range"));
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
            // The stamp goes right after the kept length, where the transport looks for it.
            file.Seek(kept, SeekOrigin.Begin);
            file.Write(Encoding.ASCII.GetBytes(Stamp(FaultServer.DefaultLastModified)));
        }

        // The error status ends the run after the request, since only the header matters and the
        // server has no 3 GiB body to continue.
        server.Enqueue(Name, new Fault.Status(500));

        var probe = Run(kind);

        Assert.Equal(1, probe.FailureReports);
        Assert.Contains(server.RequestsFor(Name), r => r.Header("Range") == "bytes=3221225472-");
        File.Delete(Temp);
    }

    public static TheoryData<TransportKind, string> StallCases => new()
    {
        { TransportKind.Async, "before the reply" },
        { TransportKind.Sync, "before the reply" },
        { TransportKind.Engine, "before the reply" },
        { TransportKind.Async, "mid-body" },
        { TransportKind.Sync, "mid-body" },
        { TransportKind.Engine, "mid-body" },
    };

    [Theory]
    [MemberData(nameof(StallCases))]
    public void A_stalled_transfer_ends_with_TimeOut_once_and_keeps_what_it_received(TransportKind kind, string when)
    {
        // The two cases run into different limits: a silent server before the reply, or a body
        // that stops after 20,000 bytes.
        server.Enqueue(Name, when == "mid-body" ? new Fault.StallAfter(20_000) : new Fault.StallBeforeReply());

        // Before the reply the connect limit is the one that runs; a short one keeps the case short. Mid-body it stays
        // long, so a slow connect on a busy machine cannot end the case before its bytes arrive.
        var settings = when == "mid-body" ? new BuildSettings { stallTimeoutSeconds = 0.4 } : new BuildSettings { stallTimeoutSeconds = 0.4, connectTimeoutSeconds = 0.4 };
        var probe = new TransferProbe(kind, server.BaseUrl) { Settings = settings }.Run(root.Path, Name);

        Assert.Equal(Code.TimeOut, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.Equal(0, probe.CompletionReports);
        Assert.False(File.Exists(Target));
        // Mid-body, 20,000 bytes and the 32-byte stamp must remain. Before the reply nothing was
        // received, and a missing temp file and an empty one both count as 0.
        var kept = when == "mid-body" ? 20_000 + DownloadContent.FILE_LAST_MODIFIED_SIZE : 0;
        Assert.Equal(kept, File.Exists(Temp) ? new FileInfo(Temp).Length : 0);
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void A_failing_disk_write_ends_with_DiskFull(TransportKind kind)
    {
        // The fault is set inside the run and throws at a write, so the disk error appears in the
        // middle of a transfer. The transport has to tell it apart from a network failure by the
        // exception's code.
        var probe = new TransferProbe(kind, server.BaseUrl) { InRun = () => DownloadContent.WriteFault = _ => throw DiskFullError() }.Run(root.Path, Name);

        Assert.Equal(Code.DiskFull, probe.ErrorCode);
        Assert.Equal(1, probe.FailureReports);
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [MemberData(nameof(HttpKinds))]
    public void Cancel_while_reading_ends_with_Cancel_and_keeps_the_stamped_bytes(TransportKind kind)
    {
        server.Enqueue(Name, new Fault.StallAfter(20_000));
        // The server stalls after 20,000 bytes, so the transfer cannot finish before the cancel
        // takes effect.
        var probe = new TransferProbe(kind, server.BaseUrl) { OnFirstBytes = p => p.Cancel() };

        probe.Run(root.Path, Name);

        Assert.Equal(Code.Cancel, probe.ErrorCode);
        var length = new FileInfo(Temp).Length;
        // Measured against what was notified, not against 20,000, because the cancel may come
        // after only part of those bytes was read.
        Assert.Equal(probe.NotifiedBytes + DownloadContent.FILE_LAST_MODIFIED_SIZE, length);
    }

    [Fact]
    public void The_blocking_transport_reports_Abort_when_aborted_while_downloading()
    {
        server.Enqueue(Name, new Fault.StallAfter(20_000));
        // Abort is called from a pool thread, not inside the callback, so it reaches the transfer
        // from outside as another caller's would.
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
        // Created before the download starts, because the host's loop is what carries it forward
        // until IsDone.
        using var host = new Engine.HeadlessHost();
        var download = new FileDownload(server.BaseUrl, root.Path, Name);
        download.Start();

        // The limits turn a download that never finishes into a failed assertion after at most 20
        // seconds.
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
        // The code of the transport has to pass through FileDownload unchanged, so callers can
        // still see why it failed.
        Assert.Equal(Code.NoResponse, download.ErrorCode);
    }

    /// <summary>The error a full disk raises on this platform.</summary>
    internal static IOException DiskFullError() =>
        new("No space left on device", OperatingSystem.IsWindows() ? unchecked((int)0x80070070) : 28);

    /// <summary>
    /// The same seed and length give the same bytes within a run. Tests that need different content
    /// of equal size change only the seed.
    /// </summary>
    internal static byte[] Body(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The tick count padded with zeros to 32 digits. 1 January 2000, for example, is
    /// 630822816000000000 ticks, 18 digits behind 14 zeros. The fixed width lets a reader find the
    /// stamp by counting back from the end of the file.
    /// </summary>
    internal static string Stamp(DateTime time) => time.Ticks.ToString("D32", CultureInfo.InvariantCulture);

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void Under_a_release_record_a_resumed_file_lands_with_its_hash_and_other_bytes_of_its_size_are_refused(TransportKind kind)
    {
        var recorded = FileExpectation.Of(new ReleaseFile(body.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(body))));
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "installed");
        // The first run fails on purpose and leaves 40,000 bytes, so the next one has to hash old
        // and new bytes together.
        server.Enqueue(Name, new Fault.DropAfter(40_000));
        Assert.Equal(Code.DownloadError, RunExpecting(kind, recorded).ErrorCode);

        // The kept 40,000 bytes are hashed once as the transfer continues them; the rest as it is written.
        var resumed = RunExpecting(kind, recorded);
        Assert.Equal(Code.None, resumed.ErrorCode);
        Assert.Equal(body, File.ReadAllBytes(Target));

        var other = (byte[])body.Clone();
        // Flips one bit of the last byte: size and date stay as they were, and only the hash can
        // tell the bodies apart.
        other[^1] ^= 1;
        server.Put(Name, other);
        File.WriteAllText(Target, "installed");
        var refused = RunExpecting(kind, recorded);
        Assert.NotEqual(Code.None, refused.ErrorCode);
        Assert.Equal("installed", File.ReadAllText(Target));
        Assert.False(File.Exists(Temp), "the refused bytes were kept to resume");
        // The message names the file without its folders and gives the hash as the reason, so a
        // refusal for another cause would not pass.
        Assert.Contains(refused.Logs.Messages, m => m.StartsWith(ReleaseVerifier.LOG_REFUSED + Path.GetFileName(Name) + ": " + ReleaseVerifier.HASH + " (", StringComparison.Ordinal));
    }

    private TransferProbe RunExpecting(TransportKind kind, FileExpectation expected) =>
        new TransferProbe(kind, server.BaseUrl) { Expected = expected }.Run(root.Path, Name);

    private TransferProbe Run(TransportKind kind) => new TransferProbe(kind, server.BaseUrl).Run(root.Path, Name);

    /// <summary>
    /// Writes the layout a broken transfer leaves: the body bytes, then the stamp with nothing
    /// between or after. An empty stamp leaves the bytes alone.
    /// </summary>
    private void WriteTemp(byte[] kept, string stamp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Temp)!);
        File.WriteAllBytes(Temp, [.. kept, .. Encoding.ASCII.GetBytes(stamp)]);
    }
}
