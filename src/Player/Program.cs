using System.Globalization;
using System.Reflection;
using Cli;
using Engine;

namespace Player;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitTimeout = 1;
    public const int ExitUsage = Commands.ExitUsage;
    /// <summary>
    /// Also returned after a completed window run whose requested screenshot was not saved.
    /// </summary>
    public const int ExitStartFailed = 3;

    /// <summary>Allocation between paced young collections: the game idles with a few MB of live objects, and every page of the young generation it fills stays resident.</summary>
    internal const long YoungGarbageBudget = 2 * 1024 * 1024;

    /// <summary>A game that has allocated next to nothing for this long is idle: the pause of giving memory back goes unseen.</summary>
    internal const float QuietReleaseSeconds = 5f;

    internal const string StartLog = "Player start: {0} {1}, {2}";
    internal const string EndLog = "Player end after {0} frames, exit code {1}";
    internal const string HeadlessScreenshotLog = "--screenshot needs the window; ignored with --headless";
    /// <summary>The window size the player chose, in the data folder.</summary>
    internal const string WindowSizeFile = "window.json";
    internal const string WindowFailedLog = "Window host could not start: ";
    internal const string StartSceneFailedLog = "Start scene could not be built";
    internal const string MissingInstallDirLog = "--install-dir: the folder {0} does not exist; the game starts without its shipped files";

    /// <summary>The assembly whose product name and version name the run: the executable's own.</summary>
    private static Assembly product = typeof(Program).Assembly;

    /// <summary>
    /// Runs the player for a game whose executable is an assembly of its own (a studio's player project): that
    /// assembly's product name and version name the run (window title, logs, the cloud configuration's version), and
    /// without --data-dir its data lives in a folder of the assembly's name under the user's local application data.
    /// </summary>
    public static int Start(string[] args, Assembly game)
    {
        ArgumentNullException.ThrowIfNull(game);
        product = game;
        return Main(args);
    }

    public static int Main(string[] args)
    {
        var parse = Commands.Parse(PlayerCommand.Create(), args, out var code);
        return parse is null ? code : Run(PlayerCommand.Read(parse));
    }

    public static int Run(PlayerOptions options)
    {
        ApplyBuildInfo();
        if (options.DataDir is { } dataDir)
        {
            Application.PersistentRoot = dataDir;
        }
        else if (product != typeof(Program).Assembly && product.GetName().Name is { Length: > 0 } game)
        {
            // Another game on this machine keeps its saves, code and bundles apart from the sample game's.
            Application.PersistentRoot = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), game);
        }

        if (options.InstallDir is { } installDir)
        {
            if (!Directory.Exists(installDir))
            {
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, MissingInstallDirLog, Path.GetFullPath(installDir)));
            }

            Application.InstallRoot = installDir;
        }

        if (options.LogFile is { } logFile)
        {
            try
            {
                Log.AddSink(new FileLogSink(logFile));
            }
            catch (Exception exception)
            {
                Console.Error.WriteLine(PlayerCommand.LogFile.Name + ": cannot be written: " + exception.Message);
                return ExitUsage;
            }
        }

        using var dataLock = DataFolderLock.TryTake(Application.PersistentRootPath, out var refusal);
        if (dataLock is null)
        {
            Log.Error(refusal!);
            ShowRefusal(options, refusal!);
            return ExitStartFailed;
        }

        GameHost host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(options.Realtime)
                : new WindowHost(PlatformBackends.Window(), sizeFile: Path.Combine(Application.PersistentRoot, WindowSizeFile)) { ScreenshotPath = options.Screenshot };
        }
        catch (Exception exception)
        {
            Log.Error(WindowFailedLog + exception.Message);
            return ExitStartFailed;
        }

        if (options.Headless && options.Screenshot is not null)
        {
            Log.Warning(HeadlessScreenshotLog);
        }

        GarbagePacing.YoungBudgetBytes = YoungGarbageBudget;
        GarbagePacing.QuietReleaseSeconds = QuietReleaseSeconds;
        Engine.Audio.AudioSystem.Initialize(options.Headless);
        host.MaxFrames = options.Frames ?? 0;
        if (options.TimeoutSeconds is { } seconds)
        {
            host.RealTimeout = TimeSpan.FromSeconds(seconds);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, StartLog, Application.ProductName, Application.Version, options.Headless ? "headless" : "window"));
        try
        {
            StartScene.Build(options);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, StartSceneFailedLog);
            host.Dispose();
            return ExitStartFailed;
        }

        int code;
        using (StopSignals.Watch(host))
        {
            code = host.Run() == 0 ? ExitOk : ExitTimeout;
        }

        Engine.Audio.AudioSystem.Shutdown();
        Log.Info(string.Format(CultureInfo.InvariantCulture, EndLog, Time.FrameCount, code));
        if (host is WindowHost { ScreenshotPath: not null, ScreenshotSaved: false })
        {
            return ExitStartFailed;
        }

        return code;
    }

    /// <summary>
    /// In the window, a player who started the game from a desktop icon sees no console: the reason goes up in
    /// the loading screen's alert, and its button (or closing the window) ends the run.
    /// </summary>
    private static void ShowRefusal(PlayerOptions options, string refusal)
    {
        if (options.Headless || Engine.Backends.DisplayProbe.Missing() is not null)
        {
            return;
        }

        WindowHost host;
        try
        {
            host = new WindowHost(PlatformBackends.Window()) { ScreenshotPath = options.Screenshot };
        }
        catch (Exception exception)
        {
            Log.Error(WindowFailedLog + exception.Message);
            return;
        }

        host.MaxFrames = options.Frames ?? 0;
        if (options.TimeoutSeconds is { } seconds)
        {
            host.RealTimeout = TimeSpan.FromSeconds(seconds);
        }

        try
        {
            ShellStartScene.BuildRefusal(DataFolderLock.RefusalTitle, refusal);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, StartSceneFailedLog);
            host.Dispose();
            return;
        }

        using (StopSignals.Watch(host))
        {
            host.Run();
        }
    }

    private static void ApplyBuildInfo()
    {
        var assembly = product;
        if (assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } name)
        {
            Application.ProductName = name;
        }

        if (assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } version)
        {
            var plus = version.IndexOf('+');
            Application.Version = plus < 0 ? version : version[..plus];
        }
    }
}
