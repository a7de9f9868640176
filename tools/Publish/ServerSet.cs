using AB;

namespace Publish;

/// <summary>How a file of the release is stored and when it goes up.</summary>
public enum FileKind
{
    /// <summary>Named by its content (a bundle's full name with its hash, a patch, the hot-fix assembly): uploaded once, cached for a year.</summary>
    Immutable,

    /// <summary>Another file of the set under a fixed name (the covers): replaced in place, not cached, before the metadata.</summary>
    Mutable,

    /// <summary>A file that names others (<see cref="ReleaseFiles.Metadata"/>): replaced in place after everything it names has landed.</summary>
    Metadata,
}

/// <summary>One file of the server set: its name relative to the set (with "/"), where it is, its size and kind.</summary>
public sealed record SetFile(string Name, string Path, long Size, FileKind Kind);

/// <summary>The names of the release's files that describe the others.</summary>
public static class ReleaseFiles
{
    public const string Manifest = Common.RESOURCES_MANIFEST_FILE_NAME;

    public const string CompanionManifest = Updater.NATIVE_MAIN_MANIFEST_NAME;

    public const string Record = ReleaseVerifier.CONTENT_RECORD_FILE_NAME;

    /// <summary>
    /// The metadata of a server set in upload order: each lands after every file it names, so the release record,
    /// which names them all and from which a player starts, goes last, right after the manifest. A name the set
    /// lacks is skipped.
    /// </summary>
    public static IReadOnlyList<string> Metadata(string buildTarget) =>
    [
        BundlePatchIndex.FILE_NAME,
        .. buildTarget.Length > 0 ? new[] { buildTarget } : [],
        CompanionManifest,
        Manifest,
        Record,
    ];
}

/// <summary>A content builder's server set read and checked: every file the manifest and the patch index name is there with its size.</summary>
public sealed class ServerSet
{
    private ServerSet(string root, ResourcesManifest manifest, IReadOnlyList<SetFile> files)
    {
        Root = root;
        Manifest = manifest;
        Files = files;
    }

    public string Root { get; }

    public ResourcesManifest Manifest { get; }

    public string Version => Manifest.Version;

    /// <summary>Every file, content first, then the metadata in <see cref="ReleaseFiles.Metadata"/> order.</summary>
    public IReadOnlyList<SetFile> Files { get; }

    public static ServerSet Read(string folder)
    {
        var root = System.IO.Path.GetFullPath(folder);
        if (!Directory.Exists(root))
        {
            throw new PublishException("the server set " + root + " does not exist");
        }

        var manifestPath = System.IO.Path.Combine(root, ReleaseFiles.Manifest);
        if (!File.Exists(manifestPath))
        {
            throw new PublishException("the server set " + root + " has no " + ReleaseFiles.Manifest + " (give the folder the content builder wrote as OUT/server)");
        }

        ResourcesManifest manifest;
        try
        {
            manifest = ResourcesManifestBuilder.DeSerializeContent(File.ReadAllBytes(manifestPath));
        }
        catch (FormatException exception)
        {
            throw new PublishException(manifestPath + " does not read: " + exception.Message);
        }

        var present = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(path => (Name: System.IO.Path.GetRelativePath(root, path).Replace('\\', '/'), Path: path))
            .Where(file => !file.Name.EndsWith(".writing", StringComparison.Ordinal))
            .ToDictionary(file => file.Name, file => file.Path, StringComparer.Ordinal);
        if (present.Keys.FirstOrDefault(name => !Common.IsSafeRelativeName(name)) is { } unsafeName)
        {
            throw new PublishException("the server set holds a file whose name cannot be a key: " + unsafeName);
        }

        var problems = new List<string>();
        var immutable = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in manifest.assetItems)
        {
            var name = row.FullName();
            if (!present.TryGetValue(name, out var path))
            {
                problems.Add(name + " is named by " + ReleaseFiles.Manifest + " and missing");
            }
            else if (new FileInfo(path).Length != row.Size)
            {
                problems.Add(name + " has " + new FileInfo(path).Length + " bytes, " + ReleaseFiles.Manifest + " says " + row.Size);
            }
            else if (row.HashCode.Length > 0)
            {
                immutable.Add(name);
            }
        }

        var indexPath = System.IO.Path.Combine(root, BundlePatchIndex.FILE_NAME);
        if (File.Exists(indexPath))
        {
            foreach (var entry in BundlePatchIndex.Parse(File.ReadAllBytes(indexPath), indexPath).Entries)
            {
                if (!present.TryGetValue(entry.PatchName, out var path))
                {
                    problems.Add(entry.PatchName + " is named by " + BundlePatchIndex.FILE_NAME + " and missing");
                }
                else if (new FileInfo(path).Length != entry.PatchSize)
                {
                    problems.Add(entry.PatchName + " has " + new FileInfo(path).Length + " bytes, " + BundlePatchIndex.FILE_NAME + " says " + entry.PatchSize);
                }
                else
                {
                    immutable.Add(entry.PatchName);
                }
            }
        }

        // A record that does not name these very files would make every player refuse the release.
        var recordPath = System.IO.Path.Combine(root, ReleaseFiles.Record);
        if (File.Exists(recordPath))
        {
            problems.AddRange(RecordProblems(recordPath, present));
        }

        if (problems.Count > 0)
        {
            throw new PublishException("the server set " + root + " is not whole: " + string.Join("; ", problems));
        }

        var metadata = ReleaseFiles.Metadata(manifest.BuildTarget);
        var files = present
            .Where(pair => !metadata.Contains(pair.Key))
            .OrderBy(pair => pair.Key, StringComparer.Ordinal)
            .Select(pair => new SetFile(pair.Key, pair.Value, new FileInfo(pair.Value).Length, immutable.Contains(pair.Key) ? FileKind.Immutable : FileKind.Mutable))
            .Concat(metadata.Where(present.ContainsKey).Select(name => new SetFile(name, present[name], new FileInfo(present[name]).Length, FileKind.Metadata)))
            .ToList();
        return new ServerSet(root, manifest, files);
    }

    private static IEnumerable<string> RecordProblems(string recordPath, IReadOnlyDictionary<string, string> present)
    {
        var problems = RecordMismatches(recordPath, present, out var record).ToList();
        if (record is not null && record.Find(ReleaseFiles.Manifest) is null)
        {
            problems.Add(ReleaseFiles.Manifest + " is not named by " + ReleaseFiles.Record);
        }

        return problems;
    }

    /// <summary>
    /// What keeps the record at <paramref name="recordPath"/> from naming <paramref name="present"/> (name to path)
    /// as they are: an unreadable record, a named file missing, or one of other size or bytes. A player would refuse
    /// every one of them, so none may be published.
    /// </summary>
    internal static IEnumerable<string> RecordMismatches(string recordPath, IReadOnlyDictionary<string, string> present, out ReleaseRecord? record)
    {
        var recordName = System.IO.Path.GetFileName(recordPath);
        try
        {
            record = ReleaseRecord.Parse(ReleaseEnvelope.Parse(File.ReadAllBytes(recordPath)).RecordBytes);
        }
        catch (InvalidDataException exception)
        {
            record = null;
            return [recordName + " does not read: " + exception.Message];
        }

        var problems = new List<string>();
        foreach (var (name, row) in record.Files)
        {
            if (!present.TryGetValue(name, out var path))
            {
                problems.Add(name + " is named by " + recordName + " and missing");
            }
            else if (ReleaseVerifier.FileProblem(record, name, path) is { } problem)
            {
                problems.Add(name + " is not the file " + recordName + " names: " + problem);
            }
        }

        return problems;
    }
}
