using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The game server's endpoints. Requests arrive keyword-encoded (a PUT body "data=..." or the query text)
/// and answers leave keyword-encoded, with the same table as the shell.
/// </summary>
internal static class GameServer
{
    private const string BodyPrefix = "data=";

    public static void Map(WebApplication app, DevServerOptions options)
    {
        app.MapMethods(LocalServers.GAME_PATH + "/echo", ["GET", "PUT"], async (HttpContext context) =>
        {
            var text = await ReadRequestTextAsync(context.Request);
            return Results.Text(Utils.EncodeKeyWords(text), "text/plain; charset=utf-8");
        });

        // What arrived, as the server saw it before decoding: for tests of the request queue's wire format.
        app.MapMethods(LocalServers.GAME_PATH + "/inspect", ["GET", "PUT"], async (HttpContext context) =>
        {
            var request = context.Request;
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var raw = HttpMethods.IsPut(request.Method) ? await reader.ReadToEndAsync() : request.QueryString.Value ?? string.Empty;
            var report = request.Method + "|" + request.ContentType + "|" + request.Headers.Expect + "|" + raw;
            return Results.Text(Utils.EncodeKeyWords(report), "text/plain; charset=utf-8");
        });

        app.MapGet(LocalServers.GAME_PATH + "/status/{code:int}", (int code) => Results.StatusCode(code));
        GameEndpoints.Map(app, options);
    }

    /// <summary>The decoded parameter text of a request: the PUT body after "data=", or the whole query with its "?".</summary>
    internal static async Task<string> ReadRequestTextAsync(HttpRequest request)
    {
        if (HttpMethods.IsPut(request.Method))
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            return Utils.DecodeKeyWords(body.StartsWith(BodyPrefix, StringComparison.Ordinal) ? body[BodyPrefix.Length..] : body);
        }

        var query = request.QueryString.Value ?? string.Empty;
        return Utils.DecodeKeyWords(Uri.UnescapeDataString(query));
    }
}
