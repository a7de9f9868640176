using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// Root certificates trusted beside the system's, for a build that talks to servers of its own certificate
/// authority (a test or benchmark run's CA, a studio's staging servers). A server certificate is accepted when the
/// system trusts it, or when its chain, built on these roots alone, is valid and its name matches; validation is
/// never switched off. Empty by default. Set before the first request; the clients read it per connection.
/// </summary>
public static class TrustedRoots
{
    private static X509Certificate2[] extra = [];

    public static IReadOnlyList<X509Certificate2> Extra
    {
        get => Volatile.Read(ref extra);
        set => Volatile.Write(ref extra, [.. value]);
    }

    /// <summary>The standard check, then the extra roots for a chain the system does not know.</summary>
    public static bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        var roots = Extra;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || roots.Count == 0 || certificate is null)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots.ToArray());
        if (chain is not null)
        {
            custom.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        }

        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    /// <summary>TLS options whose check is <see cref="Validate"/>, for a handler without a check of its own.</summary>
    public static SslClientAuthenticationOptions ClientOptions() =>
        new() { RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(certificate, chain, errors) };
}
