using System.Security.Cryptography;

namespace Publish.Tests;

/// <summary>Publishing against the S3-compatible test server: what goes up, in which state the bucket is left, and retention.</summary>
public sealed class PublishTests : IAsyncLifetime, IDisposable
{
    private readonly TempFolder folder = new("publish");
    private S3TestServer? s3;
    private ReleaseFixture release = null!;

    public async Task InitializeAsync()
    {
        s3 = await S3TestServer.StartAsync(Path.Combine(folder.Path, "s3"), ReleaseFixture.Bucket);
        release = new ReleaseFixture(s3, folder.Path);
    }

    public async Task DisposeAsync()
    {
        if (s3 is not null)
        {
            await s3.DisposeAsync();
        }
    }

    public void Dispose() => folder.Dispose();

    [S3Fact]
    public async Task ASecondReleaseUploadsOnlyWhatChangedAndKeepingOneDeletesWhatOnlyTheFirstNamed()
    {
        var config = release.CloudConfig("http://127.0.0.1:9/game/");
        var first = release.Build(release.CopyContent("content-1"), "build-1", "1.0.1");
        var published = await ReleaseFixture.RunAsync(release.PublishArgs(first.Server, config));
        Assert.True(published.Code == 0, published.Err);

        // The earlier release's server set comes back byte for byte, and the next build takes it as --previous (which
        // checks every bundle's size and hash against its manifest).
        var fetched = Path.Combine(folder.Path, "fetched-1");
        var fetch = await ReleaseFixture.RunAsync("fetch", "--from", ReleaseFixture.To, "--out", fetched, "--endpoint", release.S3.Endpoint, "--path-style",
            "--access-key", S3TestServer.AccessKey, "--secret-key", S3TestServer.SecretKey);
        Assert.True(fetch.Code == 0, fetch.Err);
        Assert.Equal(Tree(first.Server), Tree(fetched));

        var content = release.CopyContent("content-2");
        File.AppendAllText(Path.Combine(content, "Assets", "Res", "Config", "welcome.txt"), "\n新的一季开张了。");
        var second = release.Build(content, "build-2", "1.0.2", fetched);
        var republished = await ReleaseFixture.RunAsync(release.PublishArgs(second.Server, config, "--keep", "1"));
        Assert.True(republished.Code == 0, republished.Err);

        // Content-named uploads: exactly the files the first release did not have (the changed bundle; its patch
        // when one is worth its bytes, which for this small text it is not).
        var firstNames = Tree(first.Server).Keys.ToHashSet();
        var metadata = Publish.ReleaseFiles.Metadata("Desktop");
        bool IsContent(string name) => !metadata.Contains(name) && !name.StartsWith("covers/", StringComparison.Ordinal);
        var expected = Tree(second.Server).Keys.Where(name => IsContent(name) && !firstNames.Contains(name)).Select(name => "shop/server/" + name).Order().ToList();
        Assert.Contains(expected, key => key.StartsWith("shop/server/assets/res/config/welcome_txt_", StringComparison.Ordinal));
        var uploaded = ReleaseFixture.Uploaded(republished.Out);
        Assert.Equal(expected, uploaded.Where(key => key.StartsWith("shop/server/", StringComparison.Ordinal) && IsContent(key["shop/server/".Length..])).Order());
        Assert.DoesNotContain(uploaded, key => key.StartsWith("shop/hotfix/", StringComparison.Ordinal) || key.StartsWith("shop/server/covers/", StringComparison.Ordinal));

        // With one release kept the bucket holds exactly what the second one names: the first's unique objects are gone.
        var bucket = await release.BucketAsync();
        var listingKey = Assert.Single(bucket.Keys, key => Publish.ReleaseListing.IdOf(new Publish.BucketLocation("game", "shop"), key) is not null);
        var listing = Publish.ReleaseListing.Parse(await release.GetAsync(listingKey), listingKey);
        Assert.Equal("1.0.2", listing.version);
        Assert.Equal(listing.keys.Order(), bucket.Keys.Order());
        var oldWelcome = Tree(first.Server).Keys.Single(name => name.StartsWith("assets/res/config/welcome_txt_", StringComparison.Ordinal));
        Assert.DoesNotContain("shop/server/" + oldWelcome, bucket.Keys);
        foreach (var (name, bytes) in Tree(second.Server))
        {
            var file = Assert.Single(listing.files, f => f.name == name);
            Assert.Equal(bytes, Convert.ToHexStringLower(MD5.HashData(await release.GetAsync(file.key))));
        }
    }

