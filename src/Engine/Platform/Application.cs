namespace Engine;

/// <summary>Application-wide services and paths. Main thread unless stated.</summary>
public static partial class Application
{
    private static string? installRoot;
    private static string? persistentRoot;

    /// <summary>
    /// Files shipped with the application (a folder beside the executable). The shell reads them only through
    /// the web request, by "file://" URL or absolute path. Settable (the player's --install-dir).
    /// </summary>
    public static string InstallRoot
    {
        get => installRoot ??= Path.Combine(AppContext.BaseDirectory, "Install");
        set => installRoot = Path.GetFullPath(value);
    }

    /// <summary>The application's writable per-user folder. Settable (the player's --data-dir). Created on first read.</summary>
    public static string PersistentRoot
    {
        get
        {
            var root = PersistentRootPath;
            Directory.CreateDirectory(root);
            return root;
        }

        set => persistentRoot = Path.GetFullPath(value);
    }

    /// <summary>The path of <see cref="PersistentRoot"/> without making the folder (to check it can be made).</summary>
    public static string PersistentRootPath => persistentRoot ??= Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "MysteryShop");

    /// <summary>Product version from the build (the entry assembly's informational version).</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Product name from the build.</summary>
    public static string ProductName { get; set; } = "剧本杀馆长";

    /// <summary>Whether frames keep running while the window has no focus.</summary>
    public static bool RunInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    /// <summary>Frames per second the host aims for; 0 or less means the host's default (60).</summary>
    public static int TargetFrameRate { get; set; } = 60;
}
