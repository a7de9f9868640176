/*
 * Builds and runs one web application that answers the cloud configuration, the hot-fix assembly
 * with its signed record, the content files and the game endpoints. StartAsync does all the wiring
 * before the server listens, and creates the LocalServers object only afterwards, since the real
 * port is known only then. Handlers read the options and files at each request, so many changes
 * show without a restart. A middleware at the front records each request's path and query for
 * Requests and CountRequests. DisposeAsync stops the server and frees it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Newtonsoft.Json;

namespace DevServer;

/// <summary>
/// The cloud configuration endpoint, the content server and the game server on one loopback Kestrel server.
/// Start it in-process (tests, the demo) or from the command line.
/// </summary>
public sealed class LocalServers : IAsyncDisposable
{
    public const string CONFIG_PATH = "/config";
    public const string HOTFIX_PATH = "/hotfix/HotFix_Project.dll";
    public const string CDN_PATH = "/cdn";
    public const string GAME_PATH = "/game";

    private readonly WebApplication app;
    /// <summary>
    /// Concurrent because request handlers add to it while a caller may be reading it.
    /// </summary>
    private readonly ConcurrentQueue<string> requests = new();

    /// <summary>
    /// Private, so an instance always comes from StartAsync and stands for a server that is already
    /// listening.
    /// </summary>
    private LocalServers(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>Scheme, loopback address and port, without a trailing "/".</summary>
    public string BaseUrl { get; }

    public string CloudConfigUrl => BaseUrl + CONFIG_PATH;

    /// <summary>
    /// Ends in "/" so that a relative file name can be appended directly; CloudConfigUrl is a
    /// complete address and has none.
    /// </summary>
    public string CdnRoot => BaseUrl + CDN_PATH + "/";

    public string GameServerUrl => BaseUrl + GAME_PATH + "/";

    /// <summary>Path and query of every request served so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>
    /// How many requests so far had a path starting with <paramref name="pathPrefix"/>. A release record (a path
    /// ending in ".sig") is counted only when the prefix names one: it is fetched beside its file, not instead.
    /// </summary>
    public int CountRequests(string pathPrefix) =>
        requests.Count(r => r.StartsWith(pathPrefix, StringComparison.Ordinal) && (IsRecord(pathPrefix) || !IsRecord(r)));

    /// <summary>
    /// Cuts the query off first, so "/hotfix/HotFix_Project.dll.sig?v=1" counts as a record. With
    /// it, CountRequests("/hotfix") leaves that request out, and a prefix that itself ends in
    /// ".sig" counts it.
    /// </summary>
    private static bool IsRecord(string pathAndQuery)
    {
        var cut = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
        return (cut < 0 ? pathAndQuery : pathAndQuery[..cut]).EndsWith(AB.ReleaseVerifier.RECORD_SUFFIX, StringComparison.Ordinal);
    }

    public static async Task<LocalServers> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
            kestrel.Listen(IPAddress.Loopback, options.Port, listen =>
            {
                if (options.Https)
                {
                    // A new certificate is made at each start, so a client can't pin one across
                    // runs.
                    listen.UseHttps(CreateDevelopmentCertificate());
                }
            }));

        var app = builder.Build();
        var hotFix = options.HotFixPath is null ? null : new HotFixAssemblyInfo(options.HotFixPath);
        var content = options.ContentPath is null ? null : Path.GetFullPath(options.ContentPath);
        // The handlers below capture this variable, not its present value; it is filled at the
        // end, once the address is known.
        LocalServers? servers = null;

        app.Use(async (context, next) =>
        {
            // Recorded before the rest of the pipeline runs, so a request whose handler fails or
            // gives 404 is listed too.
            servers?.requests.Enqueue(context.Request.Path + context.Request.QueryString);
            await next(context);
        });

        app.MapGet(CONFIG_PATH, (HttpContext context) =>
        {
            if (options.ConfigReplyOverride is { } overridden)
            {
                return Results.Text(overridden, "application/json; charset=utf-8");
            }

            var baseUrl = servers!.BaseUrl;
            // The property names are the JSON keys the client sees, so renaming one changes the
            // protocol. The MD5 in the "v" query gives a rebuilt assembly a new URL, and the size
            // is sent as text.
            var reply = new
            {
                md5 = hotFix?.Md5 ?? string.Empty,
                url = baseUrl + HOTFIX_PATH + "?v=" + (hotFix?.Md5 ?? string.Empty),
                apkMD5 = string.Empty,
                size = (hotFix?.Size ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                cloudConfig = new
                {
                    LoadType = options.LoadType,
                    Version = options.Version ?? ReadManifestVersion(content),
                    CDNRoot = servers.CdnRoot,
                    Stage = options.Stage,
                    ParallelCount = options.ParallelCount,
                    forceUpdate = false,
                },
                gameServerUrl = servers.GameServerUrl,
            };
            return Results.Text(JsonConvert.SerializeObject(reply), "application/json; charset=utf-8");
        });

        if (hotFix is not null)
        {
            // Looked up at each request, so an assembly that is absent for a moment during a
            // rebuild gives 404 and is served again once it is back.
            app.MapGet(HOTFIX_PATH, () => File.Exists(hotFix.Path)
                ? Results.File(hotFix.Path, "application/octet-stream")
                : Results.NotFound());

            // The assembly's record sits beside it; the query of the assembly's URL stays after ".sig".
            var recordGate = new object();
            app.MapGet(HOTFIX_PATH + AB.ReleaseVerifier.RECORD_SUFFIX, () =>
            {
                var record = hotFix.Path + AB.ReleaseVerifier.RECORD_SUFFIX;
                if (options.HotFixSigningKey is { } key && File.Exists(hotFix.Path))
                {
                    // Without the lock, two requests arriving together could both find the record
                    // old and both sign.
                    lock (recordGate)
                    {
                        // Strictly older: a record with the same write time as the assembly counts
                        // as current and isn't signed again.
                        if (!File.Exists(record) || File.GetLastWriteTimeUtc(record) < File.GetLastWriteTimeUtc(hotFix.Path))
                        {
                            var bytes = File.ReadAllBytes(hotFix.Path);
                            var signed = AB.ReleaseEnvelope.Sign(AB.ReleaseRecord.OfFiles(AB.ReleaseRecord.KIND_CODE, hotFix.Md5, [(Path.GetFileName(hotFix.Path), bytes)]), key);
                            var temp = record + "." + Guid.NewGuid().ToString("N") + ".temp";
                            File.WriteAllBytes(temp, signed.ToBytes());
                            // The record is written in full under a unique name in the same
                            // folder, then renamed over the old one, so a reader doesn't meet a
                            // half-written file.
                            File.Move(temp, record, overwrite: true);
                        }
                    }
                }

                return File.Exists(record) ? Results.File(record, "application/json") : Results.NotFound();
            });
        }

        if (content is not null)
        {
            // PhysicalFileProvider throws when its folder doesn't exist.
            Directory.CreateDirectory(content);
            if (options.ContentRateKBps > 0)
            {
                // Must be registered before UseStaticFiles: the body has to be wrapped by the time
                // the file is written to it.
                app.Use(async (context, next) =>
                {
                    if (context.Request.Path.StartsWithSegments(CDN_PATH, StringComparison.Ordinal))
                    {
                        // The option is in KB and the stream gets bytes a second: 200 becomes
                        // 204800.
                        context.Response.Body = new ThrottledStream(context.Response.Body, options.ContentRateKBps * 1024);
                    }

                    await next(context);
                });
            }

            // Without ServeUnknownFileTypes, a file whose extension has no known content type
            // would get 404.
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(content),
                RequestPath = CDN_PATH,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }

        GameServer.Map(app, options);

        await app.StartAsync(cancellationToken);
        // Read only after the start: with port 0 the feature then holds the port that was really
        // bound.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        servers = new LocalServers(app, address.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/'));
        return servers;
    }

    public async Task StopAsync() => await app.StopAsync();

    /// <summary>Cancelled when the server begins to stop, for example on Ctrl+C or SIGTERM.</summary>
    public CancellationToken Stopping => app.Lifetime.ApplicationStopping;

    public async ValueTask DisposeAsync()
    {
        // Stopping first also raises ApplicationStopped, on which GameEndpoints deletes its
        // temporary data folder.
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Takes the text before the first "|" of the manifest's first line: "1.0.4|x" gives "1.0.4",
    /// and a line without "|" is returned whole. With no folder or no manifest the answer is
    /// "1.0.0"; an empty manifest gives an empty string.
    /// </summary>
    private static string ReadManifestVersion(string? content)
    {
        var manifest = content is null ? null : Path.Combine(content, "ResourcesManifest.cfg");
        if (manifest is null || !File.Exists(manifest))
        {
            return "1.0.0";
        }

        using var reader = new StreamReader(manifest, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var header = reader.ReadLine() ?? string.Empty;
        return header.Split('|')[0];
    }

    private static X509Certificate2 CreateDevelopmentCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Valid from a day ago, so a client whose clock is somewhat behind still accepts the start
        // date.
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        // The export and reload give a certificate with its own copy of the private key; the key
        // and certificate above are disposed when this method returns.
        return X509CertificateLoader.LoadPkcs12(certificate.Export(X509ContentType.Pfx), null);
    }
}
