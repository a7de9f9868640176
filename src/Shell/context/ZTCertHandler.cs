using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

/// <summary>
/// Certificate handler of the shell's own requests: a server certificate passes only when the platform's
/// standard validation (trusted chain, validity, host name) passes.
/// </summary>
public class ZTCertHandler : CertificateHandler
{
    public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) =>
        errors == SslPolicyErrors.None;
}
