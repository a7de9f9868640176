using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class WebRequestFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N"), "Install Root");

    public WebRequestFileTests()
    {
        Log.SetSinks(new CapturingLogSink());
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, true);

    // "file:///" + an absolute Unix path makes four slashes ("file:////tmp/x").
    public static TheoryData<string> UrlForms => new() { "file://", "file:///", "plain", "uri", "file://localhost" };

    private static string UrlOf(string form, string path) => form switch
    {
        "plain" => path,
        "uri" => new Uri(path).AbsoluteUri,
        _ => form + path,
    };

    [Theory]
    [MemberData(nameof(UrlForms))]
    public void ReadsALocalFileInEveryUrlForm(string form)
    {
        var path = Path.Combine(folder, "Asset Bundle", "ResourcesManifest.cfg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var content = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);

        using var request = Pump.Run(WebRequest.Get(UrlOf(form, path)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(content, request.DownloadHandler!.Data);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Theory]
    [InlineData("missing.cfg")]
    [InlineData("no/such/folder/missing.cfg")]
    [InlineData("")]
    public void MissingFileOrFolderIsANetworkErrorNamingThePath(string relative)
    {
        var path = relative.Length == 0 ? folder : Path.Combine(folder, relative);

        using var request = Pump.Run(WebRequest.Get("file://" + path));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequestErrors.FileNotFound + ": " + path, request.Error);
        Assert.Empty(request.DownloadHandler!.Data);
        Assert.Equal(0, request.ResponseCode);
    }

    [Theory]
    [InlineData("file:relative.txt")]
    [InlineData("file://")]
    public void MalformedFileUrlIsANetworkError(string url)
    {
        using var request = Pump.Run(WebRequest.Get(url));

        Assert.True(request.IsNetworkError);
        Assert.StartsWith(WebRequestErrors.InvalidUrl, request.Error);
    }

    [Fact]
    public void PutToAFileIsRefusedAndWritesNothing()
    {
        var path = Path.Combine(folder, "keep.txt");
        File.WriteAllText(path, "original");

        using var request = Pump.Run(WebRequest.Put("file://" + path, "overwrite"));

        Assert.True(request.IsNetworkError);
        Assert.StartsWith(WebRequestErrors.UnsupportedFileMethod, request.Error);
        Assert.Equal("original", File.ReadAllText(path));
    }

    [Fact]
    public void TextDropsAUtf8ByteOrderMark()
    {
        var path = Path.Combine(folder, "bom.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]);

        using var request = Pump.Run(WebRequest.Get(path));

        Assert.Equal("{\"a\":1}", request.DownloadHandler!.Text);
        Assert.Equal(10, request.DownloadHandler.Data.Length);
    }
}
