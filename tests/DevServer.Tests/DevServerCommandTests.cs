/*
 * Runs the server's command-line parser inside the test process and checks the exit code, both
 * output texts and the options read. Parse fills the placeholders, splits the line into arguments
 * and gives Commands.Parse string writers to print to; DevServerCommand.Read then turns a
 * successful parse into options. The bad-value test puts the expected message through the same
 * Fill as the arguments, so both name the same temporary paths.
 */
using Cli;
using DevServer;

namespace Shell.Tests.DevServerTests;

/// <summary>The stand-alone server's value checks, parsed in process through its command.</summary>
public sealed class DevServerCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // {file} is an existing file, {dir} an existing folder.
    public static TheoryData<string, string> BadValues => new()
    {
        { "--port 99999", "--port: expected a whole number from 0 to 65535, got 99999" },
        { "--port -1", "--port: expected a whole number from 0 to 65535, got -1" },
        { "--port http", "--port: expected a whole number from 0 to 65535, got http" },
        { "--load-type 7", "--load-type: expected a whole number from 0 to 2, got 7" },
        { "--load-type -1", "--load-type: expected a whole number from 0 to 2, got -1" },
        { "--stage first", "--stage: expected a whole number, 0 or more, got first" },
        { "--content-rate -5", "--content-rate: expected a whole number, 0 or more, got -5" },
        { "--content {file}", "--content: expected an existing folder, got {file}" },
        { "--hotfix {dir}", "--hotfix: expected an existing file, got {dir}" },
        { "--data {file}", "--data: expected a folder or a path that does not exist yet, got {file}" },
        { "--port", "Required argument missing for option: '--port'." },
        { "--listen 0.0.0.0", "Unrecognized command or argument '--listen'." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string arguments, string message)
    {
        // For --port 99999 the whole error text must be the table's message plus the hint, on one
        // line. The hint names the running executable, which here is the test host, so the name is
        // read from the library.
        var (code, output, error, _) = Parse(arguments);

        Assert.Equal(Commands.ExitUsage, code);
        Assert.Empty(output);
        Assert.Equal([Fill(message) + " (try \'" + System.CommandLine.RootCommand.ExecutableName + " --help\')"], Lines(error));
    }

    [Fact]
    public void DefaultsAndGoodValuesReadAsGiven()
    {
        var (_, _, _, defaults) = Parse(string.Empty);
        // 65535 and 2 are the upper ends of their ranges and stage 0 the lower one. {dir}/new does
        // not exist yet, which --data accepts, as the empty error text shows.
        var (_, _, error, given) = Parse("--port 65535 --load-type 2 --stage 0 --content-rate 64 --content {dir} --hotfix {file} --data {dir}/new");

        Assert.Empty(error);
        Assert.Equal((8080, 0, 1, 0), (defaults!.Port, defaults.LoadType, defaults.Stage, defaults.ContentRateKBps));
        Assert.Equal((65535, 2, 0, 64), (given!.Port, given.LoadType, given.Stage, given.ContentRateKBps));
        Assert.Equal((folder.Path, folder["a-file.txt"]), (given.ContentPath, given.HotFixPath));
    }

    [Fact]
    public void HelpExitsZero()
    {
        var (code, output, error, _) = Parse("--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("--port <PORT>", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Trimming each entry also removes the carriage return of a Windows line end, so the
    /// comparison holds on either platform.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string Fill(string text) => text.Replace("{file}", folder["a-file.txt"], StringComparison.Ordinal).Replace("{dir}", folder.Path, StringComparison.Ordinal);

    /// <summary>
    /// The options are null when Commands.Parse returns no result, and Read is called only when
    /// there is one.
    /// </summary>
    private (int Code, string Output, string Error, DevServerOptions? Options) Parse(string arguments)
    {
        // The file must exist before parsing, because --hotfix checks for it and --content and
        // --data must refuse it as a folder.
        folder.Write("a-file.txt", "not a folder");
        var command = new DevServerCommand();
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The split comes after the fill, so neither a value nor the temporary folder's path may
        // contain a space.
        var parse = Commands.Parse(command.Root, Fill(arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries), out var code, output, error);
        return (code, output.ToString(), error.ToString(), parse is null ? null : command.Read(parse));
    }
}
