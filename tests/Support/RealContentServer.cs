using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>The content servers written by nobody here that a device may meet behind a CDN.</summary>
public enum ServerKind
{
    /// <summary>Debian's nginx: ranges, Last-Modified and ETag.</summary>
    Nginx,

    /// <summary>Apache httpd 2.4 (Debian package apache2): ranges, Last-Modified and ETag.</summary>
    Apache,

    /// <summary>lighttpd 1.4: ranges and ETag.</summary>
    Lighttpd,

    /// <summary>python3 -m http.server: Last-Modified and If-Modified-Since, no ranges.</summary>
    Python,
}

/// <summary>
/// One of <see cref="ServerKind"/> serving a folder on a free 127.0.0.1 port with a minimal configuration, its
/// configuration, logs and temporary folders in a work folder of its own; killed on dispose.
/// </summary>
public sealed class RealContentServer : IDisposable
{
    private readonly Process process;

    private RealContentServer(ServerKind kind, Process process, int port, string work)
    {
        Kind = kind;
        this.process = process;
        Port = port;
        Url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
        Work = work;
    }

    public ServerKind Kind { get; }

    public int Port { get; }

    /// <summary>The server's root URL, ending with "/".</summary>
    public string Url { get; }

    public string Work { get; }

    /// <summary>nginx's access log: one line per request with the path, status and body bytes sent.</summary>
    public string AccessLog => Path.Combine(Work, "access.log");

    /// <summary>Why a test needing this server cannot run here, or none when its executable is installed.</summary>
    public static string? MissingReason(ServerKind kind) => Executable(kind) is null
        ? ExecutableName(kind) + " is not installed (apt-get install " + PackageName(kind) + ")"
        : null;

    /// <summary>The server's executable on PATH or in the system folders, or none.</summary>
    public static string? Executable(ServerKind kind)
    {
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Concat(["/usr/sbin", "/sbin", "/usr/local/sbin", "/usr/bin"]);
        var found = folders.Select(dir => Path.Combine(dir, ExecutableName(kind))).FirstOrDefault(File.Exists);
        if (found is not null && kind == ServerKind.Apache && !File.Exists(Path.Combine(ApacheModules, "mod_mpm_event.so")))
        {
            return null;
        }

        return found;
    }

    public static RealContentServer Start(ServerKind kind, string root, string work)
    {
        // The free port is free only when probed: another process on the machine may take it before the server
        // binds, and then the server exits at once. Try again on a new port.
        for (var attempt = 1; ; attempt++)
        {
            var server = TryStart(kind, root, work, out var failure);
            if (server is not null)
            {
                return server;
            }

            if (attempt == 3)
            {
                throw new InvalidOperationException(failure);
            }
        }
    }

    private static RealContentServer? TryStart(ServerKind kind, string root, string work, out string failure)
    {
        Directory.CreateDirectory(work);
        root = Path.GetFullPath(root);
        work = Path.GetFullPath(work);
        var port = Loopback.FreePort();
        var start = new ProcessStartInfo(Executable(kind) ?? throw new InvalidOperationException(MissingReason(kind)))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var argument in Arguments(kind, root, work, port))
        {
            start.ArgumentList.Add(argument);
        }

        var process = Process.Start(start)!;
        // Nobody reads the server's own output; drain it so a chatty server never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new RealContentServer(kind, process, port, work);
        // A server that lost the port to another process exits within moments of the port answering.
        if (!Loopback.WaitForListener(port, process, TimeSpan.FromSeconds(20)) || process.WaitForExit(200))
        {
            server.Dispose();
            var log = Path.Combine(work, "error.log");
            failure = kind + " did not start: " + (File.Exists(log) ? File.ReadAllText(log) : "no error log");
            return null;
        }

        failure = string.Empty;
        return server;
    }

    /// <summary>nginx only: (path without the leading "/", status, body bytes sent) of every request logged, in order.</summary>
    public List<(string Path, int Status, long Bytes)> LoggedRequests()
    {
        if (!File.Exists(AccessLog))
        {
            return [];
        }

        using var stream = new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var requests = new List<(string, int, long)>();
        while (reader.ReadLine() is { } line)
        {
            // combined format: ... "GET /path HTTP/1.1" status bytes ...
            var quote = line.IndexOf('"', StringComparison.Ordinal);
            var close = quote < 0 ? -1 : line.IndexOf('"', quote + 1);
            if (close < 0)
            {
                continue;
            }

            var request = line[(quote + 1)..close].Split(' ');
            var after = line[(close + 1)..].Trim().Split(' ');
            if (request.Length > 1 && after.Length > 1)
            {
                requests.Add((Uri.UnescapeDataString(request[1].TrimStart('/')), int.Parse(after[0], CultureInfo.InvariantCulture), long.Parse(after[1], CultureInfo.InvariantCulture)));
            }
        }

        return requests;
    }

    /// <summary>nginx only: the paths of the requests logged, in order.</summary>
    public List<string> RequestedPaths() => [.. LoggedRequests().Select(r => r.Path)];

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private const string ApacheModules = "/usr/lib/apache2/modules";

    private static string ExecutableName(ServerKind kind) => kind switch
    {
        ServerKind.Nginx => "nginx",
        ServerKind.Apache => "apache2",
        ServerKind.Lighttpd => "lighttpd",
        _ => "python3",
    };

    private static string PackageName(ServerKind kind) => kind == ServerKind.Python ? "python3" : ExecutableName(kind);

    private static IEnumerable<string> Arguments(ServerKind kind, string root, string work, int port)
    {
        var config = Path.Combine(work, "server.conf");
        switch (kind)
        {
            case ServerKind.Nginx:
                File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
                    daemon off;
                    master_process off;
                    worker_processes 1;
                    pid {{work}}/nginx.pid;
                    error_log {{work}}/error.log;
                    events { worker_connections 1024; }
                    http {
                        access_log {{work}}/access.log;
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
                return ["-p", work, "-e", Path.Combine(work, "error.log"), "-c", config];
            case ServerKind.Apache:
                File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
                    ServerRoot "{{work}}"
                    ServerName 127.0.0.1
                    Listen 127.0.0.1:{{port}}
                    LoadModule mpm_event_module {{ApacheModules}}/mod_mpm_event.so
                    LoadModule authz_core_module {{ApacheModules}}/mod_authz_core.so
                    PidFile "{{work}}/httpd.pid"
                    ErrorLog "{{work}}/error.log"
                    Mutex file:{{work}} default
                    DocumentRoot "{{root}}"
                    <Directory "{{root}}">
                        Require all granted
                    </Directory>
                    """));
                return ["-DFOREGROUND", "-f", config];
            case ServerKind.Lighttpd:
                File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
                    server.document-root = "{{root}}"
                    server.bind = "127.0.0.1"
                    server.port = {{port}}
                    server.errorlog = "{{work}}/error.log"
                    """));
                return ["-D", "-f", config];
            default:
                return ["-m", "http.server", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", root];
        }
    }
}
