/*
 * Runs the real player as a separate process against local servers and judges the boot by its exit
 * code, its output, the requests served and the files left behind.
 */
using DevServer;
using Player.Tests;
using Shell.Tests.Assets;

namespace Shell.Tests.Boot;

public sealed class PlayerBootTests
{
    [Fact]
    public async Task HeadlessPlayerBootsToTheGameCodeAgainstTheLocalServers()
    {
        using var folder = new TempFolder();
        await using var servers = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = BootEnvironment.HotFixPath });

        var (code, output, error) = PlayerProcess.Run($"--headless --realtime --frames 120 --data-dir \"{folder.Root}\" --cloud-config-url {servers.CloudConfigUrl}");

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.True(output.Contains(HotFixManager.LOG_GAME_STARTED, StringComparison.Ordinal), output + "\n" + error);
        Assert.Equal(1, servers.CountRequests(LocalServers.HOTFIX_PATH));
        // The downloaded game code is stored under its MD5 as the file name, inside the data
        // folder's DLL directory.
        Assert.True(File.Exists(Path.Combine(folder.Root, "DLL", BootEnvironment.HotFixMd5)));
    }
}
