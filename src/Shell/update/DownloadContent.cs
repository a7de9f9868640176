using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace AB;

/// <summary>
/// The temporary file of one transfer: target + ".temp", holding the body bytes received so far and, after a
/// broken transfer that had a reply, a 32-byte resume stamp (the reply's Last-Modified time in ticks, 32 ASCII
/// digits). Opening it picks up a stamped file for resuming; closing it either renames it over the target
/// (completed), stamps it (failed with a reply) or deletes it (failed without one).
/// </summary>
/// <remarks>
/// Owned by one transport; the transport serialises writes against <see cref="Close"/>. Only
/// <see cref="State"/> is read and written across threads (Cancel marks it from the owner's thread).
/// </remarks>
public class DownloadContent
{
    public const int FILE_LAST_MODIFIED_SIZE = 32;
    public const int BUFFER_SIZE = 32768;
    public const string TEMP_EXTENSION_NAME = ".temp";
    public const string LOG_OPEN_FAILED = "OpenFile is FAILED! \nEx:{0}\n StackTrace:{1}";
    public const string LOG_READ_STAMP_FAILED = "ReadLastModified() -  FALIED! {0}\nEx:{1}\nStackTrace:{2}";

    /// <summary>Test seam: called with the temporary file's path before every body write; throw to simulate a failing disk.</summary>
    internal static Action<string>? WriteFault
    {
        get => ShellContext.Current.State<DownloadWriteSeam>().Fault;
        set => ShellContext.Current.State<DownloadWriteSeam>().Fault = value;
    }

    private volatile emState state;
    private ExceptionDispatchInfo? openFailure;
    private DateTime? replyLastModified;

    // SHA-256 of the body bytes 0..hashedLength, fed as they are written, so that a finished file needs no second
    // read to be checked. Falls behind only when the kept bytes of a resumed file could not be read.
    private IncrementalHash running = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private long hashedLength;

