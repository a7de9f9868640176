/// <summary>One queued game-server request.</summary>
public class mRequest
{
    public string baseUrl;
    public string param;
    public int retryTimes;
    public Action<string>? success;
    public Action<string>? failed;
    public bool isPost;

    /// <summary>
    /// The HTTP method; none for the usual pair (PUT with a body when <see cref="isPost"/>, else GET). Any other
    /// method carries the body as PUT does.
    /// </summary>
    public string? method;

    /// <summary>
    /// The caller vouches that sending the request twice does no harm (it carries its own request id, say): only
    /// then is a POST or PATCH retried.
    /// </summary>
    public bool safeToRetry;

    // Retries sent so far: the exponent of the back-off cap.
    internal int retriesMade;

    /// <summary>
    /// Only stores its arguments: nothing is checked or sent here, and either callback may be null,
    /// so whoever runs the request must test before invoking it.
    /// </summary>
    public mRequest(string baseUrl, string param, int retryTimes, Action<string>? success, Action<string>? failed, bool isPost)
    {
        this.baseUrl = baseUrl;
        this.param = param;
        this.retryTimes = retryTimes;
        this.success = success;
        this.failed = failed;
        this.isPost = isPost;
    }

    /// <summary>The method that goes on the wire.</summary>
    public string Method => method ?? (isPost ? "PUT" : "GET");
}
