/*
 * Lets callers tell failures apart by how the error text starts; as constants, the texts are
 * compiled into assemblies using them, which need rebuilding after a change.
 */
namespace Engine.Networking;

/// <summary>The fixed texts that begin <see cref="WebRequest.Error"/>; details (a path, a reason) may follow after ": ".</summary>
public static class WebRequestErrors
{
    public const string CannotConnect = "Cannot connect to destination host";
    public const string CannotResolve = "Cannot resolve destination host";
    public const string SslFailed = "Unable to complete SSL connection";
    /// <summary>
    /// Shared by the overall, connect and stall limits, so it does not tell which ran out.
    /// </summary>
    public const string Timeout = "Request timeout";
    /// <summary>
    /// Set by Abort directly; the transfer's own later outcome is then ignored.
    /// </summary>
    public const string Aborted = "Request aborted";
    public const string ConnectionLost = "Connection lost";
    public const string InvalidUrl = "Invalid URL";
    public const string UnsupportedProtocol = "Unsupported protocol";
    public const string FileNotFound = "File not found";
    public const string FileReadFailed = "Cannot read file";
    public const string UnsupportedFileMethod = "Method not supported for file URLs";
    public const string BodyWriteFailed = "Cannot store the body";
    /// <summary>
    /// Followed by the exception's message when the transfer throws, so test the prefix, not
    /// equality.
    /// </summary>
    public const string Unknown = "Unknown error";
}
