using System.CommandLine;
using System.Text.RegularExpressions;
using Cli;

namespace ContentBuilder;

/// <summary>
/// The content builder's command line: the root command builds; tasks of their own (keys, signatures) join it as
/// subcommands.
/// </summary>
public sealed partial class ContentBuilderCommand
{
    public ContentBuilderCommand()
    {
        // The builder's --version is the resource version, not the tool's.
        Root = Commands.Root("Builds the game's content into a server set and an install set.", version: false);
        Root.Options.Add(Content);
        Root.Options.Add(Out);
        Root.Options.Add(Version);
        Root.Options.Add(Previous);
        Root.SetAction(parse => Build(parse.GetValue(Content)!, parse.GetValue(Out)!, parse.GetValue(Version), parse.GetValue(Previous) ?? []));
    }

    public RootCommand Root { get; }

    public Option<string> Content { get; } = new Option<string>("--content")
    {
        Description = "The content folder (\"Assets/\" and \"content.json\").",
        HelpName = "DIR",
        Required = true,
    }.ExistingFolder();

    public Option<string> Out { get; } = new Option<string>("--out")
    {
        Description = "Where the server and install sets are written (replaced whole).",
        HelpName = "DIR",
        Required = true,
    }.FolderOrNew();

    public Option<string?> Version { get; } = new Option<string?>("--version")
    {
        Description = "The resource version, numbers joined by dots (default: content.json's).",
        HelpName = "V",
    }.Checked("numbers joined by dots (for example 1.0.4)", text => DottedNumbers().IsMatch(text));

    public Option<string[]> Previous { get; } = new Option<string[]>("--previous")
    {
        Description = "An earlier release's server set; changed bundles get patches from it (repeatable).",
        HelpName = "DIR",
    }.ExistingFolder();

    private static int Build(string content, string output, string? version, string[] previous)
    {
        try
        {
            var bar = new ProgressBar(Console.Out, !Console.IsOutputRedirected);
            var report = ContentBuild.Build(content, output, version, previous, bar);
            bar.Finish();
            Console.WriteLine($"built {report.Outputs.Count} files into {Path.GetFullPath(output)}");
            if (previous.Length > 0)
            {
                Console.WriteLine(PatchBuild.Summary(report.Patches));
            }

            return 0;
        }
        catch (Exception exception) when (exception is BuildException or IOException or UnauthorizedAccessException)
        {
            // One line per problem, each naming its file.
            foreach (var line in exception.Message.Split('\n'))
            {
                Console.Error.WriteLine("build failed: " + line);
            }

            return 1;
        }
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+)*$")]
    private static partial Regex DottedNumbers();
}
