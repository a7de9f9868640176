/*
 * Checks the local content server over real HTTP: whole files, conditional and range requests,
 * refusals and HTTPS. xUnit makes a new instance for each test, so InitializeAsync writes one file
 * into a fresh folder and starts the servers on it, and DisposeAsync takes both down again. The
 * tests fetch that file through Url and compare the reply with the bytes kept in body. The HTTPS
 * test starts a second set of servers on the same folder.
 */
using System.Net;
using System.Net.Http.Headers;
using DevServer;

namespace DevServer.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The cast keeps the low byte, so index 37 gives 259 - 256 = 3. The pattern repeats only after
    /// 256 bytes, which lets a range served from a slightly wrong offset show up as a mismatch.
    /// </summary>
    private readonly byte[] body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private LocalServers servers = null!;
    private HttpClient client = null!;

    public async Task InitializeAsync()
    {
        folder.Write("assets/res/ui/icon_png_9c1f", body);
        servers = await LocalServers.StartAsync(new DevServerOptions { ContentPath = folder.Path });
        client = new HttpClient();
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the folder goes, so no file is deleted under a running server.
        client.Dispose();
        await servers.DisposeAsync();
        folder.Dispose();
    }

    private string Url => servers.CdnRoot + "assets/res/ui/icon_png_9c1f";

    [Fact]
    public async Task WholeFileComesWithLengthAndLastModified()
    {
        using var reply = await client.GetAsync(Url);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal(body.Length, reply.Content.Headers.ContentLength);
        Assert.NotNull(reply.Content.Headers.LastModified);
        Assert.Equal(body, await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task UnchangedFileAnswers304AndARangeAnswers206()
    {
        using var first = await client.GetAsync(Url);
        var stamp = first.Content.Headers.LastModified!.Value;

        using var conditional = new HttpRequestMessage(HttpMethod.Get, Url);
        conditional.Headers.IfModifiedSince = stamp;
        using var notModified = await client.SendAsync(conditional);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);

        using var ranged = new HttpRequestMessage(HttpMethod.Get, Url);
        // No end is given, so the header reads bytes=1200- and the reply must hold the last 3800
        // of the 5000 bytes.
        ranged.Headers.Range = new RangeHeaderValue(1200, null);
        using var partial = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(body[1200..], await partial.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("bytes=999999-")]
    [InlineData("assets/../../etc/passwd")]
    public async Task BadRangesAndPathsGet4xx(string what)
    {
        // A value starting with bytes= is a Range header for the existing file, here starting far
        // past its 5000 bytes; any other value is a path below the content root.
        using var request = what.StartsWith("bytes=", StringComparison.Ordinal)
            ? new HttpRequestMessage(HttpMethod.Get, Url)
            : new HttpRequestMessage(HttpMethod.Get, servers.CdnRoot + what);
        if (what.StartsWith("bytes=", StringComparison.Ordinal))
        {
            request.Headers.TryAddWithoutValidation("Range", what);
        }

        using var reply = await client.SendAsync(request);
        Assert.InRange((int)reply.StatusCode, 400, 499);
    }

    [Fact]
    public async Task HttpsServesTheSameFilesWithADevelopmentCertificate()
    {
        await using var secure = await LocalServers.StartAsync(new DevServerOptions { ContentPath = folder.Path, Https = true });
        // This callback replaces the normal chain check and compares the subject alone, so the
        // certificate need not be installed on the machine; a null certificate is refused.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Subject == "CN=localhost" };
        using var trusting = new HttpClient(handler);

        Assert.StartsWith("https://", secure.CdnRoot, StringComparison.Ordinal);
        Assert.Equal(body, await trusting.GetByteArrayAsync(secure.CdnRoot + "assets/res/ui/icon_png_9c1f"));
    }
}
