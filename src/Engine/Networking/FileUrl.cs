namespace Engine.Networking;

/// <summary>
/// Turns a local path into a "file:///" URL that the web request reads back as exactly that path. Every path
/// segment is escaped, so "%41", "#", "?", spaces and non-ASCII letters in folder names stay data.
/// </summary>
public static class FileUrl
{
    public const string Scheme = "file:///";

    /// <summary>The URL of <paramref name="path"/>, made absolute against the working directory first.</summary>
    public static string FromPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var segments = full.TrimStart('/').Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            // A drive ("C:") leads a Windows path and keeps its colon.
            var drive = i == 0 && segments[i].Length == 2 && segments[i][1] == ':' && char.IsAsciiLetter(segments[i][0]);
            if (!drive)
            {
                segments[i] = Uri.EscapeDataString(segments[i]);
            }
        }

        return Scheme + string.Join('/', segments);
    }
}
