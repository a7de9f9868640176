using System.CommandLine.Help;
using System.Globalization;
using System.Reflection;
using Engine;

namespace Player;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitUsage = 1;
    public const int ExitTimeout = 2;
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

    public static int Main(string[] args)
    {
        var root = PlayerCommand.Create();
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var error in parse.Errors)
            {
                Console.Error.WriteLine(error.Message);
            }

            Console.Error.Write(PlayerCommand.Usage(root));
            return ExitUsage;
        }

        if (parse.Action is HelpAction)
        {
            Console.Out.Write(PlayerCommand.Usage(root));
            return ExitOk;
        }

        var options = PlayerCommand.Read(parse);
        if (options.Frames is < 0 || options.TimeoutSeconds is <= 0)
        {
            Console.Error.WriteLine("--frames must be 0 or more and --timeout more than 0.");
            Console.Error.Write(PlayerCommand.Usage(root));
            return ExitUsage;
        }

        return Run(options);
    }

    public static int Run(PlayerOptions options)
    {
        ApplyBuildInfo();
        if (options.DataDir is { } dataDir)
        {
            Application.PersistentRoot = dataDir;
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
                Console.Error.WriteLine("--log-file cannot be written: " + exception.Message);
                return ExitUsage;
            }
        }

        GameHost host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(options.Realtime)
                : new WindowHost(sizeFile: Path.Combine(Application.PersistentRoot, WindowSizeFile)) { ScreenshotPath = options.Screenshot };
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

        var code = host.Run() == 0 ? ExitOk : ExitTimeout;
        Engine.Audio.AudioSystem.Shutdown();
        Log.Info(string.Format(CultureInfo.InvariantCulture, EndLog, Time.FrameCount, code));
        if (host is WindowHost { ScreenshotPath: not null, ScreenshotSaved: false })
        {
            return ExitStartFailed;
        }

        return code;
    }

    private static void ApplyBuildInfo()
    {
        var assembly = typeof(Program).Assembly;
        if (assembly.GetCustomAttribute<AssemblyProductAttribute>()?.Product is { Length: > 0 } product)
        {
            Application.ProductName = product;
        }

        if (assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion is { Length: > 0 } version)
        {
            var plus = version.IndexOf('+');
            Application.Version = plus < 0 ? version : version[..plus];
        }
    }
}
