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

    private FileWriteHandler? writer;
    private WebRequest? request;

    /// <summary>
    /// Copies src (relative to the packaged bundle folder) to the full path dest. With _override false an
    /// existing dest is kept and the copy succeeds without reading. A read error gives <see cref="eIOOperateCode.Fail"/>;
    /// a write gives the write's code. A src that would leave the packaged folder fails without reading.
    /// </summary>
    public IEnumerator Copy(string src, string dest, bool _override)
    {
        Start(src, dest, _override);
        while (!Poll())
        {
            yield return null;
        }
    }

    /// <summary>
    /// Starts the copy and returns at once; <see cref="Poll"/> tells when it has ended. The body is written on the
    /// request's worker thread, so a copy can end (and be seen to end) within the frame it started in.
    /// </summary>
    public void Start(string src, string dest, bool _override)
    {
        if (!_override && File.Exists(dest))
        {
            resultCode = eIOOperateCode.Succeed;
            isDone = true;
            error = null;
            return;
        }

        isDone = false;
        resultCode = eIOOperateCode.Succeed;
        error = null;
        if (!Common.IsSafeRelativeName(src))
        {
            resultCode = eIOOperateCode.Fail;
            error = ERROR_INVALID_NAME + src;
            isDone = true;
            return;
        }

        writer = new FileWriteHandler(dest);
        request = new WebRequest(Common.INITIAL_PATH + "/" + src, WebRequest.MethodGet, writer, null)
        {
            CertificateHandler = ShellContext.Current.Settings.CertificateHandler,
        };
        request.SendWebRequest();
    }

    /// <summary>True once the copy has ended (then <see cref="isDone"/>, <see cref="resultCode"/> and <see cref="error"/> hold its outcome). Main thread.</summary>
    public bool Poll()
    {
        if (isDone)
        {
            return true;
        }

        if (writer!.Landed)
        {
            Finish(eIOOperateCode.Succeed, null);
            return true;
        }

        if (writer.Failure is { } failure)
        {
            // Known on the worker thread: the batch need not wait for the next frame to stop.
            Finish(writer.Result != eIOOperateCode.Succeed ? writer.Result : eIOOperateCode.Fail, failure);
            return true;
        }

        if (!request!.IsDone)
        {
            return false;
        }

        if (request.IsNetworkError || request.IsHttpError)
        {
            // A failed write shows as the request's failure; its code says whether the disk is full.
            Finish(writer.Result != eIOOperateCode.Succeed ? writer.Result : eIOOperateCode.Fail, request.Error);
        }
        else
        {
            Finish(writer.Landed ? eIOOperateCode.Succeed : eIOOperateCode.Fail, writer.Landed ? null : "no body");
        }

        return true;
    }

    /// <summary>Stops a copy in flight; its partial file is removed and the target left as it was. Main thread.</summary>
    internal void Abort()
    {
        request?.Dispose();
        request = null;
        isDone = true;
    }

    private void Finish(eIOOperateCode code, string? text)
    {
        resultCode = code;
        error = text;
        isDone = true;
        request?.Dispose();
        request = null;
    }
}