    /// <summary>Opens (or creates) target + ".temp"; a valid stamp makes the transfer resume after the kept bytes.</summary>
    public DownloadContent(string file_name)
    {
        State = emState.Downloading;
        FileFullName = file_name;
        Buffer = new byte[BUFFER_SIZE];
        LastModified = DateTime.MinValue;
        try
        {
            var folder = Path.GetDirectoryName(file_name);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (File.Exists(TempFileFullName))
            {
                FS = new FileStream(TempFileFullName, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
                LastTimeCompletedLength = FS.Length;
                if (LastTimeCompletedLength > FILE_LAST_MODIFIED_SIZE && ReadLastModified())
                {
                    LastTimeCompletedLength -= FILE_LAST_MODIFIED_SIZE;
                    FS.Seek(LastTimeCompletedLength, SeekOrigin.Begin);
                }
                else
                {
                    FS.SetLength(0);
                    LastTimeCompletedLength = 0;
                    LastModified = DateTime.MinValue;
                }
            }
            else
            {
                FS = new FileStream(TempFileFullName, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
                LastTimeCompletedLength = 0;
            }

            BodyLength = LastTimeCompletedLength;
        }
        catch (Exception exception)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, LOG_OPEN_FAILED, exception.Message, exception.StackTrace));
            openFailure = ExceptionDispatchInfo.Capture(exception);
            FS?.Dispose();
            FS = null;
            LastTimeCompletedLength = 0;
            LastModified = DateTime.MinValue;
        }
    }

    public enum emState
    {
        Downloading = 0,
        Canceling = 1,
        Completed = 2,
        Failed = 3,
    }

    /// <summary>Where the transfer stands; starts at <see cref="emState.Downloading"/>. Safe to read from any thread.</summary>
    public emState State
    {
        get => state;
        set => state = value;
    }

    /// <summary>The target's full path.</summary>
    public string FileFullName { get; }

    /// <summary>Bytes kept from an earlier transfer, i.e. the resume offset; 0 when starting over.</summary>
    public long LastTimeCompletedLength { get; private set; }

    /// <summary>The read buffer of the transfer (32768 bytes).</summary>
    public byte[] Buffer { get; }

    /// <summary>The stamp's time (UTC); <see cref="DateTime.MinValue"/> when the file had no stamp.</summary>
    public DateTime LastModified { get; private set; }

    /// <summary>The open temporary file, positioned where the next body byte goes; none when opening failed or after closing.</summary>
    public FileStream? FS { get; private set; }

    /// <summary>The body stream of the recorded reply; none for the engine transport.</summary>
    public Stream? ResponseStream { get; private set; }

    /// <summary>The recorded reply of the HTTP transports; the engine transport never records one.</summary>
    public HttpResponseMessage? WebResponse { get; private set; }

    public string TempFileFullName => FileFullName + TEMP_EXTENSION_NAME;

    /// <summary>Body bytes on disk: the kept ones plus those written since.</summary>
    public long BodyLength { get; private set; }

    /// <summary>The whole file's length as the reply announced it (kept bytes included); -1 when not announced.</summary>
    public long AnnouncedLength { get; private set; } = -1;

    /// <summary>Records the reply whose body is about to be written; its Last-Modified time stamps the file if the transfer breaks.</summary>
    public void SetResponse(HttpResponseMessage response, Stream body)
    {
        WebResponse = response;
        ResponseStream = body;
        // A reply without Last-Modified counts as modified now, as the HTTP client reports it.
        SetReplyTime(response.Content.Headers.LastModified?.UtcDateTime);
    }

    /// <summary>The reply's Last-Modified time (now when it gave none): what the stamp records, for transports without an HTTP reply object.</summary>
    public void SetReplyTime(DateTime? lastModified) => replyLastModified = lastModified ?? DateTime.UtcNow;

    /// <summary>A reply that carries the whole file: drop any kept bytes and write from 0.</summary>
    public void StartOver()
    {
        ThrowIfNotOpen();
        FS!.SetLength(0);
        LastTimeCompletedLength = 0;
        BodyLength = 0;
        RestartHash();
    }

    /// <summary>A reply that continues the kept bytes: cut the old stamp (or anything after the kept bytes) and append.</summary>
    public void ContinueAfterKeptBytes()
    {
        ThrowIfNotOpen();
        FS!.SetLength(LastTimeCompletedLength);
        RestartHash();
        HashKeptBytes();
        FS.Seek(LastTimeCompletedLength, SeekOrigin.Begin);
        BodyLength = LastTimeCompletedLength;
    }

    /// <summary>
    /// Appends body bytes, followed by the resume stamp when a reply is recorded, and flushes them: whatever ends
    /// the process, the file holds the bytes counted so far and a stamp that lets the next transfer resume.
    /// </summary>
    public void Write(byte[] bytes, int count) => Write(bytes.AsSpan(0, count));

    /// <inheritdoc cref="Write(byte[], int)"/>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        ThrowIfNotOpen();
        WriteFault?.Invoke(TempFileFullName);
        FS!.Write(bytes);
        if (hashedLength == BodyLength)
        {
            running.AppendData(bytes);
            hashedLength += bytes.Length;
        }

        BodyLength += bytes.Length;
        WriteStampAfterBody();
        FS.Flush();
    }

    /// <summary>
    /// Ends the file's use: stamps it when failed with a reply, renames it over the target when completed,
    /// deletes it when failed without a reply. Idempotent. Throws when the completed file cannot replace the
    /// target (the temporary file then stays).
    /// </summary>
    public void Close()
    {
        try
        {
            if (replyLastModified is not null)
            {
                if (State == emState.Failed)
                {
                    WriteStampAfterBody();
                }

                CloseFile();
                if (State == emState.Completed && File.Exists(TempFileFullName))
                {
                    Land();
                }
            }
            else
            {
                CloseFile();
                if (File.Exists(TempFileFullName))
                {
                    if (State == emState.Completed)
                    {
                        Land();
                    }
                    else if (LastTimeCompletedLength == 0)
                    {
                        // Bytes kept from an earlier transfer stay resumable when this attempt got no reply.
                        File.Delete(TempFileFullName);
                    }
                }
            }
        }
        finally
        {
            ResponseStream?.Dispose();
            ResponseStream = null;
            WebResponse?.Dispose();
            WebResponse = null;
        }
    }

    private void Land()
    {
        FileHelper.ClearFolderInPlaceOf(FileFullName);
        File.Move(TempFileFullName, FileFullName, overwrite: true);
    }

    /// <summary>Marks a transfer still downloading for cancelling; false when it is past that.</summary>
    internal bool TryMarkCanceling()
    {
        if (State != emState.Downloading)
        {
            return false;
        }

        State = emState.Canceling;
        return true;
    }

    /// <summary>
    /// Places the file for the reply's body (from 0 for a whole file, after the kept bytes for a continuation),
    /// notes the whole length the reply announces (contentLength -1: none) and stamps the file at once.
    /// </summary>
    internal void PrepareForBody(bool restart, long contentLength = -1)
    {
        if (restart)
        {
            StartOver();
        }
        else
        {
            ContinueAfterKeptBytes();
        }

        AnnouncedLength = contentLength < 0 ? -1 : BodyLength + contentLength;
        WriteStampAfterBody();
        FS!.Flush();
    }

    /// <summary>Drops the kept bytes, so the next transfer starts over (they do not continue the server's file).</summary>
    internal void Discard()
    {
        if (FS is not null)
        {
            FS.SetLength(0);
        }

        LastTimeCompletedLength = 0;
        BodyLength = 0;
        RestartHash();
    }

    /// <summary>Ends a broken transfer: stamps or deletes the file; a failing close is only logged.</summary>
    internal void CloseAsFailed()
    {
        State = emState.Failed;
        try
        {
            Close();
        }
        catch (Exception exception)
        {
            Log.Warning(TempFileFullName + " " + exception.Message);
        }
    }

    /// <summary>
    /// Ends a transfer whose body has ended: the file replaces the target only when it is whole (its length is
    /// the reply's and the expected one, and its content hash matches when one is expected). A short file stays
    /// for resuming; a long or damaged one is dropped. Returns why the file did not land, none when it did.
    /// </summary>
    internal Exception? CloseAsCompleted(FileExpectation? expected = null)
    {
        try
        {
            ThrowIfNotOpen();
            FS!.SetLength(BodyLength);
            var problem = WholeFileProblem(expected);
            if (problem is not null)
            {
                if (problem.Resumable)
                {
                    CloseAsFailed();
                }
                else
                {
                    Discard();
                    State = emState.Failed;
                    replyLastModified = null;
                    LastTimeCompletedLength = 0;
                    Close();
                }

                return new InvalidDataException(problem.Reason);
            }

            State = emState.Completed;
            Close();
            return null;
        }
        catch (Exception exception)
        {
            CloseAsFailed();
            return exception;
        }
    }

    private sealed record Problem(string Reason, bool Resumable);

    private Problem? WholeFileProblem(FileExpectation? expected)
    {
        var length = BodyLength;
        if (AnnouncedLength >= 0 && length != AnnouncedLength)
        {
            return new Problem(FormatLength(length, AnnouncedLength, "announced"), length < AnnouncedLength);
        }

        if (expected is null)
        {
            return null;
        }

        if (expected.Size > 0 && length != expected.Size)
        {
            return new Problem(FormatLength(length, expected.Size, "expected"), length < expected.Size);
        }

        if (!expected.NeedsDigest)
        {
            return null;
        }

        FS!.Flush();
        var digest = BodyDigest();
        var hashProblem = expected.ContentHashProblem(digest);
        if (hashProblem is null && expected.RecordProblem(length, digest) is { } refusal)
        {
            // The file is not the release's: said in the release log's words, beside the transport's own line.
            Log.Error(ReleaseVerifier.LOG_REFUSED + Path.GetFileName(FileFullName) + ": " + refusal);
            hashProblem = refusal;
        }

        return hashProblem is null ? null : new Problem(hashProblem, Resumable: false);
    }

    /// <summary>The SHA-256 of the body: the running hash when it covers every byte, else read from the file.</summary>
    private byte[] BodyDigest()
    {
        if (hashedLength == BodyLength)
        {
            return running.GetCurrentHash();
        }

        FS!.Seek(0, SeekOrigin.Begin);
        var digest = SHA256.HashData(FS);
        FS.Seek(BodyLength, SeekOrigin.Begin);
        return digest;
    }

    private void RestartHash()
    {
        running.Dispose();
        running = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hashedLength = 0;
    }

    // A resumed file's kept bytes are hashed once, before the rest arrives; a read failure leaves the hash behind,
    // and the check then reads the whole file instead.
    private void HashKeptBytes()
    {
        if (LastTimeCompletedLength == 0)
        {
            return;
        }

        try
        {
            FS!.Seek(0, SeekOrigin.Begin);
            var buffer = new byte[BUFFER_SIZE];
            var left = LastTimeCompletedLength;
            while (left > 0)
            {
                var read = FS.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    return;
                }

                running.AppendData(buffer, 0, read);
                left -= read;
            }

            hashedLength = LastTimeCompletedLength;
        }
        catch (IOException exception)
        {
            Log.Warning(TempFileFullName + " " + exception.Message);
        }
    }

    private static string FormatLength(long length, long wanted, string what) =>
        string.Create(CultureInfo.InvariantCulture, $"incomplete file: {length} bytes, {wanted} {what}");

    /// <summary>The 32-digit stamp text of a time: its ticks, zero-padded.</summary>
    internal static string FormatStamp(DateTime time) =>
        time.Ticks.ToString("D" + FILE_LAST_MODIFIED_SIZE, CultureInfo.InvariantCulture);

    private bool ReadLastModified()
    {
        try
        {
            FS!.Seek(LastTimeCompletedLength - FILE_LAST_MODIFIED_SIZE, SeekOrigin.Begin);
            var bytes = new byte[FILE_LAST_MODIFIED_SIZE];
            FS.ReadExactly(bytes);
            var text = Encoding.ASCII.GetString(bytes);
            var ticks = long.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
            LastModified = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        catch (Exception exception)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, LOG_READ_STAMP_FAILED, TempFileFullName, exception.Message, exception.StackTrace));
            return false;
        }
    }

    // The stamp sits right after the body bytes; the next body write overwrites it and writes it again after itself.
    private void WriteStampAfterBody()
    {
        if (FS is null || replyLastModified is not { } modified)
        {
            return;
        }

        try
        {
            FS.Seek(BodyLength, SeekOrigin.Begin);
            Span<byte> stamp = stackalloc byte[FILE_LAST_MODIFIED_SIZE];
            Encoding.ASCII.GetBytes(FormatStamp(modified), stamp);
            FS.Write(stamp);
            FS.Seek(BodyLength, SeekOrigin.Begin);
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or NotSupportedException)
        {
            // Without a stamp the next transfer starts over, which is safe.
            Log.Warning(TempFileFullName + " " + exception.Message);
        }
    }

    private void CloseFile()
    {
        try
        {
            FS?.Dispose();
        }
        catch (IOException exception)
        {
            Log.Warning(TempFileFullName + " " + exception.Message);
        }

        FS = null;
        running.Dispose();
        hashedLength = -1;
    }

    private void ThrowIfNotOpen()
    {
        if (FS is null)
        {
            openFailure?.Throw();
            throw new ObjectDisposedException(TempFileFullName);
        }
    }
}

/// <summary>The body writes' fault hook in a run's <see cref="ShellContext"/>; none outside tests.</summary>
internal sealed class DownloadWriteSeam
{
    public Action<string>? Fault { get; set; }
}
