using Engine;
using Engine.Json;

namespace HotFix_Project;

/// <summary>
/// The game server's endpoints (bulletin, leaderboard, cloud save), reached through the shell's request queue,
/// which keyword-encodes every request and decodes every answer. Callbacks arrive on the main thread.
/// </summary>
public static class GameServerClient
{
    public const string BULLETIN = "bulletin";
    public const string LEADERBOARD = "leaderboard";
    public const string SAVE = "save";
    internal const string FailedLog = "[GameServer] - request failed: ";
    private const int RETRIES = 1;

    /// <summary>
    /// The game server the cloud configuration names ("gameServerUrl"); without one, the old way: beside the
    /// configuration endpoint ("…/config" → "…/game/").
    /// </summary>
    public static string BaseUrl => GameServerFor(HotFixManager.hotFixConfig, HotFixManager.cloudConfigUrl);

    internal static string GameServerFor(HotFixConfig? config, string configUrl)
    {
        if (config?.gameServerUrl is { Length: > 0 } named)
        {
            return named.EndsWith('/') ? named : named + "/";
        }

        var slash = configUrl.LastIndexOf('/');
        return (slash > "http://".Length ? configUrl[..slash] : configUrl.TrimEnd('/')) + "/game/";
    }

    public static void FetchBulletin(Action<BulletinReply> done, Action<string>? failed = null) =>
        NetWorkManager.UpdateRequest(BaseUrl + BULLETIN, "?channel=" + Utils.platform, text => Parse(text, done, failed), Failed(failed), RETRIES, false);

    /// <summary>The cover picture of a script on the content server ("covers/" beside the bundles).</summary>
    public static string CoverUrl(string scriptId) => CoverUrlFor(HotFixManager.hotFixConfig, HotFixManager.cloudConfigUrl, scriptId);

    // The content root the configuration names; without one, beside the game server as the local servers lay it out.
    internal static string CoverUrlFor(HotFixConfig? config, string configUrl, string scriptId) =>
        (AB.CdnRoots.From(config?.cloudConfig).Current is { Length: > 0 } root ? root : GameServerFor(null, configUrl)[..^"game/".Length] + "cdn/")
        + "covers/" + scriptId + ".png";

    public static void SubmitScore(string id, string name, long score, Action<LeaderboardReply> done, Action<string>? failed = null) =>
        NetWorkManager.UpdateRequest(BaseUrl + LEADERBOARD, JsonMapper.ToJson(new ScoreEntry { id = id, name = name, score = score }), text => Parse(text, done, failed), Failed(failed), RETRIES, true);

    public static void UploadSave(string id, string data, Action<SaveReply> done, Action<string>? failed = null) =>
        NetWorkManager.UpdateRequest(BaseUrl + SAVE, JsonMapper.ToJson(new SaveRequest { id = id, data = data }), text => Parse(text, done, failed), Failed(failed), RETRIES, true);

    /// <summary>Asks for the cloud save by a body request: the queue logs query replies, and a save holds personal data.</summary>
    public static void DownloadSave(string id, Action<SaveReply> done, Action<string>? failed = null) =>
        NetWorkManager.UpdateRequest(BaseUrl + SAVE, JsonMapper.ToJson(new SaveQuery { id = id }), text => Parse(text, done, failed), Failed(failed), RETRIES, true);

    private static Action<string> Failed(Action<string>? failed) => error =>
    {
        Log.Error(FailedLog + error);
        failed?.Invoke(error);
    };

    private static void Parse<T>(string text, Action<T> done, Action<string>? failed)
    {
        T? reply;
        try
        {
            reply = JsonMapper.ToObject<T>(text);
        }
        catch (JsonException exception)
        {
            Failed(failed)("bad reply: " + exception.Message);
            return;
        }

        if (reply is null)
        {
            Failed(failed)("empty reply");
            return;
        }

        done(reply);
    }

    public sealed class SaveQuery
    {
        public string id = string.Empty;
    }

    public sealed class BulletinReply
    {
        public string title = string.Empty;
        public string content = string.Empty;
        public string updated = string.Empty;
    }

    public sealed class ScoreEntry
    {
        public string id = string.Empty;
        public string name = string.Empty;
        public long score;
    }

    public sealed class LeaderboardReply
    {
        public int rank;
        public List<ScoreEntry> top = [];
    }

    public sealed class SaveRequest
    {
        public string id = string.Empty;
        public string data = string.Empty;
    }

    public sealed class SaveReply
    {
        public bool found;
        public string data = string.Empty;
        public string savedAt = string.Empty;
    }
}
