using ContentBuilder;

namespace Publish.Tests;

/// <summary>The server set read before a publish: a set whose release record does not name its files is refused before any upload.</summary>
public sealed class ServerSetTests : IDisposable
{
    private readonly TempFolder folder = new("server-set");

    public void Dispose() => folder.Dispose();

    [Fact]
    public void ASetChangedAfterItsRecordWasWrittenIsRefusedNamingTheFile()
    {
        var output = Path.Combine(folder.Path, "build");
        ContentBuild.Build(Path.Combine(ReleaseFixture.Repository, "content"), output, "1.0.1", []);
        var server = Path.Combine(output, ContentBuild.ServerFolder);
        Assert.Contains(ServerSet.Read(server).Files, f => f.Name == ReleaseFiles.Record);

        // One byte of the dependency table changed, its size kept: only the record tells.
        var table = Path.Combine(server, "Desktop");
        var bytes = File.ReadAllBytes(table);
        bytes[^1] ^= 1;
        File.WriteAllBytes(table, bytes);

        var refusal = Assert.Throws<PublishException>(() => ServerSet.Read(server));
        Assert.Contains("Desktop is not the file ResourcesRelease.sig names: hash (", refusal.Message, StringComparison.Ordinal);
    }
}