    [S3Fact]
    public async Task KeepingTwoOfThreeReleasesKeepsWhatTheMiddleOneNames()
    {
        var config = release.CloudConfig("http://127.0.0.1:9/game/");
        var welcomes = new List<string>();
        var listings = new List<Publish.ReleaseListing>();
        foreach (var (edition, index) in new[] { "", "\n第二季。", "\n第三季。" }.Select((text, i) => (text, i)))
        {
            var content = release.CopyContent("content-" + index);
            File.AppendAllText(Path.Combine(content, "Assets", "Res", "Config", "welcome.txt"), edition);
            var set = release.Build(content, "build-" + index, "1.0." + index);
            var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, config, "--keep", "2"));
            Assert.True(published.Code == 0, published.Err);
            welcomes.Add("shop/server/" + Tree(set.Server).Keys.Single(name => name.StartsWith("assets/res/config/welcome_txt_", StringComparison.Ordinal)));
            var id = published.Out.Split(' ').SkipWhile(word => word != "release").ElementAt(1);
            var key = Publish.ReleaseListing.KeyOf(new Publish.BucketLocation(ReleaseFixture.Bucket, "shop"), id);
            listings.Add(Publish.ReleaseListing.Parse(await release.GetAsync(key), key));
        }

        var bucket = await release.BucketAsync();
        Assert.Equal(3, welcomes.Distinct().Count());
        Assert.DoesNotContain(welcomes[0], bucket.Keys);
        Assert.Contains(welcomes[1], bucket.Keys);
        Assert.Contains(welcomes[2], bucket.Keys);
        Assert.Equal(listings[1].keys.Union(listings[2].keys).Order(), bucket.Keys.Order());
    }

    [S3Fact]
    public async Task ADryRunListsWhatItWouldUploadAndDeleteAndChangesNothing()
    {
        var config = release.CloudConfig("http://127.0.0.1:9/game/");
        var first = release.Build(release.CopyContent("content-1"), "build-1", "1.0.1");
        Assert.Equal(0, (await ReleaseFixture.RunAsync(release.PublishArgs(first.Server, config))).Code);
        var content = release.CopyContent("content-2");
        File.AppendAllText(Path.Combine(content, "Assets", "Res", "Config", "welcome.txt"), "\n新的一季开张了。");
        var second = release.Build(content, "build-2", "1.0.2");
        var before = await release.BucketAsync();

        var dry = await ReleaseFixture.RunAsync(release.PublishArgs(second.Server, config, "--keep", "1", "--dry-run"));

        Assert.True(dry.Code == 0, dry.Err);
        Assert.Equal(before, await release.BucketAsync());
        var wouldUpload = ReleaseFixture.Uploaded(dry.Out, "would upload ");
        Assert.Contains(wouldUpload, key => key.StartsWith("shop/server/assets/res/config/welcome_txt_", StringComparison.Ordinal));
        Assert.Equal("shop/cloud-config.json", wouldUpload[^1]);
        var oldWelcome = Tree(first.Server).Keys.Single(name => name.StartsWith("assets/res/config/welcome_txt_", StringComparison.Ordinal));
        Assert.Contains("would delete shop/server/" + oldWelcome, dry.Out);
        Assert.Contains("dry run, nothing changed", dry.Out);
    }

    [S3Fact]
    public async Task SeveralPublicUrlsNameTheFirstAsTheRootAndAllAsTheRootsInOrder()
    {
        var set = release.Build(release.CopyContent("content"), "build", "1.0.8");
        var first = release.S3.Endpoint + "/game/";
        var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/"),
            "--public-url", first, "--public-url", "https://mirror.example.test/game"));
        Assert.True(published.Code == 0, published.Err);

        var reply = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(await release.GetAsync("shop/cloud-config.json")));
        Assert.StartsWith(first + "shop/hotfix/", reply.Value<string>("url"), StringComparison.Ordinal);
        Assert.Equal(first + "shop/server/", reply["cloudConfig"]!.Value<string>("CDNRoot"));
        Assert.Equal([first + "shop/server/", "https://mirror.example.test/game/shop/server/"], reply["cloudConfig"]!["CDNRoots"]!.Values<string>());
    }

    [S3Fact]
    public async Task TheMetadataLandsAfterTheContentAndTheConfigurationLastWithTheirCachingAndFields()
    {
        var set = release.Build(release.CopyContent("content"), "build", "1.0.7");
        var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/")));
        Assert.True(published.Code == 0, published.Err);

        var order = ReleaseFixture.Uploaded(published.Out);
        int At(string key) => order.ToList().IndexOf(key);
        var lastContent = order.Select((key, i) => (key, i)).Last(e => e.key.StartsWith("shop/server/assets/", StringComparison.Ordinal)).i;
        Assert.True(At("shop/server/Desktop") > lastContent, "a dependency table went up before the bundles it names");
        Assert.True(At("shop/server/ResourcesManifest.cfg") > At("shop/server/Desktop"));
        Assert.True(At("shop/server/ResourcesManifest.cfg") > At("shop/server/assetbundlemanifest.manifest"));
        Assert.Equal("shop/cloud-config.json", order[^1]);

        var reply = Newtonsoft.Json.Linq.JObject.Parse(System.Text.Encoding.UTF8.GetString(await release.GetAsync("shop/cloud-config.json")));
        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(ReleaseFixture.BuiltHotFix)));
        Assert.Equal(md5, reply.Value<string>("md5"));
        Assert.Equal(release.S3.Endpoint + "/game/shop/hotfix/" + md5 + "/HotFix_Project.dll", reply.Value<string>("url"));
        Assert.Equal(new FileInfo(ReleaseFixture.BuiltHotFix).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), reply.Value<string>("size"));
        Assert.Equal("1.0.7", reply["cloudConfig"]!.Value<string>("Version"));
        Assert.Equal(release.S3.Endpoint + "/game/shop/server/", reply["cloudConfig"]!.Value<string>("CDNRoot"));
        Assert.Equal("kept", reply.Value<string>("apkMD5"));
        Assert.Equal("http://127.0.0.1:9/game/", reply.Value<string>("gameServerUrl"));

        using var http = new HttpClient();
        async Task<string> CacheControl(string key) => (await http.GetAsync(release.S3.Endpoint + "/game/" + key)).Headers.CacheControl!.ToString();
        var bundle = order.First(key => key.StartsWith("shop/server/assets/", StringComparison.Ordinal));
        Assert.Equal("public, max-age=31536000, immutable", await CacheControl(bundle));
        Assert.Equal("public, max-age=31536000, immutable", await CacheControl("shop/hotfix/" + md5 + "/HotFix_Project.dll"));
        Assert.Equal("no-cache", await CacheControl("shop/server/ResourcesManifest.cfg"));
        Assert.Equal("no-cache", await CacheControl("shop/cloud-config.json"));
    }

    [S3Fact]
    public async Task TheReleaseRecordsLandBesideWhatTheyNameAndAReSignedAssemblyReplacesOnlyItsRecord()
    {
        var set = release.Build(release.CopyContent("content"), "build", "1.0.8");
        var keyFile = Path.Combine(folder.Path, "keys", "release.key");
        ContentBuilder.ReleaseSigning.GenerateKeyFiles(keyFile, Path.Combine(folder.Path, "keys", "release.pub"));
        var key = ContentBuilder.ReleaseSigning.ReadPrivateKey(keyFile);
        var hotFix = Path.Combine(folder.Path, "signed", Path.GetFileName(ReleaseFixture.BuiltHotFix));
        Directory.CreateDirectory(Path.GetDirectoryName(hotFix)!);
        File.Copy(ReleaseFixture.BuiltHotFix, hotFix);
        ContentBuilder.ReleaseSigning.SignFile(hotFix, null, new ContentBuilder.ReleaseOptions(key, Sequence: 1));
        string[] Args() => release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/")).Select(a => a == release.HotFix ? hotFix : a).ToArray();

        var published = await ReleaseFixture.RunAsync(Args());
        Assert.True(published.Code == 0, published.Err);

        var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(hotFix)));
        var recordKey = "shop/hotfix/" + md5 + "/HotFix_Project.dll.sig";
        var order = ReleaseFixture.Uploaded(published.Out).ToList();
        Assert.Equal(File.ReadAllBytes(hotFix + ".sig"), await release.GetAsync(recordKey));
        Assert.True(order.IndexOf(recordKey) >= 0 && order.IndexOf(recordKey) < order.IndexOf("shop/cloud-config.json"), string.Join("\n", order));
        Assert.Equal(File.ReadAllBytes(Path.Combine(set.Server, "ResourcesRelease.sig")), await release.GetAsync("shop/server/ResourcesRelease.sig"));
        Assert.True(order.IndexOf("shop/server/ResourcesRelease.sig") > order.IndexOf("shop/server/ResourcesManifest.cfg"), "the content record went up before the manifest it names");
        using (var http = new HttpClient())
        {
            Assert.Equal("no-cache", (await http.GetAsync(release.S3.Endpoint + "/game/" + recordKey)).Headers.CacheControl!.ToString());
        }

        // The same assembly signed again (a later sequence and expiry): its record goes up in place, the assembly not again.
        ContentBuilder.ReleaseSigning.SignFile(hotFix, null, new ContentBuilder.ReleaseOptions(key, Sequence: 2));
        var republished = await ReleaseFixture.RunAsync(Args());
        Assert.True(republished.Code == 0, republished.Err);
        var uploaded = ReleaseFixture.Uploaded(republished.Out);
        Assert.Contains(recordKey, uploaded);
        Assert.DoesNotContain("shop/hotfix/" + md5 + "/HotFix_Project.dll", uploaded);
        Assert.Equal(File.ReadAllBytes(hotFix + ".sig"), await release.GetAsync(recordKey));
    }

    [S3Fact]
    public async Task AnAssemblyBuiltAgainAfterItWasSignedIsRefusedBeforeAnyUpload()
    {
        var set = release.Build(release.CopyContent("content"), "build", "1.0.9");
        var keyFile = Path.Combine(folder.Path, "keys", "release.key");
        ContentBuilder.ReleaseSigning.GenerateKeyFiles(keyFile, Path.Combine(folder.Path, "keys", "release.pub"));
        ContentBuilder.ReleaseSigning.SignFile(release.HotFix, null, new ContentBuilder.ReleaseOptions(ContentBuilder.ReleaseSigning.ReadPrivateKey(keyFile), Sequence: 1));
        File.AppendAllText(release.HotFix, " ");

        var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/")));

        Assert.Equal(PublishCommand.ExitFailed, published.Code);
        Assert.Contains("sign it again", Assert.Single(published.Err.TrimEnd().Split('\n')), StringComparison.Ordinal);
        Assert.Empty(ReleaseFixture.Uploaded(published.Out));
    }

    [S3Fact]
    public async Task APublishCutShortLeavesTheEarlierReleaseLiveAndTheNextRunUploadsOnlyWhatIsMissing()
    {
        var config = release.CloudConfig("http://127.0.0.1:9/game/");
        var first = release.Build(release.CopyContent("content-1"), "build-1", "1.0.1");
        Assert.Equal(0, (await ReleaseFixture.RunAsync(release.PublishArgs(first.Server, config))).Code);
        var liveConfig = await release.GetAsync("shop/cloud-config.json");
        var liveManifest = await release.GetAsync("shop/server/ResourcesManifest.cfg");
        var content = release.CopyContent("content-2");
        File.AppendAllText(Path.Combine(content, "Assets", "Res", "Config", "welcome.txt"), "\n新的一季开张了。");
        var second = release.Build(content, "build-2", "1.0.2");

        // The link drops at the changed bundle: nothing that names it may have gone up.
        var cut = await ReleaseFixture.RunAsync(
            key =>
            {
                if (key.StartsWith("shop/server/assets/res/config/welcome_txt_", StringComparison.Ordinal))
                {
                    throw new IOException("connection reset");
                }
            },
            release.PublishArgs(second.Server, config));

        Assert.Equal(PublishCommand.ExitFailed, cut.Code);
        Assert.Contains("connection reset", Assert.Single(cut.Err.TrimEnd().Split('\n')), StringComparison.Ordinal);
        Assert.Equal(liveConfig, await release.GetAsync("shop/cloud-config.json"));
        Assert.Equal(liveManifest, await release.GetAsync("shop/server/ResourcesManifest.cfg"));
        Assert.Single((await release.BucketAsync()).Keys, key => Publish.ReleaseListing.IdOf(new Publish.BucketLocation("game", "shop"), key) is not null);

        var again = await ReleaseFixture.RunAsync(release.PublishArgs(second.Server, config));
        Assert.True(again.Code == 0, again.Err);
        Assert.Contains(ReleaseFixture.Uploaded(again.Out), key => key.StartsWith("shop/server/assets/res/config/welcome_txt_", StringComparison.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(second.Server, "ResourcesManifest.cfg")), await release.GetAsync("shop/server/ResourcesManifest.cfg"));
    }

    [S3Fact]
    public async Task AContentNamedKeyHeldWithOtherBytesStopsThePublishBeforeAnyUpload()
    {
        var set = release.Build(release.CopyContent("content"), "build", "1.0.1");
        var bundle = Tree(set.Server).Keys.First(name => name.StartsWith("assets/", StringComparison.Ordinal));
        using (var store = new ObjectStore(release.S3.Settings()))
        {
            await store.PutBytesAsync(ReleaseFixture.Bucket, "shop/server/" + bundle, [1, 2, 3], ObjectStore.ImmutableCache, CancellationToken.None);
        }

        var before = await release.BucketAsync();
        var published = await ReleaseFixture.RunAsync(release.PublishArgs(set.Server, release.CloudConfig("http://127.0.0.1:9/game/")));

        Assert.Equal(1, published.Code);
        Assert.Contains("shop/server/" + bundle, published.Err);
        Assert.Single(published.Err.TrimEnd().Split('\n'));
        Assert.Equal(before, await release.BucketAsync());
    }

    [S3Fact]
    public async Task UploadsArriveByteForByteWhereTheStreamingSignatureWouldStoreOtherBytes()
    {
        // Several of the client's 80 KiB signing chunks, and a size that ends mid-chunk.
        var bytes = new byte[300_001];
        new Random(7).NextBytes(bytes);
        var path = Path.Combine(folder.Path, "payload.bin");
        File.WriteAllBytes(path, bytes);

        using (var store = new ObjectStore(release.S3.Settings()))
        {
            await store.PutFileAsync(ReleaseFixture.Bucket, "ours/file.bin", path, ObjectStore.ImmutableCache, CancellationToken.None);
            await store.PutBytesAsync(ReleaseFixture.Bucket, "ours/bytes.bin", bytes, ObjectStore.MutableCache, CancellationToken.None);
        }

        Assert.Equal(bytes, await release.GetAsync("ours/file.bin"));
        Assert.Equal(bytes, await release.GetAsync("ours/bytes.bin"));

        // The control: the client's default signing on this server stores other bytes, so the check above can fail.
        using (var chunked = new ObjectStore(release.S3.Settings(), chunkEncoding: true))
        {
            await chunked.PutFileAsync(ReleaseFixture.Bucket, "default/file.bin", path, ObjectStore.ImmutableCache, CancellationToken.None);
        }

        Assert.NotEqual(bytes, await release.GetAsync("default/file.bin"));
    }

    /// <summary>Every file of a folder: name with "/" → MD5.</summary>
    private static Dictionary<string, string> Tree(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(path => Path.GetRelativePath(root, path).Replace('\\', '/'), path => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
}
