using System.Net;
using System.Runtime.CompilerServices;

namespace Engine.Networking;

/// <summary>
/// Whether requests go through the system's proxy: <see cref="HttpClient.DefaultProxy"/>, which on Linux and macOS
/// comes from the HTTP_PROXY, HTTPS_PROXY, ALL_PROXY and NO_PROXY variables and on Windows from the system settings.
/// Off (the default), every request goes straight to its server. The shell sets it from its build settings before
/// the first request; a change applies to requests made after it. Each host has its own (off when it starts), so two
/// hosts never see each other's; the pools are kept per route, so one host's choice never routes another's
/// requests. Safe on any thread.
/// </summary>
public static class SystemProxy
{
    private static readonly object Direct = new();

    /// <summary>Whether the current host's requests use the system's proxy.</summary>
    public static bool Enabled
    {
        get => EngineContext.Current.State<Setting>().Enabled;
        set => EngineContext.Current.State<Setting>().Enabled = value;
    }

    /// <summary>
    /// The client for the route in force, made by <paramref name="create"/> (given the proxy, or none for a direct
    /// route) the first time that route is asked for from <paramref name="clients"/>; a pool never mixes routes.
    /// </summary>
    public static HttpClient ClientFor(ConditionalWeakTable<object, HttpClient> clients, Func<IWebProxy?, HttpClient> create)
    {
        var proxy = Enabled ? HttpClient.DefaultProxy : null;
        return clients.GetValue(proxy ?? Direct, route => create(route as IWebProxy));
    }

    /// <summary>Points <paramref name="handler"/> at <paramref name="proxy"/>, or straight at the servers for none.</summary>
    public static void ApplyTo(SocketsHttpHandler handler, IWebProxy? proxy)
    {
        handler.UseProxy = proxy is not null;
        handler.Proxy = proxy;
    }

    private sealed class Setting
    {
        public volatile bool Enabled;
    }
}
