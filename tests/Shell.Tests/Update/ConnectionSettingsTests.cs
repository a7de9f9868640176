/*
 * Checks how the build settings for kept connections and for the system proxy reach the download
 * transports. Each transfer runs through a TransferProbe carrying its own BuildSettings against
 * loopback servers, whose recorded connections, headers and requests show what the transport did.
 * The settings and the default proxy are process-wide, so Dispose puts them back after each test.
 */
using System.Net;
using Shell.Tests.Support;
using Code = AB.HttpAsyDownload.eErrorCode;

namespace Shell.Tests.Update;

public sealed class ConnectionSettingsTests : IDisposable
{
    private const string Name = "assets/res/ui/icon_png_9c1f";
    private const int Files = 6;
    private readonly TempFolder root = new();
    /// <summary>
    /// Read when the test instance is created, before a test replaces the default proxy, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly IWebProxy systemProxy = HttpClient.DefaultProxy;

    public static TheoryData<TransportKind, bool> HttpKindsBothWays => new()
    {
        { TransportKind.Async, false },
        { TransportKind.Async, true },
        { TransportKind.Sync, false },
        { TransportKind.Sync, true },
    };

    public static TheoryData<TransportKind> AllKinds => [TransportKind.Async, TransportKind.Sync, TransportKind.Engine];

    public void Dispose()
    {
        BuildSettings.Current = new BuildSettings();
        HttpClient.DefaultProxy = systemProxy;
        root.Dispose();
    }

    [Fact]
    public void Both_settings_are_off_unless_a_build_turns_them_on()
    {
        var defaults = new BuildSettings();
        File.WriteAllText(root[BuildSettings.FILE_NAME], "{\"keepAlive\": true, \"useSystemProxy\": true}");

        // Load also puts the settings into effect: the engine's proxy switch is on afterwards
        // without an assignment here.
        var loaded = BuildSettings.Load(root.Path);

        Assert.False(defaults.keepAlive);
        Assert.False(defaults.useSystemProxy);
        Assert.True(loaded.keepAlive);
        Assert.True(loaded.useSystemProxy);
        Assert.True(Engine.Networking.SystemProxy.Enabled);
        // Assigning the current settings drives the engine's switch as well, so fresh defaults
        // turn it off again.
        BuildSettings.Current = new BuildSettings();
        Assert.False(Engine.Networking.SystemProxy.Enabled);
    }

    [Theory]
    [MemberData(nameof(HttpKindsBothWays))]
    public void Kept_connections_carry_several_files_and_closed_ones_one_each(TransportKind kind, bool keepAlive)
    {
        // The server has to be willing to keep connections open, or there would be one per file
        // whatever the client's setting.
        using var server = new FaultServer(keepAlive: true);
        for (var i = 0; i < Files; i++)
        {
            server.Put(Name + i, TransportTests.Body(20_000, seed: i));
        }

        // The files are fetched one after another, so a kept connection is free again when the
        // next transfer starts.
        for (var i = 0; i < Files; i++)
        {
            var probe = new TransferProbe(kind, server.BaseUrl) { Settings = new BuildSettings { keepAlive = keepAlive } }.Run(root.Path, Name + i);
            Assert.Equal(Code.None, probe.ErrorCode);
        }

        Assert.Equal(Files, server.Requests.Count);
        if (keepAlive)
        {
            // Anything below one connection per file proves reuse; the test does not insist on a
            // single connection for all six.
            Assert.InRange(server.Connections, 1, Files - 1);
            // HTTP/1.1 connections persist by default, so keeping one needs no header, while
            // closing it has to be announced with "close".
            Assert.All(server.Requests, r => Assert.Null(r.Header("Connection")));
        }
        else
        {
            Assert.Equal(Files, server.Connections);
            Assert.All(server.Requests, r => Assert.Equal("close", r.Header("Connection")));
        }
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void With_the_system_proxy_on_every_transport_goes_through_it(TransportKind kind)
    {
        using var proxy = new FaultServer();
        var body = TransportTests.Body(50_000, seed: 7);
        proxy.Put(Name, body);
        HttpClient.DefaultProxy = new WebProxy(proxy.BaseUrl);

        // A name no resolver knows: only the proxy can answer for it.
        var probe = new TransferProbe(kind, "http://update.test/") { Settings = new BuildSettings { useSystemProxy = true } }.Run(root.Path, Name);

        Assert.Equal(Code.None, probe.ErrorCode);
        // The proxy sees the host the client wanted, which shows that the request was sent as a
        // proxied one and not straight to this server.
        Assert.Equal("update.test", Assert.Single(proxy.Requests).ProxiedHost);
        Assert.Equal(body, File.ReadAllBytes(root[Name]));
    }

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void With_the_system_proxy_off_no_transport_uses_it(TransportKind kind)
    {
        using var proxy = new FaultServer();
        using var server = new FaultServer();
        // The two servers hold different bytes for the same name, so the saved file tells which of
        // them answered.
        proxy.Put(Name, [1]);
        server.Put(Name, [2]);
        // Bypass for local addresses is switched off so that this flag does not exempt the
        // loopback server; the empty proxy record then has to come from the build setting.
        HttpClient.DefaultProxy = new WebProxy(proxy.BaseUrl) { BypassProxyOnLocal = false };

        var probe = new TransferProbe(kind, server.BaseUrl) { Settings = new BuildSettings() }.Run(root.Path, Name);

        Assert.Equal(Code.None, probe.ErrorCode);
        Assert.Empty(proxy.Requests);
        Assert.Equal([2], File.ReadAllBytes(root[Name]));
    }
}
