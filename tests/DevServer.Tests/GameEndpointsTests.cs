/*
 * Talks to the local game server's bulletin, leaderboard and save endpoints over HTTP and checks
 * the JSON replies. Get and Put encode the query or body with Utils.EncodeKeyWords, and Send makes
 * the request and decodes the reply, so the tests mostly handle plain JSON. Each test has its own
 * instance, folder and servers, so scores and saves don't leak between tests. Send reads the
 * servers field on each call, which lets the restart test swap in a new server.
 */
using System.Net;
using System.Text;
using DevServer;
using Newtonsoft.Json.Linq;

namespace DevServer.Tests;

/// <summary>The sample game's endpoints on the local game server, spoken to as the request queue does (keyword-encoded).</summary>
public sealed class GameEndpointsTests : IAsyncLifetime, IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HttpClient client = new();
    private LocalServers servers = null!;

    public async Task InitializeAsync() => servers = await Start();

    public async Task DisposeAsync() => await servers.DisposeAsync();

    /// <summary>
    /// xUnit calls DisposeAsync before Dispose, so the servers have stopped by the time their data
    /// folder is removed.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        folder.Dispose();
    }

    [Fact]
    public async Task BulletinStartsWithTheSeededTextInChinese()
    {
        var (status, reply) = await Get("bulletin", "?channel=official");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(GameStore.DEFAULT_BULLETIN_TITLE, (string?)reply["title"]);
        Assert.Equal(GameStore.DEFAULT_BULLETIN_TEXT, (string?)reply["content"]);
    }

    [Fact]
    public async Task LeaderboardKeepsEachPlayersBestScoreAndRanksThem()
    {
        await Put("leaderboard", new JObject { ["id"] = "alice", ["name"] = "阿丽", ["score"] = 500 });
        await Put("leaderboard", new JObject { ["id"] = "bob", ["name"] = "小波", ["score"] = 900 });
        // Alice has 500 and Bob 900, so Alice's 100 leaves her second. The 1200 sent next puts her
        // first and also brings in her new name.
        var (_, lower) = await Put("leaderboard", new JObject { ["id"] = "alice", ["name"] = "阿丽", ["score"] = 100 });
        Assert.Equal(2, (int)lower["rank"]!);

        var (_, best) = await Put("leaderboard", new JObject { ["id"] = "alice", ["name"] = "阿丽馆长", ["score"] = 1200 });
        Assert.Equal(1, (int)best["rank"]!);
        var top = (JArray)best["top"]!;
        Assert.Equal(["alice", "bob"], top.Select(t => (string)t["id"]!));
        Assert.Equal([1200L, 900L], top.Select(t => (long)t["score"]!));
        Assert.Equal("阿丽馆长", (string?)top[0]["name"]);

        // Two players are stored, so a single row shows that the top parameter limits the list.
        var (_, listed) = await Get("leaderboard", "?top=1");
        Assert.Single((JArray)listed["top"]!);
    }

    [Fact]
    public async Task CloudSaveRoundTripsAndSurvivesARestartOfTheServer()
    {
        var (_, missing) = await Get("save", "?id=p1");
        Assert.False((bool)missing["found"]!);

        // The save is a string that happens to hold JSON. It must come back character for
        // character, so it is compared as text and not parsed.
        var data = "{\"money\":1234,\"playerName\":\"馆长大大\",\"ownedScripts\":[\"wuyin\"]}";
        var (status, stored) = await Put("save", new JObject { ["id"] = "p1", ["data"] = data });
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True((bool)stored["found"]!);

        // The first server is stopped before the second opens the same data folder. Assigning the
        // field makes the later requests, and the clean-up, use the new server.
        await servers.DisposeAsync();
        servers = await Start();
        var (_, loaded) = await Get("save", "?id=p1");
        Assert.True((bool)loaded["found"]!);
        Assert.Equal(data, (string?)loaded["data"]);
        Assert.False(string.IsNullOrEmpty((string?)loaded["savedAt"]));

        // A PUT with an id but no data works as a read: it returns the stored text, and the
        // unchanged savedAt shows that nothing was written.
        var (_, byBody) = await Put("save", new JObject { ["id"] = "p1" });
        Assert.Equal(data, (string?)byBody["data"]);
        Assert.Equal((string?)loaded["savedAt"], (string?)byBody["savedAt"]);
    }

    /// <summary>
    /// The rows cover a missing id, a negative score, an id with quotes and spaces, text that is
    /// not JSON, data given as an object instead of a string, and an array in place of an object.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "leaderboard", "{\"name\":\"x\",\"score\":1}" },
        { "leaderboard", "{\"id\":\"a\",\"name\":\"x\",\"score\":-5}" },
        { "leaderboard", "{\"id\":\"x'; DROP TABLE scores;--\",\"name\":\"x\",\"score\":1}" },
        { "leaderboard", "not json" },
        { "save", "{\"id\":\"p1\",\"data\":{\"x\":1}}" },
        { "save", "{\"data\":\"x\"}" },
        { "save", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task BadRequestsGetAnEncodedErrorAndChangeNothing(string endpoint, string body)
    {
        // One valid row is stored first, so the final list can show both that the bad body added
        // nothing and that it left existing scores alone.
        await Put("leaderboard", new JObject { ["id"] = "keep", ["name"] = "留下", ["score"] = 7 });
        // Uses Send directly because Put takes a JObject, and some of these bodies are not JSON
        // objects.
        var (status, reply) = await Send(HttpMethod.Put, endpoint, string.Empty, "data=" + Utils.EncodeKeyWords(body));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrEmpty((string?)reply["error"]));

        var (_, listed) = await Get("leaderboard", "?top=10");
        Assert.Equal(["keep"], ((JArray)listed["top"]!).Select(t => (string)t["id"]!));
    }

    /// <summary>
    /// The three queries give an empty id, an id with a space in it and no id at all.
    /// </summary>
    [Theory]
    [InlineData("?id=")]
    [InlineData("?id=a b")]
    [InlineData("?nothing=1")]
    public async Task SaveLookupNeedsAValidId(string query)
    {
        var (status, _) = await Get("save", query);
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    /// <summary>
    /// Each call uses the same data folder, which is what lets a restarted server find earlier
    /// saves.
    /// </summary>
    private Task<LocalServers> Start() => LocalServers.StartAsync(new DevServerOptions { DataPath = folder.Path });

    private Task<(HttpStatusCode, JObject)> Get(string endpoint, string query) => Send(HttpMethod.Get, endpoint, Utils.EncodeKeyWords(query), null);

    /// <summary>
    /// Only the JSON is encoded; the data= prefix stays plain in front of it.
    /// </summary>
    private Task<(HttpStatusCode, JObject)> Put(string endpoint, JObject body) =>
        Send(HttpMethod.Put, endpoint, string.Empty, "data=" + Utils.EncodeKeyWords(body.ToString(Newtonsoft.Json.Formatting.None)));

    /// <summary>
    /// The query and body must arrive already encoded. Error replies are decoded and parsed like
    /// good ones, so a reply that is not a JSON object throws and fails the test.
    /// </summary>
    private async Task<(HttpStatusCode, JObject)> Send(HttpMethod method, string endpoint, string encodedQuery, string? body)
    {
        using var request = new HttpRequestMessage(method, servers.GameServerUrl + endpoint + encodedQuery);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        using var response = await client.SendAsync(request);
        var text = Utils.DecodeKeyWords(await response.Content.ReadAsStringAsync());
        return (response.StatusCode, JObject.Parse(text));
    }
}
