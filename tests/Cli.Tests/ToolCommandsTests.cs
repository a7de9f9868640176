/*
 * Checks how the tools treat their command lines, first parsed in process and then as started
 * programs. The in-process tests pass a tool name to Command, which builds that tool's command
 * tree, and hand the tree and the row's arguments to fixture.Parse, which gives back an exit code
 * with the output and error text to compare. The process test goes through Run instead and also
 * looks at what the folder holds afterwards. Rows write {file} and {dir} for the fixture's paths,
 * and Fill puts the real ones into the expected text.
 */
using System.CommandLine;
using System.Diagnostics;
using Benchmarks;

namespace Cli.Tests;

/// <summary>The command lines of the executables without a test project of their own.</summary>
public sealed class ToolCommandsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a row gets its own
    /// fixture, disposed when that row ends.
    /// </summary>
    private readonly Fixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// A row holds the tool, its arguments, the expected message and the subcommand the hint is
    /// built for, empty where none is used. TemplateBaker accepts a path that does not exist yet,
    /// so its bad value is a file; ArtGenerator needs an existing folder, so {dir}/missing fails
    /// there. A word that merely looks like an option, such as --help-me, is reported under the
    /// positional argument it landed in.
    /// </summary>
    public static TheoryData<string, string, string, string> BadValues => new()
    {
        { "TemplateBaker", "--out {file}", "--out: expected a folder or a path that does not exist yet, got {file}", "" },
        { "TemplateBaker", "{file}", "<folder>: expected a folder or a path that does not exist yet, got {file}", "" },
        { "TemplateBaker", "--help-me", "<folder>: expected a value, not an option (this command has no such option), got --help-me", "" },
        { "TemplateBaker", "{dir} {dir}", "Unrecognized command or argument '{dir}'.", "" },
        { "ArtGenerator", "--content {file}", "--content: expected an existing folder, got {file}", "" },
        { "ArtGenerator", "--content {dir}/missing", "--content: expected an existing folder, got {dir}/missing", "" },
        { "ArtGenerator", "{dir}/missing", "<folder>: expected an existing folder, got {dir}/missing", "" },
        { "ArtGenerator", "--out {dir}", "<folder>: expected a value, not an option (this command has no such option), got --out", "" },
        { "Benchmarks", "update banana", "<settings>: expected a number of rounds (1 or more), unpaced, nohash or nosync, got banana", "update" },
        { "Benchmarks", "update 0 unpaced", "<settings>: expected a number of rounds (1 or more), unpaced, nohash or nosync, got 0", "update" },
        { "Benchmarks", "install 0", "<rounds>: expected a whole number, 1 or more, got 0", "install" },
        { "Benchmarks", "install 2 3", "Unrecognized command or argument '3'.", "install" },
        { "Benchmarks", "kill many", "<kills>: expected a whole number, 1 or more, got many", "kill" },
        { "Benchmarks", "boot now", "Unrecognized command or argument 'now'.", "boot" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string tool, string arguments, string message, string command)
    {
        var (code, output, error) = fixture.Parse(Command(tool), arguments);

        Assert.Equal(Commands.ExitUsage, code);
        Assert.Empty(output);
        // The expected list has one element, message and hint joined, so any further line, such as
        // a usage text after the error, fails the test.
        Assert.Equal([fixture.Fill(message) + Fixture.Hint(command)], Fixture.Lines(error));
    }

    [Theory]
    [InlineData("TemplateBaker", "--out {dir}/new")]
    [InlineData("TemplateBaker", "{dir}")]
    [InlineData("ArtGenerator", "--content {dir}")]
    [InlineData("ArtGenerator", "{dir}")]
    [InlineData("Benchmarks", "update 5 unpaced nohash")]
    [InlineData("Benchmarks", "update 3 nosync")]
    [InlineData("Benchmarks", "update nohash")]
    [InlineData("Benchmarks", "kill 3")]
    public void GoodValuesParseQuietly(string tool, string arguments)
    {
        var (code, output, error) = fixture.Parse(Command(tool), arguments);

        // A good line must give -1, which differs from the 0 of --help and from the usage code, so
        // neither of those can pass for a successful parse.
        Assert.Equal(-1, code);
        Assert.Empty(output + error);
    }

    /// <summary>
    /// The first word must match a subcommand as a whole: "boot" is taken and "booty" is not. An
    /// empty line is left alone too, while --help and -h are answered here.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--filter", "*Tween*" }, false)]
    [InlineData(new[] { "--list", "flat" }, false)]
    [InlineData(new[] { "booty" }, false)]
    [InlineData(new[] { "boot" }, true)]
    [InlineData(new[] { "update", "3" }, true)]
    [InlineData(new[] { "--help" }, true)]
    [InlineData(new[] { "-h" }, true)]
    public void TheBenchmarkRunnerLeavesEveryOtherCommandLineToBenchmarkDotNet(string[] args, bool ours)
    {
        Assert.Equal(ours, BenchCommand.Handles(args, BenchCommand.Create()));
    }

    [Theory]
    [InlineData("TemplateBaker")]
    [InlineData("ArtGenerator")]
    [InlineData("Benchmarks")]
    public void HelpExitsZero(string tool)
    {
        var (code, output, error) = fixture.Parse(Command(tool), "--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("Usage:", output, StringComparison.Ordinal);
    }

    // The process proves the real exit code, and that nothing is made in the folder the tool runs in.
    [Theory]
    [InlineData("TemplateBaker", "--help", 0, "Usage:")]
    [InlineData("TemplateBaker", "--frobnicate", 2, "<folder>: expected a value, not an option (this command has no such option), got --frobnicate")]
    [InlineData("TemplateBaker", "--out a b", 2, "--out: cannot be given with <folder> too")]
    [InlineData("ArtGenerator", "--help", 0, "Usage:")]
    [InlineData("Package", "--help", 0, "Usage:")]
    [InlineData("Package", "--rid plan9 --out out", 2, "--rid: expected one of linux-x64, win-x64, osx-arm64, all, got plan9")]
    [InlineData("Package", "--rid linux-x64 --out {file}", 2, "--out: expected a folder or a path that does not exist yet, got {file}")]
    [InlineData("Package", "--rid linux-x64 --out out --build-settings missing.json", 2, "--build-settings: expected an existing file, got {dir}/missing.json")]
    [InlineData("Package", "--rid linux-x64 --out out --content {file}", 2, "--content: expected an existing folder, got {file}")]
    [InlineData("Package", "--out out", 2, "Option '--rid' is required.")]
    public void TheProcessExitsWithTheCodeAndMakesNothing(string tool, string arguments, int code, string line)
    {
        var (exit, output, error) = Run(tool, fixture.Fill(arguments));

        Assert.Equal(code, exit);
        // Success is looked for in the output and failure in the error text. The line is found by
        // the first five characters of the unfilled expectation ("--rid" for the plan9 row), so an
        // expectation needs five characters and no placeholder among them. First throws if no line
        // matches. Only the start is compared, which leaves room for the hint.
        Assert.StartsWith(fixture.Fill(line), Fixture.Lines(code == 0 ? output : error).First(l => l.StartsWith(line[..5], StringComparison.Ordinal)), StringComparison.Ordinal);
        // The fixture's own file must still be the single entry, so a relative "out" folder made
        // before the arguments were refused would show up here.
        Assert.Equal([fixture.FilePath], Directory.GetFileSystemEntries(fixture.Folder));
        if (code != 0)
        {
            // The hint closes the last error line and names the tool itself, not a subcommand;
            // help has no such hint.
            Assert.EndsWith(" (try '" + tool + " --help')", Fixture.Lines(error)[^1], StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Package has no case here, so its rows belong in the process test; in an in-process test they
    /// would end in the ArgumentException.
    /// </summary>
    private static Command Command(string tool) => tool switch
    {
        "TemplateBaker" => new TemplateBaker.TemplateBakerCommand().Root,
        "ArtGenerator" => new ArtGenerator.ArtGeneratorCommand().Root,
        "Benchmarks" => BenchCommand.Create(),
        _ => throw new ArgumentException(tool),
    };

    private (int Code, string Output, string Error) Run(string tool, string arguments) => ToolProcess.Run(tool, arguments, fixture.Folder);
}
