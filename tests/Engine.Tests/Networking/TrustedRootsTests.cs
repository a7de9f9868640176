/*
 * Checks over real TLS connections that extra root certificates make a server trusted only for the
 * host that set them and only under the server's certified name. CreateCa builds two unrelated
 * authorities, CreateLeaf signs a server certificate with one of them, and LoopbackHttpServer
 * presents it. Requests go through Pump.Run, which drives them until they are done.
 * TrustedRoots.Extra has to be set before a request is sent, and Dispose empties it after each
 * test.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class TrustedRootsTests : IDisposable
{
    /// <summary>
    /// Made once and shared by the tests of this class. Root is the public certificate handed to
    /// clients; Key also holds the private key and is used for signing.
    /// </summary>
    private static readonly (X509Certificate2 Root, X509Certificate2 Key) Ca = CreateCa("CN=trusted test CA");
    private static readonly (X509Certificate2 Root, X509Certificate2 Key) OtherCa = CreateCa("CN=other test CA");

    public TrustedRootsTests() => Log.SetSinks(new CapturingLogSink());

    /// <summary>
    /// Attribute arguments must be compile-time constants, so the theory names its roots by enum
    /// and the test turns them into certificates.
    /// </summary>
    public enum Roots
    {
        None,
        TheServersCa,
        AnotherCa,
    }

    public void Dispose() => TrustedRoots.Extra = [];

    [Theory]
    [InlineData(Roots.None, "127.0.0.1", false)]
    [InlineData(Roots.TheServersCa, "127.0.0.1", true)]
    [InlineData(Roots.TheServersCa, "elsewhere.test", false)]
    [InlineData(Roots.AnotherCa, "127.0.0.1", false)]
    public void A_server_of_an_extra_root_is_trusted_only_with_that_root_and_its_own_name(Roots roots, string certifiedName, bool trusted)
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "secure"), CreateLeaf(Ca.Key, certifiedName));
        TrustedRoots.Extra = roots switch
        {
            Roots.TheServersCa => [Ca.Root],
            Roots.AnotherCa => [OtherCa.Root],
            _ => [],
        };

        using var request = Pump.Run(WebRequest.Get(server.Url()));

        if (trusted)
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            Assert.Equal("secure", request.DownloadHandler!.Text);
        }
        else
        {
            Assert.True(request.IsNetworkError);
            Assert.StartsWith(WebRequestErrors.SslFailed, request.Error);
            // The handshake fails before any HTTP is sent, so the server must not have seen a
            // request.
            Assert.Empty(server.Requests);
        }
    }

    /// <summary>
    /// Two hosts on two threads take turns with the same server. The third turn repeats the
    /// trusting host's request, after the other host was refused in between, when a kept connection
    /// may exist.
    /// </summary>
    [Fact]
    public void Roots_set_in_one_host_never_let_another_hosts_request_through_even_over_kept_connections()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "secure"), CreateLeaf(Ca.Key, "127.0.0.1"));
        using var turns = new Barrier(2);
        var results = new (WebRequestResult Result, string? Error)[2][];
        var failures = new Exception?[2];
        Thread Run(int index) => new(() =>
        {
            try
            {
                using var host = new HeadlessHost();
                TrustedRoots.Extra = index == 0 ? [Ca.Root] : [];
                var mine = new List<(WebRequestResult, string?)>();

                // Turns: the trusting host connects, the other tries the same server, then the first again.
                for (var turn = 0; turn < 3; turn++)
                {
                    // Index 0 sends in turns 0 and 2, index 1 in turn 1.
                    if (turn % 2 == index)
                    {
                        using var request = Pump.Run(WebRequest.Get(server.Url()));
                        mine.Add((request.Result, request.Error));
                    }

                    // Both threads signal in every turn, including the one they sit out, so no
                    // request starts before the previous one has finished.
                    Assert.True(turns.SignalAndWait(TimeSpan.FromSeconds(60)));
                }

                results[index] = [.. mine];
            }
            catch (Exception exception)
            {
                // An exception escaping a thread would end the test process, so it is kept for the
                // assertions. Leaving the barrier lets the other thread go on instead of waiting
                // for its timeout.
                failures[index] = exception;
                turns.RemoveParticipant();
            }
        });

        var threads = new[] { Run(0), Run(1) };
        Array.ForEach(threads, t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(120))));

        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        Assert.Equal([(WebRequestResult.Success, null), (WebRequestResult.Success, null)], results[0]);
        var refused = Assert.Single(results[1]);
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.StartsWith(WebRequestErrors.SslFailed, refused.Error);
        // Two successes and one refusal: the refused request never reached the server.
        Assert.Equal(2, server.Requests.Count);
    }

    private static (X509Certificate2 Root, X509Certificate2 Key) CreateCa(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(name, key, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority without a path length limit; chain building
        // rejects an issuer that lacks this.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        // CreateLeaf needs this identifier: its authority key extension is built from it and would
        // throw if it were absent.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var withKey = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // RawData holds only the encoded certificate, so the root loaded from it has no private
        // key.
        return (X509CertificateLoader.LoadCertificate(withKey.RawData), withKey);
    }

    private static X509Certificate2 CreateLeaf(X509Certificate2 ca, string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + name, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (System.Net.IPAddress.TryParse(name, out var address))
        {
            names.AddIpAddress(address);
        }
        else
        {
            names.AddDnsName(name);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        // The validity must lie within the issuer's or Create throws; one hour back and twelve
        // ahead fit inside the authority's day either way.
        using var signed = request.Create(ca, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddHours(12), RandomNumberGenerator.GetBytes(8));
        using var withKey = signed.CopyWithPrivateKey(key);
        // Exporting and loading again yields a certificate that carries its own key, so the
        // intermediate objects can be disposed here.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }
}
