namespace Publish;

/// <summary>Brings a published release's server set back into a folder, as the content builder's --previous reads it.</summary>
public static class Fetcher
{
    /// <summary>The published releases under the prefix, newest first.</summary>
    public static async Task<IReadOnlyList<string>> ReleasesAsync(ObjectStore store, BucketLocation from, CancellationToken cancellation)
    {
        var held = await store.ListAsync(from.Bucket, from.Key(ReleaseListing.Folder + "/"), cancellation);
        return held.Keys.Select(key => ReleaseListing.IdOf(from, key)).OfType<string>().OrderDescending(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Writes the server set of release <paramref name="releaseId"/> (the newest when none) into <paramref name="folder"/>,
    /// which must be absent or empty. On any failure the folder is removed again (or emptied, when it was there
    /// before), so a half-fetched set is never taken for a release.
    /// </summary>
    public static async Task<ReleaseListing> RunAsync(ObjectStore store, BucketLocation from, string? releaseId, string folder, TextWriter log, CancellationToken cancellation = default)
    {
        var root = Path.GetFullPath(folder);
        var existed = Directory.Exists(root);
        if (existed && Directory.EnumerateFileSystemEntries(root).Any())
        {
            throw new PublishException("the folder " + root + " is not empty; fetch writes a server set into an empty or new folder");
        }

        if (File.Exists(root))
        {
            throw new PublishException(root + " is a file; fetch writes a server set into a folder");
        }

        var id = releaseId ?? (await ReleasesAsync(store, from, cancellation)).FirstOrDefault()
            ?? throw new PublishException("no release has been published under " + from);
        var listingKey = ReleaseListing.KeyOf(from, id);
        var listing = ReleaseListing.Parse(await store.GetBytesAsync(from.Bucket, listingKey, cancellation), listingKey);

        Directory.CreateDirectory(root);
        try
        {
            foreach (var file in listing.files)
            {
                var target = AB.SafePath.Join(root, file.name)
                    ?? throw new PublishException("the release listing " + listingKey + " names a file outside the set: " + file.name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                await store.GetFileAsync(from.Bucket, file.key, target, file.size, cancellation);
                log.WriteLine("fetch " + file.name + " (" + file.size + " bytes)");
            }
        }
        catch
        {
            if (existed)
            {
                foreach (var entry in new DirectoryInfo(root).EnumerateFileSystemInfos())
                {
                    if (entry is DirectoryInfo directory)
                    {
                        directory.Delete(recursive: true);
                    }
                    else
                    {
                        entry.Delete();
                    }
                }
            }
            else
            {
                Directory.Delete(root, recursive: true);
            }

            throw;
        }

        return listing;
    }
}
