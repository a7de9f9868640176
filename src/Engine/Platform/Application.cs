namespace Engine;

/// <summary>Application-wide services and paths. Main thread unless stated.</summary>
public static partial class Application
{

    /// <summary>
    /// Files shipped with the application (a folder beside the executable). The shell reads them only through
    /// the web request, by "file://" URL or absolute path. Settable (the player's --install-dir).
    /// </summary>
    public static string InstallRoot
    {
        get => Roots.Install ??= Path.Combine(AppContext.BaseDirectory, "Install");
        set => Roots.Install = Path.GetFullPath(value);
    }

    /// <summary>
    /// The application's writable per-user folder. Settable (the player's --data-dir); a host starts with the one set
    /// where it is created. Created on first read.
    /// </summary>
    public static string PersistentRoot
    {
        get
        {
            var root = PersistentRootPath;
            Directory.CreateDirectory(root);
            return root;
        }

        set => Roots.Persistent = Path.GetFullPath(value);
    }

    /// <summary>The path of <see cref="PersistentRoot"/> without making the folder (to check it can be made).</summary>
    public static string PersistentRootPath => Roots.Persistent ??= Path.Combine(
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
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    private static Folders Roots => EngineContext.Current.State<Folders>();

    /// <summary>A host's folders; a new host starts with those set where it is created (the entry point's options).</summary>
    private sealed class Folders : IInheritedState
    {
        public string? Install;
        public string? Persistent;

        public object CopyForNewContext() => new Folders { Install = Install, Persistent = Persistent };
    }
}
