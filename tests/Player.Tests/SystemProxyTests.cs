using System.Net;
using System.Net.Sockets;
using System.Text;
using Isolation;

namespace Player.Tests;

[ParallelSafe]
public sealed class SystemProxyTests
{
    /// <summary>
    /// The built player, its build settings turning the system proxy on, with HTTP_PROXY naming a local proxy: the
    /// first request (the cloud configuration, for a host no resolver knows) reaches the proxy in absolute form.
    /// (That the proxy is left alone with the setting off is shown in process by the shell's tests.)
    /// </summary>
    [Fact]
    public async Task The_proxy_named_by_the_environment_carries_the_requests_when_the_build_says_so()
    {
        var install = Path.Combine(Path.GetTempPath(), "player-proxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(install);
        File.WriteAllText(Path.Combine(install, BuildSettings.FILE_NAME), "{\"useSystemProxy\": true}");
        using var proxy = new TcpListener(IPAddress.Loopback, 0);
        proxy.Start();
        var proxyUrl = "http://127.0.0.1:" + ((IPEndPoint)proxy.LocalEndpoint).Port + "/";
        var environment = new Dictionary<string, string> { ["HTTP_PROXY"] = proxyUrl, ["HTTPS_PROXY"] = proxyUrl, ["NO_PROXY"] = string.Empty };
        using var player = PlayerProcess.Start(
            $"--headless --realtime --timeout 60 --install-dir \"{install}\" --data-dir \"{Path.Combine(install, "data")}\" --cloud-config-url http://update.test/config",
            environment: environment);
        _ = player.StandardOutput.ReadToEndAsync();
        _ = player.StandardError.ReadToEndAsync();
        try
        {
            var accept = proxy.AcceptTcpClientAsync();
            Assert.True(await Task.WhenAny(accept, player.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(120))) == accept, "no request reached the proxy");
            using var client = await accept;
            Assert.StartsWith("GET http://update.test/config", ReadLine(client.GetStream()), StringComparison.Ordinal);
        }
        finally
        {
            player.Kill(entireProcessTree: true);
            await player.WaitForExitAsync();
            Directory.Delete(install, recursive: true);
        }
    }

    private static string ReadLine(NetworkStream stream)
    {
        var line = new StringBuilder();
        var one = new byte[1];
        while (stream.Read(one) == 1 && one[0] != '\n')
        {
            line.Append((char)one[0]);
        }

        return line.ToString();
    }
}
