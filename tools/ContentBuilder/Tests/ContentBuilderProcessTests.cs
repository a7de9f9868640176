/*
 * Starts the tool with dotnet as a child process and checks what a caller sees: the exit code, the
 * text and the stream it arrives on. The constructor lays out a minimal content folder, and Run
 * uses its parent as the working directory, which is why the arguments can say plain "content" and
 * "out". The build's own rules are exercised only as far as they show in the exit code, the
 * messages and the output folder.
 */
using System.Diagnostics;

namespace ContentBuilder.Tests;

/// <summary>The built tool run as a process: exit code and the first line a user sees.</summary>
public sealed class ContentBuilderProcessTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "content-builder-cli-" + Guid.NewGuid().ToString("N"));

    public ContentBuilderProcessTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "Assets", "Res"));
        File.WriteAllText(Path.Combine(dir, "content", "content.json"), "{}");
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Arguments, exit code, and the start of the expected line. Only a start is compared, because
    /// the full path in the "built" line differs from run to run. That case has no assets at all
    /// and still gives 2 files.
    /// </summary>
    public static TheoryData<string, int, string> Cases => new()
    {
        { "--help", 0, "usage: ContentBuilder --content DIR --out DIR [--version V]" },
        { "-h", 0, "usage: ContentBuilder --content DIR --out DIR [--version V]" },
        { "--content content --out out --version banana", 2, "--version must be numbers joined by dots (for example 1.0.4), not \"banana\"" },
        { "--content content --out out --version 1..2", 2, "--version must be numbers joined by dots (for example 1.0.4), not \"1..2\"" },
        { "--content content --out out --frobnicate", 2, "unknown argument: --frobnicate" },
        { "--content content", 2, "usage: ContentBuilder --content DIR --out DIR [--version V]" },
        { "--content content --out out --version 2.0.1", 0, "built 2 files into " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ArgumentsAreCheckedAndAnsweredInWords(string arguments, int code, string firstLine)
    {
        var (exit, output, error) = Run(arguments);

        // Code 2 marks refused arguments, so a mix-up with a failed build (1) is caught here
        // before the text is compared.
        Assert.Equal(code, exit);
        // A build's progress comes first; its result is the last line.
        var answer = exit != 0 ? FirstLine(error) : arguments.StartsWith("--content", StringComparison.Ordinal) ? output.Trim().Split('\n')[^1] : FirstLine(output);
        Assert.StartsWith(firstLine, answer, StringComparison.Ordinal);
    }

    /// <summary>
    /// The suffix says PNG while the text inside does not decode, so the tool has to look at the
    /// content and not at the name.
    /// </summary>
    [Fact]
    public void AFileNamedPngThatIsNoPngFailsTheBuildNamingItAndWritesNothing()
    {
        File.WriteAllText(Path.Combine(dir, "content", "Assets", "Res", "logo.png"), "GIF89a, not a png");

        var (exit, _, error) = Run("--content content --out out");

        Assert.Equal(1, exit);
        Assert.StartsWith("build failed: Assets/Res/logo.png: not a readable image", FirstLine(error), StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(dir, "out")));
    }

    /// <summary>
    /// Trim removes the carriage return that Windows line ends leave after the split. Empty output
    /// gives an empty string, so the assertion fails with a readable message and not with an
    /// exception here.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? string.Empty;

    private (int Code, string Output, string Error) Run(string arguments)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "ContentBuilder.dll");
        using var process = Process.Start(new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Both streams are read while the process runs. Waiting first could hang, as a child
        // blocks once a pipe nobody reads is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A hung tool is killed with its children after a minute, so that it does not outlive the
        // test or hold the folder that Dispose deletes.
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("ContentBuilder did not exit: " + arguments);
        }

        return (process.ExitCode, output.Result, error.Result);
    }
}
