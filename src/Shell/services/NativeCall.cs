using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

/// <summary>
/// The phone's gallery and toast: pick images and videos, save them into an album named after the product, check
/// the gallery permission, show toasts. Main thread; gallery callbacks arrive as the plug-in delivers them (main
/// thread). Saved files are named by the current time as a Windows file time, never by outside text.
/// </summary>
public static class NativeCall
{
    internal const string NoPermissionText = "当前没有相册访问权限，请在设置中打开";
    internal const string ImageMime = "image/*";
    internal const string VideoMime = "video/*";
    internal const string ImageExtension = ".jpg";
    internal const string VideoExtension = ".mp4";
    internal const string SaveImageOk = "保存图片成功 ! ";
    internal const string SaveImageFail = "保存图片失败 : ";
    internal const string SaveVideoOk = "保存视频成功 ! ";
    internal const string SaveVideoFail = "保存视频失败 : ";
    internal const string ImageFailPrefix = "第";
    internal const string ImageFailMiddle = "张图片处理失败 : ";
    internal const string ToastClass = "android.widget.Toast";
    internal const string EmptyToast = "empty";
    internal const string NullToast = "null";

    private const string CallbackSite = "NativeCall callBack";

    private static IGalleryPlugin Gallery => StandIns.Gallery;

