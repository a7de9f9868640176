namespace AB;

/// <summary>
/// How every transport takes the reply to a transfer's request, given the bytes kept from an earlier transfer:
/// the one table of status and kept bytes to what happens with the body.
/// </summary>
internal static class ResumeProtocol
{
    public enum Step
    {
        /// <summary>The body is the whole file: write it from byte 0.</summary>
        WholeFile,

        /// <summary>The body continues the kept bytes: append it.</summary>
        Append,

        /// <summary>The attempt fails; kept bytes stay for the next one.</summary>
        Fail,

        /// <summary>The attempt fails and the kept bytes are dropped: they do not continue the server's file.</summary>
        FailAndDiscard,
    }

    /// <param name="status">The reply's status code.</param>
    /// <param name="kept">Bytes kept from an earlier transfer (0: the request asked for the whole file).</param>
    /// <param name="rangeStart">Where a range reply says its body starts; none when it does not say.</param>
    /// <param name="otherStatus">The code a status that carries no file fails with (it differs between transports).</param>
    /// <param name="continuesKept">For a range reply: whether it shows it continues the file the kept bytes came from (<see cref="ContinuesKeptFile"/>).</param>
    public static (Step Step, HttpAsyDownload.eErrorCode Code) Take(long status, long kept, long? rangeStart, HttpAsyDownload.eErrorCode otherStatus, bool continuesKept)
    {
        switch (status)
        {
            case 200:
                return (Step.WholeFile, HttpAsyDownload.eErrorCode.None);
            case 206 when (rangeStart ?? 0) == 0 && kept == 0:
                return (Step.WholeFile, HttpAsyDownload.eErrorCode.None);
            case 206 when rangeStart == kept && !continuesKept:
                // A server that ignores If-Range would splice the kept bytes of one version with the rest of another.
                return (Step.FailAndDiscard, HttpAsyDownload.eErrorCode.DownloadError);
            case 206 when rangeStart == kept:
                return (Step.Append, HttpAsyDownload.eErrorCode.None);
            case 206:
            case 416:
                // A range that does not start where the kept bytes end, or kept bytes beyond the server's file.
                return (Step.FailAndDiscard, HttpAsyDownload.eErrorCode.DownloadError);
            case 304:
                // Not modified, to a request that asked for a range: the rest cannot be had.
                return (Step.Fail, kept > 0 ? HttpAsyDownload.eErrorCode.Abort : otherStatus);
            default:
                return (Step.Fail, otherStatus);
        }
    }

    /// <summary>
    /// Whether a range reply may be appended to the kept bytes: its Last-Modified time is the one the kept bytes were
    /// stamped with. A reply without one may continue only a file whose whole bytes are checked before it lands, by
    /// the content hash in its name or by the release record's SHA-256 (a file checked by neither is never resumed
    /// on trust).
    /// </summary>
    public static bool ContinuesKeptFile(DateTime stamp, DateTime? replyLastModified, FileExpectation? expected) =>
        replyLastModified is { } modified ? modified.ToUniversalTime() == stamp : expected is { NeedsDigest: true };
}
