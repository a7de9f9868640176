/*
 * Maps the bulletin, leaderboard, save and policy routes under the game server's path. Map opens
 * one GameStore that the handlers share. The leaderboard and save handlers get their decoded text
 * from GameServer.ReadRequestTextAsync, parse it as JSON for a PUT or as key=value pairs for a
 * GET, check it, and only then touch the store. Encoded and Error build the keyword-encoded
 * replies, while the policy page goes out as plain HTML.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace DevServer;

/// <summary>
/// The sample game's endpoints on the game server: bulletin, leaderboard and cloud save, kept in SQLite
/// (<see cref="GameStore"/>). Requests and answers are keyword-encoded like every game-server exchange; a bad
/// request gets 400 with an encoded {"error": ...}.
/// </summary>
internal static class GameEndpoints
{
    public const string BULLETIN = "/bulletin";
    public const string LEADERBOARD = "/leaderboard";
    public const string SAVE = "/save";
    public const string POLICY = "/policy";
    /// <summary>
    /// Number of rows when a GET names no "top", and for the list in each PUT's reply.
    /// </summary>
    public const int DEFAULT_TOP = 10;

    internal const string PolicyPage = "<!DOCTYPE html><html lang=\"zh\"><head><meta charset=\"utf-8\"><title>用户协议与隐私政策</title></head>"
        + "<body><h1>剧本杀馆长 · 用户协议与隐私政策</h1><p>本地演示服务器：游戏只在本机保存馆长大大的进度、排行榜成绩与云存档，不向其他地址发送任何数据。</p></body></html>";

    public static void Map(WebApplication app, DevServerOptions options)
    {
        // The GUID keeps two servers running at once from sharing one temporary store.
        var folder = options.DataPath ?? Path.Combine(Path.GetTempPath(), "MysteryShopGameServer-" + Guid.NewGuid().ToString("N"));
        if (options.DataPath is null)
        {
            // A folder the server made for itself lives as long as the server: every start would leave one behind.
            app.Lifetime.ApplicationStopped.Register(() => DeleteOwnFolder(folder));
        }

        var store = new GameStore(folder);
        var root = LocalServers.GAME_PATH;

        app.MapGet(root + BULLETIN, () =>
        {
            var (title, content, updated) = store.GetBulletin();
            return Encoded(new { title, content, updated });
        });

        app.MapMethods(root + LEADERBOARD, ["GET", "PUT"], async (HttpContext context) =>
        {
            var text = await GameServer.ReadRequestTextAsync(context.Request);
            // Stays 0 in the reply to a GET, which submits no score.
            var rank = 0;
            var top = DEFAULT_TOP;
            if (HttpMethods.IsPut(context.Request.Method))
            {
                // The checks run left to right and stop at the first that fails, so scoreToken is
                // read as a number only once its type is known. A score of 5 passes; 5.0 is a
                // float token, "5" a string token, and both are refused.
                if (ParseObject(text) is not { } body || !TryPlayer(body, out var player) || body.Value<string>("name") is not { Length: > 0 } name
                    || body["score"] is not { Type: JTokenType.Integer } scoreToken || scoreToken.Value<long>() < 0)
                {
                    return Error("expected {\"id\", \"name\", \"score\" >= 0}");
                }

                rank = store.SubmitScore(player, name, scoreToken.Value<long>());
            }
            else if (Query(text).TryGetValue("top", out var topText) && !int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top))
            {
                // NumberStyles.None takes digits only, so "-1", "+5", "1.5" and an empty value end
                // here, as does a number too large for an int. Without "top" the && stops before
                // TryParse could overwrite the default.
                return Error("top must be a whole number");
            }

            // Read after the submit, so the list in a PUT's reply already reflects the score just
            // sent.
            var rows = store.Top(top).Select(r => new { id = r.Player, name = r.Name, score = r.Score });
            return Encoded(new { rank, top = rows });
        });

        app.MapMethods(root + SAVE, ["GET", "PUT"], async (HttpContext context) =>
        {
            var text = await GameServer.ReadRequestTextAsync(context.Request);
            string? id;
            if (HttpMethods.IsPut(context.Request.Method))
            {
                if (ParseObject(text) is not { } body || !TryPlayer(body, out var player))
                {
                    return Error("expected {\"id\", \"data\"}");
                }

                // A body without data asks for the save: a save never travels in a URL or a logged query reply.
                if (body["data"] is null)
                {
                    return Reply(player);
                }

                // A JSON null is a token of its own, not a C# null: {"id":"a","data":null} passes
                // the test above and is refused here, while a body with no "data" at all was
                // answered as a read.
                if (body["data"] is not JValue { Type: JTokenType.String, Value: string data })
                {
                    return Error("expected {\"id\", \"data\"}");
                }

                // Counts UTF-16 units, not bytes; a save of exactly the maximum length is
                // accepted.
                if (data.Length > GameStore.MAX_SAVE_LENGTH)
                {
                    return Error("save too large");
                }

                var saved = store.PutSave(player, data);
                // The save isn't echoed, as the sender has it; only the store's time is new to it.
                return Encoded(new { found = true, data = string.Empty, savedAt = saved });
            }

            if (!Query(text).TryGetValue("id", out id) || !ValidPlayer(id))
            {
                return Error("expected ?id=");
            }

            return Reply(id);

            // Shared by the GET and by the PUT without data. A player with no save gets a normal
            // reply with found = false and the same fields, not an error status.
            IResult Reply(string player) => store.GetSave(player) is { } save
                ? Encoded(new { found = true, data = save.Data, savedAt = save.Saved })
                : Encoded(new { found = false, data = string.Empty, savedAt = string.Empty });
        });

        app.MapGet(root + POLICY, () => Results.Content(PolicyPage, "text/html; charset=utf-8"));
    }

    /// <summary>A player id: 1 to 64 letters, digits, "-" or "_".</summary>
    internal static bool ValidPlayer(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The key=value pairs of a decoded query text ("?a=1&b=2"); later keys win.</summary>
    internal static Dictionary<string, string> Query(string text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var part in text.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=');
            // Drops parts without a key: "abc" and "=1" are skipped, "a=" gives an empty value,
            // and "a=b=c" gives "b=c" since only the first "=" cuts. Nothing is unescaped here;
            // ReadRequestTextAsync did that for the whole query.
            if (equals > 0)
            {
                pairs[part[..equals]] = part[(equals + 1)..];
            }
        }

        return pairs;
    }

    private static bool TryPlayer(JObject body, out string player)
    {
        // A missing id becomes an empty string, which ValidPlayer refuses for its length.
        player = body.Value<string>("id") ?? string.Empty;
        return ValidPlayer(player);
    }

    /// <summary>
    /// Gives null both for text that isn't JSON and for JSON that isn't an object, such as "[1]" or
    /// "5", so callers need one check for either.
    /// </summary>
    private static JObject? ParseObject(string text)
    {
        try
        {
            return JToken.Parse(text) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Encoded(object reply) =>
        Results.Text(Utils.EncodeKeyWords(JsonConvert.SerializeObject(reply)), "text/plain; charset=utf-8");

    private static IResult Error(string message) =>
        Results.Text(Utils.EncodeKeyWords(JsonConvert.SerializeObject(new { error = message })), "text/plain; charset=utf-8", statusCode: 400);

    private static void DeleteOwnFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or still held by a request that is ending: a temporary folder left over harms nothing.
        }
    }
}
