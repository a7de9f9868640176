namespace Engine;

/// <summary>
/// Where <see cref="Application.OpenURL"/> hands a checked link (http, https or mailto): the system's browser or mail
/// program on a desktop, nobody headless. Part of an <see cref="IPlatformBackend"/>.
/// </summary>
public interface IUrlLauncher
{
    /// <summary>Opens <paramref name="url"/>; whether it was handed over. May throw: the caller logs the failure.</summary>
    bool Open(string url);
}
