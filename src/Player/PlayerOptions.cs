using System.CommandLine;

namespace Player;

/// <summary>What the player was started with. <see cref="Parse"/> gives access to options added by later features.</summary>
public sealed record PlayerOptions(
    bool Headless,
    bool Realtime,
    int? Frames,
    double? TimeoutSeconds,
    string? DataDir,
    string? InstallDir,
    string? LogFile,
    string? Screenshot,
    string? CloudConfigUrl,
    ParseResult Parse);
