/*
 * Times one and the same download by the player and by external download tools, each run through a
 * new relay in front of a single nginx that lives as long as the bench. Run checks its input,
 * prepares content, certificates and server in a temporary folder, then prints one table for each
 * round trip. Measure times both kinds of run, so their figures compare directly. The order of
 * preparation matters: nginx reads the files MakeCertificates wrote, and the player needs the CA
 * in TrustedRoots before its first launch.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using AB;
using Benchmarks.Update;
using Engine.Networking;

namespace Benchmarks.Network;

/// <summary>
/// The update over a path like a real network's: the 500-file, 190.8 MiB set served by nginx over HTTPS (a CA made
/// for the run; the player trusts it through <see cref="TrustedRoots"/>, the anchors through their CA options)
/// through <see cref="LatencyRelay"/> (400 Mbit/s shared, half the round trip each way, a round trip before a new
/// connection's first byte, slow start from 10 segments), at round trips of 0, 40 and 150 ms. Each round runs every
/// LoadType with the connection settings (keepAlive, useSystemProxy) off and on, then the anchors: one
/// `curl --parallel --parallel-max 10` process over HTTP/1.1 and over HTTP/2 (connections reused), and
/// `aria2c -j10`. Prints each run (seconds, connections the relay accepted, relay throughput) and a table of
/// min/median/max with the ratio of the median to curl's. Run with `-- network [rounds] [--round-trips 0,40,150]`.
/// </summary>
internal static class NetworkPathBench
{
    /// <summary>
    /// Bits, not bytes, per second: the relay divides by 8, which gives 50,000,000 bytes a second.
    /// A set of 190.8 MiB (about 200 million bytes) thus takes at least about 4 s.
    /// </summary>
    private const double RateBits = 400e6;
    private static readonly eDownAssetType[] LoadTypes = [eDownAssetType.ENGINE_WEB_REQUEST, eDownAssetType.HTTP_ASYNC, eDownAssetType.HTTP_SYNC];

    /// <summary>
    /// Returns 1 for a missing tool or a bad list and 0 after all rounds; a failure in between
    /// leaves as an exception, after the clean-up. Needs at least one round, since the table looks
    /// up curl's results, which would not exist.
    /// </summary>
    public static int Run(int rounds, string roundTrips)
    {
        if (AnchorFetch.Missing() is { } missing)
        {
            Console.Error.WriteLine("network bench needs: " + missing);
            return 1;
        }

        // A bad entry becomes null instead of being dropped, so one typo refuses the whole list.
        // "0, 40" is accepted because entries are trimmed; "40,,150", "-5" and an empty text are
        // not.
        var parsed = roundTrips.Split(',').Select(t => int.TryParse(t.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) ? ms : (int?)null).ToArray();
        if (parsed.Length == 0 || parsed.Any(t => t is null))
        {
            Console.Error.WriteLine("--round-trips needs whole numbers of milliseconds, comma-separated, not \"" + roundTrips + "\"");
            return 1;
        }

        var trips = parsed.Select(t => t!.Value).ToArray();
        var work = Directory.CreateTempSubdirectory("network-path-bench-").FullName;
        // Declared outside the try so that the clean-up can tell whether the server was started.
        var nginx = (Process?)null;
        try
        {
            Console.WriteLine("building the content sets in " + work + " ...");
            var (serverFolder, manifest, names, setBytes) = SyntheticContent.BuildUpdate(work);
            var ca = MakeCertificates(work);
            var port = Loopback.FreePort();
            nginx = StartNginx(serverFolder, Path.Combine(work, "nginx"), port);
            // Static state shared by the process: it has to be set before the first launch, and is
            // emptied again at the end.
            TrustedRoots.Extra = [ca];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{names.Count} files, {setBytes / 1048576.0:0.0} MiB, nginx (HTTPS, HTTP/1.1 and HTTP/2) on {port}, relay cap {RateBits / 1e6:0} Mbit/s, {rounds} rounds, round trips {string.Join(", ", trips)} ms"));

            foreach (var trip in trips)
            {
                var roundTrip = TimeSpan.FromMilliseconds(trip);
                // New for each round trip, so medians never mix two path lengths.
                var results = new Dictionary<string, List<double>>();
                // Creates the list the first time a name is seen; the assignment yields that new
                // list, to which the time is then added.
                void Add(string name, double seconds) => (results.TryGetValue(name, out var list) ? list : results[name] = []).Add(seconds);
                Console.WriteLine();
                Console.WriteLine($"round trip {trip} ms");
                for (var round = 0; round < rounds; round++)
                {
                    // Every round goes through all nine runs (three load types with settings off
                    // and on, then three anchors), so a slow spell of the machine is spread over
                    // the runs. With the default three rounds and three round trips that makes 81
                    // runs.
                    foreach (var type in LoadTypes)
                    {
                        foreach (var on in new[] { false, true })
                        {
                            var name = $"LoadType {(int)type}, settings {(on ? "on" : "off")}";
                            var (seconds, connections, rate) = Measure(port, roundTrip, url =>
                            {
                                // Built inside the callback because the URL holds the port of this
                                // run's relay. The 10 parallel downloads match the anchors'
                                // limits.
                                var config = new CloudConfig { Version = manifest.Version, CDNRoot = url, Stage = 1, ParallelCount = 10, LoadType = type };
                                UpdatePathBench.RunLaunch(config, Path.Combine(work, "v1"), work, manifest, settings: new BuildSettings { keepAlive = on, useSystemProxy = on });
                            });
                            Add(name, seconds);
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} {name}: {seconds:0.00} s, {connections} connections, {rate:0} Mbit/s"));
                        }
                    }

                    var cacert = AnchorFetch.Quote(Path.Combine(work, "ca.pem"));
                    var list = AnchorFetch.Quote(Path.Combine(work, "curl-config.txt"));
                    var ariaList = AnchorFetch.Quote(Path.Combine(work, "aria2-list.txt"));
                    // The first name is also the key for the table's baseline further down, so the
                    // two must change together. The tools need the CA option, as no system store
                    // knows this CA.
                    var anchors = new (string Name, string Command)[]
                    {
                        ("curl --parallel (HTTP/1.1)", "curl --parallel --parallel-max 10 --http1.1 --cacert " + cacert + " -sfS --create-dirs -K " + list),
                        ("curl --parallel --http2", "curl --parallel --parallel-max 10 --http2 --cacert " + cacert + " -sfS --create-dirs -K " + list),
                        ("aria2c -j10", "aria2c -j10 -i " + ariaList + " --ca-certificate=" + cacert + " -d . --file-allocation=none --allow-overwrite=true --auto-file-renaming=false --console-log-level=error --summary-interval=0 --download-result=hide -q"),
                    };
                    foreach (var (name, command) in anchors)
                    {
                        var (seconds, connections, rate) = Measure(port, roundTrip, url =>
                        {
                            // Both lists are rewritten for each run, within the measured time,
                            // since the port changes. The base URL ends in a slash, so names
                            // follow it directly.
                            File.WriteAllLines(Path.Combine(work, "curl-config.txt"), names.SelectMany(n => new[] { "url = \"" + url + n + "\"", "output = \"" + n + "\"" }));
                            // aria2c takes an indented line as an option of the URL above it, so
                            // the leading spaces are required.
                            File.WriteAllLines(Path.Combine(work, "aria2-list.txt"), names.SelectMany(n => new[] { url + n, "  out=" + n }));
                            AnchorFetch.RunUnderBash(command, work);
                        });
                        Add(name, seconds);
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1} {name}: {seconds:0.00} s, {connections} connections, {rate:0} Mbit/s"));
                    }
                }

                // Baseline of the last column: a median of 6 s against curl's 4 s prints 1.50x,
                // and curl's own row prints 1.00x.
                var curl = UpdatePathBench.Median(results["curl --parallel (HTTP/1.1)"]);
                Console.WriteLine();
                Console.WriteLine($"round trip {trip} ms, {rounds} rounds:");
                Console.WriteLine("| run | min | median | max | median / curl --parallel |");
                Console.WriteLine("|---|---|---|---|---|");
                foreach (var (name, seconds) in results)
                {
                    var median = UpdatePathBench.Median(seconds);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {seconds.Min():0.00} s | {median:0.00} s | {seconds.Max():0.00} s | {median / curl:0.00}x |"));
                }
            }

            return 0;
        }
        finally
        {
            TrustedRoots.Extra = [];
            if (nginx is not null)
            {
                // The server has to be gone before the folder is deleted, because its logs, pid
                // file and served content lie in it.
                nginx.Kill(entireProcessTree: true);
                nginx.WaitForExit();
                nginx.Dispose();
            }

            Directory.Delete(work, true);
        }
    }

    /// <summary>
    /// Seconds, connections the relay accepted and the relay's mean rate (Mbit/s) over one run, given the base URL. A
    /// relay of its own per run: its new port gives every client cold connections, as a first update has.
    /// </summary>
    private static (double Seconds, int Connections, double Mbits) Measure(int port, TimeSpan roundTrip, Action<string> run)
    {
        using var relay = new LatencyRelay(port, roundTrip, RateBits);
        // The host must be one the server certificate names, or the clients refuse the connection.
        var url = "https://127.0.0.1:" + relay.Port.ToString(CultureInfo.InvariantCulture) + "/";
        // Started once the relay listens, so setting it up is not counted.
        var clock = Stopwatch.StartNew();
        run(url);
        var seconds = clock.Elapsed.TotalSeconds;
        // The mean spans the whole run, including time without transfer: 200,000,000 bytes in 5 s
        // give 320 Mbit/s.
        return (seconds, relay.Connections, relay.BytesDown * 8 / seconds / 1e6);
    }

    /// <summary>A CA and a server certificate for 127.0.0.1 it signs, as PEM files in <paramref name="work"/>; returns the CA.</summary>
    private static X509Certificate2 MakeCertificates(string work)
    {
        using var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=network bench CA", caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Has to be added before signing, since the server certificate's authority key identifier
        // is taken from it.
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        // Read once for both certificates, because signing refuses a server certificate valid
        // outside its issuer's period.
        var now = DateTimeOffset.UtcNow;
        var ca = caRequest.CreateSelfSigned(now.AddDays(-1), now.AddDays(7));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients that connect to an IP address look for it among these entries, so the subject
        // name alone would not do.
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, true, false));
        var serial = RandomNumberGenerator.GetBytes(12);
        using var server = request.Create(ca, now.AddDays(-1), now.AddDays(7), serial);

        File.WriteAllText(Path.Combine(work, "ca.pem"), ca.ExportCertificatePem());
        // The server's own certificate comes first, as nginx expects, and its issuer after it.
        File.WriteAllText(Path.Combine(work, "server.pem"), server.ExportCertificatePem() + "\n" + ca.ExportCertificatePem());
        File.WriteAllText(Path.Combine(work, "server.key"), serverKey.ExportPkcs8PrivateKeyPem());
        // Reloaded from the encoded certificate alone, so the caller gets a CA without its private
        // key.
        return X509CertificateLoader.LoadCertificate(ca.RawData);
    }

    /// <summary>
    /// Returns only once the port accepts connections; the caller then owns the process and must
    /// stop it.
    /// </summary>
    private static Process StartNginx(string root, string work, int port)
    {
        Directory.CreateDirectory(work);
        var config = Path.Combine(work, "nginx.conf");
        // The PEM files are expected in the parent folder, so the working folder must be a direct
        // child of the one given to MakeCertificates.
        var certificates = Path.GetDirectoryName(work)!;
        // Doubled braces insert values, single ones belong to nginx. Without daemon and master
        // process, the started process is the server itself, so killing it is enough. The pid, log
        // and temporary paths all point into the working folder.
        File.WriteAllText(config, string.Create(CultureInfo.InvariantCulture, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{work}}/nginx.pid;
            error_log {{work}}/error.log;
            events { worker_connections 2048; }
            http {
                access_log off;
                client_body_temp_path {{work}}/body;
                proxy_temp_path {{work}}/proxy;
                fastcgi_temp_path {{work}}/fastcgi;
                uwsgi_temp_path {{work}}/uwsgi;
                scgi_temp_path {{work}}/scgi;
                default_type application/octet-stream;
                sendfile on;
                keepalive_requests 100000;
                keepalive_timeout 120s;
                server {
                    listen 127.0.0.1:{{port}} ssl http2;
                    ssl_certificate {{certificates}}/server.pem;
                    ssl_certificate_key {{certificates}}/server.key;
                    ssl_protocols TLSv1.2 TLSv1.3;
                    root {{root}};
                }
            }
            """));
        var executable = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.First(File.Exists);
        // The -e option sends messages from before the configuration is read to the same log,
        // which the exception below quotes.
        var process = Process.Start(new ProcessStartInfo(executable, ["-p", work, "-e", Path.Combine(work, "error.log"), "-c", config]) { UseShellExecute = false })!;
        if (Loopback.WaitForListener(port, process, TimeSpan.FromSeconds(10)))
        {
            return process;
        }

        // Killed here because the caller has not received the process yet, so its own clean-up
        // would not reach it.
        process.Kill();
        throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(work, "error.log")));
    }

}
