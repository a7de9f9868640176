/*
 * Checks that LegacyWebLoader delivers bodies from HTTP and from local files, and that a failure
 * leaves an error text with no bytes. Loaders start on construction, and Wait pumps the frame loop
 * until each finishes before anything is asserted.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class LegacyWebLoaderTests
{
    public LegacyWebLoaderTests() => Log.SetSinks(new CapturingLogSink());

    private static LegacyWebLoader Wait(LegacyWebLoader loader)
    {
        // Requires a new loader to be still pending here, even for a local file, so completion
        // comes through the pumping below.
        Assert.True(loader.KeepWaiting);
        Pump.Until(() => !loader.KeepWaiting);
        Assert.True(loader.IsDone);
        return loader;
    }

    [Fact]
    public void ReadsHttpAndFileBodies()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(200, "OK", "网络"));
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "文件");
        try
        {
            using var http = Wait(new LegacyWebLoader(server.Url()));
            using var file = Wait(new LegacyWebLoader("file:///" + path));

            Assert.Null(http.Error);
            Assert.Equal("网络", http.Text);
            Assert.Null(file.Error);
            // File.WriteAllText writes UTF-8 without a byte order mark, so the raw bytes equal the
            // literal.
            Assert.Equal("文件"u8.ToArray(), file.Bytes);
            Assert.Equal(1f, file.Progress);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void FailuresGiveAnErrorTextAndNoBytes()
    {
        using var server = new LoopbackHttpServer(_ => Reply.Text(404, "Not Found", "missing page"));
        // The random folder name makes the parent directory missing as well as the file.
        var missing = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "gone.bin");

        using var http = Wait(new LegacyWebLoader(server.Url()));
        using var file = Wait(new LegacyWebLoader(missing));

        Assert.Equal("HTTP/1.1 404 Not Found", http.Error);
        // The server did send "missing page", so this shows that the body of a 404 is withheld.
        Assert.Empty(http.Bytes);
        Assert.Equal(string.Empty, http.Text);
        Assert.Equal(WebRequestErrors.FileNotFound + ": " + missing, file.Error);
        Assert.Empty(file.Bytes);
    }
}
