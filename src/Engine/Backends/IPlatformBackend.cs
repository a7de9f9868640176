using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// One platform's devices, installed by a host as one object: the window (none headless), its input and clipboard,
/// the UI renderer, the texture uploader, the sound device and the link launcher. Engine systems take their device from
/// <see cref="GameHost.Platform"/> and never ask which platform it is. Main thread only.
/// </summary>
public interface IPlatformBackend
{
    /// <summary>The native window; none for a platform that draws nothing.</summary>
    IWindowBackend? Window { get; }

    /// <summary>Input, polled once per frame.</summary>
    IInputBackend Input { get; }

    IClipboardBackend Clipboard { get; }

    /// <summary>Opens the links <see cref="Application.OpenURL"/> accepts.</summary>
    IUrlLauncher UrlLauncher { get; }

    /// <summary>Draws the UI's draw list in the render phase.</summary>
    IUIRenderBackend UIRenderer { get; }

    /// <summary>Makes the GPU copies of textures; none where nothing is drawn.</summary>
    ITextureUploader? TextureUploader { get; }

    /// <summary>A sound device not yet opened; <see cref="AudioSystem"/> opens it and falls back to silence.</summary>
    IAudioBackend CreateAudio();
}
