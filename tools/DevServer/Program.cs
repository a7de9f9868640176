using Cli;
using DevServer;

var command = new DevServerCommand();
command.Root.SetAction(async (parse, cancellation) =>
{
    // Relative paths are the user's: resolved against the folder the command ran in (the parse checked they exist).
    var options = command.Read(parse);
    LocalServers servers;
    try
    {
        servers = await LocalServers.StartAsync(options, cancellation);
    }
    catch (IOException exception) when (exception.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
    {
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
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        try
        {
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

return await Commands.InvokeAsync(command.Root, args);
