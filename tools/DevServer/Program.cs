/*
 * Runs the local servers from the command line. The action turns the parsed options into
 * DevServerOptions, checks the given paths, starts LocalServers, prints the URLs and waits for a
 * stop signal. It returns 1 when a path is missing or the port is taken, and 0 after a normal
 * stop. The path checks must come before the start, since LocalServers creates a missing content
 * folder and a mistyped path would then serve nothing without a word.
 */
using System.CommandLine;
using DevServer;

// A fixed default keeps the printed URL the same between runs, unlike the 0 in DevServerOptions.
var port = new Option<int>("--port") { Description = "Loopback port (0 picks a free one)", DefaultValueFactory = _ => 8080 };
var hotfix = new Option<string?>("--hotfix") { Description = "The hot-fix assembly to serve" };
var content = new Option<string?>("--content") { Description = "The content server's folder (the builder's server set)" };
var https = new Option<bool>("--https") { Description = "Serve HTTPS with a self-signed development certificate" };
var loadType = new Option<int>("--load-type") { Description = "CloudConfig.LoadType (0, 1 or 2)" };
// The factory is needed: an int option without one yields 0, which would overwrite the 1 set in
// DevServerOptions.
var stage = new Option<int>("--stage") { Description = "CloudConfig.Stage", DefaultValueFactory = _ => 1 };
var data = new Option<string?>("--data") { Description = "Folder for the game server's data" };
// LocalServers throttles only above 0, so a negative value also means full speed.
var contentRate = new Option<int>("--content-rate") { Description = "Write each content response at most this many KB a second (0: full speed)", HelpName = "KBPS" };

// An option is recognised only when listed here; declaring and reading it is not enough.
var root = new RootCommand("Local cloud configuration, content and game servers for the game shell")
{
    port, hotfix, content, https, loadType, stage, data, contentRate,
};

root.SetAction(async (parse, cancellation) =>
{
    // Version, ParallelCount and ConfigReplyOverride have no option and keep their defaults.
    var options = new DevServerOptions
    {
        Port = parse.GetValue(port),
        HotFixPath = parse.GetValue(hotfix),
        ContentPath = parse.GetValue(content),
        Https = parse.GetValue(https),
        LoadType = parse.GetValue(loadType),
        Stage = parse.GetValue(stage),
        DataPath = parse.GetValue(data),
        ContentRateKBps = parse.GetValue(contentRate),
    };

    // Relative paths are the user's: resolved against the folder the command ran in, and checked before serving.
    if (options.ContentPath is { } contentPath)
    {
        options.ContentPath = Path.GetFullPath(contentPath);
        if (!Directory.Exists(options.ContentPath))
        {
            Console.Error.WriteLine("DevServer: the content folder " + options.ContentPath + " does not exist (--content " + contentPath + ")");
            return 1;
        }
    }

    if (options.HotFixPath is { } hotFixPath)
    {
        // Without this check a missing assembly would still start the servers, with an empty md5
        // in the configuration.
        options.HotFixPath = Path.GetFullPath(hotFixPath);
        if (!File.Exists(options.HotFixPath))
        {
            Console.Error.WriteLine("DevServer: the hot-fix assembly " + options.HotFixPath + " does not exist (--hotfix " + hotFixPath + ")");
            return 1;
        }
    }

    // Declared outside the try so the later block can use and dispose it.
    LocalServers servers;
    try
    {
        servers = await LocalServers.StartAsync(options, cancellation);
    }
    catch (IOException exception) when (exception.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
    {
        // Kestrel wraps a taken port in an IOException; the filter lets other I/O failures pass
        // on.
        Console.Error.WriteLine("DevServer: port " + options.Port + " is already in use; stop what listens there or pick another with --port");
        return 1;
    }

    try
    {
        Console.WriteLine("Cloud configuration: " + servers.CloudConfigUrl);
        Console.WriteLine("Run the player with: --cloud-config-url " + servers.CloudConfigUrl);
        Console.WriteLine("Content root: " + servers.CdnRoot + "   Game server: " + servers.GameServerUrl);
        Console.WriteLine("Serving content from: " + (options.ContentPath ?? "(none, --content not given)"));
        Console.WriteLine("Serving the hot-fix assembly: " + (options.HotFixPath ?? "(none, --hotfix not given)"));
        Console.WriteLine("Press Ctrl+C to stop.");

        // Ctrl+C and SIGTERM reach the command line's cancellation, the web host's lifetime and this handler;
        // whichever sees the signal first ends the wait.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellation, servers.Stopping);
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            // Suppresses the default ending of the process, so the finally block below still gets
            // to stop the servers.
            context.Cancel = true;
            stop.Cancel();
        }

        // Declared after stop and so disposed before it, which keeps a late signal from cancelling
        // a disposed source.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        try
        {
            // The wait has no end of its own, so the cancellation caught below is the normal way
            // out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
    finally
    {
        // A client that keeps its connection open must not hold the stop for long: give the servers a second.
        await Task.WhenAny(servers.DisposeAsync().AsTask(), Task.Delay(TimeSpan.FromSeconds(1), CancellationToken.None));
    }

    return 0;
});

// The action's return value becomes the exit code; arguments that fail to parse are reported
// without running the action.
return await root.Parse(args).InvokeAsync();
