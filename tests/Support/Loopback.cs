using System.Diagnostics;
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

    /// <summary>
    /// Waits until something accepts connections on the loopback <paramref name="port"/>: true then; false once
    /// <paramref name="process"/> (the server being started) has ended or <paramref name="ceiling"/> has passed.
    /// </summary>
    public static bool WaitForListener(int port, Process process, TimeSpan ceiling)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < ceiling && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                process.WaitForExit(50);
            }
        }

        return false;
    }
}
