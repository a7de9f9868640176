using Engine.Networking;

namespace AB;

/// <summary>
/// Writes a web request's body to a file as it arrives, on the request's worker thread: into path + ".writing",
/// renamed over path once the body has ended whole, deleted otherwise. <see cref="Landed"/> turns true on that
/// worker thread, so a caller can see the file in place before the request reports done on the main thread.
/// </summary>
internal sealed class FileWriteHandler(string path) : StreamingDownloadHandler
{
    private readonly string temporary = path + FileHelper.WRITING_SUFFIX;
    private FileStream? stream;
    private volatile bool landed;

    private volatile string? failure;

    /// <summary>True once the whole body is in place at the path. Any thread.</summary>
    public bool Landed => landed;

    /// <summary>Why the request failed, told on its worker thread; none while it has not. Any thread.</summary>
    public string? Failure => failure;

    /// <summary>How writing went: <see cref="eIOOperateCode.DiskFull"/> for a full disk, <see cref="eIOOperateCode.Fail"/> for any other failure.</summary>
    public eIOOperateCode Result { get; private set; } = eIOOperateCode.Succeed;

    protected override bool BeginBody(long status, IReadOnlyDictionary<string, string> headers, long contentLength)
    {
        try
        {
            FileHelper.CreateParentFolder(path);
            stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            // Claiming the room first makes a full disk fail here, before any byte is written.
            if (contentLength > 0)
            {
                stream.SetLength(contentLength);
            }

            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Result = DiskErrors.IsDiskFull(exception) ? eIOOperateCode.DiskFull : eIOOperateCode.Fail;
            stream?.Dispose();
            stream = null;
            throw;
        }
    }

    protected override void ReceiveData(ReadOnlySpan<byte> chunk)
    {
        try
        {
            stream!.Write(chunk);
        }
        catch (IOException exception)
        {
            Result = DiskErrors.IsDiskFull(exception) ? eIOOperateCode.DiskFull : eIOOperateCode.Fail;
            throw;
        }
    }

    protected override void TransferFailed(string? error) => failure = error ?? "request failed";

    protected override void EndBody(bool complete)
    {
        try
        {
            if (stream is not null)
            {
                stream.SetLength(stream.Position);
                stream.Dispose();
                stream = null;
            }

            if (complete)
            {
                File.Move(temporary, path, overwrite: true);
                landed = true;
                return;
            }
        }
        catch (IOException exception)
        {
            Result = DiskErrors.IsDiskFull(exception) ? eIOOperateCode.DiskFull : eIOOperateCode.Fail;
            throw;
        }
        finally
        {
            if (!landed)
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
