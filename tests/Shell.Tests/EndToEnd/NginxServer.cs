/*
 * Runs a private nginx process for the tests and reports what clients asked of it. Start writes a
 * configuration into the work folder, launches the executable that Executable finds, and returns
 * only once the port accepts connections. RequestedPaths rereads the access log on each call, so a
 * test can compare the requests before and after a step. Dispose ends the process but leaves the
 * work folder on disk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Shell.Tests.EndToEnd;

/// <summary>
/// nginx serving a folder on a free 127.0.0.1 port, with its configuration, logs and temporary folders in a
/// folder of its own; stopped (its process killed) on dispose.
/// </summary>
internal sealed class NginxServer : IDisposable
{
    public const string MissingReason = "nginx is not installed (apt-get install nginx)";

    private readonly Process process;

    private NginxServer(Process process, string url, string accessLog)
    {
        this.process = process;
        Url = url;
        AccessLog = accessLog;
    }

    /// <summary>The server's root URL, ending with "/".</summary>
    public string Url { get; }

    public string AccessLog { get; }

    /// <summary>The nginx executable on PATH or in the system folders, or none.</summary>
    public static string? Executable()
    {
        // Debian installs nginx in /usr/sbin, which an ordinary user's PATH often leaves out, so
        // the system folders are tried after PATH.
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/sbin", "/usr/local/sbin"]);
        return folders.Select(dir => Path.Combine(dir, "nginx")).FirstOrDefault(File.Exists);
    }

    public static NginxServer Start(string root, string work)
    {
        Directory.CreateDirectory(work);
        var port = FreePort();
        var accessLog = Path.Combine(work, "access.log");
        var config = Path.Combine(work, "nginx.conf");
        // In this $$ string single braces are nginx's own and double braces insert values. With
        // daemon and master_process off, nginx stays in the one process started here, so killing
        // that process stops the server.
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log;
            events { worker_connections 256; }
            http {
                access_log {{accessLog}};
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """));
        var start = new ProcessStartInfo(Executable()!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The -e option sends errors raised before the configuration is read to the same log that
        // the failure message below quotes.
        foreach (var argument in new[] { "-p", work, "-e", Path.Combine(work, "error.log"), "-c", config })
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        var server = new NginxServer(process, "http://127.0.0.1:" + port + "/", accessLog);
        if (!WaitForPort(port, process))
        {
            server.Dispose();
            var log = Path.Combine(work, "error.log");
            throw new InvalidOperationException("nginx did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no error log"));
        }

        return server;
    }

    /// <summary>The paths (without the leading "/") of the requests nginx logged, in order.</summary>
    public List<string> RequestedPaths()
    {
        if (!File.Exists(AccessLog))
        {
            return [];
        }

        // nginx holds the log open for writing while it runs, so the reader has to share write
        // access.
        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var paths = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            // combined format: ... "GET /path HTTP/1.1" ...
            var quote = line.IndexOf('"', StringComparison.Ordinal);
            // The line is cut after its first quote: GET /a%20b HTTP/1.1 gives /a%20b as parts[1],
            // stored as "a b". A line with no quote or no second word is skipped.
            var parts = quote < 0 ? [] : line[(quote + 1)..].Split(' ');
            if (parts.Length > 1)
            {
                paths.Add(Uri.UnescapeDataString(parts[1].TrimStart('/')));
            }
        }

        return paths;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            // Kill returns before the process is gone; waiting here means its port and open files
            // are released when Dispose returns.
            process.WaitForExit();
        }

        process.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe must be stopped before nginx can bind
    /// the same number.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // Serves as the pause between tries, and returns early if nginx exits, so a bad
                // configuration ends the loop without using up the ten seconds.
                process.WaitForExit(50);
            }
        }

        return false;
    }
}
