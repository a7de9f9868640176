/*
 * Prepares and runs a playable demo in one process: it compiles the hot-fix code and the content,
 * signs both, starts local servers, then calls the player's Main with an extended argument list.
 * RunAsync is the single path through it, and every build or signing failure returns before a
 * server is started. With --servers the whole preparation is skipped; with --serve a wait for a
 * stop signal takes the player's place. The registered options, the kept builder, LastRequests and
 * the ScriptedPlay flags are static and outlive a run, so runs in one process must follow one
 * another, not overlap.
 */
using System.CommandLine;
using Cli;
using DevServer;
using Player;

namespace Demo;

/// <summary>
/// `dotnet run --project src/Demo`: builds the hot-fix assembly and the content, serves them from in-process
/// loopback servers and runs the player against them. Takes the player's options; with --headless it plays the
/// start-up and a first script by itself and exits 0 at the shop.
/// </summary>
public static class DemoProgram
{
    /// <summary>
    /// Covers every failed preparation, not just a compile: a missing repository or content folder
    /// and a signing error return it too.
    /// </summary>
    public const int ExitBuildFailed = 4;
    /// <summary>
    /// Returned only when the player itself exited with ExitOk; any other player code is passed on
    /// unchanged.
    /// </summary>
    public const int ExitScriptUnfinished = 5;

    public static readonly Option<string?> HotFix = new Option<string?>("--hotfix") { Description = "Demo: serve this hot-fix assembly instead of building src/HotFix.", HelpName = "PATH" }.ExistingFile();
    public static readonly Option<string?> Content = new Option<string?>("--content") { Description = "Demo: the content folder to build (default: content/ of the repository).", HelpName = "DIR" }.ExistingFolder();
    public static readonly Option<string?> ServerData = new Option<string?>("--server-data") { Description = "Demo: folder of the game server's database.", HelpName = "DIR" }.FolderOrNew();
    /// <summary>
    /// Read only together with --headless, and it also keeps the default timeout from being added.
    /// </summary>
    public static readonly Option<bool> NoScript = new("--no-script") { Description = "Demo: headless without the scripted play (runs until --frames or --timeout)." };

    public static readonly Option<bool> AutoPlay = new("--autoplay") { Description = "Demo: in the window, play the scripted start (consent, login, a first script) and go on." };

    /// <summary>
    /// In a window this alone starts the scripted play, --autoplay is not needed.
    /// </summary>
    public static readonly Option<string?> Showcase = new Option<string?>("--showcase") { Description = "Demo: play on to a screen and quit there (with --screenshot): shop, carousel, burst, scratch, ad, update (the first download), question (the size question before it) or perf.", HelpName = "NAME" }.OneOf([.. ScriptedPlay.Showcases]);

    /// <summary>
    /// An explicit 0 is a value of its own and means full speed: "--showcase update --content-rate
    /// 0" is not throttled, while "--showcase update" alone gets 64.
    /// </summary>
    public static readonly Option<int?> ContentRate = new Option<int?>("--content-rate")
    {
        Description = "Demo: write each content server response at most KBPS kilobytes a second, as over a slow link (default: full speed; "
            + DefaultUpdateShowcaseRate + " for --showcase update, so the picture catches the download half way).",
        HelpName = "KBPS",
    }.Range(0);

    /// <summary>The content rate of the update showcase when none is given: the stage-1 files land one after another over about two seconds.</summary>
    public const int DefaultUpdateShowcaseRate = 64;

    /// <summary>Path and query of every request the last run's local servers served, in arrival order (for tests).</summary>
    internal static IReadOnlyList<string> LastRequests { get; private set; } = [];

    public static readonly Option<bool> Serve = new("--serve") { Description = "Demo: only build and serve (no player) until Ctrl+C; boot players against the printed URL." };

    public static readonly Option<string?> Servers = new Option<string?>("--servers")
    {
        Description = "Demo: play against the servers of another process (the cloud configuration URL a --serve run prints) instead of building and starting its own; the install root is the one that run filled (the default, or --install-dir).",
        HelpName = "URL",
    }.HttpUrl();

    public static readonly Option<bool> Watch = new("--watch") { Description = "Demo: watch src/HotFix (or --watch-project); a save rebuilds it and swaps the new code into the running game." };

    /// <summary>
    /// Takes effect on the build even without --watch, and wins over --hotfix when both are given.
    /// </summary>
    public static readonly Option<string?> WatchProject = new Option<string?>("--watch-project")
    {
        Description = "Demo: the hot-fix project that --watch builds, serves and watches (default: src/HotFix/HotFix.csproj).",
        HelpName = "CSPROJ",
    }.ExistingFile();

