using System.Net.Security;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;

namespace Engine.Networking;

/// <summary>
/// The shared HTTP clients of the web request, for the whole process so that every host and transport reuses kept
/// connections: one per set of extra trusted roots (<see cref="TrustedRoots"/>) for standard certificate validation,
/// and one per <see cref="CertificateHandler"/> instance, each per route (<see cref="SystemProxy"/>). Validation happens
/// once per connection and connections are pooled, so a pool is keyed by everything its connections are made from
/// and never shared between requests that validate or route differently; two hosts of the same settings share one.
/// Time-outs are not part of a pool: each request carries the connect limit of the host that sends it.
/// </summary>
internal static class HttpClients
{
    private static readonly ConditionalWeakTable<X509Certificate2[], ConditionalWeakTable<object, HttpClient>> Standard = new();
    private static readonly ConditionalWeakTable<CertificateHandler, ConditionalWeakTable<object, HttpClient>> PerHandler = new();

    /// <summary>The client for <paramref name="handler"/> under the current host's route and roots.</summary>
    public static HttpClient For(CertificateHandler? handler)
    {
        if (handler is not null)
        {
            return SystemProxy.ClientFor(PerHandler.GetValue(handler, _ => new()), proxy => Create(handler, null, proxy));
        }

        var roots = TrustedRoots.Set;
        return SystemProxy.ClientFor(Standard.GetValue(roots, _ => new()), proxy => Create(null, roots, proxy));
    }

    private static HttpClient Create(CertificateHandler? handler, X509Certificate2[]? roots, System.Net.IWebProxy? proxy)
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
            sockets.SslOptions = TrustedRoots.ClientOptions(roots ?? []);
        }
        else
        {
            sockets.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Validate(handler, certificate, chain, errors),
            };
        }

        // Each request applies its own time-out through a cancellation token.
        return new HttpClient(new SenderLimits(sockets)) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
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

    // Runs on the sender's flow, before the pool: a request that brings no connect limit takes its host's, so a
    // connection the pool opens for it never reads a setting of whichever host happens to be current then.
    private sealed class SenderLimits(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            TransferTimeouts.ApplyDefaultTo(request);
            return base.SendAsync(request, cancellationToken);
        }

        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            TransferTimeouts.ApplyDefaultTo(request);
            return base.Send(request, cancellationToken);
        }
    }
}
