using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// Decides whether a server certificate is accepted for the web requests it is attached to. Without a handler a
/// request uses the platform's standard validation (chain to a trusted root, validity, host name). A rejected
/// certificate ends the request with <see cref="WebRequest.IsNetworkError"/>.
/// </summary>
/// <remarks>
/// Called on a thread-pool thread, once per new connection (connections are kept alive and reused by requests that
/// share the same handler instance), so implementations must be thread-safe and must not touch the scene graph.
/// An exception thrown here is logged and counts as a rejection.
/// </remarks>
public abstract class CertificateHandler
{
    /// <summary>
    /// True to accept <paramref name="certificate"/>. The default accepts exactly what the platform's standard
    /// validation accepts (<paramref name="errors"/> is <see cref="SslPolicyErrors.None"/>).
    /// </summary>
    public virtual bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
