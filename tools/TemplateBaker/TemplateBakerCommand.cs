/*
 * Reads the baker's command line and bakes into the folder it names. Invoking Root runs Bake,
 * which asks Target for the folder and stops with the usage exit code when there is none. Without
 * a given folder the repository is searched for from the current directory upwards, so the result
 * depends on where the tool is started.
 */
using System.CommandLine;
using Cli;
using Engine;

namespace TemplateBaker;

/// <summary>The baker's command line: the output folder as --out or, as before, as the only argument.</summary>
public sealed class TemplateBakerCommand
{
    public TemplateBakerCommand()
    {
        // Property initializers run before the constructor body, so Out and Folder already exist
        // here.
        Root = new RootCommand("Bakes the shell's built-in launch-screen templates and their images.") { Out, Folder };
        Root.SetAction(parse => Bake(parse));
    }

    public RootCommand Root { get; }

    public Option<string?> Out { get; } = new Option<string?>("--out")
    {
        Description = "The folder to write (default: src/Shell/BuiltinResources of the repository around the current folder).",
        HelpName = "DIR",
    }.FolderOrNew();

    public Argument<string?> Folder { get; } = new Argument<string?>("folder")
    {
        Description = "The same as --out.",
        Arity = ArgumentArity.ZeroOrOne,
    }.NoOption().FolderOrNew();

    /// <summary>The folder a parse names, or the default; null (after a usage error) when there is none.</summary>
    public string? Target(ParseResult parse)
    {
        var option = parse.GetValue(Out);
        var argument = parse.GetValue(Folder);
        if (option is not null && argument is not null)
        {
            Commands.UsageError(Root, Out.Name + ": cannot be given with " + Accept.Name(Folder) + " too");
            return null;
        }

        if ((option ?? argument) is { } given)
        {
            // A relative path is resolved against the current directory: "out" given in /work
            // becomes /work/out.
            return Path.GetFullPath(given);
        }

        if (FindRepositoryRoot() is { } root)
        {
            return Path.Combine(root, "src", "Shell", "BuiltinResources");
        }

        Commands.UsageError(Root, Out.Name + ": needed outside the repository (no MysteryShop.slnx above " + Environment.CurrentDirectory + ")");
        return null;
    }

    private int Bake(ParseResult parse)
    {
        if (Target(parse) is not { } folder)
        {
            // Target has already reported the usage error, so nothing more is printed.
            return Commands.ExitUsage;
        }

        // Stays alive until the loop ends, so files produced while enumerating still have the
        // host.
        using var host = new HeadlessHost();
        foreach (var file in Baker.Bake(folder))
        {
            Console.WriteLine(file);
        }

        return 0;
    }

    private static string? FindRepositoryRoot()
    {
        // Started in tools/TemplateBaker, this checks that folder, then tools, then finds the
        // solution file one level up. Parent is null at the drive's root, which ends the search.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MysteryShop.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
