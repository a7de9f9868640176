using Engine;

namespace Player;

/// <summary>
/// Builds the first scene of a run. Replace <see cref="Builder"/> (before the host runs) to boot the shell;
/// the default is an empty scene with one root object.
/// </summary>
public static class StartScene
{
    public const string RootName = "GameRoot";

    public static Action<PlayerOptions> Builder { get; set; } = BuildEmpty;

    public static void Build(PlayerOptions options) => Builder(options);

    private static void BuildEmpty(PlayerOptions options) => _ = new SceneObject(RootName);
}
