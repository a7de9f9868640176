namespace Engine.Networking;

/// <summary>
/// The old-style loader: starts a GET of a URL (HTTP(S), "file://" or an absolute path) when created and exposes
/// the whole body. A routine yields it to wait for the end. Create and read it on the main thread; it completes
/// in a later frame, like <see cref="WebRequest"/>, on which it is built.
/// </summary>
public sealed class LegacyWebLoader : CustomYieldInstruction, IDisposable
{
    private readonly WebRequest request;

    public LegacyWebLoader(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        request = WebRequest.Get(url);
        request.SendWebRequest();
    }

    public string Url { get; }

    /// <summary>True once the read has ended, successfully or not.</summary>
    public bool IsDone => request.IsDone;

    public override bool KeepWaiting => !request.IsDone;

    /// <summary>From 0 to 1 while running; 1 after success.</summary>
    public float Progress => request.DownloadProgress;

    /// <summary>
    /// None while running and after success; otherwise the reason: a network-style text (see
    /// <see cref="WebRequestErrors"/>) or the HTTP status line for a status of 400 or more.
    /// </summary>
    public string? Error => request.IsDone ? request.Error : null;

    /// <summary>The body after success; empty while running and after an error.</summary>
    public byte[] Bytes => request.Result == WebRequestResult.Success ? request.DownloadHandler!.Data : [];

    /// <summary><see cref="Bytes"/> decoded as UTF-8 (a leading byte-order mark dropped).</summary>
    public string Text => request.Result == WebRequestResult.Success ? request.DownloadHandler!.Text : string.Empty;

    /// <summary>Stops the read if it still runs.</summary>
    public void Dispose() => request.Dispose();
}
