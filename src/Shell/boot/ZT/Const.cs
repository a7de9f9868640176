namespace ZT;

/// <summary>Remote path settings kept for the game code; the shell itself reads neither.</summary>
public static class Const
{
    public static string RemoteBuildPath
    {
        get => Paths.BuildPath;
        set => Paths.BuildPath = value;
    }

    public static string RemoteLoadPath
    {
        get => Paths.LoadPath ??= BuildSettings.Current.remoteLoadPath;
        set => Paths.LoadPath = value;
    }

    private static RemotePaths Paths => ShellContext.Current.State<RemotePaths>();
}

/// <summary>The remote paths of a run's <see cref="ShellContext"/>; the load path starts as the build setting's.</summary>
internal sealed class RemotePaths
{
    public string BuildPath { get; set; } = string.Empty;

    public string? LoadPath { get; set; }
}
