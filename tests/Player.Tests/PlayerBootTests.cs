using DevServer;
using Shell.Tests.Assets;

namespace Player.Tests;

public sealed class PlayerBootTests
{
    private static readonly string HotFixPath = Path.Combine(AppContext.BaseDirectory, "TestHotFix", "HotFix_Project.dll");

    [Fact]
    public async Task HeadlessPlayerBootsToTheGameCodeAgainstTheLocalServers()
    {
        using var folder = new TempFolder();
        await using var servers = await LocalServers.StartAsync(new DevServerOptions { HotFixPath = HotFixPath });

        var (code, output, error) = PlayerProcess.Run($"--headless --realtime --frames 120 --data-dir \"{folder.Root}\" --cloud-config-url {servers.CloudConfigUrl}");

        Assert.True(code == 0, $"exit {code}\n{output}\n{error}");
        Assert.True(output.Contains(HotFixManager.LOG_GAME_STARTED, StringComparison.Ordinal), output + "\n" + error);
        Assert.Equal(1, servers.CountRequests(LocalServers.HOTFIX_PATH));
        Assert.True(File.Exists(Path.Combine(folder.Root, "DLL", Utils.MD5Encrypt(File.ReadAllBytes(HotFixPath)))));
    }
}
