/*
 * Checks WebRequest against local files: the accepted ways to write a file address, the errors for
 * missing or malformed ones, the refusal of PUT and the decoding of text. Each test works in its
 * own temporary folder, created in the constructor and removed in Dispose. Requests run to
 * completion through Pump.Run before results are inspected.
 */
using Engine.Networking;

namespace Engine.Tests.Networking;

public sealed class WebRequestFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test instances apart, and the space in "Install Root" puts a character that
    /// URLs normally escape into every path used here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "webreq-" + Guid.NewGuid().ToString("N"), "Install Root");

    public WebRequestFileTests()
    {
        Log.SetSinks(new CapturingLogSink());
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Deletes the parent "webreq-" folder, because removing just "Install Root" would leave it
    /// behind.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(folder)!, true);

    // "file:///" + an absolute Unix path makes four slashes ("file:////tmp/x").
    public static TheoryData<string> UrlForms => new() { "file://", "file:///", "plain", "uri", "file://localhost" };

    /// <summary>
    /// The prefix forms append the path unescaped, while "uri" percent-encodes it, turning the
    /// space into %20. Both must reach the same file.
    /// </summary>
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
        // The cast keeps the low byte, so i = 37 gives 259 and is stored as 3. The changing
        // pattern exposes lost or reordered chunks that a constant fill would hide.
        var content = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(path, content);

        using var request = Pump.Run(WebRequest.Get(UrlOf(form, path)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(content, request.DownloadHandler!.Data);
        Assert.Equal(1f, request.DownloadProgress);
    }

    /// <summary>
    /// These names hold characters with a meaning in URLs. If FromPath left "%41" unescaped,
    /// decoding could turn it into "A" and miss the file, while a bare # or ? would end the path
    /// early.
    /// </summary>
    [Theory]
    [InlineData("%41")]
    [InlineData("md5")]
    [InlineData("with space")]
    [InlineData("a#b")]
    [InlineData("a?b=c")]
    [InlineData("馆长大大")]
    [InlineData("100%")]
    [InlineData("%E9%A6%86")]
    public void AFileUrlMadeFromAPathReadsThatVeryPath(string name)
    {
        var path = Path.Combine(folder, name, name + ".bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);

        var url = FileUrl.FromPath(path);
        using var request = Pump.Run(WebRequest.Get(url));

        Assert.StartsWith(FileUrl.Scheme, url, StringComparison.Ordinal);
        Assert.DoesNotContain('#', url);
        Assert.DoesNotContain('?', url);
        Assert.DoesNotContain(' ', url);
        Assert.Null(request.Error);
        Assert.Equal([1, 2, 3], request.DownloadHandler!.Data);
    }

    [Theory]
    [InlineData("missing.cfg")]
    [InlineData("no/such/folder/missing.cfg")]
    [InlineData("")]
    public void MissingFileOrFolderIsANetworkErrorNamingThePath(string relative)
    {
        // A zero-length name selects the test folder itself, so a directory that exists must be
        // reported in the same way as a missing file.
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
        // Reads the file back because an error alone would not show that its content survived.
        Assert.Equal("original", File.ReadAllText(path));
    }

    [Fact]
    public void TextDropsAUtf8ByteOrderMark()
    {
        var path = Path.Combine(folder, "bom.json");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]);

        using var request = Pump.Run(WebRequest.Get(path));

        Assert.Equal("{\"a\":1}", request.DownloadHandler!.Text);
        // The three mark bytes plus seven bytes of JSON make 10, so Data keeps the mark that Text
        // leaves out.
        Assert.Equal(10, request.DownloadHandler.Data.Length);
    }
}
