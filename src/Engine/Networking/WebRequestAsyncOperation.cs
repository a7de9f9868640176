namespace Engine.Networking;

/// <summary>
/// The operation of one sent <see cref="WebRequest"/>; routines yield it to wait for the reply. It is done, and
/// <see cref="AsyncOperation.Completed"/> fires, on the main thread once the reply was received: between frames when
/// it arrives while the host waits for the next frame (a waiting routine resumes then), else at the next frame's start.
/// <see cref="AsyncOperation.Progress"/> follows the download progress, refreshed at the start of every frame.
/// </summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest webRequest) => WebRequest = webRequest;

    /// <summary>The request this operation belongs to.</summary>
    public WebRequest WebRequest { get; }

    internal void RefreshProgress()
    {
        if (!IsDone)
        {
            Progress = WebRequest.DownloadProgress;
        }
    }
}
