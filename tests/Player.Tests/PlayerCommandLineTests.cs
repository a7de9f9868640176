/*
 * Feeds option strings to the command that PlayerCommand.Create builds and checks the exit code
 * and the printed text, without running the player. Each test goes through Parse, which fills in
 * the placeholders, splits the string into arguments and captures both writers. xunit makes a new
 * instance for each case, so the constructor's folder and file exist before a parse and Dispose
 * removes them after it.
 */
using Cli;

namespace Player.Tests;

/// <summary>Every value check of the player's options, parsed in process through the command the player builds.</summary>
public sealed class PlayerCommandLineTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "player-cli-" + Guid.NewGuid().ToString("N"));
    private readonly string file;

    public PlayerCommandLineTests()
    {
        Directory.CreateDirectory(folder);
        // Gives the folder options a path that exists but is a file; the folder itself plays the
        // opposite part for the file options.
        file = Path.Combine(folder, "a-file.txt");
        File.WriteAllText(file, "not a folder");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // {file} is an existing file, {dir} an existing folder.
    public static TheoryData<string, string> BadValues => new()
    {
        { "--frames abc", "--frames: expected a whole number, 0 or more, got abc" },
        { "--frames 1.5", "--frames: expected a whole number, 0 or more, got 1.5" },
        { "--frames -3", "--frames: expected a whole number, 0 or more, got -3" },
        { "--frames 99999999999", "--frames: expected a whole number, 0 or more, got 99999999999" },
        { "--timeout soon", "--timeout: expected a number of seconds above 0, got soon" },
        { "--timeout 0", "--timeout: expected a number of seconds above 0, got 0" },
        { "--timeout -1", "--timeout: expected a number of seconds above 0, got -1" },
        { "--data-dir {file}", "--data-dir: expected a folder or a path that does not exist yet, got {file}" },
        { "--install-dir {file}", "--install-dir: expected a folder or a path that does not exist yet, got {file}" },
        { "--log-file {dir}", "--log-file: expected a file path that is not a folder, got {dir}" },
        { "--screenshot {dir}", "--screenshot: expected a file path that is not a folder, got {dir}" },
        { "--cloud-config-url notaurl", "--cloud-config-url: expected an absolute http or https URL, got notaurl" },
        { "--cloud-config-url /config", "--cloud-config-url: expected an absolute http or https URL, got /config" },
        { "--cloud-config-url ftp://127.0.0.1/config", "--cloud-config-url: expected an absolute http or https URL, got ftp://127.0.0.1/config" },
        { "--launch-screen login", "--launch-screen: expected real-name or bulletin, got login" },
        { "--android-message Hello:there", "--android-message: expected NAME:TEXT with NAME one of ShowMessage, DoWeiXinLogin, GetPhoneNumber, got Hello:there" },
        { "--android-message ShowMessage", "--android-message: expected NAME:TEXT with NAME one of ShowMessage, DoWeiXinLogin, GetPhoneNumber, got ShowMessage" },
        { "--frames", "Required argument missing for option: '--frames'." },
        { "--no-such-option", "Unrecognized command or argument '--no-such-option'." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string arguments, string message)
    {
        // Rows hold just the option under test; --headless is put in front of each.
        var (code, output, error) = Parse("--headless " + arguments);

        Assert.Equal(Commands.ExitUsage, code);
        // Comparing the same code with both constants also keeps the two equal.
        Assert.Equal(Program.ExitUsage, code);
        Assert.Empty(output);
        // The one-element array demands exactly one line of error text. The message needs Fill
        // too, because it echoes the path that was passed in. The executable name is read at run
        // time, since here it is that of the test process.
        Assert.Equal([Fill(message) + " (try \'" + System.CommandLine.RootCommand.ExecutableName + " --help\')"], Lines(error));
    }

    /// <summary>
    /// These rows sit on the edges of the rules: 0 frames is allowed while a timeout must be above
    /// 0, a folder may be missing ({dir}/not-yet), and a screenshot may name an existing file.
    /// </summary>
    [Theory]
    [InlineData("--frames 0 --timeout 0.5")]
    [InlineData("--data-dir {dir} --install-dir {dir}/not-yet --log-file {dir}/run.log --screenshot {file}")]
    [InlineData("--cloud-config-url http://127.0.0.1:1/config")]
    [InlineData("--cloud-config-url https://example.invalid/config?channel=1")]
    [InlineData("--launch-screen bulletin --android-message ShowMessage:你好")]
    public void GoodValuesParse(string arguments)
    {
        var (code, output, error) = Parse(arguments);

        Assert.Equal(-1, code);
        Assert.Empty(output + error);
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var (code, output, error) = Parse("--help");

        Assert.Equal(0, code);
        Assert.Empty(error);
        // The options come from the command itself, so a newly added one is checked without a
        // change here.
        Assert.All(PlayerCommand.Create().Options, option => Assert.Contains(option.Name, output, StringComparison.Ordinal));
    }

    /// <summary>
    /// Trimming drops the carriage return of Windows line ends, and removing empty entries keeps
    /// the final line break from counting as a line.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", folder, StringComparison.Ordinal);

    /// <summary>The exit code the player would end with before running (-1: it would run), and what it printed.</summary>
    private (int Code, string Output, string Error) Parse(string arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Fill runs before Split, so a filled-in path must hold no space or it would become two
        // arguments. For example, "--headless --frames abc" gives three arguments.
        var parse = Commands.Parse(PlayerCommand.Create(), Fill(arguments).Split(' '), out var code, output, error);
        // A null parse result means the command line ended here, and only then is code the answer.
        return (parse is null ? code : -1, output.ToString(), error.ToString());
    }
}
