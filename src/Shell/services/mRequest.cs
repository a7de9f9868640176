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
}
