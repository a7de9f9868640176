/*
 * Declares the player's command-line options and turns a parsed command line into a PlayerOptions
 * record. Program.Main calls Create, parses the arguments against the result, then hands the
 * ParseResult to Read. Features append to ExtraOptions from module initializers, which run before
 * Main, because Create copies the list once and misses later additions. The static option objects
 * are also the keys by which values are looked up after parsing.
 */
using System.CommandLine;
using Cli;

namespace Player;

/// <summary>The player's command line. Features add options through <see cref="ExtraOptions"/> before it is built.</summary>
public static class PlayerCommand
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (simulated 1/60 s frames)." };
    /// <summary>
    /// Reaches only the HeadlessHost constructor, so it changes nothing in a windowed run.
    /// </summary>
    public static readonly Option<bool> Realtime = new("--realtime") { Description = "Headless: pace frames on the wall clock at the target frame rate." };
    /// <summary>
    /// Null when omitted, which Program.Run turns into MaxFrames 0, the same value as "--frames 0".
    /// </summary>
    public static readonly Option<int?> Frames = new Option<int?>("--frames") { Description = "Quit after N frames.", HelpName = "N" }.Range(0);

    public static readonly Option<double?> Timeout = new Option<double?>("--timeout")
    {
        Description = "Quit after this many real seconds (exit code " + Program.ExitTimeout + ").",
        HelpName = "SECONDS",
    }.AboveZero("seconds");

    public static readonly Option<string?> DataDir = new Option<string?>("--data-dir") { Description = "Persistent data folder (made if missing).", HelpName = "DIR" }.FolderOrNew();
    public static readonly Option<string?> InstallDir = new Option<string?>("--install-dir") { Description = "Folder of the files shipped with the game.", HelpName = "DIR" }.FolderOrNew();
    public static readonly Option<string?> LogFile = new Option<string?>("--log-file") { Description = "Also write the log to this file.", HelpName = "PATH" }.FileOrNew();
    /// <summary>
    /// In a window, a screenshot that was not saved turns even a normal end into exit code 3; with
    /// --headless it only logs a warning.
    /// </summary>
    public static readonly Option<string?> Screenshot = new Option<string?>("--screenshot") { Description = "Window: save the last frame as PNG before quitting.", HelpName = "PATH" }.FileOrNew();
    public static readonly Option<string?> CloudConfigUrl = new Option<string?>("--cloud-config-url") { Description = "Cloud configuration endpoint to boot from (http or https).", HelpName = "URL" }.HttpUrl();

    /// <summary>Options contributed by features (e.g. demo switches); read them from <see cref="PlayerOptions.Parse"/>.</summary>
    public static readonly List<Option> ExtraOptions = [];

    public static RootCommand Create()
    {
        var root = new RootCommand("剧本杀馆长 player");
        // A new built-in option must be added here to be parsed, and in Read to reach
        // PlayerOptions.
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

    /// <summary>
    /// Arguments are positional and must follow the record's order: swapping two of the same type,
    /// such as DataDir and InstallDir, still compiles.
    /// </summary>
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
}
