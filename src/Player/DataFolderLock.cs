using System.Globalization;

namespace Player;

/// <summary>
/// One running game per data folder: the first player holds "player.lock" in it open without sharing for its
/// whole run (the system drops the hold when the process ends, however it ends), so a second player on the same
/// folder is told and exits before it updates, loads or saves anything. Taking the hold also shows whether the
/// folder can be written at all.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    /// <summary>The title of the window's alert that shows a refusal.</summary>
    public const string RefusalTitle = "无法开始游戏";

    public const string InUseMessage = "馆长大大，剧本杀馆长已经在运行了：数据文件夹 {0} 正被另一个游戏窗口使用。请回到那个窗口，或先关闭它再打开。";
    public const string UnwritableMessage = "馆长大大，数据文件夹 {0} 无法写入（{1}），游戏没法保存进度和下载资源。请检查这个文件夹的权限和磁盘，或用 --data-dir 换一个文件夹。";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the folder (made if missing); on failure returns null with the player's message in <paramref name="refusal"/>.</summary>
    public static DataFolderLock? TryTake(string folder, out string? refusal)
    {
        var full = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(full);
            var stream = new FileStream(Path.Combine(full, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);

            // The hold is the point; the bytes only tell a person who looks which process has it.
            WritePid(stream);
            refusal = null;
            return new DataFolderLock(stream);
        }
        catch (IOException exception) when (IsHeldByAnother(exception))
        {
            refusal = string.Format(CultureInfo.InvariantCulture, InUseMessage, full);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            refusal = string.Format(CultureInfo.InvariantCulture, UnwritableMessage, full, Reason(exception));
        }

        return null;
    }

    public void Dispose() => stream.Dispose();

    /// <summary>Why a folder cannot be written, in the player's words.</summary>
    internal static string Reason(Exception exception)
    {
        const int EROFS = 30;
        const int ERROR_WRITE_PROTECT = 19;
        if (exception is UnauthorizedAccessException)
        {
            return "没有写入权限";
        }

        if (AB.DiskErrors.IsDiskFull(exception))
        {
            return "磁盘已满";
        }

        var code = OperatingSystem.IsWindows() ? exception.HResult & 0xFFFF : exception.HResult;
        return code == (OperatingSystem.IsWindows() ? ERROR_WRITE_PROTECT : EROFS) ? "磁盘是只读的" : "无法在这里建立文件";
    }

    private static void WritePid(FileStream stream)
    {
        var text = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        stream.SetLength(0);
        stream.Write(text);
        stream.Flush();
    }

    // A sharing violation on Windows; on Linux and macOS the runtime's advisory lock answers EWOULDBLOCK.
    private static bool IsHeldByAnother(IOException exception)
    {
        const int ERROR_SHARING_VIOLATION = 32;
        const int ERROR_LOCK_VIOLATION = 33;
        const int EWOULDBLOCK_LINUX = 11;
        const int EWOULDBLOCK_BSD = 35;
        var code = exception.HResult & 0xFFFF;
        return OperatingSystem.IsWindows()
            ? code is ERROR_SHARING_VIOLATION or ERROR_LOCK_VIOLATION
            : exception.HResult == (OperatingSystem.IsLinux() ? EWOULDBLOCK_LINUX : EWOULDBLOCK_BSD);
    }
}
