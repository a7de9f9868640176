/*
 * Defines the player's command line: the built-in options, the command that holds them, the
 * reading of a parse result into PlayerOptions and the usage text. Features must add to
 * ExtraOptions before Create runs, because it copies the list as it stands; GalleryOption and
 * LaunchScreensDemoOption do so from module initializers. Frames and Timeout share Number, which
 * turns text that cannot be read into a parse error.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Player;

/// <summary>The player's command line. Features add options through <see cref="ExtraOptions"/> before it is built.</summary>
public static class PlayerCommand
{
    public static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window (simulated 1/60 s frames)." };
    public static readonly Option<bool> Realtime = new("--realtime") { Description = "Headless: pace frames on the wall clock at the target frame rate." };
    public static readonly Option<int?> Frames = new("--frames")
    {
        Description = "Quit after N frames.",
        HelpName = "N",
        CustomParser = result => Number(result, "a whole number of frames, 0 or more", (string text, out int? value) =>
        {
            // NumberStyles.None takes digits alone: "0" and "60" pass, while "-1", "+5", " 5" and
            // numbers too large for an int give null and so an error.
            value = int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? number : null;
            return value is not null;
        }),
    };

    public static readonly Option<double?> Timeout = new("--timeout")
    {
        Description = "Quit after this many real seconds (exit code 2).",
        HelpName = "SECONDS",
        CustomParser = result => Number(result, "a number of seconds above 0", (string text, out double? value) =>
        {
            // Takes digits with a dot in any locale, so "1.5" passes but "-1" and "1e3" do not.
            // The checks after it refuse zero, NaN and infinity.
            value = double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var number) && number > 0 && double.IsFinite(number) ? number : null;
            return value is not null;
        }),
    };
    public static readonly Option<string?> DataDir = new("--data-dir") { Description = "Persistent data folder.", HelpName = "DIR" };
    public static readonly Option<string?> InstallDir = new("--install-dir") { Description = "Folder of the files shipped with the game.", HelpName = "DIR" };
    public static readonly Option<string?> LogFile = new("--log-file") { Description = "Also write the log to this file.", HelpName = "PATH" };
    public static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Window: save the last frame as PNG before quitting.", HelpName = "PATH" };
    public static readonly Option<string?> CloudConfigUrl = new("--cloud-config-url") { Description = "Cloud configuration endpoint to boot from.", HelpName = "URL" };

    /// <summary>Options contributed by features (e.g. demo switches); read them from <see cref="PlayerOptions.Parse"/>.</summary>
    public static readonly List<Option> ExtraOptions = [];

    /// <summary>
    /// Built-in options come before the contributed ones, and Usage prints them in the order they
    /// are held here.
    /// </summary>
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

    /// <summary>
    /// Arguments are passed by position, so their order must match PlayerOptions. The parse result
    /// goes along last, so that features can read their own options from it.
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

    /// <summary>The usage text: one line per option, descriptions in one column after the longest name.</summary>
    public static string Usage(RootCommand root)
    {
        // Keeps the order of root.Options, because the loop below pairs names and descriptions by
        // index.
        var names = root.Options.Select(o => o.HelpName is { } helpName ? o.Name + " " + helpName : o.Name).ToList();
        // Two spaces follow the longest name: if that has 22 characters the column is 24 wide, and
        // "--frames N" (10) is padded by 14.
        var width = names.Max(n => n.Length) + 2;
        var text = new StringBuilder("Usage: Player [options]\n\nOptions:\n");
        for (var i = 0; i < names.Count; i++)
        {
            text.Append("  ").Append(names[i].PadRight(width)).Append(root.Options[i].Description).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Func cannot have an out parameter, hence this delegate. A reader returns false when the text
    /// is not acceptable.
    /// </summary>
    private delegate bool TryRead<T>(string text, out T? value);

    // The parser's own message names the CLR type ("System.Nullable`1[System.Int32]"); this one says what is wanted.
    private static T? Number<T>(ArgumentResult result, string wanted, TryRead<T> read)
    {
        // A missing value is read as empty text, which both readers refuse, so it ends in the same
        // error.
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        if (read(text, out var value))
        {
            return value;
        }

        // Dashes are stripped and put back, so the name shows exactly two either way: "--frames
        // abc" gives '--frames needs a whole number of frames, 0 or more, not "abc"'. The cast
        // means this only serves parsers of options.
        result.AddError("--" + ((OptionResult)result.Parent!).Option.Name.TrimStart('-') + " needs " + wanted + ", not \"" + text + "\"");
        return default;
    }
}
