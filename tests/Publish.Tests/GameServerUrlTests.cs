/*
 * Feeds configurations and endpoint addresses to GameServerClient and compares the game server and
 * cover addresses it derives.
 */
using HotFix_Project;

namespace Publish.Tests;

/// <summary>Where the sample game finds its game server and the script covers: what the configuration names, else beside the configuration endpoint.</summary>
public sealed class GameServerUrlTests
{
    /// <summary>
    /// Row two shows both rules: the named server gains its missing final slash, and with CDNRoot
    /// empty the last segment of /shop/cloud-config.json gives way to cdn/, so the cover lies under
    /// /shop/cdn/covers/. In rows three and four the empty server name turns /config into /game/,
    /// whether or not CDNRoot is set.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // gameServerUrl, CDNRoot, configuration URL → game server, cover of "hongloumeng"
        { "https://game.example.test/api/", "https://cdn.example.test/shop/server/", "https://cdn.example.test/shop/cloud-config.json", "https://game.example.test/api/", "https://cdn.example.test/shop/server/covers/hongloumeng.png" },
        { "https://game.example.test/api", "", "https://cdn.example.test/shop/cloud-config.json", "https://game.example.test/api/", "https://cdn.example.test/shop/cdn/covers/hongloumeng.png" },
        { "", "", "http://127.0.0.1:8080/config", "http://127.0.0.1:8080/game/", "http://127.0.0.1:8080/cdn/covers/hongloumeng.png" },
        { "", "http://127.0.0.1:8080/cdn/", "http://127.0.0.1:8080/config", "http://127.0.0.1:8080/game/", "http://127.0.0.1:8080/cdn/covers/hongloumeng.png" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheConfigurationsGameServerWinsAndTheOldDerivationIsTheFallback(string gameServerUrl, string cdnRoot, string configUrl, string gameServer, string cover)
    {
        var config = new HotFixConfig { gameServerUrl = gameServerUrl };
        config.cloudConfig.CDNRoot = cdnRoot;

        // The server and the cover are derived independently: a named game server does not move
        // the covers, nor CDNRoot the server.
        Assert.Equal(gameServer, GameServerClient.GameServerFor(config, configUrl));
        Assert.Equal(cover, GameServerClient.CoverUrlFor(config, configUrl, "hongloumeng"));
    }

    /// <summary>
    /// A null configuration is accepted and gives the same address as an empty gameServerUrl:
    /// /config becomes /game/.
    /// </summary>
    [Fact]
    public void WithoutAConfigurationYetTheGameServerIsBesideTheEndpoint() =>
        Assert.Equal("http://127.0.0.1:8080/game/", GameServerClient.GameServerFor(null, "http://127.0.0.1:8080/config"));
}
