using System.Collections;
using System.Text;
using Engine;
using Engine.Networking;

namespace AB;

/// <summary>
/// File and folder operations of the asset system, for paths under the persistent root (the install root is
/// read only through <see cref="CopyStreamingAssetsToFile"/>). Missing files give neutral results (false, 0,
/// nothing). Writes go to a temporary file beside the target that is renamed over it once complete, so a
/// failed or interrupted write leaves the previous file whole. Main thread.
/// </summary>
public static class FileHelper
{
    public const string LOG_COPY_FAILED = "文件拷贝失败";
    public const string LOG_FOLDER_IN_PLACE = "FileHelper - a folder stands where a file goes, removed: ";
    public const string LOG_WRITE_FAILED = "WriteBytesToFile() = FAILED! Msg:{0}, Type:{1}";

    /// <summary>Suffix of the temporary file a write goes through before it replaces its target.</summary>
    public const string WRITING_SUFFIX = ".writing";

    /// <summary>Opens dest for reading and writing without truncating it, or creates it (and its folder).</summary>
    public static FileStream CreateFile(string dest)
    {
        if (File.Exists(dest))
        {
            return new FileStream(dest, FileMode.Open, FileAccess.ReadWrite);
        }

        CreateParentFolder(dest);
        return new FileStream(dest, FileMode.Create, FileAccess.ReadWrite);
    }

    /// <summary>
    /// Copies src to dest. False (after the log line src + "文件拷贝失败") when src is missing or the copy fails;
    /// true without copying when dest exists and <paramref name="overwrite"/> is false.
    /// </summary>
    public static bool CopyFile(string src, string dest, bool overwrite)
    {
        if (!File.Exists(src))
        {
            Log.Error(src + LOG_COPY_FAILED);
            return false;
        }

        if (File.Exists(dest) && !overwrite)
        {
            return true;
        }

        try
        {
            CreateParentFolder(dest);
            CopyReplacing(src, dest);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(src + LOG_COPY_FAILED + " " + exception.Message);
            return false;
        }
    }

    /// <summary>Test seam: called with the source before every <see cref="MoveFile"/>; throw to simulate a failing disk.</summary>
    internal static Action<string>? MoveFault
    {
        get => ShellContext.Current.State<FileMoveSeam>().Fault;
        set => ShellContext.Current.State<FileMoveSeam>().Fault = value;
    }

    /// <summary>
    /// Moves src over dest in one step where both lie on one file system (a rename: no second copy of the bytes,
    /// and dest is replaced whole or not at all); across file systems it copies and then deletes src. Gives
    /// <see cref="eIOOperateCode.DiskFull"/> when the disk is full, <see cref="eIOOperateCode.Fail"/> for any
    /// other failure (a missing source among them), each logged.
    /// </summary>
    public static eIOOperateCode MoveFile(string src, string dest)
    {
        if (!File.Exists(src))
        {
            Log.Error(src + LOG_COPY_FAILED);
            return eIOOperateCode.Fail;
        }

        try
        {
            MoveFault?.Invoke(src);
            CreateParentFolder(dest);
            ClearFolderInPlaceOf(dest);
            try
            {
                File.Move(src, dest, overwrite: true);
            }
            catch (IOException exception) when (!AB.DiskErrors.IsDiskFull(exception) && File.Exists(src))
            {
                // Another file system (or a rename the platform refuses): copy, then drop the source.
                CopyReplacing(src, dest);
                TryDelete(src);
            }

            return eIOOperateCode.Succeed;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(src + LOG_COPY_FAILED + " " + exception.Message);
            return AB.DiskErrors.IsDiskFull(exception) ? eIOOperateCode.DiskFull : eIOOperateCode.Fail;
        }
    }

