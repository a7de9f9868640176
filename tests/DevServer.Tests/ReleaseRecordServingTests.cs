/*
 * Checks over real HTTP that the development server hands out a hot-fix assembly together with the
 * record that belongs to it. Setup writes an assembly, its record and a content record into a
 * temporary folder and starts servers on it. The tests mostly take the assembly's URL from the
 * cloud-config reply and derive the record's URL from that. One test starts further servers with a
 * signing key over the same assembly, and there the record is parsed and verified instead of
 * compared as text.
 */
using System.Net;
using DevServer;
using Newtonsoft.Json.Linq;

namespace DevServer.Tests;

/// <summary>The records beside what they name: the content record in the content root, the assembly's at its URL + ".sig".</summary>
public sealed class ReleaseRecordServingTests : IAsyncLifetime
{
    private readonly TempFolder folder = new();
    private readonly byte[] assembly = [0x4d, 0x5a, 1, 2, 3];
    private LocalServers servers = null!;
    private HttpClient client = null!;

    public async Task InitializeAsync()
    {
        folder.Write("code/HotFix_Project.dll", assembly);
        folder.Write("code/HotFix_Project.dll.sig", "{\"record\":\"code\"}");
        folder.Write("content/ResourcesRelease.sig", "{\"record\":\"content\"}");
        servers = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = folder["code/HotFix_Project.dll"], ContentPath = folder["content"] });
        client = new HttpClient();
    }

    public async Task DisposeAsync()
    {
        // The folder goes last because the servers read from it until they have stopped.
        client.Dispose();
        await servers.DisposeAsync();
        folder.Dispose();
    }

    [Fact]
    public async Task TheAssemblysRecordIsServedAtItsConfiguredUrlWithSigAfterThePathAndTheQueryKept()
    {
        var reply = JObject.Parse(await client.GetStringAsync(servers.CloudConfigUrl));
        var url = (string)reply["url"]!;
        Assert.Contains("?v=", url, StringComparison.Ordinal);

        // The suffix has to go in before the query: added at the end of the whole string it would
        // become part of the v value, and the request would still reach the assembly's own path.
        var record = HotFixManager.RecordUrl(url);
        Assert.Equal("{\"record\":\"code\"}", await client.GetStringAsync(record));
        Assert.Equal(assembly, await client.GetByteArrayAsync(url));
        Assert.Equal("{\"record\":\"content\"}", await client.GetStringAsync(servers.CdnRoot + AB.ReleaseVerifier.CONTENT_RECORD_FILE_NAME));

        // Counting the assembly's requests leaves its record out, unless the record is what is counted.
        Assert.Equal(1, servers.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.Equal(1, servers.CountRequests(LocalServers.HOTFIX_PATH + ".sig"));
    }

    [Fact]
    public async Task WithASigningKeyAnAssemblyRebuiltWhileServingGetsARecordOfItsNewBytes()
    {
        var (privateKey, publicKey) = AB.ReleaseKeys.Generate();
        // The plain text record from setup still lies beside the assembly, so a reply that parses
        // as an envelope shows that the record was made with the key and not read from that file.
        await using var signing = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = folder["code/HotFix_Project.dll"], HotFixSigningKey = privateKey });
        byte[] rebuilt = [0x4d, 0x5a, 9, 9, 9, 9];
        File.WriteAllBytes(folder["code/HotFix_Project.dll"], rebuilt);
        // Moves the write time clearly forward, so the rebuild counts as a change even if both
        // writes fall within the file system's timestamp resolution.
        File.SetLastWriteTimeUtc(folder["code/HotFix_Project.dll"], DateTime.UtcNow.AddSeconds(5));
        var url = (string)JObject.Parse(await client.GetStringAsync(signing.CloudConfigUrl))["url"]!;

        var file = await client.GetByteArrayAsync(HotFixManager.RecordUrl(url));

        var envelope = AB.ReleaseEnvelope.Parse(file);
        Assert.Equal(publicKey, envelope.Key);
        Assert.True(envelope.SignatureIsValid());
        var row = Assert.Single(AB.ReleaseRecord.Parse(envelope.RecordBytes).Files);
        Assert.Equal("HotFix_Project.dll", row.Key);
        // The row must describe the six rebuilt bytes; a record kept from before the rebuild would
        // still give a length of five.
        Assert.Equal(new AB.ReleaseFile(rebuilt.Length, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(rebuilt))), row.Value);
    }

    [Fact]
    public async Task AnAssemblyWithoutARecordAnswers404ForIt()
    {
        // The servers are already running here, so the 404 also shows that the record's presence
        // is not remembered from start-up.
        File.Delete(folder["code/HotFix_Project.dll.sig"]);

        using var reply = await client.GetAsync(servers.BaseUrl + LocalServers.HOTFIX_PATH + ".sig?v=abc");

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
    }
}
