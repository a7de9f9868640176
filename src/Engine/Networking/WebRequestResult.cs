namespace Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    /// <summary>A reply with a status below 400 (or a local file that was read).</summary>
    Success,

    /// <summary>No usable reply: refused, unreachable, certificate rejected, timed out, aborted, invalid URL, missing file.</summary>
    ConnectionError,

    /// <summary>A reply with a status of 400 or more.</summary>
    ProtocolError,
}
