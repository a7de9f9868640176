/*
 * Checks how a WebRequest treats a TLS server whose certificate is not trusted, with and without a
 * CertificateHandler deciding. Every test instance starts its own loopback server, while one
 * self-signed certificate is shared by the class. A test assigns the handler before Pump.Run sends
 * the request, then inspects the result, the calls the handler recorded or the requests the server
 * received. The nested handlers accept or reject, throw, or keep the inherited behaviour.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class CertificateHandlerTests : IDisposable
{
    /// <summary>
    /// Static, so the RSA key is generated once and not again for each test instance.
    /// </summary>
    private static readonly X509Certificate2 SelfSigned = CreateSelfSigned();
    private readonly LoopbackHttpServer server = new(_ => Reply.Text(200, "OK", "secure"), SelfSigned);

    public CertificateHandlerTests() => Log.SetSinks(new CapturingLogSink());

    public void Dispose() => server.Dispose();

    [Fact]
    public void WithoutHandlerAnUntrustedCertificateIsANetworkError()
    {
        using var request = Pump.Run(WebRequest.Get(server.Url()));

        Assert.True(request.IsNetworkError);
        Assert.StartsWith(WebRequestErrors.SslFailed, request.Error);
        Assert.Empty(request.DownloadHandler!.Data);
    }

    [Fact]
    public void HandlerThatAcceptsSeesTheServerCertificateAndTheStandardVerdict()
    {
        var handler = new RecordingHandler(accept: true);
        using var request = WebRequest.Get(server.Url());
        request.CertificateHandler = handler;

        Pump.Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("secure", request.DownloadHandler!.Text);
        // Also requires the handler to be asked exactly once for this request.
        var (thumbprint, errors) = Assert.Single(handler.Calls);
        Assert.Equal(SelfSigned.Thumbprint, thumbprint);
        // Tests a flag instead of equality, so other policy errors may be reported alongside the
        // chain error.
        Assert.True(errors.HasFlag(SslPolicyErrors.RemoteCertificateChainErrors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlerThatRejectsOrThrowsMakesANetworkError(bool throws)
    {
        using var request = WebRequest.Get(server.Url());
        request.CertificateHandler = throws ? new ThrowingHandler() : new RecordingHandler(accept: false);

        Pump.Run(request);

        Assert.True(request.IsNetworkError);
        Assert.StartsWith(WebRequestErrors.SslFailed, request.Error);
        // The server queues a request once it has read it in full, so an empty queue shows that no
        // complete HTTP request arrived after the refusal.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void DefaultHandlerBehaviourIsTheStandardValidation()
    {
        using var request = WebRequest.Get(server.Url());
        request.CertificateHandler = new StandardHandler();

        Pump.Run(request);

        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void ConnectionAcceptedByOneHandlerIsNotReusedUnderAnother()
    {
        // The block disposes the first request before the second starts. The server keeps serving
        // on an open connection, so a client that pooled it could try to reuse it.
        using (var first = WebRequest.Get(server.Url()))
        {
            first.CertificateHandler = new RecordingHandler(accept: true);
            Pump.Run(first);
            Assert.Equal(WebRequestResult.Success, first.Result);
        }

        var rejecting = new RecordingHandler(accept: false);
        using var second = WebRequest.Get(server.Url());
        second.CertificateHandler = rejecting;
        Pump.Run(second);

        Assert.True(second.IsNetworkError);
        // One recorded call proves a fresh handshake. On a reused connection the rejecting handler
        // would not be asked and the request could succeed.
        Assert.Single(rejecting.Calls);
    }

    private static X509Certificate2 CreateSelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the address is listed as a subject alternative name.
        // The name then matches, and trust in the chain is what remains in question.
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip yields a certificate that carries its own private key and outlives
        // the key and certificate disposed on return.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }

    private sealed class RecordingHandler(bool accept) : CertificateHandler
    {
        public List<(string Thumbprint, SslPolicyErrors Errors)> Calls { get; } = [];

        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            // List is not thread-safe, so the lock keeps the record intact if validation is called
            // from more than one thread.
            lock (Calls)
            {
                Calls.Add((certificate.Thumbprint, errors));
            }

            return accept;
        }
    }

    private sealed class ThrowingHandler : CertificateHandler
    {
        public override bool ValidateCertificate(X509Certificate2 certificate, X509Chain? chain, SslPolicyErrors errors) =>
            throw new InvalidOperationException("broken handler");
    }

    private sealed class StandardHandler : CertificateHandler
    {
    }
}
