using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Backends;

/// <summary>
/// The desktop platform: a Raylib window with its input, clipboard, UI renderer, textures and sound; links open in
/// the system's browser or mail program.
/// </summary>
public sealed class RaylibPlatformBackend : IPlatformBackend
{
    public IWindowBackend Window { get; } = new RaylibWindowBackend();

    IWindowBackend? IPlatformBackend.Window => Window;

    public IInputBackend Input { get; } = new RaylibInput();

    public IClipboardBackend Clipboard { get; } = new RaylibClipboard();

    public IUrlLauncher UrlLauncher => SystemUrlLauncher.Instance;

    public IUIRenderBackend UIRenderer { get; } = new RaylibUIRenderBackend();

    public ITextureUploader TextureUploader { get; } = new RaylibTextureUploader();

    ITextureUploader? IPlatformBackend.TextureUploader => TextureUploader;

    /// <summary>
    /// Each call gives a new, unopened device that the caller must dispose.
    /// </summary>
    public IAudioBackend CreateAudio() => new RaylibAudioBackend();
}