    /// <summary>
    /// Guards the process-wide PlayerCommand.ExtraOptions, which would get the same options twice
    /// from a second CreateCommand.
    /// </summary>
    private static bool registered;
    /// <summary>
    /// StartScene.Builder as it was before the first scripted run replaced it; null until such a
    /// run happens.
    /// </summary>
    private static Action<PlayerOptions>? playerBuilder;

    /// <summary>The player's command with the demo's options added: what <see cref="RunAsync"/> parses.</summary>
    public static RootCommand CreateCommand()
    {
        if (!registered)
        {
            registered = true;
            PlayerCommand.ExtraOptions.AddRange([HotFix, Content, ServerData, NoScript, AutoPlay, Showcase, ContentRate, Serve, Servers, Watch, WatchProject]);
        }

        return PlayerCommand.Create();
    }

    public static async Task<int> RunAsync(string[] args)
    {
        var root = CreateCommand();
        // A null result means there is nothing to run, and usage then holds the exit code to
        // return.
        if (Commands.Parse(root, args, out var usage) is not { } parse)
        {
            return usage;
        }

        // Another process serves: nothing to build or start here, the player only connects.
        var external = parse.GetValue(Servers);
        // --serve offers servers this process started, and with --servers it starts none.
        if (external is not null && parse.GetValue(Serve))
        {
            return Commands.UsageError(root, Serve.Name + ": cannot be used with " + Servers.Name);
        }

        var showcase = parse.GetValue(Showcase);
        var installRoot = parse.GetValue(PlayerCommand.InstallDir) ?? Path.Combine(DemoPaths.BuildFolder, "install");
        // Stays null for the whole run when --servers is given.
        LocalServers? servers = null;
        string? hotFix = null;
        string? watchProject = null;
        // Static, so a throttled run earlier in this process would otherwise still count here.
        ScriptedPlay.ContentThrottled = false;
        if (external is null)
        {
            // May be null outside a checkout; that is an error only once a default path is needed,
            // so --hotfix with --content works anywhere.
            var repository = DemoPaths.FindRepositoryRoot();
            hotFix = parse.GetValue(HotFix);
            if (parse.GetValue(WatchProject) is { } watched)
            {
                watchProject = Path.GetFullPath(watched);
                // The output path is asked for only after the build succeeded; either failing ends
                // the run.
                if (!DemoSetup.BuildProject(watchProject, out var printed) || DemoSetup.BuildOutput(watchProject) is not { } built)
                {
                    Console.Error.WriteLine(printed);
                    Console.Error.WriteLine("Demo: the build of " + watchProject + " failed");
                    return ExitBuildFailed;
                }

                hotFix = built;
            }

            // Still null only when neither --watch-project nor --hotfix named an assembly.
            if (hotFix is null)
            {
                if (repository is null)
                {
                    Console.Error.WriteLine("Demo: no repository around " + AppContext.BaseDirectory + "; pass --hotfix and --content");
                    return ExitBuildFailed;
                }

                // Skips the compile when the existing output is newer than its inputs, and gives
                // null both for a failed build and for one that left no assembly at the expected
                // path.
                hotFix = DemoSetup.BuildHotFix(repository);
                if (hotFix is null)
                {
                    Console.Error.WriteLine("Demo: the hot-fix build failed");
                    return ExitBuildFailed;
                }
            }

            var contentDir = parse.GetValue(Content) ?? (repository is null ? null : Path.Combine(repository, "content"));
            if (contentDir is null || !Directory.Exists(contentDir))
            {
                Console.Error.WriteLine("Demo: no content folder; pass --content");
                return ExitBuildFailed;
            }

            string server;
            string install;
            try
            {
                (server, install) = DemoSetup.BuildContent(contentDir, Path.Combine(DemoPaths.BuildFolder, "content"));
            }
            catch (Exception exception) when (exception is ContentBuilder.BuildException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Demo: the content build failed: " + exception.Message);
                return ExitBuildFailed;
            }

            // Has to run before TrustKey: it writes the default connection settings only if the
            // root has no settings file, and TrustKey creates one.
            DemoSetup.InstallPackage(install, installRoot);
            string key;
            try
            {
                key = DemoSigning.EnsureKey(DemoSigning.KeysFolder(repository));
                // Needs the finished content and assembly, and writes the signature beside the
                // assembly, also when that is the caller's own --hotfix file.
                DemoSigning.SignServed(server, hotFix, key);
                DemoSigning.TrustKey(installRoot, key);
            }
            catch (Exception exception) when (exception is ContentBuilder.BuildException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Demo: signing what the demo serves failed: " + exception.Message);
                return ExitBuildFailed;
            }

            var contentRate = parse.GetValue(ContentRate) ?? (showcase == "update" ? DefaultUpdateShowcaseRate : 0);

            var serverData = parse.GetValue(ServerData) ?? Path.Combine(DemoPaths.BuildFolder, "server-data");
            // The key goes along so that the servers can sign again an assembly rebuilt while they
            // run.
            servers = await DemoSetup.StartServersAsync(hotFix, server, serverData, contentRate, key);
            ScriptedPlay.ContentThrottled = contentRate > 0;
        }
        else
        {
            // Servers of another process sign with keys this demo does not know: the development key an earlier
            // demo run put into this install root is no longer pinned (records served are still held to).
            try
            {
                // A null key removes the pinned keys. Failing to do so is only reported and the
                // run goes on, unlike a signing failure above.
                DemoSigning.TrustKey(installRoot, null);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Demo: cannot update the build settings in " + installRoot + ": " + exception.Message);
            }
        }

        // Closes the servers on every way out from here, including an exception. A null is allowed
        // and does nothing.
        await using var running = servers;
        if (servers is not null && parse.GetValue(Serve))
        {
            Console.WriteLine("Demo: boot a player with: dotnet run --project src/Player -- --cloud-config-url " + servers.CloudConfigUrl + " --install-dir " + installRoot);
            Console.WriteLine("Demo: serving " + hotFix + " (rebuild it and the next boot takes the new MD5, its record signed again); Ctrl+C or SIGTERM stops.");
            using var stop = new CancellationTokenSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime ends the process at once and the servers are never
                // disposed.
                e.Cancel = true;
                stop.Cancel();
            };

            // `kill` (as a benchmark or a service manager stops it) ends the run the same way: servers closed, the game store's file flushed.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                stop.Cancel();
            });
            try
            {
                // Ends only through one of the two handlers, so the cancellation caught below is
                // the normal way out.
                await Task.Delay(Timeout.Infinite, stop.Token);
            }
            catch (OperationCanceledException)
            {
            }

            return Player.Program.ExitOk;
        }

        // The demo's own options may stay in the list, since CreateCommand registered them with
        // the player's command.
        var playerArgs = new List<string>(args);
        // A URL given by the caller wins. Otherwise external is null exactly when servers were
        // started, which is why the null-forgiving access holds.
        if (parse.GetValue(PlayerCommand.CloudConfigUrl) is null)
        {
            playerArgs.AddRange(["--cloud-config-url", external ?? servers!.CloudConfigUrl]);
        }

        // The player must use the root that was filled and given the key above.
        if (parse.GetValue(PlayerCommand.InstallDir) is null)
        {
            playerArgs.AddRange(["--install-dir", installRoot]);
        }

        var headless = parse.GetValue(PlayerCommand.Headless);

        // Only the headless script counts as scripted: windowed --autoplay gets neither the
        // default timeout nor the check for an unfinished script.
        var scripted = headless && !parse.GetValue(NoScript);
        if (scripted || (!headless && (parse.GetValue(AutoPlay) || showcase is not null)))
        {
            // Wrap the player's own builder, not one a run before this (in the same process) wrapped already.
            var previous = playerBuilder ??= StartScene.Builder;
            StartScene.Builder = options =>
            {
                previous(options);
                // Attached after the player's builder has run; in a window the game goes on when
                // the script is done.
                ScriptedPlay.Attach(quitWhenDone: headless, showcase);
            };
            // Keeps a stuck script from running on without end, unless the caller chose a limit.
            if (scripted && parse.GetValue(PlayerCommand.Timeout) is null)
            {
                playerArgs.AddRange(["--timeout", "120"]);
            }
        }
        else if (playerBuilder is not null)
        {
            // Undoes the wrapping of an earlier scripted run, whose script would otherwise play in
            // this one too.
            StartScene.Builder = playerBuilder;
        }

        // Declared after the servers, so it is disposed before them.
        using var watch = StartWatch(parse, watchProject);
        var code = Player.Program.Main([.. playerArgs]);
        // Main blocks until the player ends, so the list is complete here; it is empty with
        // --servers.
        LastRequests = servers?.Requests ?? [];
        if (code == Player.Program.ExitOk && scripted && !ScriptedPlay.Finished)
        {
            Console.Error.WriteLine("Demo: the scripted play stopped at: " + ScriptedPlay.CurrentStep);
            return ExitScriptUnfinished;
        }

        return code;
    }

    /// <summary>With --watch: the watch of the hot-fix project the servers serve (src/HotFix unless --watch-project names another).</summary>
    private static HotFixWatch? StartWatch(ParseResult parse, string? watchProject)
    {
        if (!parse.GetValue(Watch))
        {
            return null;
        }

        if (watchProject is not null)
        {
            return HotFixWatch.Start(watchProject);
        }

        var repository = DemoPaths.FindRepositoryRoot();
        if (repository is null)
        {
            // Not fatal: the game still runs, just without the watch.
            Console.Error.WriteLine("Demo: --watch needs the repository's src/HotFix or --watch-project");
            return null;
        }

        return HotFixWatch.Start(Path.Combine(repository, "src", "HotFix", "HotFix.csproj"), DemoPaths.HotFixOutput(repository));
    }
}
