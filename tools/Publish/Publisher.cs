using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using AB;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Publish;

/// <summary>One publish: what to upload where, and how many releases to keep.</summary>
/// <param name="PublicUrl">The URL players reach the bucket's objects under (key appended), ending with "/".</param>
/// <param name="Keep">Releases to keep, the new one included; none keeps every release.</param>
/// <param name="MirrorUrls">Further URLs the same objects are reached under (other CDNs), each ending with "/": the
/// players' updater fails over to them in this order.</param>
public sealed record PublishRequest(
    string ServerSet,
    string HotFix,
    string CloudConfig,
    BucketLocation To,
    string PublicUrl,
    string ConfigName,
    int? Keep,
    bool DryRun,
    IReadOnlyList<string>? MirrorUrls = null);

/// <summary>What a publish did (or, in a dry run, would do).</summary>
public sealed record PublishReport(
    string ReleaseId,
    string Version,
    string ConfigUrl,
    IReadOnlyList<string> Uploaded,
    IReadOnlyList<string> AlreadyThere,
    IReadOnlyList<string> Deleted,
    long UploadedBytes,
    TimeSpan Elapsed);

/// <summary>
/// Uploads a release so that a player never meets one whose files are not all there: the content-named files
/// first (each once: a key already held with the same size is the same file), then the metadata, each after what
/// it names, the release listing, and the cloud configuration last. Retention runs after that, and deletes only
/// what no kept release names.
/// </summary>
public static class Publisher
{
    public const string ServerFolder = "server";
    public const string HotFixFolder = "hotfix";
    public const int ParallelUploads = 8;

    private sealed record Upload(string Key, string? Path, byte[]? Bytes, long Size, string CacheControl);

