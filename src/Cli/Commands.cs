using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Cli;

/// <summary>
/// Runs a command the way every executable of the repository does: `--help` (or -h, -?) prints the usage to
/// standard output and exits 0; a usage error (an unknown option, a missing or bad value) prints one line naming
/// the option and what it accepts, with a hint at --help, to standard error and exits <see cref="ExitUsage"/>, before any
/// action runs.
/// </summary>
public static class Commands
{
    /// <summary>The exit code of a usage error, for every executable.</summary>
    public const int ExitUsage = 2;

    /// <summary>A root command without the built-in --version option (tools that take --version for other things).</summary>
    public static RootCommand Root(string description, bool version = true)
    {
        var root = new RootCommand(description);
        if (!version)
        {
            root.Options.Remove(root.Options.OfType<VersionOption>().Single());
        }

        return root;
    }

    /// <summary>
    /// Parses <paramref name="args"/>: the parse result when the command should run; null when it should not, with
    /// <paramref name="exitCode"/> set (0 after the help, <see cref="ExitUsage"/> after the error line).
    /// </summary>
    public static ParseResult? Parse(Command command, IReadOnlyList<string> args, out int exitCode, TextWriter? output = null, TextWriter? error = null)
    {
        var parse = command.Parse(args);

        // --help, or --version, answers in place of the command, even beside an error.
        if (parse.Action is { } answer and not ParseErrorAction && answer != parse.CommandResult.Command.Action)
        {
            exitCode = parse.Invoke(Configuration(output, error));
            return null;
        }

        if (parse.Errors.Count > 0)
        {
            exitCode = Report(parse, error ?? Console.Error);
            return null;
        }

        exitCode = 0;
        return parse;
    }

    /// <summary>Parses and, when the command should run, invokes its action; the exit code either way.</summary>
    public static int Invoke(Command command, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null) =>
        Parse(command, args, out var code, output, error) is { } parse ? parse.Invoke(Configuration(output, error)) : code;

    /// <inheritdoc cref="Invoke"/>
    public static async Task<int> InvokeAsync(Command command, IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null) =>
        Parse(command, args, out var code, output, error) is { } parse ? await parse.InvokeAsync(Configuration(output, error)) : code;

    /// <summary>
    /// A usage error found after parsing (options that exclude each other, say): the same one line and hint as a
    /// parse error.
    /// </summary>
    public static int UsageError(Command command, string message, TextWriter? error = null)
    {
        (error ?? Console.Error).WriteLine(message + Hint(command));
        return ExitUsage;
    }

    private static int Report(ParseResult parse, TextWriter writer)
    {
        // One error, the most telling: a bad value before the tokens left over (an unknown option taken as a value
        // leaves the real value over). The library's own messages may span lines (choices listed one a line).
        var error = parse.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? parse.Errors[0];
        var message = System.Text.RegularExpressions.Regex.Replace(error.Message, @"\s+", " ").Trim();
        return UsageError(parse.CommandResult.Command, message, writer);
    }

    private static string Hint(Command command)
    {
        var names = new List<string>();
        for (var current = command; current is not null; current = current.Parents.OfType<Command>().FirstOrDefault())
        {
            names.Insert(0, current is RootCommand ? RootCommand.ExecutableName : current.Name);
        }

        return " (try '" + string.Join(' ', names) + " --help')";
    }

    private static InvocationConfiguration Configuration(TextWriter? output, TextWriter? error)
    {
        var configuration = new InvocationConfiguration();
        if (output is not null)
        {
            configuration.Output = output;
        }

        if (error is not null)
        {
            configuration.Error = error;
        }

        return configuration;
    }
}
