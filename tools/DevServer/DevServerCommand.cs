/*
 * Declares the development server's command-line options and turns a parse result into
 * DevServerOptions. Each option carries its own check (a range, an existing file or folder), so
 * Read only copies values over and does no validation itself. A new setting needs an option, a
 * place in the Root list and a line in Read.
 */
using System.CommandLine;
using Cli;

namespace DevServer;

/// <summary>The stand-alone server's command line; its values are checked before anything listens.</summary>
public sealed class DevServerCommand
{
    public DevServerCommand()
    {
        // Property initializers run before the constructor's body, so the options already exist
        // when they are added here.
        Root = new RootCommand("Local cloud configuration, content and game servers for the game shell")
        {
            Port, HotFix, Content, Https, LoadType, Stage, Data, ContentRate,
        };
    }

    public RootCommand Root { get; }

    public Option<int> Port { get; } = new Option<int>("--port") { Description = "Loopback port (0 picks a free one)", HelpName = "PORT", DefaultValueFactory = _ => 8080 }.Range(0, 65535);

    public Option<string?> HotFix { get; } = new Option<string?>("--hotfix") { Description = "The hot-fix assembly to serve", HelpName = "PATH" }.ExistingFile();

    public Option<string?> Content { get; } = new Option<string?>("--content") { Description = "The content server's folder (the builder's server set)", HelpName = "DIR" }.ExistingFolder();

    public Option<bool> Https { get; } = new("--https") { Description = "Serve HTTPS with a self-signed development certificate" };

    /// <summary>
    /// Has no default factory, so leaving it out gives int's default, 0, which is within the range.
    /// </summary>
    public Option<int> LoadType { get; } = new Option<int>("--load-type") { Description = "CloudConfig.LoadType (0, 1 or 2)", HelpName = "0|1|2" }.Range(0, 2);

    /// <summary>
    /// Read copies this value every time, so the default of 1 here decides on the command line, not
    /// the one in DevServerOptions.
    /// </summary>
    public Option<int> Stage { get; } = new Option<int>("--stage") { Description = "CloudConfig.Stage", HelpName = "N", DefaultValueFactory = _ => 1 }.Range(0);

    /// <summary>
    /// The folder needn't exist yet. Left out, it stays null and GameEndpoints uses a temporary
    /// folder.
    /// </summary>
    public Option<string?> Data { get; } = new Option<string?>("--data") { Description = "Folder for the game server's data", HelpName = "DIR" }.FolderOrNew();

    public Option<int> ContentRate { get; } = new Option<int>("--content-rate") { Description = "Write each content response at most this many KB a second (0: full speed)", HelpName = "KBPS" }.Range(0);

    /// <summary>The options a parse gives, paths made absolute against the folder the command ran in.</summary>
    public DevServerOptions Read(ParseResult parse) => new()
    {
        Port = parse.GetValue(Port),
        HotFixPath = parse.GetValue(HotFix) is { } hotFix ? Path.GetFullPath(hotFix) : null,
        ContentPath = parse.GetValue(Content) is { } content ? Path.GetFullPath(content) : null,
        Https = parse.GetValue(Https),
        LoadType = parse.GetValue(LoadType),
        Stage = parse.GetValue(Stage),
        DataPath = parse.GetValue(Data),
        ContentRateKBps = parse.GetValue(ContentRate),
    };
}
