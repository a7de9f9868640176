using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>Addresses on this machine for the servers the tests and benchmarks start.</summary>
public static class Loopback
{
    /// <summary>A loopback port free a moment ago (another process may still take it before the caller binds it).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
