using System.Net.Security;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// The shared HTTP clients of the web request: one for standard certificate validation and one per
/// <see cref="CertificateHandler"/> instance, each per route (<see cref="SystemProxy"/>). Validation happens once per connection and connections are pooled,
/// so a pool must never be shared between requests that validate differently.
/// </summary>
internal static class HttpClients
{
    private static readonly ConditionalWeakTable<object, HttpClient> Standard = new();
    private static readonly ConditionalWeakTable<CertificateHandler, ConditionalWeakTable<object, HttpClient>> PerHandler = new();

    public static HttpClient For(CertificateHandler? handler) =>
        SystemProxy.ClientFor(handler is null ? Standard : PerHandler.GetValue(handler, _ => new()), proxy => Create(handler, proxy));

    private static HttpClient Create(CertificateHandler? handler, System.Net.IWebProxy? proxy)
    {
        var sockets = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectCallback = TransferTimeouts.ConnectAsync,
        };
        SystemProxy.ApplyTo(sockets, proxy);
        if (handler is null)
        {
            sockets.SslOptions = TrustedRoots.ClientOptions();
        }
        else
        {
            sockets.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(handler, certificate, chain, errors),
            };
        }

        // Each request applies its own time-out through a cancellation token.
        return new HttpClient(sockets) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    private static bool Validate(CertificateHandler handler, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (certificate is null)
        {
            return false;
        }

        try
        {
            var certificate2 = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
            return handler.ValidateCertificate(certificate2, chain, errors);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "CertificateHandler");
            return false;
        }
    }
}