    /// <summary>
    /// Picks one image and loads it as a texture. An image that cannot be loaded is warned about and reaches the
    /// callback as none, so the caller always hears back about a picked image.
    /// </summary>
    public static void OpenPhoto(Action<Texture2D?> callBack, bool isShowToast)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (FirstPath(paths) is { } path)
            {
                GameCallback.Invoke(callBack, TryLoadImage(path, 0), CallbackSite);
            }
        }, string.Empty, ImageMime, false);
        CheckIfDenied(permission, isShowToast);
    }

    /// <summary>Picks one image and reports its path.</summary>
    public static void OpenPhoto(Action<string> callBack, bool isShowToast)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (FirstPath(paths) is { } path)
            {
                GameCallback.Invoke(callBack, path, CallbackSite);
            }
        }, string.Empty, ImageMime, false);
        CheckIfDenied(permission, isShowToast);
    }

    /// <summary>Picks several images and loads each; an unloadable one leaves its entry empty (none) with a warning.</summary>
    public static void OpenPhotos(Action<Texture2D?[]> callBack, bool isShowToast)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (paths is not { Length: > 0 })
            {
                return;
            }

            var textures = new Texture2D?[paths.Length];
            for (var i = 0; i < paths.Length; i++)
            {
                if (string.IsNullOrEmpty(paths[i]))
                {
                    continue;
                }

                textures[i] = TryLoadImage(paths[i], i);
            }

            GameCallback.Invoke(callBack, textures, CallbackSite);
        }, string.Empty, ImageMime, true);
        CheckIfDenied(permission, isShowToast);
    }

    /// <summary>Picks several images and reports their paths; without permission always toasts.</summary>
    public static void OpenPhotos(Action<string[]> callBack)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (paths is { Length: > 0 })
            {
                GameCallback.Invoke(callBack, paths, CallbackSite);
            }
        }, string.Empty, ImageMime, true);
        if (permission != GalleryPermission.Granted)
        {
            ShowToast(NoPermissionText);
            if (Gallery.CanOpenSettings())
            {
                Gallery.OpenSettings();
            }
        }
    }

    /// <summary>Picks one video and reports its path.</summary>
    public static void OpenVideo(Action<string> callBack, bool isShowToast)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (FirstPath(paths) is { } path)
            {
                GameCallback.Invoke(callBack, path, CallbackSite);
            }
        }, string.Empty, VideoMime, false);
        CheckIfDenied(permission, isShowToast);
    }

    /// <summary>Picks several videos and reports their paths.</summary>
    public static void OpenVideo(Action<string[]> callBack, bool isShowToast)
    {
        var permission = Gallery.GetMediaFromGallery(paths =>
        {
            if (paths is { Length: > 0 })
            {
                GameCallback.Invoke(callBack, paths, CallbackSite);
            }
        }, string.Empty, VideoMime, true);
        CheckIfDenied(permission, isShowToast);
    }

    public static void OpenCamera(Action<Texture2D> callBack, bool isShowToast) => throw new NotImplementedException();

    public static void OpenCamera(Action<string> callBack, bool isShowToast) => throw new NotImplementedException();

    public static void OpenCameraVideo(Action<string> callBack, bool isShowToast) => throw new NotImplementedException();

    /// <summary>Saves a texture (JPEG) into the product's album; <paramref name="callBack"/> gets the outcome.</summary>
    public static void SavePhoto(Texture2D tex, Action<bool>? callBack, bool isShowToast) =>
        SaveImage((name, done) => Gallery.SaveImageToGallery(tex, Application.ProductName, name, done), callBack, isShowToast);

    /// <summary>Saves an existing image file into the product's album.</summary>
    public static void SavePhoto(string path, Action<bool>? callBack, bool isShowToast) =>
        SaveImage((name, done) => Gallery.SaveImageToGallery(path, Application.ProductName, name, done), callBack, isShowToast);

    /// <summary>Saves encoded image bytes into the product's album.</summary>
    public static void SavePhoto(byte[] data, Action<bool>? callBack, bool isShowToast) =>
        SaveImage((name, done) => Gallery.SaveImageToGallery(data, Application.ProductName, name, done), callBack, isShowToast);

    /// <summary>Saves an existing video file into the product's album.</summary>
    public static void SaveVideo(string path, Action<bool>? callBack, bool isShowToast) =>
        SaveVideoCore((name, done) => Gallery.SaveVideoToGallery(path, Application.ProductName, name, done), callBack, isShowToast);

    /// <summary>Saves video bytes into the product's album.</summary>
    public static void SaveVideo(byte[] data, Action<bool>? callBack, bool isShowToast) =>
        SaveVideoCore((name, done) => Gallery.SaveVideoToGallery(data, Application.ProductName, name, done), callBack, isShowToast);

    /// <summary>
    /// True if <paramref name="permission"/> is granted; otherwise reports the missing permission (log, and toast when
    /// asked), opens the app's settings page where possible and gives false.
    /// </summary>
    public static bool CheckPermission(GalleryPermission permission, bool isShowToast)
    {
        if (permission == GalleryPermission.Granted)
        {
            return true;
        }

        Report(NoPermissionText, isShowToast);
        if (Gallery.CanOpenSettings())
        {
            Gallery.OpenSettings();
        }

        return false;
    }

    /// <summary>Shows an Android toast; an empty text shows "empty", none shows "null".</summary>
    public static void ShowToast(string? msg)
    {
        var text = msg is null ? NullToast : msg.Length == 0 ? EmptyToast : msg;
        var activity = AndroidManager.currentActivity;
        activity.RunOnUiThread(() => activity.ShowToast(new string(text), AndroidToastView.LENGTH_SHORT));
    }

    /// <summary>The time-stamp file name of a save made now.</summary>
    internal static string TimeStampName(string extension) =>
        DateTime.UtcNow.ToFileTimeUtc().ToString(CultureInfo.InvariantCulture) + extension;

    /// <summary>The picked image as a texture, or none with the warning naming its index and path.</summary>
    private static Texture2D? TryLoadImage(string path, int index)
    {
        try
        {
            return Gallery.LoadImageAtPath(path, true, true);
        }
        catch (Exception exception)
        {
            Log.Warning(ImageFailPrefix + index.ToString(CultureInfo.InvariantCulture) + ImageFailMiddle + exception.Message + "\n" + path);
            return null;
        }
    }

    private static string? FirstPath(string[]? paths) => paths is { Length: > 0 } && !string.IsNullOrEmpty(paths[0]) ? paths[0] : null;

    private static void CheckIfDenied(GalleryPermission permission, bool isShowToast)
    {
        if (permission != GalleryPermission.Granted)
        {
            CheckPermission(permission, isShowToast);
        }
    }

    private static void Report(string text, bool isShowToast)
    {
        if (isShowToast)
        {
            ShowToast(text);
        }

        Log.Info(text);
    }

    private static void SaveImage(Func<string, Action<bool, string?>, GalleryPermission> save, Action<bool>? callBack, bool isShowToast) =>
        SaveMedia(save, ImageExtension, SaveImageOk, SaveImageFail, callBack, isShowToast, text => Report(text, isShowToast));

    private static void SaveVideoCore(Func<string, Action<bool, string?>, GalleryPermission> save, Action<bool>? callBack, bool isShowToast) =>
        SaveMedia(save, VideoExtension, SaveVideoOk, SaveVideoFail, callBack, isShowToast, ShowToast);

    /// <summary>
    /// Runs one save and reports its outcome to <paramref name="callBack"/> exactly once, whichever way it ends: the
    /// plug-in's answer, a missing permission or an error (a plug-in that answers and then fails is heard once).
    /// </summary>
    private static void SaveMedia(Func<string, Action<bool, string?>, GalleryPermission> save, string extension, string ok, string fail,
        Action<bool>? callBack, bool isShowToast, Action<string> reportError)
    {
        var answered = 0;
        void Answer(bool success)
        {
            if (Interlocked.Exchange(ref answered, 1) == 0)
            {
                GameCallback.Invoke(callBack, success, CallbackSite);
            }
        }

        try
        {
            var permission = save(TimeStampName(extension), (success, path) =>
            {
                Report(success ? ok + path : fail + path, isShowToast);
                Answer(success);
            });
            if (permission != GalleryPermission.Granted)
            {
                CheckPermission(permission, true);
                Answer(false);
            }
        }
        catch (Exception exception)
        {
            reportError(fail + exception.Message);
            Answer(false);
        }
    }
}