    public static async Task<PublishReport> RunAsync(PublishRequest request, ObjectStore store, TextWriter log, CancellationToken cancellation = default)
    {
        var clock = Stopwatch.StartNew();
        var set = ServerSet.Read(request.ServerSet);
        if (!File.Exists(request.HotFix))
        {
            throw new PublishException("the hot-fix assembly " + Path.GetFullPath(request.HotFix) + " does not exist");
        }

        var template = ReadTemplate(request.CloudConfig);
        var to = request.To;
        var id = ReleaseListing.NewId(DateTime.UtcNow);
        var hotFixMd5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(request.HotFix)));
        var hotFixSize = new FileInfo(request.HotFix).Length;
        var hotFixKey = to.Key(HotFixFolder + "/" + hotFixMd5 + "/" + Path.GetFileName(request.HotFix));
        var configKey = to.Key(request.ConfigName);
        var listingKey = ReleaseListing.KeyOf(to, id);

        var held = await store.ListAsync(to.Bucket, to.Key(string.Empty), cancellation);
        if (held.ContainsKey(listingKey))
        {
            throw new PublishException("a release " + id + " is already published under " + to + " (two publishes in one millisecond); publish again");
        }

        var content = new List<Upload>();
        var metadata = new List<Upload>();
        var skipped = new List<string>();
        var conflicts = new List<string>();
        var listing = new ReleaseListing { release = id, version = set.Version, hotfixKey = hotFixKey, hotfixMd5 = hotFixMd5, configKey = configKey };

        void Immutable(string key, string path, long size)
        {
            if (!held.TryGetValue(key, out var stored))
            {
                content.Add(new Upload(key, path, null, size, ObjectStore.ImmutableCache));
            }
            else if (stored.Size == size)
            {
                skipped.Add(key);
            }
            else
            {
                conflicts.Add(key + " (held: " + stored.Size + " bytes, this release: " + size + ")");
            }
        }

        // A file under a fixed name goes up again unless the store holds these very bytes (same size and MD5).
        void Mutable(List<Upload> wave, string key, string? path, byte[]? bytes)
        {
            var size = bytes?.LongLength ?? new FileInfo(path!).Length;
            if (held.TryGetValue(key, out var stored) && stored.Size == size
                && string.Equals(stored.ETag, Convert.ToHexStringLower(bytes is null ? MD5.HashData(File.ReadAllBytes(path!)) : MD5.HashData(bytes)), StringComparison.OrdinalIgnoreCase))
            {
                skipped.Add(key);
                return;
            }

            wave.Add(new Upload(key, path, bytes, size, ObjectStore.MutableCache));
        }

        Immutable(hotFixKey, request.HotFix, hotFixSize);

        // The assembly's record (written by the content builder's sign) goes beside its key, where the player asks
        // for it. Re-signing gives new bytes for the same assembly (a later expiry), so it is replaced in place.
        var hotFixRecord = request.HotFix + ReleaseVerifier.RECORD_SUFFIX;
        var hotFixRecordKey = hotFixKey + ReleaseVerifier.RECORD_SUFFIX;
        var signedHotFix = File.Exists(hotFixRecord);
        if (signedHotFix)
        {
            // A record left from an earlier build of the assembly would make every player refuse the code.
            var problems = ServerSet.RecordMismatches(hotFixRecord, new Dictionary<string, string> { [Path.GetFileName(request.HotFix)] = request.HotFix }, out _).ToList();
            if (problems.Count > 0)
            {
                throw new PublishException("the record beside the hot-fix assembly does not name it as it is (sign it again): " + string.Join("; ", problems));
            }

            Mutable(content, hotFixRecordKey, hotFixRecord, null);
        }
        foreach (var file in set.Files)
        {
            var key = to.Key(ServerFolder + "/" + file.Name);
            listing.keys.Add(key);
            switch (file.Kind)
            {
                case FileKind.Immutable:
                    Immutable(key, file.Path, file.Size);
                    listing.files.Add(new ReleaseListing.ListedFile { name = file.Name, key = key, size = file.Size });
                    break;
                case FileKind.Mutable:
                    Mutable(content, key, file.Path, null);
                    listing.files.Add(new ReleaseListing.ListedFile { name = file.Name, key = key, size = file.Size });
                    break;
                default:
                    // The live copy is replaced by the next release; the release's own copy stays for fetch.
                    var kept = to.Key(ReleaseListing.Folder + "/" + id + "/" + ServerFolder + "/" + file.Name);
                    Immutable(kept, file.Path, file.Size);
                    Mutable(metadata, key, file.Path, null);
                    listing.keys.Add(kept);
                    listing.files.Add(new ReleaseListing.ListedFile { name = file.Name, key = kept, size = file.Size });
                    break;
            }
        }

        if (conflicts.Count > 0)
        {
            throw new PublishException("the bucket holds a content-named key with other bytes (another size); an immutable name is never overwritten: " + string.Join(", ", conflicts));
        }

        var serverPath = UrlPath(to.Key(ServerFolder + "/"));
        var cdnRoot = request.PublicUrl + serverPath;
        var mirrors = (request.MirrorUrls ?? []).Select(url => url + serverPath).ToList();
        var configBytes = ComposeConfig(template, hotFixMd5, request.PublicUrl + UrlPath(hotFixKey), hotFixSize, set.Version, cdnRoot, mirrors);
        listing.keys.AddRange([hotFixKey, configKey, listingKey]);
        if (signedHotFix)
        {
            listing.keys.Add(hotFixRecordKey);
        }
        var listingBytes = listing.ToBytes();
        var listingUpload = new Upload(listingKey, null, listingBytes, listingBytes.LongLength, ObjectStore.MutableCache);
        var config = new List<Upload>();
        Mutable(config, configKey, null, configBytes);

        var deletions = request.Keep is { } keep ? await PlanRetentionAsync(store, to, held, listing, keep, cancellation) : [];

        var uploads = content.Concat(metadata).Append(listingUpload).Concat(config).ToList();
        var verb = request.DryRun ? "would upload " : "upload ";
        if (request.DryRun)
        {
            foreach (var upload in uploads)
            {
                log.WriteLine(verb + upload.Key + " (" + upload.Size + " bytes, " + upload.CacheControl + ")");
            }

            foreach (var key in deletions)
            {
                log.WriteLine("would delete " + key);
            }
        }
        else
        {
            var gate = new object();
            await Parallel.ForEachAsync(content, new ParallelOptions { MaxDegreeOfParallelism = ParallelUploads, CancellationToken = cancellation }, async (upload, token) =>
            {
                await PutAsync(store, to, upload, token);
                lock (gate)
                {
                    log.WriteLine(verb + upload.Key + " (" + upload.Size + " bytes)");
                }
            });

            // In order, one at a time: each names files that are all up by now, and the configuration comes last.
            foreach (var upload in metadata.Append(listingUpload).Concat(config))
            {
                await PutAsync(store, to, upload, cancellation);
                log.WriteLine(verb + upload.Key + " (" + upload.Size + " bytes)");
            }

            foreach (var key in deletions)
            {
                await store.DeleteAsync(to.Bucket, key, cancellation);
                log.WriteLine("delete " + key);
            }
        }

        return new PublishReport(
            id,
            set.Version,
            request.PublicUrl + UrlPath(configKey),
            uploads.Select(u => u.Key).ToList(),
            skipped,
            deletions,
            uploads.Sum(u => u.Size),
            clock.Elapsed);
    }

    /// <summary>
    /// The keys to delete so that <paramref name="keep"/> releases stay, the new one counted: every key that a
    /// dropped release names and no kept one does (the new release's keys are never among them), the dropped
    /// listings included. A listing that does not read stops the publish before anything is deleted.
    /// </summary>
    private static async Task<IReadOnlyList<string>> PlanRetentionAsync(
        ObjectStore store, BucketLocation to, Dictionary<string, StoredObject> held, ReleaseListing newRelease, int keep, CancellationToken cancellation)
    {
        var earlier = held.Keys
            .Select(key => (Key: key, Id: ReleaseListing.IdOf(to, key)))
            .Where(entry => entry.Id is not null && entry.Id != newRelease.release)
            .OrderByDescending(entry => entry.Id, StringComparer.Ordinal)
            .ToList();
        var kept = new HashSet<string>(newRelease.keys, StringComparer.Ordinal);
        var dropped = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < earlier.Count; i++)
        {
            var listing = ReleaseListing.Parse(await store.GetBytesAsync(to.Bucket, earlier[i].Key, cancellation), earlier[i].Key);
            var target = i < keep - 1 ? kept : dropped;
            target.UnionWith(listing.keys);
            target.Add(earlier[i].Key);
        }

        dropped.ExceptWith(kept);
        return dropped.Where(held.ContainsKey).Order(StringComparer.Ordinal).ToList();
    }

    private static Task PutAsync(ObjectStore store, BucketLocation to, Upload upload, CancellationToken cancellation) =>
        upload.Bytes is { } bytes
            ? store.PutBytesAsync(to.Bucket, upload.Key, bytes, upload.CacheControl, cancellation)
            : store.PutFileAsync(to.Bucket, upload.Key, upload.Path!, upload.CacheControl, cancellation);

    private static JObject ReadTemplate(string path)
    {
        if (!File.Exists(path))
        {
            throw new PublishException("the cloud configuration " + Path.GetFullPath(path) + " does not exist");
        }

        try
        {
            return JToken.Parse(File.ReadAllText(path)) as JObject
                ?? throw new PublishException("the cloud configuration " + Path.GetFullPath(path) + " is not a JSON object");
        }
        catch (JsonException exception)
        {
            throw new PublishException("the cloud configuration " + Path.GetFullPath(path) + " is not JSON: " + exception.Message);
        }
    }

    /// <summary>
    /// The reply players read: the studio's file with the fields this release decides written over it (the
    /// assembly's MD5, URL and size; the resource version and the content root); every other key stays as given.
    /// </summary>
    internal static byte[] ComposeConfig(JObject template, string md5, string url, long size, string version, string cdnRoot, IReadOnlyList<string>? mirrorRoots = null)
    {
        var reply = (JObject)template.DeepClone();
        reply["md5"] = md5;
        reply["url"] = url;
        reply["size"] = size.ToString(CultureInfo.InvariantCulture);
        if (reply["cloudConfig"] is null or { Type: JTokenType.Null })
        {
            reply["cloudConfig"] = new JObject();
        }

        if (reply["cloudConfig"] is not JObject cloud)
        {
            throw new PublishException("the cloud configuration's \"cloudConfig\" is not an object");
        }

        cloud["Version"] = version;
        cloud["CDNRoot"] = cdnRoot;
        // Written only with mirrors, so a configuration with one root keeps the template's own list, if any.
        if (mirrorRoots is { Count: > 0 })
        {
            cloud["CDNRoots"] = new JArray(new[] { cdnRoot }.Concat(mirrorRoots).Distinct(StringComparer.Ordinal).ToArray());
        }
        return new System.Text.UTF8Encoding(false).GetBytes(reply.ToString(Formatting.Indented) + "\n");
    }

    /// <summary>A key as a URL path: each segment escaped, the "/" kept.</summary>
    internal static string UrlPath(string key) => string.Join('/', key.Split('/').Select(Uri.EscapeDataString));
}
