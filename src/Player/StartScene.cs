namespace Player;

/// <summary>
/// Builds the first scene of a run. The default boots the game shell; options such as the UI gallery replace
/// <see cref="Builder"/> before the host runs.
/// </summary>
public static class StartScene
{
    public const string RootName = ShellStartScene.ROOT_NAME;

    public static Action<PlayerOptions> Builder { get; set; } = BuildShell;

    public static void Build(PlayerOptions options) => Builder(options);

    private static void BuildShell(PlayerOptions options) => ShellStartScene.Build(options.CloudConfigUrl);
}
