/*
 * Turns the tool's arguments into one of three jobs: publishing a release, fetching an earlier
 * one's server set, or listing release ids. RunAsync declares the options, parses, then checks in
 * turn the endpoint, credentials, bucket location and the chosen command's own options; the first
 * failed check ends the run with a usage error. Only then does it open the store and hand over to
 * Publisher or Fetcher, turning the failures it expects into one line and an exit code. The small
 * URL helpers at the end keep the public addresses in the form Publisher needs for appending keys.
 */
using System.CommandLine;
using System.Globalization;

namespace Publish;

/// <summary>
/// The tool's command line: publish (the root command), fetch and releases. Exit codes: 0 done, 1 the work
/// failed (one line says why), 2 a usage error (one line names the option).
/// </summary>
public static class PublishCommand
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Taken from Cli.Commands, which also reports this tool's usage errors, so the value is kept
    /// in one place.
    /// </summary>
    public const int ExitUsage = Cli.Commands.ExitUsage;
    public const string AccessKeyVariable = "AWS_ACCESS_KEY_ID";
    public const string SecretKeyVariable = "AWS_SECRET_ACCESS_KEY";
    /// <summary>
    /// Changing this moves the key the configuration is written to, and with it the URL players
    /// boot from, for every publish that does not pass --config-name.
    /// </summary>
    public const string DefaultConfigName = "cloud-config.json";
    public const string DefaultRegion = "us-east-1";

    /// <summary>Runs the tool; <paramref name="environment"/> reads variables (the process's when none); <paramref name="openStore"/> is for tests.</summary>
    public static async Task<int> RunAsync(
        string[] args, TextWriter output, TextWriter error, Func<string, string?>? environment = null, Func<StoreSettings, ObjectStore>? openStore = null, CancellationToken cancellation = default)
    {
        environment ??= Environment.GetEnvironmentVariable;
        openStore ??= settings => new ObjectStore(settings);

        // Recursive lets the store options declared on the root also be given after fetch and
        // releases; the publish options below lack it and belong to the root alone.
        var endpoint = new Option<string?>("--endpoint") { Description = "The store's URL (http:// or https://), for an S3-compatible server; default: the region's.", HelpName = "URL", Recursive = true };
        var region = new Option<string>("--region") { Description = "The region requests are signed for.", HelpName = "NAME", DefaultValueFactory = _ => DefaultRegion, Recursive = true };
        var pathStyle = new Option<bool>("--path-style") { Description = "Address the bucket as a path (URL/BUCKET/KEY) instead of a host name; most S3-compatible servers need it.", Recursive = true };
        var accessKey = new Option<string?>("--access-key") { Description = "Access key id (default: $" + AccessKeyVariable + ").", HelpName = "ID", Recursive = true };
        var secretKey = new Option<string?>("--secret-key") { Description = "Secret key (default: $" + SecretKeyVariable + "; prefer the variable: a command line is visible to other users).", HelpName = "KEY", Recursive = true };

        var serverSet = new Option<string>("--server-set") { Description = "The content builder's server set (OUT/server).", HelpName = "DIR", Required = true };
        var hotFix = new Option<string>("--hotfix") { Description = "The hot-fix assembly (HotFix_Project.dll).", HelpName = "PATH", Required = true };
        var cloudConfig = new Option<string>("--cloud-config") { Description = "The cloud configuration to publish (JSON); md5, url, size, cloudConfig.Version and cloudConfig.CDNRoot (and CDNRoots with several --public-url) are written by the tool, the other keys kept.", HelpName = "PATH", Required = true };
        var to = new Option<string>("--to") { Description = "Where the release goes.", HelpName = "s3://BUCKET/PREFIX", Required = true };
        var publicUrl = new Option<string[]>("--public-url") { Description = "The URL players reach the bucket's objects under (the key is appended); default: the endpoint's URL of the bucket. Repeat it for further CDNs in front of the same bucket: players fail over to them in this order.", HelpName = "URL" };
        var configName = new Option<string>("--config-name") { Description = "Key of the cloud configuration under the prefix.", HelpName = "NAME", DefaultValueFactory = _ => DefaultConfigName };
        var keep = new Option<int?>("--keep") { Description = "Keep this many releases (the new one counted) and delete the objects only older ones name; default: keep all.", HelpName = "N" };
        var dryRun = new Option<bool>("--dry-run") { Description = "List what would be uploaded and deleted; change nothing." };

        var root = new RootCommand("Uploads a release (content server set, hot-fix assembly, cloud configuration) to an S3-compatible store; "
            + "content-named files once, the metadata after them, the cloud configuration last.")
        {
            serverSet, hotFix, cloudConfig, to, publicUrl, configName, keep, dryRun, endpoint, region, pathStyle, accessKey, secretKey,
        };

        // One option object is shared by fetch and releases, so a single lookup further down reads
        // the location for either.
        var from = new Option<string>("--from") { Description = "Where the releases were published.", HelpName = "s3://BUCKET/PREFIX", Required = true };
        var outFolder = new Option<string>("--out") { Description = "An empty or new folder for the server set.", HelpName = "DIR", Required = true };
        var release = new Option<string?>("--release") { Description = "The release to fetch (an id that publish printed; default: the newest).", HelpName = "ID" };
        var fetch = new Command("fetch", "Writes an earlier release's server set into a folder, for the content builder's --previous.") { from, outFolder, release };
        var releases = new Command("releases", "Lists the published releases, newest first.") { from };
        root.Subcommands.Add(fetch);
        root.Subcommands.Add(releases);

        // The work runs below, after the checks the parser cannot make; an action makes each command invokable.
        foreach (var each in new Command[] { root, fetch, releases })
        {
            each.SetAction(_ => ExitOk);
        }

        // A null result means there is nothing left to run, and parsedExit then holds the exit
        // code to pass on.
        if (Cli.Commands.Parse(root, args, out var parsedExit, output, error) is not { } parse)
        {
            return parsedExit;
        }

        // Reports against the command the user actually chose, and returns the exit code so that
        // each check can leave in one statement.
        int Usage(string message) => Cli.Commands.UsageError(parse.CommandResult.Command, message, error);

        var endpointUrl = parse.GetValue(endpoint);
        if (endpointUrl is not null && !IsHttpUrl(endpointUrl))
        {
            return Usage("--endpoint must be an http:// or https:// URL, not \"" + endpointUrl + "\"");
        }

        // An option wins over its variable. The fallback happens only on null, so an option given
        // as an empty text does not fall back and is refused by the next check. A dry run needs
        // credentials too, because it lists the bucket to see what is already there.
        var access = parse.GetValue(accessKey) ?? environment(AccessKeyVariable);
        var secret = parse.GetValue(secretKey) ?? environment(SecretKeyVariable);
        if (string.IsNullOrEmpty(access) || string.IsNullOrEmpty(secret))
        {
            return Usage("no credentials: set " + AccessKeyVariable + " and " + SecretKeyVariable + " (or pass --access-key and --secret-key)");
        }

        var settings = new StoreSettings(endpointUrl, parse.GetValue(region)!, parse.GetValue(pathStyle), access, secret);
        var command = parse.CommandResult.Command;
        // The root reads --to and both subcommands read --from. A null location comes with its
        // reason in problem, which is prefixed with the option's name.
        var location = BucketLocation.Parse(parse.GetValue(command == root ? to : from)!, out var problem);
        if (location is null)
        {
            return Usage((command == root ? "--to " : "--from ") + problem);
        }

        // The id becomes part of a key, so it must be one plain name: "a/b" is refused. When the
        // option is omitted the pattern does not match and null goes on to Fetcher.
        if (command == fetch && parse.GetValue(release) is { } wanted && !ReleaseListing.IsId(wanted))
        {
            return Usage("--release must be an id that publish or releases printed, not \"" + wanted + "\"");
        }

        // Stays null for fetch and releases; the work below uses that to tell a publish from the
        // other two.
        PublishRequest? request = null;
        if (command == root)
        {
            // A missing --keep is null, which does not match "< 1", so it passes and no retention
            // is planned. With 3, the new release and the two newest earlier ones stay; with 1,
            // only the new one.
            if (parse.GetValue(keep) is < 1)
            {
                return Usage("--keep must be 1 or more (the new release is always kept)");
            }

            var name = parse.GetValue(configName)!;
            if (!AB.Common.IsSafeRelativeName(name))
            {
                return Usage("--config-name must be a plain relative key, not \"" + name + "\"");
            }

            var urls = parse.GetValue(publicUrl) ?? [];
            if (urls.FirstOrDefault(u => !IsHttpUrl(u)) is { } bad)
            {
                return Usage("--public-url must be an http:// or https:// URL, not \"" + bad + "\"");
            }

            // The first --public-url is the main root; without one the root is derived from the
            // endpoint. With neither there is no address to write into the configuration, hence
            // the usage error.
            var url = urls.Length > 0 ? urls[0] : endpointUrl is null ? null : BucketUrl(endpointUrl, location.Bucket, settings.PathStyle);
            if (url is null)
            {
                return Usage("--public-url is needed without --endpoint");
            }

            // Keys are appended to these URLs as plain text, so each must end with a slash. URLs
            // after the first become mirrors in the order given; with one or none the list is
            // empty and the template's own CDNRoots stays untouched.
            request = new PublishRequest(
                parse.GetValue(serverSet)!, parse.GetValue(hotFix)!, parse.GetValue(cloudConfig)!, location, WithSlash(url), name, parse.GetValue(keep), parse.GetValue(dryRun), [.. urls.Skip(1).Select(WithSlash)]);
        }

        try
        {
            // Opened inside the try, so a PublishException or file error raised while opening is
            // reported like any other failure, and disposed however the work ends.
            using var store = openStore(settings);
            if (request is not null)
            {
                var report = await Publisher.RunAsync(request, store, output, cancellation);
                // The invariant culture keeps the figures alike on every machine, such as
                // 1,234,567 bytes and 2.5 s. In a dry run the counts are those of the plan.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"Publish: {(request.DryRun ? "dry run, nothing changed; would publish" : "published")} release {report.ReleaseId} (version {report.Version}) to {location}: "
                    + $"{report.Uploaded.Count} uploads ({report.UploadedBytes:N0} bytes), {report.AlreadyThere.Count} already there, {report.Deleted.Count} deletions, {report.Elapsed.TotalSeconds:0.0} s"));
                output.WriteLine("Publish: players boot from " + report.ConfigUrl);
            }
            else if (command == fetch)
            {
                var listing = await Fetcher.RunAsync(store, location, parse.GetValue(release), parse.GetValue(outFolder)!, output, cancellation);
                // Names the release from the listing, not from the option, so the user learns
                // which one was taken when --release was omitted.
                output.WriteLine("Publish: fetched release " + listing.release + " (version " + listing.version + ", " + listing.files.Count + " files) into " + Path.GetFullPath(parse.GetValue(outFolder)!));
            }
            else
            {
                foreach (var id in await Fetcher.ReleasesAsync(store, location, cancellation))
                {
                    // Printed bare, without the "Publish:" prefix, so a line can be passed to
                    // --release as it stands.
                    output.WriteLine(id);
                }
            }

            return ExitOk;
        }
        catch (PublishException exception)
        {
            error.WriteLine("Publish: failed: " + exception.Message);
            return ExitFailed;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("Publish: failed: " + exception.Message);
            return ExitFailed;
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The configuration and the live manifest go up last, so the earlier release is still the live one.
            error.WriteLine("Publish: stopped before the end; the earlier release is still live, and publishing again uploads only what is missing");
            return ExitFailed;
        }
    }

    private static string WithSlash(string url) => url.EndsWith('/') ? url : url + "/";

    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.UserInfo.Length == 0;

    /// <summary>The URL the endpoint serves the bucket's objects under: ENDPOINT/BUCKET/ as a path, or the bucket as a host name.</summary>
    internal static string BucketUrl(string endpoint, string bucket, bool pathStyle)
    {
        // Does not throw for the endpoint passed by RunAsync, which IsHttpUrl has already
        // accepted. An endpoint with no path has "/" here, trimmed to nothing so that the result
        // gets no double slash.
        var uri = new Uri(endpoint);
        var path = uri.AbsolutePath.TrimEnd('/');
        return pathStyle
            ? uri.GetLeftPart(UriPartial.Authority) + path + "/" + bucket + "/"
            : uri.Scheme + "://" + bucket + "." + uri.Authority + path + "/";
    }
}
