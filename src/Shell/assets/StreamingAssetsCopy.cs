using System.Collections;
using Engine.Networking;

namespace AB;

/// <summary>
/// One copy of a packaged file (read through the engine's web request) to a path under the persistent root.
/// Main thread; <see cref="Copy"/> is a routine.
/// </summary>
public class StreamingAssetsCopy
{
    public const string ERROR_INVALID_NAME = "StreamingAssetsCopy.Copy - file name is invalid: ";

    public bool isDone { get; private set; }

    public eIOOperateCode resultCode { get; private set; } = eIOOperateCode.Succeed;

    /// <summary>The read error's text, or none.</summary>
    public string? error { get; private set; }

    /// <summary>
    /// Copies src (relative to the packaged bundle folder) to the full path dest. With _override false an
    /// existing dest is kept and the copy succeeds without reading. A read error gives <see cref="eIOOperateCode.Fail"/>;
    /// a write gives the write's code. A src that would leave the packaged folder fails without reading.
    /// </summary>
    public IEnumerator Copy(string src, string dest, bool _override)
    {
        if (!_override && File.Exists(dest))
        {
            resultCode = eIOOperateCode.Succeed;
            isDone = true;
            error = null;
            yield break;
        }

        isDone = false;
        resultCode = eIOOperateCode.Succeed;
        error = null;
        if (!Common.IsSafeRelativeName(src))
        {
            resultCode = eIOOperateCode.Fail;
            error = ERROR_INVALID_NAME + src;
            isDone = true;
            yield break;
        }

        using var request = WebRequest.Get(Common.INITIAL_PATH + "/" + src);
        request.CertificateHandler = HotFixManager.certHandler;
        yield return request.SendWebRequest();
        if (request.IsNetworkError || request.IsHttpError)
        {
            resultCode = eIOOperateCode.Fail;
            error = request.Error;
        }
        else
        {
            var body = request.DownloadHandler?.Data ?? [];
            resultCode = FileHelper.WriteBytesToFile(dest, body, body.Length);
            error = null;
        }

        isDone = true;
    }
}
