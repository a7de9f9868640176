/*
 * Keeps the bulletin, the scores and the saves in one SQLite file. The constructor creates the
 * folder, the tables and a first bulletin, so the other methods can count on the tables being
 * there. Each public method gets its own connection from Open and disposes it before returning;
 * the instance itself holds only the path and the connection string. Writes are upserts, which
 * keeps one row per player in a table. Time stamps come from Now as text whose alphabetical order
 * is time order, and Top sorts by it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace DevServer;

/// <summary>
/// The game server's data in one SQLite file: the bulletin, the leaderboard and the cloud saves.
/// Every statement is parameterised; one connection per call, so requests on different threads do not share one.
/// </summary>
public sealed class GameStore
{
    public const string FILE_NAME = "game-server.db";
    /// <summary>
    /// SubmitScore cuts longer names to this length instead of refusing them.
    /// </summary>
    public const int MAX_NAME_LENGTH = 32;
    /// <summary>
    /// In characters. PutSave does not check it: the save endpoint does so before calling, and a
    /// new caller must do the same.
    /// </summary>
    public const int MAX_SAVE_LENGTH = 256 * 1024;
    public const string DEFAULT_BULLETIN_TITLE = "开业大吉";
    public const string DEFAULT_BULLETIN_TEXT = "新剧本《红楼残梦》限时上架，馆长大大快去剧本库看看吧！";

    private readonly string connectionString;

    public GameStore(string folder)
    {
        // SQLite creates a missing database file but not its folder, so this comes first.
        Directory.CreateDirectory(folder);
        // The Path property hides System.IO.Path inside this class, hence the full name.
        Path = System.IO.Path.Combine(folder, FILE_NAME);
        // Without pooling, disposing a connection really closes the file, so no handle stays open
        // between calls.
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Pooling = false }.ToString();
        using var connection = Open();
        // IF NOT EXISTS keeps the data of an earlier run. It also leaves an existing table as it
        // is, so a column added here does not reach a file created before. The CHECK on id holds
        // the bulletin to a single row.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS bulletin (id INTEGER PRIMARY KEY CHECK (id = 1), title TEXT NOT NULL, content TEXT NOT NULL, updated TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS scores (player TEXT PRIMARY KEY, name TEXT NOT NULL, score INTEGER NOT NULL, updated TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS saves (player TEXT PRIMARY KEY, data TEXT NOT NULL, saved TEXT NOT NULL);
            """);
        using var seed = connection.CreateCommand();
        // OR IGNORE leaves a bulletin that is already stored untouched; the default text goes only
        // into a new table.
        seed.CommandText = "INSERT OR IGNORE INTO bulletin (id, title, content, updated) VALUES (1, $title, $content, $updated)";
        seed.Parameters.AddWithValue("$title", DEFAULT_BULLETIN_TITLE);
        seed.Parameters.AddWithValue("$content", DEFAULT_BULLETIN_TEXT);
        seed.Parameters.AddWithValue("$updated", Now());
        seed.ExecuteNonQuery();
    }

    public string Path { get; }

    public (string Title, string Content, string Updated) GetBulletin()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT title, content, updated FROM bulletin WHERE id = 1";
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1), reader.GetString(2)) : (string.Empty, string.Empty, string.Empty);
    }

    public void SetBulletin(string title, string content)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // "excluded" is the row the insert tried to add, so the same statement creates the
        // bulletin or overwrites it.
        command.CommandText = "INSERT INTO bulletin (id, title, content, updated) VALUES (1, $title, $content, $updated) ON CONFLICT(id) DO UPDATE SET title = excluded.title, content = excluded.content, updated = excluded.updated";
        command.Parameters.AddWithValue("$title", title);
        command.Parameters.AddWithValue("$content", content);
        command.Parameters.AddWithValue("$updated", Now());
        command.ExecuteNonQuery();
    }

    /// <summary>Keeps the player's best score; returns the player's rank (1 is best).</summary>
    public int SubmitScore(string player, string name, long score)
    {
        using var connection = Open();
        using (var command = connection.CreateCommand())
        {
            // Only the score keeps its maximum: with 500 stored, a submission of 300 leaves 500
            // but still replaces the name and the update time.
            command.CommandText = "INSERT INTO scores (player, name, score, updated) VALUES ($player, $name, $score, $updated) ON CONFLICT(player) DO UPDATE SET name = excluded.name, score = MAX(score, excluded.score), updated = excluded.updated";
            command.Parameters.AddWithValue("$player", player);
            command.Parameters.AddWithValue("$name", name.Length > MAX_NAME_LENGTH ? name[..MAX_NAME_LENGTH] : name);
            command.Parameters.AddWithValue("$score", score);
            command.Parameters.AddWithValue("$updated", Now());
            command.ExecuteNonQuery();
        }

        using var rank = connection.CreateCommand();
        // One plus the number of strictly higher scores, so equal scores share a rank: with 900,
        // 700, 700 and 400 both 700s are second and 400 is fourth. It must run after the upsert,
        // when the player's row is certain to exist and holds the best score.
        rank.CommandText = "SELECT COUNT(*) + 1 FROM scores WHERE score > (SELECT score FROM scores WHERE player = $player)";
        rank.Parameters.AddWithValue("$player", player);
        return Convert.ToInt32(rank.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The best <paramref name="count"/> scores, best first; ties by the earlier update.</summary>
    public IReadOnlyList<(string Player, string Name, long Score)> Top(int count)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player, name, score FROM scores ORDER BY score DESC, updated ASC LIMIT $count";
        // 0 becomes 1 and 500 becomes 100. SQLite reads a negative LIMIT as no limit, which the
        // lower bound rules out.
        command.Parameters.AddWithValue("$count", Math.Clamp(count, 1, 100));
        using var reader = command.ExecuteReader();
        // The rows are copied out because the reader and its connection are disposed on return.
        var rows = new List<(string, string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }

    /// <summary>Stores the player's save text, replacing the earlier one; returns the time stamp.</summary>
    public string PutSave(string player, string data)
    {
        // Taken once, so the stamp returned is the one GetSave later reports.
        var saved = Now();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO saves (player, data, saved) VALUES ($player, $data, $saved) ON CONFLICT(player) DO UPDATE SET data = excluded.data, saved = excluded.saved";
        command.Parameters.AddWithValue("$player", player);
        command.Parameters.AddWithValue("$data", data);
        command.Parameters.AddWithValue("$saved", saved);
        command.ExecuteNonQuery();
        return saved;
    }

    /// <summary>
    /// Null means the player has never saved, which differs from a stored empty text.
    /// </summary>
    public (string Data, string Saved)? GetSave(string player)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT data, saved FROM saves WHERE player = $player";
        command.Parameters.AddWithValue("$player", player);
        using var reader = command.ExecuteReader();
        return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
    }

    /// <summary>
    /// UTC, fixed width and largest unit first, so comparing the text compares the times, to the
    /// second. Changing the format would break the tie order in Top against rows already stored.
    /// </summary>
    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs all statements in the text, and takes no parameters, so it suits fixed SQL only.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }
}
