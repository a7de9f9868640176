/*
 * Boots the headless player against local servers and checks its started line, a single request
 * for the game code and the DLL cached in the data folder.
 */
using DevServer;

namespace Player.Tests;

public sealed class PlayerBootTests
{
    private static readonly string HotFixPath = Path.Combine(AppContext.BaseDirectory, "TestHotFix", "HotFix_Project.dll");

    [Fact]
    public async Task HeadlessPlayerBootsToTheGameCodeAgainstTheLocalServers()
    {
        using var folder = new TempFolder();
        await using var servers = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = HotFixPath });

        var (started, output, error) = PlayerProcess.RunUntil($"--headless --realtime --data-dir \"{folder.Path}\" --cloud-config-url {servers.CloudConfigUrl}", HotFixManager.LOG_GAME_STARTED);

        Assert.True(started, output + "\n" + error);
        Assert.Equal(1, servers.CountRequests(LocalServers.HOTFIX_PATH));
        // The expected file name is computed from the served DLL's bytes, so a rebuilt fixture
        // needs no edit here.
        Assert.True(File.Exists(Path.Combine(folder.Path, "DLL", Utils.MD5Encrypt(File.ReadAllBytes(HotFixPath)))));
    }
}
