/*
 * Checks how BuildSettings and SdkSettings read their JSON files. Most tests write a file into a
 * temporary folder, call Load, and compare the result with a newly constructed object, so the
 * compiled field values serve as the expected defaults. The sink installed by the constructor
 * shows how many lines a load logged and what they reveal. In the cases here, Load replaces an
 * unusable value and logs it, while Parse throws when one trusted key is bad.
 */
using Engine;
using Newtonsoft.Json;
using Shell.Tests.Assets;

namespace Shell.Tests.Boot;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly CapturingLogSink logs = new();
    private readonly TempFolder folder = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, so the sink starts empty and the log
    /// counts below cover one case only.
    /// </summary>
    public BuildSettingsTests() => Log.SetSinks(logs);

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void ShippedFileHoldsTheCompiledDefaultsWithConnectionsThatLive()
    {
        var shipped = Path.Combine(RepositoryRoot.Find(), "src", "Player", "Install");
        var loaded = BuildSettings.Load(shipped);

        // The sample game keeps its connections and honours the system proxy; everything else is the default.
        Assert.Equal(JsonConvert.SerializeObject(new BuildSettings { keepAlive = true, useSystemProxy = true }), JsonConvert.SerializeObject(loaded));
        Assert.Empty(logs.Entries);
    }

    [Fact]
    public void OverrideFileReplacesOnlyTheValuesItNames()
    {
        folder.Write(BuildSettings.FILE_NAME, "{\"channel\": \"partner-store\"}");
        var loaded = BuildSettings.Load(folder.Path);

        Assert.Equal("partner-store", loaded.channel);
        Assert.Equal(new BuildSettings().cloudConfigUrl, loaded.cloudConfigUrl);
        // GameConfig is constructed without arguments yet reports the loaded channel, so Load must
        // publish its result as well as return it.
        Assert.Equal("partner-store", new GameConfig().platform);
    }

    /// <summary>
    /// The second aesKey has 22 characters but 24 bytes in UTF-8, which is a valid AES key length,
    /// so counting bytes alone would accept it.
    /// </summary>
    [Theory]
    [InlineData("{\"aesKey\": \"short\"}")]
    [InlineData("{\"aesKey\": \"sixteen-chars-ok-but-秘\"}")]
    [InlineData("{\"keywordValues\": \"abc\"}")]
    [InlineData("{\"keywordValues\": \"【BCDEFGHIJKLMNOPQRSTUVWXYZ=&:0987654321qwertyuiopasdfghjklzxcvbnmQ\"}")]
    [InlineData("not json")]
    public void InvalidFileKeepsTheDefaultsAndLogsWithoutTheSecret(string json)
    {
        folder.Write(BuildSettings.FILE_NAME, json);
        var loaded = BuildSettings.Load(folder.Path);

        Assert.Equal(JsonConvert.SerializeObject(new BuildSettings()), JsonConvert.SerializeObject(loaded));
        Assert.Single(logs.Entries);
        // The text searched for is the compiled key, which is the one in force after the fallback.
        Assert.DoesNotContain(new BuildSettings().aesKey, logs.Messages[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a file, a key and raw JSON. The value is pasted in unquoted, so a string must
    /// carry its own quotes. "sekrit-value" is the marker that must not reach the log.
    /// </summary>
    public static TheoryData<string, string, string> Holes => new()
    {
        { BuildSettings.FILE_NAME, "aesKey", "null" },
        { BuildSettings.FILE_NAME, "keywordValues", "null" },
        { BuildSettings.FILE_NAME, "cloudConfigUrl", "{\"nested\": \"sekrit-value\"}" },
        { BuildSettings.FILE_NAME, "stallTimeoutSeconds", "\"sekrit-value\"" },
        { BuildSettings.FILE_NAME, "connectTimeoutSeconds", "-1" },
        { BuildSettings.FILE_NAME, "verifyBundleHashes", "\"sekrit-value\"" },
        { BuildSettings.FILE_NAME, "trustedKeys", "null" },
        { BuildSettings.FILE_NAME, "trustedKeys", "\"sekrit-value\"" },
        { BuildSettings.FILE_NAME, "trustedKeys", "[\"sekrit-value\"]" },
        { SdkSettings.FILE_NAME, "loginClientToken", "null" },
        { SdkSettings.FILE_NAME, "publicHolidays", "null" },
        { SdkSettings.FILE_NAME, "adFillRate", "\"sekrit-value\"" },
        { SdkSettings.FILE_NAME, "adNoFillPlacements", "\"sekrit-value\"" },
        { SdkSettings.FILE_NAME, "antiAddictionAge", "[\"sekrit-value\"]" },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void ANullOrWronglyTypedValueTakesItsDefaultAndLogsOneLineNamingTheKey(string file, string key, string value)
    {
        // A valid setting precedes the bad one, as in {"channel": "partner-store", "aesKey":
        // null}. It must survive, which shows that only the bad value is replaced.
        var other = file == BuildSettings.FILE_NAME ? "\"channel\": \"partner-store\"" : "\"adVideoSeconds\": 3";
        folder.Write(file, "{" + other + ", \"" + key + "\": " + value + "}");

        object loaded = file == BuildSettings.FILE_NAME ? BuildSettings.Load(folder.Path) : SdkSettings.Load(folder.Path);
        object defaults = file == BuildSettings.FILE_NAME ? new BuildSettings() : new SdkSettings();

        // The key must name a public field: GetField returns null for a property, and the next
        // line would then throw.
        var field = loaded.GetType().GetField(key)!;
        Assert.Equal(JsonConvert.SerializeObject(field.GetValue(defaults)), JsonConvert.SerializeObject(field.GetValue(loaded)));
        Assert.Equal(file == BuildSettings.FILE_NAME ? "partner-store" : "3", file == BuildSettings.FILE_NAME
            ? ((BuildSettings)loaded).channel
            : ((SdkSettings)loaded).adVideoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var line = Assert.Single(logs.Messages);
        Assert.Contains("\"" + key + "\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain("sekrit", line, StringComparison.Ordinal);
    }

    [Fact]
    public void TrustedKeysKeepTheEntriesThatArePublicKeysAndAStrictCheckRefusesTheOthers()
    {
        var key = AB.ReleaseKeys.Generate().Public;
        var json = "{\"trustedKeys\": [\"" + key + "\", \"c2hvcnQ=\"]}";
        folder.Write(BuildSettings.FILE_NAME, json);

        Assert.Equal([key], BuildSettings.Load(folder.Path).trustedKeys);
        Assert.Contains("\"trustedKeys\"", Assert.Single(logs.Messages), StringComparison.Ordinal);
        // The same text that Load accepted in part makes Parse throw; with the bad entry removed,
        // Parse returns the key.
        Assert.Throws<InvalidDataException>(() => BuildSettings.Parse(json));
        Assert.Equal([key], BuildSettings.Parse("{\"trustedKeys\": [\"" + key + "\"]}").trustedKeys);
    }

    [Fact]
    public void ANullWhereASettingMayBeAbsentIsTaken()
    {
        folder.Write(SdkSettings.FILE_NAME, "{\"adInitFailure\": null, \"picturesFolder\": null}");
        var loaded = SdkSettings.Load(folder.Path);

        Assert.Null(loaded.adInitFailure);
        Assert.Null(loaded.picturesFolder);
        Assert.Empty(logs.Entries);
    }
}
