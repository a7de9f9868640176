using Engine;
using Engine.Rendering;

/// <summary>
/// The gallery plug-in: pick media, save media into albums, permissions. Every call answers at once with the
/// permission state; a granted call reports later, on the main thread. Picks report none (null) when cancelled.
/// </summary>
public interface IGalleryPlugin
{
    /// <summary>Opens the picker for one (<paramref name="multiple"/> false) or several files of a kind ("image/*", "video/*").</summary>
    GalleryPermission GetMediaFromGallery(Action<string[]?> callback, string title, string mime, bool multiple);

    GalleryPermission SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?> callback);

    GalleryPermission SaveImageToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback);

    GalleryPermission SaveImageToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback);

    GalleryPermission SaveVideoToGallery(string existingPath, string album, string fileName, Action<bool, string?> callback);

    GalleryPermission SaveVideoToGallery(byte[] data, string album, string fileName, Action<bool, string?> callback);

    bool CanOpenSettings();

    void OpenSettings();

    /// <summary>Loads an image file as a texture; throws when it cannot be read or decoded.</summary>
    Texture2D LoadImageAtPath(string path, bool markTextureNonReadable, bool generateMipmaps);
}
