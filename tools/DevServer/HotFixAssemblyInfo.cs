using System.Security.Cryptography;

namespace DevServer;

/// <summary>The served hot-fix assembly's digest, recomputed only when the file changes.</summary>
internal sealed class HotFixAssemblyInfo(string path)
{
    private readonly object gate = new();
    private DateTime stamp;
    private long length = -1;
    private string md5 = string.Empty;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string Md5
    {
        get
        {
            lock (gate)
            {
                var info = new FileInfo(Path);
                if (!info.Exists)
                {
                    return string.Empty;
                }

                if (info.LastWriteTimeUtc != stamp || info.Length != length)
                {
                    md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Path)));
                    stamp = info.LastWriteTimeUtc;
                    length = info.Length;
                }

                return md5;
            }
        }
    }

    public long Size => new FileInfo(Path) is { Exists: true } info ? info.Length : 0;
}
