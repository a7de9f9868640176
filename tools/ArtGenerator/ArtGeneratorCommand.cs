/*
 * Parses the command line, finds the content folder and has the art and sound writers fill it. The
 * constructor builds the root command and binds it to Generate, which settles on one folder, stops
 * with a usage error if that is impossible, and otherwise runs Art and then Sounds. Without a
 * folder on the command line, FindRepository searches upwards from the current directory.
 */
using System.CommandLine;
using Cli;

namespace ArtGenerator;

/// <summary>The generator's command line: the content folder as --content or, as before, as the only argument.</summary>
public sealed class ArtGeneratorCommand
{
    public ArtGeneratorCommand()
    {
        Root = new RootCommand("Draws the sample game's art and writes its sounds into its content folder; the same input always gives the same files.")
        {
            Content, Folder,
        };
        // Generate's return value becomes the action's exit code.
        Root.SetAction(parse => Generate(parse));
    }

    public RootCommand Root { get; }

    public Option<string?> Content { get; } = new Option<string?>("--content")
    {
        Description = "The content folder to write into (default: content/ of the repository around the current folder).",
        HelpName = "DIR",
    }.ExistingFolder();

    public Argument<string?> Folder { get; } = new Argument<string?>("folder")
    {
        Description = "The same as --content.",
        Arity = ArgumentArity.ZeroOrOne,
    }.NoOption().ExistingFolder();

    private int Generate(ParseResult parse)
    {
        var option = parse.GetValue(Content);
        var argument = parse.GetValue(Folder);
        if (option is not null && argument is not null)
        {
            return Commands.UsageError(Root, Content.Name + ": cannot be given with " + Accept.Name(Folder) + " too");
        }

        // The option wins over the argument, though at most one is set here; with neither, the
        // repository's content folder is used.
        var root = Path.GetFullPath(option ?? argument ?? Path.Combine(FindRepository(), "content"));
        if (!Directory.Exists(root))
        {
            return Commands.UsageError(Root, Content.Name + ": needed outside the repository (no content folder at " + root + ")");
        }

        // ToList runs both sequences to their end, so no name is printed until the writing is
        // done.
        var written = Art.WriteAll(root).Concat(Sounds.WriteAll(root)).ToList();
        foreach (var file in written)
        {
            Console.WriteLine("ArtGenerator: " + Path.GetRelativePath(root, file));
        }

        return 0;
    }

    private static string FindRepository()
    {
        // Both content and src must be present, so a lone content folder higher or lower does not
        // count.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
