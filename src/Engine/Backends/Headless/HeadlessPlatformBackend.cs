using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// No window and no devices: input driven by code, a clipboard kept in memory, a UI renderer that only counts,
/// no GPU copies of textures, silent sound and no browser.
/// </summary>
public sealed class HeadlessPlatformBackend : IPlatformBackend
{
    public IWindowBackend? Window => null;

    /// <summary>The input the next frames report; tests drive it.</summary>
    public SimulatedInput Input { get; } = new();

    IInputBackend IPlatformBackend.Input => Input;

    public IClipboardBackend Clipboard { get; } = new MemoryClipboard();

    /// <summary>Opens no link by default; replace it to watch or fail the links a run opens.</summary>
    public IUrlLauncher UrlLauncher { get; set; } = new NoUrlLauncher();

    public IUIRenderBackend UIRenderer { get; } = new HeadlessUIRenderBackend();

    public ITextureUploader? TextureUploader => null;

    public IAudioBackend CreateAudio() => new SilentAudioBackend();
}
