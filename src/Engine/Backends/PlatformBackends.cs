using Engine.Backends;

namespace Engine;

/// <summary>The platforms this engine runs on; hosts take theirs from here.</summary>
public static class PlatformBackends
{
    /// <summary>The desktop window platform.</summary>
    public static IPlatformBackend Window() => new RaylibPlatformBackend();
}
