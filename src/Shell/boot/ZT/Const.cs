namespace ZT;

/// <summary>Remote path settings kept for the game code; the shell itself reads neither.</summary>
public static class Const
{
    public static string RemoteBuildPath { get; set; } = string.Empty;

    public static string RemoteLoadPath { get; set; } = BuildSettings.Current.remoteLoadPath;
}
