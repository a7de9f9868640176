using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// Root certificates trusted beside the system's, for a build that talks to servers of its own certificate
/// authority (a test or benchmark run's CA, a studio's staging servers). A server certificate is accepted when the
/// system trusts it, or when its chain, built on these roots alone, is valid and its name matches; validation is
/// never switched off. Empty by default. Each host has its own, taken from where it is created (so an entry point
/// or a benchmark sets them before its hosts start); set them before the first request. A pool of kept connections
/// is made for one set of roots and checks every connection against that set alone, so one host's roots never let
/// another host's request through.
/// </summary>
public static class TrustedRoots
{
    /// <summary>The current host's extra roots.</summary>
    public static IReadOnlyList<X509Certificate2> Extra
    {
        get => Set;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            EngineContext.Current.State<Roots>().Set = value.Count == 0 ? [] : [.. value];
        }
    }

    /// <summary>
    /// The current host's roots as the one array kept until they are set again: what the pools are keyed by, so
    /// requests under the same roots share their connections.
    /// </summary>
    internal static X509Certificate2[] Set => EngineContext.Current.State<Roots>().Set;

    /// <summary>The standard check, then the extra roots for a chain the system does not know.</summary>
    public static bool Validate(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors) =>
        Validate(Set, certificate, chain, errors);

    /// <summary>TLS options whose check is <see cref="Validate"/> with the current host's roots as of this call.</summary>
    public static SslClientAuthenticationOptions ClientOptions() => ClientOptions(Set);

    /// <summary>TLS options that check with <paramref name="roots"/> alone beside the system's, whichever host opens the connection.</summary>
    internal static SslClientAuthenticationOptions ClientOptions(X509Certificate2[] roots) =>
        new() { RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(roots, certificate, chain, errors) };

    private static bool Validate(X509Certificate2[] roots, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || roots.Length == 0 || certificate is null)
        {
            return false;
        }

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        if (chain is not null)
        {
            custom.ChainPolicy.ExtraStore.AddRange(chain.ChainPolicy.ExtraStore);
        }

        return custom.Build(certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
    }

    // Copied by reference: the array is never changed, only replaced, so a host made from another shares its pools.
    private sealed class Roots : IInheritedState
    {
        private X509Certificate2[] set = [];

        public X509Certificate2[] Set
        {
            get => Volatile.Read(ref set);
            set => Volatile.Write(ref set, value);
        }

        public object CopyForNewContext() => new Roots { Set = Set };
    }
}
