namespace AB;

/// <summary>Tells the input/output failures that mean the disk is full from all others, on every platform.</summary>
public static class DiskErrors
{
    // errno values (Linux, macOS) and Win32 codes that .NET carries in the exception's HResult.
    private const int ENOSPC = 28;
    private const int EDQUOT_LINUX = 122;
    private const int EDQUOT_MAC = 69;
    private const int ERROR_HANDLE_DISK_FULL = 39;
    private const int ERROR_DISK_FULL = 112;

    /// <summary>True when the exception, or one it wraps, says there is no room left on the disk.</summary>
    public static bool IsDiskFull(Exception? exception)
    {
        for (var e = exception; e is not null; e = e.InnerException)
        {
            if (e is IOException io && IsDiskFullCode(io.HResult))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsDiskFullCode(int hresult)
    {
        if (OperatingSystem.IsWindows())
        {
            var code = hresult & 0xFFFF;
            return code is ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL;
        }

        return hresult is ENOSPC || (OperatingSystem.IsMacOS() ? hresult == EDQUOT_MAC : hresult == EDQUOT_LINUX);
    }
}
