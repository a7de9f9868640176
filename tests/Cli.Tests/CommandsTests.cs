/*
 * Feeds command lines to a sample command whose options each carry a value check, and compares the
 * exit code, standard output and standard error. Most tests go through Fixture.Parse, which fills
 * in {file} and {dir}, splits the text at spaces and gives -1 when the command would run. The
 * others call Commands directly to cover late errors, defaults, running the action and a root
 * without the version option. xUnit creates a new instance for each test case, so each has its own
 * temporary folder.
 */
using System.CommandLine;

namespace Cli.Tests;

/// <summary>The shared conventions: every check's one line, the hint, help on standard output with exit code 0.</summary>
public sealed class CommandsTests : IDisposable
{
    private readonly Fixture fixture = new();

    /// <summary>
    /// Deletes the case's temporary folder together with the file in it.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Each row is a command line and its expected message without the hint. The values sit at the
    /// edges of the checks: 0 and 6 lie just outside 1 to 5, and 99999999999 does not fit an int
    /// yet must give the same message as a value out of range. Infinity and 1e3 are forms that .NET
    /// can read as a double but that must be refused here. A file URL is absolute but has the wrong
    /// scheme. With --many given twice, the message names only the folder that is missing.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "--count 0", "--count: expected a whole number from 1 to 5, got 0" },
        { "--count 6", "--count: expected a whole number from 1 to 5, got 6" },
        { "--count 2.5", "--count: expected a whole number from 1 to 5, got 2.5" },
        { "--count 99999999999", "--count: expected a whole number from 1 to 5, got 99999999999" },
        { "--rate -1", "--rate: expected a whole number, 0 or more, got -1" },
        { "--seconds 0", "--seconds: expected a number of seconds above 0, got 0" },
        { "--seconds Infinity", "--seconds: expected a number of seconds above 0, got Infinity" },
        { "--seconds 1e3", "--seconds: expected a number of seconds above 0, got 1e3" },
        { "--colour green", "--colour: expected one of red, blue, white, got green" },
        { "--colour RED", "--colour: expected one of red, blue, white, got RED" },
        { "--url notaurl", "--url: expected an absolute http or https URL, got notaurl" },
        { "--url file:///etc/passwd", "--url: expected an absolute http or https URL, got file:///etc/passwd" },
        { "--url 127.0.0.1:8080/config", "--url: expected an absolute http or https URL, got 127.0.0.1:8080/config" },
        { "--input {dir}", "--input: expected an existing file, got {dir}" },
        { "--input {dir}/missing.json", "--input: expected an existing file, got {dir}/missing.json" },
        { "--from {file}", "--from: expected an existing folder, got {file}" },
        { "--from {dir}/missing", "--from: expected an existing folder, got {dir}/missing" },
        { "--into {file}", "--into: expected a folder or a path that does not exist yet, got {file}" },
        { "--log {dir}", "--log: expected a file path that is not a folder, got {dir}" },
        { "--many {dir} --many {dir}/missing", "--many: expected an existing folder, got {dir}/missing" },
        { "--frobnicate", "<name>: expected a value, not an option (this command has no such option), got --frobnicate" },
        { "one two", "Unrecognized command or argument 'two'." },
        { "--count", "Required argument missing for option: '--count'." },
        { "--count 1 --count 2", "Option '--count' expects a single argument but 2 were provided." },
        // The library's own message for a choice lists the choices a line each: still one line.
        { "--legacy c", "Argument 'c' not recognized. Must be one of: 'a' 'b'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string arguments, string message)
    {
        var (code, output, error) = fixture.Parse(Sample(), arguments);

        Assert.Equal(Commands.ExitUsage, code);
        // Pins the number itself; the comparison with the constant alone would still pass if the
        // constant changed.
        Assert.Equal(2, code);
        Assert.Empty(output);
        // The expected text goes through the same Fill as the arguments, so both name the same
        // temporary paths. Comparing whole collections also fails on an extra line, and the hint
        // must follow on the message's own line.
        Assert.Equal([fixture.Fill(message) + Fixture.Hint()], Fixture.Lines(error));
    }

    /// <summary>
    /// The empty line shows that nothing is required. 5 and 0 are the limits themselves, which are
    /// allowed. The URLs need no server behind them, since names under .invalid never resolve.
    /// Prefixing ./ lets a name that starts with a dash pass the NoOption check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--count 5 --rate 0 --seconds 0.25 --colour white")]
    [InlineData("--url http://127.0.0.1:1/config --url https://example.invalid/a?b=c")]
    [InlineData("--input {file} --from {dir} --into {dir} --into {dir}/new --log {file} --log {dir}/new.log")]
    [InlineData("--many {dir} --many {dir} ./-name")]
    public void GoodValuesParseQuietly(string arguments)
    {
        var (code, output, error) = fixture.Parse(Sample(), arguments);

        // -1 is the fixture's sign that Commands.Parse returned a result, not an exit code of the
        // program.
        Assert.Equal(-1, code);
        Assert.Empty(output + error);
    }

    /// <summary>
    /// The last case holds a value that is an error on its own, so it shows that a request for help
    /// wins over a bad value.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--count 0 --help")]
    public void HelpGoesToStandardOutputWithExitCodeZero(string arguments)
    {
        var (code, output, error) = fixture.Parse(Sample(), arguments);

        Assert.Equal(0, code);
        Assert.Empty(error);
        // The N comes from the HelpName that Sample gives the option.
        Assert.Contains("--count <N>", output, StringComparison.Ordinal);
    }

    [Fact]
    public void VersionAnswersInPlaceOfTheCommand()
    {
        var (code, output, error) = fixture.Parse(Sample(), "--version");

        Assert.Equal(0, code);
        Assert.Empty(error);
        // Only the presence of a version is checked, not its text.
        Assert.NotEmpty(output.Trim());
    }

    [Fact]
    public void ASubcommandsErrorHintsAtItsOwnHelp()
    {
        // Range with one argument sets a lower limit only, which changes the wording to "1024 or
        // more".
        var sub = new Command("keygen") { new Option<int>("--bits").Range(1024) };
        var root = new RootCommand { sub };

        var (code, _, error) = fixture.Parse(root, "keygen --bits 12");

        Assert.Equal(Commands.ExitUsage, code);
        // The hint has to name the subcommand, so that the user gets the help that lists --bits.
        Assert.Equal(["--bits: expected a whole number, 1024 or more, got 12" + Fixture.Hint("keygen")], Fixture.Lines(error));
    }

    [Fact]
    public void AnErrorFoundAfterParsingHasTheSameShape()
    {
        var root = Sample();
        using var error = new StringWriter();

        // No command line is parsed here; the caller supplies the message, and the helper adds the
        // hint and returns the exit code.
        var code = Commands.UsageError(root, "--from: cannot be used with --into", error);

        Assert.Equal(Commands.ExitUsage, code);
        Assert.Equal(["--from: cannot be used with --into" + Fixture.Hint()], Fixture.Lines(error.ToString()));
    }

    [Fact]
    public void AnOptionLeftOutKeepsItsDefault()
    {
        // The range check must accept an absent option without replacing its default; 3 lies
        // within 1 to 5.
        var count = new Option<int>("--count") { DefaultValueFactory = _ => 3 }.Range(1, 5);
        var parse = Commands.Parse(new RootCommand { count }, [], out _);

        Assert.Equal(3, parse!.GetValue(count));
    }

    [Fact]
    public void InvokeRunsTheActionOnlyForAGoodCommandLine()
    {
        var runs = 0;
        var root = Sample();
        root.SetAction(_ =>
        {
            runs++;
            // 7 differs from the codes for success and usage errors, so seeing it proves that
            // Invoke passes on the action's own result.
            return 7;
        });
        using var quiet = new StringWriter();

        Assert.Equal(7, Commands.Invoke(root, ["--count", "2"], quiet, quiet));
        Assert.Equal(Commands.ExitUsage, Commands.Invoke(root, ["--count", "9"], quiet, quiet));
        Assert.Equal(0, Commands.Invoke(root, ["--help"], quiet, quiet));
        Assert.Equal(0, Commands.Invoke(root, ["--version"], quiet, quiet));
        // Of the four calls only the first may reach the action; the bad value, the help and the
        // version are answered without it.
        Assert.Equal(1, runs);
    }

    [Fact]
    public void TheVersionOptionCanBeLeftOutForAToolWhoseVersionIsAValue()
    {
        // Leaving out the built-in option frees the name --version for one that takes a value, so
        // 1.0.4 is read as that value.
        var root = Commands.Root("builds", version: false);
        root.Options.Add(new Option<string?>("--version"));

        Assert.Empty(root.Parse(["--version", "1.0.4"]).Errors);
    }

    /// <summary>
    /// Builds a new command for each call, so an action set by one test does not reach another. The
    /// array options accept repeats, as --url does in the good values, while a second --count is an
    /// error.
    /// </summary>
    private static RootCommand Sample()
    {
        var legacy = new Option<string?>("--legacy");
        // Uses the library's own choice check in place of OneOf, to bring its multi-line message
        // into the tests.
        legacy.AcceptOnlyFromAmong("a", "b");
        return new RootCommand("sample")
        {
            new Option<int?>("--count") { HelpName = "N" }.Range(1, 5),
            new Option<int>("--rate").Range(0),
            new Option<double?>("--seconds").AboveZero("seconds"),
            new Option<string?>("--colour").OneOf("red", "blue", "white"),
            new Option<string[]>("--url").HttpUrl(),
            new Option<string?>("--input").ExistingFile(),
            new Option<string?>("--from").ExistingFolder(),
            new Option<string[]>("--into").FolderOrNew(),
            new Option<string[]>("--log").FileOrNew(),
            new Option<string[]>("--many").ExistingFolder(),
            legacy,
            new Argument<string?>("name") { Arity = ArgumentArity.ZeroOrOne }.NoOption(),
        };
    }
}