    /// <summary>
    /// Copies every file of scr_folder's tree into dest_folder (the ignore lists are accepted and not used),
    /// calling notify_callback with each target written. True when the whole tree was copied; a failure stops
    /// the walk, is logged, and gives false.
    /// </summary>
    public static bool CopyDirectoryAllChildren(
        string scr_folder,
        string dest_folder,
        string[]? ignore_extensions = null,
        string[]? ignore_folders = null,
        bool is_cover = false,
        Action<string>? notify_callback = null)
    {
        try
        {
            CopyTree(scr_folder, dest_folder, is_cover, notify_callback);
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception.Message);
            return false;
        }
    }

    /// <summary>Writes the UTF-8 bytes of text (no byte-order mark) with <see cref="WriteBytesToFile"/>; the result is dropped.</summary>
    public static void WriteTextToFile(string path, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? string.Empty);
        WriteBytesToFile(path, bytes, bytes.Length);
    }

    /// <summary>
    /// Replaces the file at path with the first <paramref name="length"/> bytes (an empty file when bytes is
    /// none or length is 0 or less), creating its folder. An input/output failure (a full disk among them) is
    /// logged and gives <see cref="eIOOperateCode.DiskFull"/>; any other failure (a length beyond the bytes, a
    /// bad path) gives <see cref="eIOOperateCode.Fail"/> without a log. On failure the old file is untouched.
    /// </summary>
    public static eIOOperateCode WriteBytesToFile(string path, byte[]? bytes, int length)
    {
        try
        {
            WriteReplacing(path, bytes, length);
            return eIOOperateCode.Succeed;
        }
        catch (IOException exception)
        {
            Log.Error(string.Format(LOG_WRITE_FAILED, exception.Message, exception.GetType().FullName));
            return eIOOperateCode.DiskFull;
        }
        catch (Exception)
        {
            return eIOOperateCode.Fail;
        }
    }

    /// <summary>Total size in KiB of a folder tree, each file rounded down to whole KiB; 0 when the folder does not exist.</summary>
    public static int GetAllFileSize(string filePath)
    {
        var folder = new DirectoryInfo(filePath);
        if (!folder.Exists)
        {
            return 0;
        }

        var total = 0;
        foreach (var file in folder.EnumerateFiles())
        {
            total += (int)(file.Length / 1024);
        }

        foreach (var child in folder.EnumerateDirectories())
        {
            // A linked folder may point back up the tree; its content is counted where it really lies.
            if (!child.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                total += GetAllFileSize(child.FullName);
            }
        }

        return total;
    }

    /// <summary>The file's length in bytes; 0 when it does not exist.</summary>
    public static long GetFileSize(string file_path) => File.Exists(file_path) ? new FileInfo(file_path).Length : 0;

    /// <summary>
    /// A routine that reads src (a file under the install root, or any URL) with the legacy web loader and
    /// writes a non-empty result to dest. On a read error it logs the loader's error text and ends, or, when
    /// <paramref name="force"/> is true, tries again (one attempt per completed read, without limit).
    /// </summary>
    public static IEnumerator CopyStreamingAssetsToFile(string src, string dest, bool force = false)
    {
        while (true)
        {
            using var loader = new LegacyWebLoader(src);
            yield return loader;
            if (loader.Error is null)
            {
                var bytes = loader.Bytes;
                if (loader.IsDone && bytes.Length > 0)
                {
                    WriteBytesToFile(dest, bytes, bytes.Length);
                }

                yield break;
            }

            Log.Error(loader.Error);
            if (!force)
            {
                yield break;
            }
        }
    }

    /// <summary>Deletes the file path + name (plain concatenation); nothing when it does not exist.</summary>
    public static void DeleteFile(string path, string name)
    {
        var full = path + name;
        try
        {
            if (File.Exists(full))
            {
                File.Delete(full);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(exception.Message);
        }
    }

    /// <summary>Deletes path + "/" + filesName when the folder and the file exist: true; otherwise, and on any failure, false.</summary>
    public static bool DeleteFiles(string path, string filesName)
    {
        try
        {
            var full = path + "/" + filesName;
            if (Directory.Exists(path) && File.Exists(full))
            {
                File.Delete(full);
                return true;
            }
        }
        catch (Exception)
        {
            // Neutral result by design: the caller only learns that nothing was deleted.
        }

        return false;
    }

    /// <summary>Deletes the folder with everything in it, when it exists.</summary>
    public static void DeleteDirctory(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error(exception.Message);
        }
    }

    /// <summary>
    /// Deletes the files and subfolders directly in path whose attributes share no flag with
    /// <paramref name="filter"/> (subfolders with their content); path itself stays.
    /// </summary>
    public static void DeleteAllChild(string path, FileAttributes filter)
    {
        var folder = new DirectoryInfo(path);
        if (!folder.Exists)
        {
            return;
        }

        foreach (var file in folder.GetFiles())
        {
            if ((file.Attributes & filter) == 0)
            {
                file.Delete();
            }
        }

        foreach (var child in folder.GetDirectories())
        {
            if ((child.Attributes & filter) == 0)
            {
                child.Delete(true);
            }
        }
    }

    /// <summary>
    /// The part of absolute_path after the last occurrence of root_path ("\" read as "/" in both), without a
    /// leading "/"; absolute_path with "/" separators when root_path is empty or not contained in it.
    /// </summary>
    public static string AbsoluteToRelativePath(string root_path, string absolute_path)
    {
        var path = absolute_path.Replace('\\', '/');
        var root = root_path.Replace('\\', '/');
        var index = root.Length == 0 ? -1 : path.LastIndexOf(root, StringComparison.Ordinal);
        if (index < 0)
        {
            return path;
        }

        var start = index + root.Length;
        if (start < path.Length && path[start] == '/')
        {
            start++;
        }

        return path[start..];
    }

    /// <summary>full_name cut before the last "." of its file name; unchanged when the file name has none.</summary>
    public static string GetPathWithoutExtension(string full_name)
    {
        var dot = full_name.LastIndexOf('.');
        var separator = full_name.LastIndexOfAny(['/', '\\']);
        return dot > separator ? full_name[..dot] : full_name;
    }

    internal static void CreateParentFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Writes the bytes to a temporary file beside path and renames it over path.</summary>
    /// <remarks>
    /// No flush to disk per file: it doubled the install copy's time (one journal commit per bundle) and bought
    /// nothing the pipeline relies on. What must survive is the process dying mid-update (killed, crashed, quit
    /// by the system): the kernel keeps what was written, the rename makes each file whole or absent, and the
    /// copies and the merge replace the live manifest only after every bundle it names, so the next start finds
    /// either the old manifest (and repeats the copy) or the new one with all its bundles. The merge's copies and
    /// the downloads never flushed either, so a flush here alone could not make a power cut safe; that would
    /// need one file-system barrier before the manifest is replaced: the merge syncs what it moved, as one batch on
    /// a worker, before it moves the manifest (<see cref="AB.DurableDisk"/>).
    /// </remarks>
    internal static void WriteReplacing(string path, byte[]? bytes, int length, byte[]? preamble = null)
    {
        CreateParentFolder(path);
        var temporary = path + WRITING_SUFFIX;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            {
                if (preamble is not null)
                {
                    stream.Write(preamble);
                }

                if (bytes is not null && length > 0)
                {
                    stream.Write(bytes, 0, length);
                }

                stream.Flush();
            }

            File.Move(temporary, path, true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void CopyReplacing(string src, string dest)
    {
        var temporary = dest + WRITING_SUFFIX;
        try
        {
            File.Copy(src, temporary, true);
            File.Move(temporary, dest, true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void CopyTree(string source, string dest, bool isCover, Action<string>? notify)
    {
        if (!dest.EndsWith(Path.DirectorySeparatorChar))
        {
            dest += Path.DirectorySeparatorChar;
        }

        foreach (var file in Directory.GetFiles(source))
        {
            var target = dest + Path.GetFileName(file);
            // An existing target is replaced by the rename, so a failed copy leaves it as it was.
            if (File.Exists(target) && !isCover)
            {
                continue;
            }

            if (!Directory.Exists(dest))
            {
                Directory.CreateDirectory(dest);
                File.SetAttributes(dest, File.GetAttributes(source));
            }

            CopyReplacing(file, target);
            Engine.Scripting.GameCallback.Invoke(notify, target, "FileHelper.CopyDirectory");
        }

        foreach (var folder in Directory.GetDirectories(source))
        {
            CopyTree(folder, dest + Path.GetFileName(folder), isCover, notify);
        }
    }

    /// <summary>
    /// Removes a folder that stands where a file is to land (a damaged disk or a hand left it), with a log line;
    /// without this every start would fail on the same rename. Nothing for a file or nothing at path.
    /// </summary>
    internal static void ClearFolderInPlaceOf(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        Log.Error(LOG_FOLDER_IN_PLACE + path);
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null)
        {
            // A link to a folder goes, never what it points to.
            info.Delete();
            return;
        }

        Directory.Delete(path, recursive: true);
    }

    /// <summary>Deletes a file if it can; a file that cannot go (in use, no access) is left, without an error.</summary>
    internal static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Best effort: every caller's leftover (a temporary file, a used patch) is never taken for a target.
        }
    }
}

/// <summary>The moves' fault hook in a run's <see cref="ShellContext"/>; none outside tests.</summary>
internal sealed class FileMoveSeam
{
    public Action<string>? Fault { get; set; }
}
