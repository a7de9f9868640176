namespace Engine.Rendering;

/// <summary>
/// The GPU side of textures, implemented by a render backend and installed in <see cref="Texture.Uploader"/>.
/// Core texture code never talks to a graphics API; it only calls this hook. All calls come on the main thread.
/// </summary>
public interface ITextureUploader
{
    /// <summary>
    /// Creates or refreshes the GPU copy of <paramref name="texture"/> from <see cref="Texture.PixelSpan"/>
    /// (rows bottom first), stores it in <see cref="Texture.GpuHandle"/> and returns it.
    /// Called by <see cref="Texture.EnsureUploaded"/> only when there is no copy or the copy is older than
    /// <see cref="Texture.Version"/>.
    /// </summary>
    object Upload(Texture texture, object? previousHandle);

    /// <summary>Frees a GPU copy made by <see cref="Upload"/>. Called once per handle.</summary>
    void Release(Texture texture, object handle);

    /// <summary>
    /// Whether <see cref="ReadBack"/> returns exactly the pixels last uploaded. When true, textures may drop their
    /// CPU pixels after an upload and fetch them back on demand. None by default.
    /// </summary>
    bool CanReadBack => false;

    /// <summary>
    /// Copies the pixels of the GPU copy <paramref name="handle"/> (made by <see cref="Upload"/> for
    /// <paramref name="texture"/>, still at the texture's size) into <paramref name="destination"/>, bottom row first,
    /// exactly as uploaded. Called only when <see cref="CanReadBack"/> is true.
    /// </summary>
    void ReadBack(Texture texture, object handle, Span<Color32> destination) =>
        throw new NotSupportedException("This uploader cannot read textures back.");
}
