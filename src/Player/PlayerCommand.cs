using System.CommandLine;
using System.Text;

namespace Player;

/// <summary>The player's command line. Features add options through <see cref="ExtraOptions"/> before it is built.</summary>
public static class PlayerCommand
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (simulated 1/60 s frames)." };
    public static readonly Option<bool> Realtime = new("--realtime") { Description = "Headless: pace frames on the wall clock at the target frame rate." };
    public static readonly Option<int?> Frames = new("--frames") { Description = "Quit after N frames.", HelpName = "N" };
    public static readonly Option<double?> Timeout = new("--timeout") { Description = "Quit after this many real seconds (exit code 2).", HelpName = "SECONDS" };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Persistent data folder.", HelpName = "DIR" };
    public static readonly Option<string?> InstallDir = new("--install-dir") { Description = "Folder of the files shipped with the game.", HelpName = "DIR" };
    public static readonly Option<string?> LogFile = new("--log-file") { Description = "Also write the log to this file.", HelpName = "PATH" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Window: save the last frame as PNG before quitting.", HelpName = "PATH" };
    public static readonly Option<string?> CloudConfigUrl = new("--cloud-config-url") { Description = "Cloud configuration endpoint to boot from.", HelpName = "URL" };

    /// <summary>Options contributed by features (e.g. demo switches); read them from <see cref="PlayerOptions.Parse"/>.</summary>
    public static readonly List<Option> ExtraOptions = [];

    public static RootCommand Create()
    {
        var root = new RootCommand("剧本杀馆长 player");
        foreach (var option in new Option[] { Headless, Realtime, Frames, Timeout, DataDir, InstallDir, LogFile, Screenshot, CloudConfigUrl })
        {
            root.Options.Add(option);
        }

        foreach (var option in ExtraOptions)
        {
            root.Options.Add(option);
        }

        return root;
    }

    public static PlayerOptions Read(ParseResult parse) => new(
        parse.GetValue(Headless),
        parse.GetValue(Realtime),
        parse.GetValue(Frames),
        parse.GetValue(Timeout),
        parse.GetValue(DataDir),
        parse.GetValue(InstallDir),
        parse.GetValue(LogFile),
        parse.GetValue(Screenshot),
        parse.GetValue(CloudConfigUrl),
        parse);

    /// <summary>The usage text: one line per option.</summary>
    public static string Usage(RootCommand root)
    {
        var text = new StringBuilder("Usage: Player [options]\n\nOptions:\n");
        foreach (var option in root.Options)
        {
            var name = option.HelpName is { } helpName ? option.Name + " " + helpName : option.Name;
            text.Append("  ").Append(name.PadRight(28)).Append(option.Description).Append('\n');
        }

        return text.ToString();
    }
}
