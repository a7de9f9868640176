using System.Security.Cryptography;

namespace AB;

/// <summary>
/// Applies a downloaded patch to the old bundle it was made from. No engine call: run it on a worker thread.
/// </summary>
public static class BundlePatcher
{
    private const int BufferSize = 1 << 16;

    /// <summary>
    /// Builds <paramref name="targetRoot"/>/NewName from <paramref name="oldRoot"/>/OldName and the patch file at
    /// <paramref name="patchFile"/> (a path the caller chose, e.g. <see cref="SafePath.Join"/> of its download
    /// folder and <see cref="BundlePatchEntry.PatchName"/>). The patch must have the row's size; the result
    /// is decoded into NewName + <see cref="FileHelper.WRITING_SUFFIX"/> and renamed over NewName only once its
    /// size and <see cref="BundleContentHash"/> match the row and, when given, what the bundle itself must be
    /// (<paramref name="bundle"/>: its manifest row's size and the content hash its full name carries, and under a
    /// release record the record's size and SHA-256), so that a row whose hash matches its own output but not the
    /// bundle's name cannot put foreign bytes under that name. On any failure the temporary file is deleted and
    /// NewName is left as it was; the old bundle and the patch are never changed. Never throws.
    /// </summary>
    public static BundlePatchOutcome Apply(BundlePatchEntry entry, string oldRoot, string patchFile, string targetRoot, CancellationToken cancellation = default, FileExpectation? bundle = null)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var oldPath = SafePath.Join(oldRoot, entry.OldName);
        var target = SafePath.Join(targetRoot, entry.NewName);
        if (oldPath is null || target is null || oldPath == target)
        {
            return Fail(BundlePatchCode.UnsafeName, "refused names \"" + entry.OldName + "\" -> \"" + entry.NewName + "\"");
        }

        if (!File.Exists(oldPath))
        {
            return Fail(BundlePatchCode.OldMissing, "no old bundle " + entry.OldName);
        }

        if (!File.Exists(patchFile))
        {
            return Fail(BundlePatchCode.PatchMissing, "no patch file " + patchFile);
        }

        var temporary = target + FileHelper.WRITING_SUFFIX;
        var landed = false;
        try
        {
            var old = File.ReadAllBytes(oldPath);
            using var patch = new FileStream(patchFile, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
            if (patch.Length != entry.PatchSize)
            {
                return Fail(BundlePatchCode.PatchCorrupt, $"patch {entry.PatchName} is {patch.Length} bytes, {entry.PatchSize} expected");
            }

            FileHelper.CreateParentFolder(target);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long produced;
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize))
            {
                produced = BundlePatchCodec.Decode(old, patch, output, entry.NewSize, hash, cancellation);
            }

            if (produced != entry.NewSize)
            {
                return Fail(BundlePatchCode.ResultMismatch, $"{entry.NewName}: the patch gives {produced} bytes, {entry.NewSize} expected");
            }

            var digest = hash.GetHashAndReset();
            var actual = BundleContentHash.FromDigest(digest);
            if (actual != entry.NewHash)
            {
                return Fail(BundlePatchCode.ResultMismatch, $"{entry.NewName}: the result's hash is {actual}, {entry.NewHash} expected");
            }

            if (bundle is not null && ((bundle.Size > 0 && produced != bundle.Size) || (bundle.ContentHash is { } named && actual != named)))
            {
                return Fail(BundlePatchCode.ResultMismatch, $"{entry.NewName}: the result ({produced} bytes, hash {actual}) is not the bundle its manifest row names");
            }

            if (bundle?.RecordProblem(produced, digest) is { } problem)
            {
                return Fail(BundlePatchCode.ResultMismatch, entry.NewName + ": " + problem);
            }

            FileHelper.ClearFolderInPlaceOf(target);
            File.Move(temporary, target, overwrite: true);
            landed = true;
            return BundlePatchOutcome.Success;
        }
        catch (InvalidDataException exception)
        {
            return Fail(BundlePatchCode.PatchCorrupt, $"patch {entry.PatchName}: {exception.Message}");
        }
        catch (OperationCanceledException)
        {
            return Fail(BundlePatchCode.Cancelled, "cancelled: " + entry.NewName);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return Fail(BundlePatchCode.IOError, entry.NewName + ": " + exception.Message);
        }
        finally
        {
            if (!landed)
            {
                FileHelper.TryDelete(temporary);
            }
        }
    }

    private static BundlePatchOutcome Fail(BundlePatchCode code, string message) => new(code, message);

}
