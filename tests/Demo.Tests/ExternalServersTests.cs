/*
 * Checks how the demo behaves when pointed at servers it does not own. The main test builds and
 * installs the content, starts servers itself and passes their address to a headless run, then
 * judges the run by its exit code, the script's progress, the log and the request counts on both
 * sides.
 */
using Engine;

namespace Demo.Tests;

/// <summary>The demo against the servers of another process (as a --serve run keeps them): it builds and starts nothing, and plays through.</summary>
public sealed class ExternalServersTests : IDisposable
{
    private readonly TempFolder folder = new("demo-external");

    public void Dispose()
    {
        folder.Dispose();
    }

    [Fact]
    public async Task WithServersElsewhereTheDemoPlaysAgainstThemAndStartsNoneOfItsOwn()
    {
        var logs = new CapturingLogSink();
        Log.SetSinks(logs);
        var repository = DemoPaths.FindRepositoryRoot()!;
        var (server, install) = DemoSetup.BuildContent(Path.Combine(repository, "content"), Path.Combine(folder.Path, "build"));
        var installRoot = Path.Combine(folder.Path, "install");
        DemoSetup.InstallPackage(install, installRoot);
        // Disposed at the end of the test, so the request counts can still be read after the demo
        // has exited.
        await using var servers = await DemoSetup.StartServersAsync(DemoPaths.HotFixOutput(repository), server, Path.Combine(folder.Path, "server"));

        var code = await DemoProgram.RunAsync([
            "--headless", "--servers", servers.CloudConfigUrl, "--install-dir", installRoot,
            "--data-dir", Path.Combine(folder.Path, "data"), "--timeout", "60",
        ]);

        Assert.Equal(0, code);
        // The message names the step at which the script stalled, which the exit code alone would
        // not tell.
        Assert.True(ScriptedPlay.Finished, "stopped at " + ScriptedPlay.CurrentStep);
        Assert.True(logs.Contains(HotFix_Project.Game.SHOP_OPEN_LOG));
        // An empty list shows the demo recorded no requests on servers of its own; the counts
        // below show the traffic reached the given ones.
        Assert.Empty(DemoProgram.LastRequests);
        Assert.True(servers.CountRequests("/config") > 0, "the cloud configuration was not asked of the given servers");
        Assert.True(servers.CountRequests(DevServer.LocalServers.CDN_PATH + "/") > 0, "no bundle came from the given servers");
    }

    [Fact]
    public async Task ServingAndUsingOtherServersAtOnceIsAUsageError()
    {
        // Both options are valid alone; the conflict is reported through the exit code, not an
        // exception.
        var code = await DemoProgram.RunAsync(["--serve", "--servers", "http://127.0.0.1:1/config"]);
        Assert.Equal(Player.Program.ExitUsage, code);
    }
}
