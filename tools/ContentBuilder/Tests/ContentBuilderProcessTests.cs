/*
 * Checks the content builder's command line from two sides: the command object invoked inside the
 * test process with string writers, and the built tool run on its own through ToolProcess. The
 * constructor gives each test case a folder with a minimal content set, and Dispose deletes it, so
 * cases share no files. Expected messages are templates that Fill turns into real paths. The
 * bad-value table and the broken image test also check that a failed run left no "out" folder.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

/// <summary>The built tool run as a process: exit code and the first line a user sees.</summary>
public sealed class ContentBuilderProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "content-builder-cli-" + Guid.NewGuid().ToString("N"));

    public ContentBuilderProcessTests()
    {
        // Makes "content" and "content/Assets" on the way, but not "out": the tests take its
        // absence as proof that nothing was built.
        Directory.CreateDirectory(Path.Combine(dir, "content", "Assets", "Res"));
        File.WriteAllText(Path.Combine(dir, "content", "content.json"), "{}");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // {dir} is the test's folder, {file} a file in it; the tool runs in {dir}.
    public static TheoryData<string, string> BadValues => new()
    {
        { "--content {dir}/content --out {dir}/out --version banana", "--version: expected numbers joined by dots (for example 1.0.4), got banana" },
        { "--content {dir}/content --out {dir}/out --version 1..2", "--version: expected numbers joined by dots (for example 1.0.4), got 1..2" },
        { "--content {dir}/missing --out {dir}/out", "--content: expected an existing folder, got {dir}/missing" },
        { "--content {file} --out {dir}/out", "--content: expected an existing folder, got {file}" },
        { "--content {dir}/content --out {file}", "--out: expected a folder or a path that does not exist yet, got {file}" },
        { "--content {dir}/content --out {dir}/out --previous {dir}/content --previous {dir}/old", "--previous: expected an existing folder, got {dir}/old" },
        { "--content {dir}/content --out {dir}/out --previous", "Required argument missing for option: '--previous'." },
        { "--content {dir}/content", "Option '--out' is required." },
        { "--out {dir}/out", "Option '--content' is required." },
        { "--content {dir}/content --out {dir}/out --frobnicate", "Unrecognized command or argument '--frobnicate'." },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueIsOneLineAndAHintWithExitCodeTwo(string arguments, string message)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // Each space starts a new argument, so a table row can't hold a value with a space in it.
        var code = Cli.Commands.Invoke(new ContentBuilderCommand().Root, Fill(arguments).Split(' '), output, error);

        Assert.Equal(Cli.Commands.ExitUsage, code);
        Assert.Empty(output.ToString());
        // Comparing whole collections makes a second line on the error stream fail the test. The
        // executable name is asked for at run time because the command runs inside the test
        // process here.
        Assert.Equal([Fill(message) + " (try \'" + System.CommandLine.RootCommand.ExecutableName + " --help\')"], Lines(error.ToString()));
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    [Theory]
    [InlineData("--help", 0, "Usage:")]
    [InlineData("-h", 0, "Usage:")]
    [InlineData("--content content --out out --version banana", 2, "--version: expected numbers joined by dots (for example 1.0.4), got banana")]
    [InlineData("--content content --out out --version 2.0.1", 0, "built 2 files into ")]
    public void TheProcessEndsWithTheExitCodeAndTheLineAUserSees(string arguments, int code, string line)
    {
        var (exit, output, error) = Run(arguments);

        Assert.Equal(code, exit);
        // A successful run reports on standard output, a failed one on standard error. The line
        // may stand anywhere and only its start is compared, as in "built 2 files into ", which a
        // path follows.
        Assert.Contains(Lines(exit == 0 ? output : error), l => l.StartsWith(line, StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(dir, arguments)), "a folder named after the arguments was made");
    }

    [Fact]
    public void AFileNamedPngThatIsNoPngFailsTheBuildNamingItAndWritesNothing()
    {
        File.WriteAllText(Path.Combine(dir, "content", "Assets", "Res", "logo.png"), "GIF89a, not a png");

        var (exit, _, error) = Run("--content content --out out");

        // Exit code 1 is a build that failed on its content; 2 is kept for a bad command line.
        Assert.Equal(1, exit);
        Assert.StartsWith("build failed: Assets/Res/logo.png: not a readable image", FirstLine(error), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    /// <summary>
    /// Trimming also takes the "\r" of a Windows line end, and lines of white space only are
    /// dropped.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private string Fill(string text) => text.Replace("{file}", Path.Combine(dir, "content", "content.json"), StringComparison.Ordinal).Replace("{dir}", dir, StringComparison.Ordinal);

    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? string.Empty;

    private (int Code, string Output, string Error) Run(string arguments) => ToolProcess.Run("ContentBuilder", arguments, dir);
}
