/*
 * Serves gallery picks, saves and image loads from the local file system. Picks and saves check
 * the permission setting first and, when denied, return that without ever invoking the callback. A
 * pick lists matching files and opens the overlay; the save overloads differ only in how they
 * supply bytes and all meet in Save, which writes on a worker and posts the result to the main
 * thread. A returned Granted therefore means only that the request was started.
 */
using System.Collections.Immutable;
using Engine;
using Engine.Rendering;

/// <summary>
/// Desktop stand-in of the gallery plug-in over the user's pictures folder (<see cref="SdkSettings.PicturesFolder"/>).
/// Picks open an in-window picker; saves write into an album folder of that name under the pictures folder on a
/// worker thread (temporary file, then rename) and report on the main thread. Permission is granted unless
/// <see cref="SdkSettings.galleryPermissionDenied"/>; the settings page is an in-window notice. Files are opened
/// read-only; album and file names must be plain names.
/// </summary>
public sealed class GalleryStandIn : IGalleryPlugin
{
    /// <summary>
    /// Entries must be lower case with a leading dot, because ListFiles compares them with the
    /// lowered result of Path.GetExtension.
    /// </summary>
    internal static readonly ImmutableArray<string> ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".gif", ".tga"];
    internal static readonly ImmutableArray<string> VideoExtensions = [".mp4", ".mov", ".webm", ".mkv", ".avi", ".3gp"];
    internal const string BadNameMessage = "invalid album or file name";
    internal const string NotAnImageMessage = "不支持的图片格式";

    /// <summary>The picker on screen, or none.</summary>
    public GalleryPickerOverlay? Picker { get; private set; }

    /// <summary>The settings-page notice on screen, or none.</summary>
    public GallerySettingsNotice? SettingsNotice { get; private set; }

    /// <summary>
    /// Read afresh on each use, so a changed setting applies from the next request.
    /// </summary>
    private static GalleryPermission Permission =>
        SdkSettings.Current.galleryPermissionDenied ? GalleryPermission.Denied : GalleryPermission.Granted;

    public GalleryPermission GetMediaFromGallery(Action<string[]?> callback, string title, string mime, bool multiple)
    {
        if (Permission != GalleryPermission.Granted)
        {
            return Permission;
        }

        // Any type that does not start with "video", an empty one included, lists images.
        var extensions = mime.StartsWith("video", StringComparison.Ordinal) ? VideoExtensions : ImageExtensions;
        var files = ListFiles(SdkSettings.Current.PicturesFolder, extensions);
        Picker = GalleryPickerOverlay.Show(title, mime, files, multiple, picked =>
        {
            // Cleared before the callback, so a picker opened from within the callback keeps its
            // reference here.
            Picker = null;
            callback(picked);
        });
        return GalleryPermission.Granted;
    }

    public GalleryPermission SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?> callback)
    {
        if (Permission != GalleryPermission.Granted)
        {
            return Permission;
        }

        // Encoded on the calling thread, so the worker only sees finished bytes and never touches
        // the texture. An encoding error is thrown to the caller instead of reaching the callback.
        var bytes = texture.EncodeToJPG();
        return Save(() => bytes, album, fileName, callback);
    }

    /// <summary>
    /// The source file is read on the worker, so a missing or locked file arrives as a false
    /// callback, not as an exception here.
    /// </summary>
    public GalleryPermission SaveImageToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback) =>
        Permission != GalleryPermission.Granted ? Permission : Save(() => ReadOnly(existingPath), album, fileName, callback);

    /// <summary>
    /// The array is captured, not copied: the caller must leave it unchanged until the callback has
    /// run.
    /// </summary>
    public GalleryPermission SaveImageToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback) =>
        Permission != GalleryPermission.Granted ? Permission : Save(() => data, album, fileName, callback);

    public GalleryPermission SaveVideoToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback) =>
        Permission != GalleryPermission.Granted ? Permission : Save(() => ReadOnly(existingPath), album, fileName, callback);

    public GalleryPermission SaveVideoToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback) =>
        Permission != GalleryPermission.Granted ? Permission : Save(() => data, album, fileName, callback);

    public bool CanOpenSettings() => SdkSettings.Current.galleryCanOpenSettings;

    public void OpenSettings() => SettingsNotice = GallerySettingsNotice.Show(() => SettingsNotice = null);

    /// <summary>
    /// Reads and decodes synchronously, so file errors go straight to the caller, and data that
    /// yields no texture becomes an InvalidDataException.
    /// </summary>
    public Texture2D LoadImageAtPath(string path, bool markTextureNonReadable, bool generateMipmaps)
    {
        var bytes = ReadOnly(path);
        return Texture2D.FromBytes(bytes, Path.GetFileNameWithoutExtension(path))
            ?? throw new InvalidDataException(NotAnImageMessage);
    }

    internal static List<string> ListFiles(string folder, ImmutableArray<string> extensions)
    {
        if (!Directory.Exists(folder))
        {
            return [];
        }

        // The enumeration is lazy and does its disk work in ToList, which is why the whole chain
        // must stay inside the try.
        try
        {
            // A depth of 2 finds a/b/x.png but not a/b/c/x.png, and these options skip hidden and
            // system entries by default. Sorting comes before the cut to 200, so the same files
            // are kept whatever order the disk returns them in.
            return Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 2, IgnoreInaccessible = true })
                .Where(f => extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .OrderBy(f => f, StringComparer.Ordinal)
                .Take(200)
                .ToList();
        }
        catch (IOException)
        {
            return [];
        }
    }

    private static byte[] ReadOnly(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }

    /// <summary>
    /// Both names become single path segments, so "..", or a separator as in "a/b.jpg", would lead
    /// out of the intended folder. Both slashes are tested explicitly because the platform's
    /// invalid set does not contain the backslash everywhere.
    /// </summary>
    private static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && name.IndexOfAny(['/', '\\']) < 0;

    /// <summary>
    /// Bad names throw at once on the calling thread; everything that fails later is reported
    /// through the callback.
    /// </summary>
    private static GalleryPermission Save(Func<byte[]> content, string album, string fileName, Action<bool, string?> callback)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            throw new ArgumentException(BadNameMessage);
        }

        // Resolved before the worker starts, so a settings change during the save cannot move the
        // target.
        var folder = Path.Combine(SdkSettings.Current.PicturesFolder, album);
        var target = Path.Combine(folder, fileName);
        Task.Run(() =>
        {
            // Written beside the target so that the rename stays within one folder and no
            // half-written file appears under the final name. The ".temp" ending also keeps it out
            // of the picker's lists.
            var temp = target + ".temp";
            try
            {
                var bytes = content();
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(temp, bytes);
                // With overwrite off, an existing target makes the move throw: saving "a.jpg"
                // twice to one album keeps the first file and reports false for the second.
                File.Move(temp, target, false);
                MainThread.Post(() => callback(true, target));
            }
            catch (Exception exception)
            {
                // Whatever goes wrong on the worker must still reach the caller, or it waits for ever.
                AB.FileHelper.TryDelete(temp);
                // The second argument is the error message on failure, but the saved path on
                // success.
                MainThread.Post(() => callback(false, exception.Message));
            }
        });
        return GalleryPermission.Granted;
    }

}
