using System.CommandLine;

namespace Cli.Tests;

/// <summary>A folder with a file in it for the path checks, and a parse that captures what it printed.</summary>
public sealed class Fixture : IDisposable
{
    public Fixture()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(FilePath, "not a folder");
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "cli-tests-" + Guid.NewGuid().ToString("N"));

    public string FilePath => Path.Combine(Folder, "a-file.txt");

    /// <summary>The hint line the helper prints after an error of <paramref name="command"/> (the test host's name at the root).</summary>
    public static string Hint(string command = "") => " (try '" + (RootCommand.ExecutableName + " " + command).Trim() + " --help')";

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>{file} is an existing file, {dir} an existing folder.</summary>
    public string Fill(string text) => text.Replace("{file}", FilePath, StringComparison.Ordinal).Replace("{dir}", Folder, StringComparison.Ordinal);

    /// <summary>The exit code before any action (-1: the command would run) and what was printed.</summary>
    public (int Code, string Output, string Error) Parse(Command command, string arguments)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var parse = Commands.Parse(command, Fill(arguments).Split(' ', StringSplitOptions.RemoveEmptyEntries), out var code, output, error);
        return (parse is null ? code : -1, output.ToString(), error.ToString());
    }
}
