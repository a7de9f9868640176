using System.Net;
using System.Net.Sockets;
using DevServer;
using Engine;
using Engine.Scripting;
using Shell.Tests.Assets;

namespace Shell.Tests.Boot;

/// <summary>
/// A fresh install and data folder, the local servers serving the test hot-fix assembly, and the headless host
/// with the start scene. Boot again (a new run on the same folders) with <see cref="Restart"/>.
/// </summary>
internal sealed class BootEnvironment : IAsyncDisposable
{
    public static readonly string HotFixPath = Path.Combine(AppContext.BaseDirectory, "TestHotFix", "HotFix_Project.dll");

    private readonly TempFolder folder = new();

    private readonly string dataName;

    private BootEnvironment(DevServerOptions options, string dataName)
    {
        this.dataName = dataName;
        Options = options;
        options.HotFixPath ??= HotFixPath;
        Host = NewHost();
    }

    public DevServerOptions Options { get; }

    public LocalServers? Servers { get; private set; }

    public HeadlessHost Host { get; private set; }

    public CapturingLogSink Logs { get; private set; } = new();

    public string DataRoot => folder[dataName];

    public string InstallRoot => folder["install"];

    public ScriptDomain? Domain => HotFixManager.instance?.appDomain;

    public static string HotFixMd5 => Utils.MD5Encrypt(File.ReadAllBytes(HotFixPath));

    /// <param name="dataName">The data folder's path below the temporary folder.</param>
    public static async Task<BootEnvironment> StartAsync(DevServerOptions? options = null, bool serverUp = true, string dataName = "data")
    {
        var environment = new BootEnvironment(options ?? new DevServerOptions(), dataName);
        if (serverUp)
        {
            environment.Servers = await LocalServers.StartAsync(environment.Options);
        }

        return environment;
    }

    /// <summary>A cloud configuration URL on a loopback port where nothing listens.</summary>
    public static string RefusedUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/config";
    }

    /// <summary>Builds the start scene against the local servers (or <paramref name="configUrl"/>).</summary>
    public GameEntry Boot(string? configUrl = null) => ShellStartScene.Build(configUrl ?? Servers!.CloudConfigUrl);

    public bool RunUntilStarted() => Host.RunUntil(() => HotFixManager.instance?.InitDone == true, realTimeout: TimeSpan.FromSeconds(20));

    /// <summary>Ends this run and starts a new one on the same folders, like quitting and starting the game again.</summary>
    public void Restart()
    {
        Host.Dispose();
        Host = NewHost();
    }

    public int Calls(string call) => Domain?.Invoke("HotFix_Project.Recorder", "Count", null, call) is int count ? count : -1;

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        if (Servers is not null)
        {
            await Servers.DisposeAsync();
        }

        folder.Dispose();
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        Application.PersistentRoot = DataRoot;
        Application.InstallRoot = InstallRoot;
        Directory.CreateDirectory(InstallRoot);
        Logs = new CapturingLogSink();
        Log.SetSinks(Logs);
        return host;
    }
}
