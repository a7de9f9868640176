/*
 * Parses the demo's command line in process and starts the demo itself for two cases where it must
 * end early. Rows go through Parse, which fills in the paths of the temporary folder, splits the
 * text into arguments and captures both writers. The conflict between --serve and --servers is
 * checked through DemoProgram.RunAsync, so that test has to swap Console.Error and put it back.
 * The folder starts with one file in it, which serves as the bad value for folder options and as
 * proof that nothing else was written.
 */
using System.Diagnostics;
using Cli;

namespace Demo.Tests;

/// <summary>The demo's own option checks and the player's it passes through, parsed in process through the demo's command.</summary>
public sealed class DemoCommandLineTests : IDisposable
{
    private readonly TempFolder folder = new("demo-cli");

    /// <summary>
    /// The folder has to exist before the file is written, since WriteAllText does not create
    /// missing folders.
    /// </summary>
    public DemoCommandLineTests()
    {
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(FilePath, "not a folder");
    }

    private string FilePath => Path.Combine(folder.Path, "a-file.txt");

    public void Dispose() => folder.Dispose();

    // {file} is an existing file, {dir} an existing folder.
    public static TheoryData<string, string> BadValues => new()
    {
        { "--hotfix {dir}/missing.dll", "--hotfix: expected an existing file, got {dir}/missing.dll" },
        { "--content {file}", "--content: expected an existing folder, got {file}" },
        { "--server-data {file}", "--server-data: expected a folder or a path that does not exist yet, got {file}" },
        { "--showcase lobby", "--showcase: expected one of " + string.Join(", ", ScriptedPlay.Showcases) + ", got lobby" },
        { "--content-rate -1", "--content-rate: expected a whole number, 0 or more, got -1" },
        { "--content-rate fast", "--content-rate: expected a whole number, 0 or more, got fast" },
        { "--servers 127.0.0.1:8080", "--servers: expected an absolute http or https URL, got 127.0.0.1:8080" },
        { "--watch --watch-project {dir}", "--watch-project: expected an existing file, got {dir}" },
        { "--data-dir {file}", "--data-dir: expected a folder or a path that does not exist yet, got {file}" },
        { "--cloud-config-url notaurl", "--cloud-config-url: expected an absolute http or https URL, got notaurl" },
        { "--timeout 0", "--timeout: expected a number of seconds above 0, got 0" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string arguments, string message)
    {
        var (code, output, error) = Parse("--headless " + arguments);

        Assert.Equal(Commands.ExitUsage, code);
        Assert.Empty(output);
        // ExecutableName is taken from the running process, which is the test host here and not
        // the demo, so the hint is computed and not spelled out.
        Assert.Equal([Fill(message) + " (try \'" + System.CommandLine.RootCommand.ExecutableName + " --help\')"], Lines(error));
    }

    [Fact]
    public void HelpListsTheDemosAndThePlayersOptions()
    {
        var (code, output, error) = Parse("--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("--showcase <NAME>", output, StringComparison.Ordinal);
        Assert.Contains("--data-dir <DIR>", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ServingAndPlayingAgainstOtherServersIsAUsageErrorOfOneLine()
    {
        var error = new StringWriter();
        var before = Console.Error;
        // Console.Error is shared by the whole process. Tests in this assembly do not run in
        // parallel, so no other test writes into the swapped writer, and the finally block
        // restores the old one even when the assertion fails.
        Console.SetError(error);
        try
        {
            Assert.Equal(Commands.ExitUsage, await DemoProgram.RunAsync(["--serve", "--servers", "http://127.0.0.1:1/config"]));
        }
        finally
        {
            Console.SetError(before);
        }

        // Single fails on no line or on several and otherwise returns the line, so the count and
        // the text are checked in one step.
        Assert.StartsWith("--serve: cannot be used with --servers (try '", Assert.Single(Lines(error.ToString())), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help", 0, "Usage:")]
    [InlineData("--showcase lobby", 2, "--showcase: expected one of ")]
    public void TheProcessEndsWithTheCodeBeforeBuildingAnything(string arguments, int code, string line)
    {
        var (exit, output, error) = ToolProcess.Run("Demo", arguments, folder.Path);

        Assert.Equal(code, exit);
        Assert.Contains(Lines(code == 0 ? output : error), l => l.StartsWith(line, StringComparison.Ordinal));
        // The constructor's file is still alone in the folder, so the process ended before it made
        // data or server folders there.
        Assert.Equal([FilePath], Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, so the same expectations
    /// hold on each platform.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string Fill(string text) => text.Replace("{file}", FilePath, StringComparison.Ordinal).Replace("{dir}", folder.Path, StringComparison.Ordinal);

    private (int Code, string Output, string Error) Parse(string arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Paths are filled in before the split, and each space separates two arguments, so no
        // value may contain one. An option without a value is simply a word of its own.
        var parse = Commands.Parse(DemoProgram.CreateCommand(), Fill(arguments).Split(' '), out var code, output, error);
        // A null parse means the line was already answered, by help or by an error, and code says
        // how; otherwise there is a command to run and -1 marks that.
        return (parse is null ? code : -1, output.ToString(), error.ToString());
    }
}
